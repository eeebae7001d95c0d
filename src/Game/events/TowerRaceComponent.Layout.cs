/*
 * Builds the row's object tree in code and stores its parts in the component's fields, which Set,
 * UpdateMoveCheck and ShowGift later fill, move and show. Texts and sprites given here are only
 * starting values until Set runs with the racer's index. Build leaves Owner unset, and without it
 * a click on the row only plays its sound.
 */
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>Builds one racer row: the portrait on the left, the name over the track, the runner on the track, then
/// the wins, the rank badge and the gift box. The runner's x counts from the row's left edge.</summary>
public partial class TowerRaceComponent
{
    /// <summary>
    /// Index 0 is the player, matching entry 0 of the racer list; here it picks just the colours
    /// and the object's name, and CharIdx waits for Set.
    /// </summary>
    public static TowerRaceComponent Build(Transform parent, int index, Vector2 pos)
    {
        var size = TowerRaceTheme.Row;
        // With the 900-wide row this is -450, so left + 90 centres the portrait 90 in from the
        // left edge.
        float left = -size.X / 2;
        bool player = index == 0;
        var bg = LobbyKit.Box(parent, "Racer" + index, pos, size, player ? Theme.RacePlayerRow : Theme.RaceRow, "Common_Panel");
        var row = bg.GameObject.AddComponent<TowerRaceComponent>();
        var t = bg.Transform;
        var btn = bg.GameObject.AddComponent<Button>();
        btn.TargetGraphic = bg;
        row.RewardBtn = btn;

        var frame = ScreenKit.Image(t, "Frame", "Common_Circle", new Vector2(left + 90, 0), new Vector2(140, 140), Theme.EventGlow);
        // Decorations ignore raycasts so that clicks reach the background, which is the button's
        // graphic.
        frame.RaycastTarget = false;
        row.PlayerImg = ScreenKit.Image(t, "PlayerImg", "Character_Local_0", new Vector2(left + 90, 0), new Vector2(120, 120));
        row.PlayerImg.Sprite = AtlasManager.Find(parent.GameObject.World, Atlas.Atlas_UI_Character, "Character_Local_0") ?? row.PlayerImg.Sprite;
        row.PlayerImg.RaycastTarget = false;

        row.NameText = ScreenKit.Label(t, "NameText", string.Empty, new Vector2(left + 355, 44), new Vector2(330, 48), TowerRaceTheme.NameFont, FontStyle.Bold);
        row.NameText.RaycastTarget = false;

        var track = ScreenKit.Image(t, "Track", "Common_Progress_Bg", new Vector2(left + 350, -26), new Vector2(330, 26), Theme.EventInset,
            Theme.EventInset);
        track.RaycastTarget = false;
        var flag = ScreenKit.Image(t, "Goal", "Common_Icon_Crown", new Vector2(left + 520, -20), new Vector2(54, 54));
        flag.RaycastTarget = false;

        var runner = ScreenKit.Image(t, "PlayRecT", "Common_Circle", Vector2.Zero, new Vector2(64, 64),
            player ? Theme.RacePlayerRunner : Theme.EventHighlight);
        runner.RaycastTarget = false;
        var rt = runner.RectTransform;
        // Anchored to the left edge because StartXPos and EndXPos count from there: the track
        // spans 185 to 515, and the 64-wide runner stopping at 478.5 reaches 510.5, still inside
        // it.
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
        // Parented to the row, not to RankRoot, so the number stays visible when Set hides the
        // badge for rank 4 and below.
        row.RankCountText = ScreenKit.Label(t, "RankCountText", string.Empty, new Vector2(left + 715, 0), new Vector2(90, 70), TowerRaceTheme.NumberFont,
            FontStyle.Bold);
        row.RankCountText.RaycastTarget = false;

        var box = ScreenKit.Node(t, "RewardBox", new Vector2(left + 830, 0), new Vector2(110, 110));
        row.RewardBox = box;
        row.RewardImg = ScreenKit.Image(box.Transform, "RewardImg", "Common_Icon_Gift_Box_1", Vector2.Zero, new Vector2(104, 104));
        row.RewardImg.RaycastTarget = false;
        // Hidden until ShowGift finds a gift to show.
        box.SetActive(false);
        return row;
    }
}
