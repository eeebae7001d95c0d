/*
 * Lays out the tower race popup and hands its changing parts to the component. The time and
 * description texts are created empty; OnShowBefore fills them, sets the rows and decides whether
 * the reward button shows. Rows and tooltips must be added in order, because the component finds
 * both by list index.
 */
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PopupTowerRace
{
    public static GameObject Build(Transform? parent)
    {
        var size = TowerRaceTheme.RacePanel;
        var (ui, p, title, close) = EventKit.Popup<PopupTowerRace>(parent, size);
        var world = ui.GameObject.World;
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Cash;
        title.Value = Tables.Get<Localize>().GetString(world, "str_tower_race_title");
        ui.closeBtn = close;

        var (info, infoLabel) = ScreenKit.Button(p, "RaceInfoBtn", "Common_Btn_Blue", new Vector2(-size.X / 2 + 70, size.Y / 2 - 60), new Vector2(96, 96), "?");
        infoLabel.FontSize = 54;
        ui.RaceInfoBtn = info;

        ScreenKit.Image(p, "Clock", "Common_Icon_Clock", new Vector2(-120, 610), new Vector2(64, 64)).RaycastTarget = false;
        ui.TimeText = ScreenKit.Label(p, "TimeText", string.Empty, new Vector2(40, 610), new Vector2(260, 60), TowerRaceTheme.TitleFont, FontStyle.Bold);
        ui.RaceDescText = ScreenKit.Label(p, "RaceDescText", string.Empty, new Vector2(0, 520), new Vector2(880, 70), TowerRaceTheme.BodyFont,
            color: Theme.EventSoftText);

        // The list position is what OnShowBefore passes to each row's Set, so rows are added from
        // the top down; row i sits i * RowStep below RowTop.
        for (int i = 0; i < 5; i++)
        {
            var row = TowerRaceComponent.Build(p, i, new Vector2(0, TowerRaceTheme.RowTop - i * TowerRaceTheme.RowStep));
            row.Owner = ui;
            ui.EnemyList.Add(row);
        }

        var (reward, rewardLabel) = ScreenKit.Button(p, "RewardBtn", "Common_Btn_Gold", new Vector2(0, -668), new Vector2(440, 140),
            Tables.Get<Localize>().GetString(world, "str_claim"));
        rewardLabel.FontSize = 52;
        ui.RewardBtn = reward;
        // Stays hidden until OnShowBefore finds a claimable reward; Claim hides it again.
        reward.GameObject.SetActive(false);

        // Index r serves rank r + 1: ActiveRewardToolTip reads entry rank - 1 and ignores ranks
        // beyond this list.
        for (int r = 0; r < TowerRaceSystem.RewardRanks; r++) ui.RewardToolTipList.Add(RewardToolTip.Build(p, 2));

        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
