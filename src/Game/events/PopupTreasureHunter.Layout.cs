/*
 * Builds the treasure hunter board: timer, multiplier ladder, point bar, a scrolling reward list
 * and one shared tooltip. The list is left empty here; Build only prepares an inactive row
 * template, which BuildItems clones once per reward row on each show. BoardItem makes that
 * template and registers its state objects in the item component's lists. The components stored on
 * the popup are initialised in OnShowBefore, the point bar before the rows so that they show what
 * it has just claimed.
 */
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PopupTreasureHunter
{
    public static readonly Vector2 PanelSize = new(960, 1560);

    public static GameObject Build(Transform? parent)
    {
        var (ui, p, title, close) = EventKit.Popup<PopupTreasureHunter>(parent, PanelSize);
        PopupOption.Localized(title, "str_treasurehunt_title");
        ui.CloseBtn = close;
        // Placed from the panel's top left corner, 70 in and 60 down: with a 960 by 1560 panel
        // that is (-410, 720).
        var info = ScreenKit.Image(p, "InfoBtn", "Common_Circle", new Vector2(-PanelSize.X / 2 + 70, PanelSize.Y / 2 - 60), new Vector2(76, 76),
            Theme.EventBlue, Theme.EventBlue);
        ui.InfoBtn = info.GameObject.AddComponent<Button>();
        ScreenKit.Label(info.Transform, "Label", "?", Vector2.Zero, new Vector2(76, 76), 48, FontStyle.Bold).RaycastTarget = false;

        var timerText = ScreenKit.Label(p, "TimerText", string.Empty, new Vector2(0, 620), new Vector2(600, 50), 34, color: Theme.HunterSoft);
        // The timer component sits on the label it writes to; OnShowBefore gives it the cycle's
        // end and a one-second interval.
        ui.TimerComp = timerText.GameObject.AddComponent<TimerComponent>();
        ui.TimerComp.TimerText = timerText;
        ui.MultiplierComp = TreasureHunterArt.Multiplier(p, "MultiplierComp", new Vector2(0, 515), new Vector2(860, 130));
        ui.PointComp = TreasureHunterArt.PointBar(p, "PointComp", new Vector2(0, 385), new Vector2(860, 100), autoReward: true);

        // Spans y = 270 down to -770, which leaves 65 below the point bar and 10 above the panel's
        // bottom edge at -780.
        var view = ScreenKit.Image(p, "Scroll", "Common_Panel_Inner", new Vector2(0, -250), new Vector2(880, 1040), Theme.HunterList, Theme.InnerPanel);
        var (scroll, content, layout) = ScreenKit.ScrollList(view.GameObject, 14, new RectOffset(0, 0, 20, 20));
        // With child control and expansion off, the layout group only positions the rows, and each
        // keeps the size BoardItem gave it.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        ui.Scroll = scroll;
        ui.ItemParent = content;

        // The tooltip sits above the list so it is never clipped.
        var tip = LobbyKit.Box(p, "Tooltip", new Vector2(0, -300), new Vector2(600, 110), Theme.HunterTooltip);
        var tipText = ScreenKit.Label(tip.Transform, "Text", string.Empty, Vector2.Zero, new Vector2(570, 96), 34);
        var tooltip = tip.GameObject.AddComponent<TextTooltip>();
        tooltip.text = tipText;
        tip.GameObject.SetActive(false);

        // The template lives outside ItemParent because BuildItems destroys all children of
        // ItemParent before it clones; inside the list, the template would be lost on the first
        // show. The inactive holder also keeps it off the screen.
        var holder = ScreenKit.Node(p, "Templates", Vector2.Zero, Vector2.Zero);
        holder.SetActive(false);
        ui.ItemTemplate = BoardItem(holder.Transform, tooltip);
        // BuildItems switches each clone on after placing it under ItemParent, so the template
        // itself can stay inactive.
        ui.ItemTemplate.SetActive(false);
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }

    /// <summary>One board row: the reward number on a key, the reward, and its state (locked, reachable, claimed).</summary>
    private static GameObject BoardItem(Transform parent, TextTooltip tooltip)
    {
        // One size drives the background, the layout element and the reached overlay, so a change
        // here keeps the three in step. The children's offsets below are fixed numbers and have to
        // be adjusted by hand.
        var size = new Vector2(820, 150);
        var bg = LobbyKit.Box(parent, "Item", Vector2.Zero, size, Theme.EventGlow);
        var le = bg.GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = size.X;
        le.PreferredHeight = size.Y;
        var item = bg.GameObject.AddComponent<TreasureHunterItemComponent>();
        item.Tooltip = tooltip;
        var reached = LobbyKit.Box(bg.Transform, "Unlocked", Vector2.Zero, size, Theme.HunterReached);
        reached.RaycastTarget = false;
        item.UnlockedObjRoot.Add(reached.GameObject);
        // The extra 16 is split over both sides, so the frame stands 8 beyond the row on each edge
        // (836 by 166 around 820 by 150).
        var border = LobbyKit.Box(bg.Transform, "Border", Vector2.Zero, size + new Vector2(16, 16), Color.White, "Common_Frame_Levelup_UniqueMax");
        border.RaycastTarget = false;
        item.BorderRoot = border.GameObject;

        var key = ScreenKit.Image(bg.Transform, "Key", "Common_Icon_Treasurehunter", new Vector2(-330, 0), new Vector2(110, 110));
        key.RaycastTarget = false;
        var level = ScreenKit.Label(key.Transform, "LevelText", string.Empty, new Vector2(0, -40), new Vector2(80, 44), 34, FontStyle.Bold);
        item.LevelText.Add(level);
        var lockImg = ScreenKit.Image(bg.Transform, "Lock", "Common_Icon_Lock", new Vector2(-250, 36), new Vector2(52, 52));
        lockImg.RaycastTarget = false;
        item.LockedObjRoot.Add(lockImg.GameObject);

        var icon = RewardIconKit.Icon(bg.Transform, "RewardIcon", new Vector2(130, 130));
        icon.GameObject.RectTransform.AnchoredPosition = new Vector2(-60, 0);
        item.RewardIcon = icon;

        var claimed = ScreenKit.Image(bg.Transform, "Claimed", "Common_Icon_Check", new Vector2(300, 0), new Vector2(96, 96), Color.White, Theme.HunterCheck);
        claimed.RaycastTarget = false;
        item.ClaimedObjRoot.Add(claimed.GameObject);
        // This label covers x = 130 to 370 and the check mark above covers 252 to 348, so showing
        // both at once would draw one over the other.
        var waiting = ScreenKit.Label(bg.Transform, "NotClaimed", string.Empty, new Vector2(250, 0), new Vector2(240, 60), 32, FontStyle.Bold, Theme.HunterSoft);
        PopupOption.Localized(waiting, "str_treasurehunt_item_wait");
        item.NotClaimedObjRoot.Add(waiting.GameObject);
        // The button sits on the background so that the whole row can be tapped; the images laid
        // over it have RaycastTarget off and do not catch the tap.
        item.Btn = bg.GameObject.AddComponent<Button>();
        return bg.GameObject;
    }
}
