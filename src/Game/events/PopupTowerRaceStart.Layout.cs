/*
 * Lays out the tower race's start popup: a picture, the win count, one gift per rewarded rank, the
 * time left and a single button. OnShowBefore fills WinCountText and BattleText, and the
 * subscription made in Awake keeps ResetTimeText current. The one button serves both modes, since
 * OnClickStart checks OnlyInfo to decide whether to start a race or only close.
 */
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PopupTowerRaceStart
{
    public static GameObject Build(Transform? parent)
    {
        var size = TowerRaceTheme.StartPanel;
        var (ui, p, title, close) = EventKit.Popup<PopupTowerRaceStart>(parent, size);
        var world = ui.GameObject.World;
        title.Value = Tables.Get<Localize>().GetString(world, "str_tower_race_title");
        ui.closeBtn = close;

        EventKit.Picture(p, "Tower", "Common_Icon_Contents_21", new Vector2(0, 270), new Vector2(320, 320), new Vector2(240, 240));
        // OnShowBefore writes this text only when CurrentLevelRow is not null; without a row it
        // keeps its last value, at first empty.
        ui.WinCountText = ScreenKit.Label(p, "WinCountText", string.Empty, new Vector2(0, 60), new Vector2(820, 70), TowerRaceTheme.TitleFont, FontStyle.Bold);
        ScreenKit.Label(p, "Info", Tables.Get<Localize>().GetString(world, "str_race_info"), new Vector2(0, -10), new Vector2(820, 60), TowerRaceTheme.BodyFont,
            color: Theme.EventSoftText);

        // The top three's gifts.
        for (int r = 1; r <= TowerRaceSystem.RewardRanks; r++)
        {
            // Ranks count from 1, so r = 1, 2, 3 gives x = -220, 0, 220. The gifts are centred
            // only while RewardRanks is 3.
            float x = (r - 2) * 220;
            var slot = LobbyKit.Box(p, "Gift" + r, new Vector2(x, -160), new Vector2(190, 190), Theme.RaceRow, "Common_Panel_Inner");
            slot.RaycastTarget = false;
            var gift = ScreenKit.Image(slot.Transform, "Img", "Common_Icon_Gift_Box_" + r.ToString(CultureInfo.InvariantCulture), new Vector2(0, 14),
                new Vector2(130, 130));
            gift.RaycastTarget = false;
            ScreenKit.Label(slot.Transform, "Rank", Tables.Get<Localize>().GetString(world, "race_rank_number_" + r.ToString(CultureInfo.InvariantCulture)),
                new Vector2(0, -66), new Vector2(180, 44), 30, FontStyle.Bold).RaycastTarget = false;
        }

        ScreenKit.Image(p, "Clock", "Common_Icon_Clock", new Vector2(-120, -320), new Vector2(60, 60)).RaycastTarget = false;
        ui.ResetTimeText = ScreenKit.Label(p, "ResetTimeText", string.Empty, new Vector2(40, -320), new Vector2(260, 60), TowerRaceTheme.BodyFont,
            FontStyle.Bold);

        var (start, label) = ScreenKit.Button(p, "StartBtn", "Common_Btn_Green", new Vector2(0, -450), new Vector2(460, 140));
        label.FontSize = 52;
        ui.StartBtn = start;
        // The label is kept because its text is chosen at each show: the resume text while the
        // race state is Start, otherwise the start text.
        ui.BattleText = label;

        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
