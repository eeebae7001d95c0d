using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>Sizes and colours of the tower race's screens.</summary>
public static class TowerRaceTheme
{
    public static readonly Vector2 RacePanel = new(980, 1560);
    public static readonly Vector2 StartPanel = new(900, 1180);
    public static readonly Vector2 Row = new(900, 180);
    public const float RowStep = 196f;
    public const float RowTop = 330f;
    public static readonly Color RowBg = Color.Hex("#22306A");
    public static readonly Color PlayerRowBg = Color.Hex("#2F5FB8");
    public static readonly Color Track = Color.Hex("#141B38");
    public static readonly Color Runner = Color.Hex("#FFD54F");
    public static readonly Color PlayerRunner = Color.Hex("#66E08A");
    public static readonly Color Glow = Color.Hex("#1C2650");
    public static readonly Color Soft = new(0.82f, 0.87f, 1f, 1f);
    public const float TitleFont = 44, BodyFont = 36, NameFont = 30, NumberFont = 40;
}

/// <summary>Registers the tower race's screen builders.</summary>
public static class TowerRaceScreens
{
    public static void Register(AssetRegistry assets)
    {
        UIScreenAssets.Add<PopupTowerRaceStart>(assets, PopupTowerRaceStart.Build);
        UIScreenAssets.Add<PopupTowerRace>(assets, PopupTowerRace.Build);
    }
}

public partial class PopupTowerRace
{
    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupTowerRace>(nameof(PopupTowerRace), parent, UIBaseType.Popup);
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Cash;
        ScreenKit.Dim(ui.Transform);
        var size = TowerRaceTheme.RacePanel;
        var (panel, title) = ScreenKit.Panel(ui.Transform, size);
        var p = panel.Transform;
        title.Value = LocalizeExtention.GetString("str_tower_race_title");
        ui.closeBtn = ScreenKit.CloseButton(p, size);

        var (info, infoLabel) = ScreenKit.Button(p, "RaceInfoBtn", "Common_Btn_Blue", new Vector2(-size.X / 2 + 70, size.Y / 2 - 60), new Vector2(96, 96), "?");
        infoLabel.FontSize = 54;
        ui.RaceInfoBtn = info;

        ScreenKit.Image(p, "Clock", "Common_Icon_Clock", new Vector2(-120, 610), new Vector2(64, 64)).RaycastTarget = false;
        ui.TimeText = ScreenKit.Label(p, "TimeText", string.Empty, new Vector2(40, 610), new Vector2(260, 60), TowerRaceTheme.TitleFont, FontStyle.Bold);
        ui.RaceDescText = ScreenKit.Label(p, "RaceDescText", string.Empty, new Vector2(0, 520), new Vector2(880, 70), TowerRaceTheme.BodyFont,
            color: TowerRaceTheme.Soft);

        for (int i = 0; i < 5; i++)
        {
            var row = TowerRaceComponentLayout.Build(p, i, new Vector2(0, TowerRaceTheme.RowTop - i * TowerRaceTheme.RowStep));
            row.Owner = ui;
            ui.EnemyList.Add(row);
        }

        var (reward, rewardLabel) = ScreenKit.Button(p, "RewardBtn", "Common_Btn_Gold", new Vector2(0, -668), new Vector2(440, 140),
            LocalizeExtention.GetString("str_claim"));
        rewardLabel.FontSize = 52;
        ui.RewardBtn = reward;
        reward.GameObject.SetActive(false);

        for (int r = 0; r < TowerRaceSystem.RewardRanks; r++) ui.RewardToolTipList.Add(RewardToolTip.Build(p, 2));

        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}

/// <summary>Builds one racer row: the portrait on the left, the name over the track, the runner on the track, then
/// the wins, the rank badge and the gift box. The runner's x counts from the row's left edge.</summary>
public static class TowerRaceComponentLayout
{
    public static TowerRaceComponent Build(Transform parent, int index, Vector2 pos)
    {
        var size = TowerRaceTheme.Row;
        float left = -size.X / 2;
        bool player = index == 0;
        var bg = LobbyKit.Box(parent, "Racer" + index, pos, size, player ? TowerRaceTheme.PlayerRowBg : TowerRaceTheme.RowBg, "Common_Panel");
        var row = bg.GameObject.AddComponent<TowerRaceComponent>();
        var t = bg.Transform;
        var btn = bg.GameObject.AddComponent<Button>();
        btn.TargetGraphic = bg;
        row.RewardBtn = btn;

        var frame = ScreenKit.Image(t, "Frame", "Common_Circle", new Vector2(left + 90, 0), new Vector2(140, 140), TowerRaceTheme.Glow);
        frame.RaycastTarget = false;
        row.PlayerImg = ScreenKit.Image(t, "PlayerImg", "Character_Local_0", new Vector2(left + 90, 0), new Vector2(120, 120));
        row.PlayerImg.Sprite = AtlasManager.Find(Atlas.Atlas_UI_Character, "Character_Local_0") ?? row.PlayerImg.Sprite;
        row.PlayerImg.RaycastTarget = false;

        row.NameText = ScreenKit.Label(t, "NameText", string.Empty, new Vector2(left + 355, 44), new Vector2(330, 48), TowerRaceTheme.NameFont, FontStyle.Bold);
        row.NameText.RaycastTarget = false;

        var track = ScreenKit.Image(t, "Track", "Common_Progress_Bg", new Vector2(left + 350, -26), new Vector2(330, 26), TowerRaceTheme.Track,
            TowerRaceTheme.Track);
        track.RaycastTarget = false;
        var flag = ScreenKit.Image(t, "Goal", "Common_Icon_Crown", new Vector2(left + 520, -20), new Vector2(54, 54));
        flag.RaycastTarget = false;

        var runner = ScreenKit.Image(t, "PlayRecT", "Common_Circle", Vector2.Zero, new Vector2(64, 64),
            player ? TowerRaceTheme.PlayerRunner : TowerRaceTheme.Runner);
        runner.RaycastTarget = false;
        var rt = runner.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.AnchoredPosition = new Vector2(row.StartXPos, -26);
        var face = ScreenKit.Image(runner.Transform, "Face", "Character_Local_0", Vector2.Zero, new Vector2(52, 52));
        face.RaycastTarget = false;
        row.PlayRecT = rt;
        row.RunnerImg = face;

        row.WinCountText = ScreenKit.Label(t, "WinCountText", "0", new Vector2(left + 610, 0), new Vector2(100, 70), TowerRaceTheme.NumberFont, FontStyle.Bold);
        row.WinCountText.RaycastTarget = false;

        var rank = ScreenKit.Node(t, "RankRoot", new Vector2(left + 715, 0), new Vector2(96, 96));
        row.RankRoot = rank;
        row.RankImg = ScreenKit.Image(rank.Transform, "RankImg", "Common_Frame_SelectRewardBg_Legendary", Vector2.Zero, new Vector2(96, 96));
        row.RankImg.RaycastTarget = false;
        row.RankCountText = ScreenKit.Label(t, "RankCountText", string.Empty, new Vector2(left + 715, 0), new Vector2(90, 70), TowerRaceTheme.NumberFont,
            FontStyle.Bold);
        row.RankCountText.RaycastTarget = false;

        var box = ScreenKit.Node(t, "RewardBox", new Vector2(left + 830, 0), new Vector2(110, 110));
        row.RewardBox = box;
        row.RewardImg = ScreenKit.Image(box.Transform, "RewardImg", "Common_Icon_Gift_Box_1", Vector2.Zero, new Vector2(104, 104));
        row.RewardImg.RaycastTarget = false;
        box.SetActive(false);
        return row;
    }
}
