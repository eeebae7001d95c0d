/*
 * Builds the treasure hunter's node trees in code and hands back roots or components with their
 * references already wired; no state is kept between calls. Two shared pieces, the multiplier
 * ladder and the point bar, are laid out from the size they are given and reused at different
 * scales by the lobby widget and the popups. The popup builders are registered as screen assets,
 * while the lobby widget is built directly under a parent its caller supplies. Positions are
 * offsets from the parent's centre with y upwards, and later siblings draw over earlier ones, so
 * creation order matters.
 */
using System.Numerics;
using Kestavon.Battle;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>Builds the treasure hunter's screens and widgets in the game's look: navy panels, a gold ladder, a green
/// point bar ending in the next reward's icon, and treasure keys on the board's items.</summary>
public static class TreasureHunterArt
{
    /// <summary>
    /// Panel is the plate of a board row and Reached is laid over it at the same size, so the row
    /// changes colour by switching one object on or off instead of recolouring.
    /// </summary>
    public static readonly Color Panel = Color.Hex("#1C2650");
    public static readonly Color PanelDark = Color.Hex("#121A3C");
    public static readonly Color Gold = Color.Hex("#FFC93C");
    public static readonly Color Soft = Color.Hex("#B8C4EE");
    public static readonly Color Reached = Color.Hex("#2F8F55");

    public static void Register(AssetRegistry assets)
    {
        // The type argument ties each builder to its popup class, and the builder creates its root
        // with that same class. The two must stay paired when a screen is added.
        UIScreenAssets.Add<PopupTreasureHunter>(assets, BuildBoard);
        UIScreenAssets.Add<PopupTreasureHunterStart>(assets, BuildStart);
    }

    /// <summary>The ladder: the step in force in big gold figures, the five steps over a notched gauge.</summary>
    public static TreasureHunterMultiplierComponent Multiplier(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        // Every inner measure is a share of the size passed in, apart from small fixed margins, so
        // one builder serves widths from 420 to 860.
        var box = LobbyKit.Box(parent, name, pos, size, PanelDark);
        box.RaycastTarget = false;
        var comp = box.GameObject.AddComponent<TreasureHunterMultiplierComponent>();
        float mainW = size.X * 0.26f;
        comp.MainText = ScreenKit.Label(box.Transform, "MainText", "x1", new Vector2(-size.X / 2 + mainW / 2 + 10, 0), new Vector2(mainW, size.Y - 8),
            size.Y * 0.5f, FontStyle.Bold, Gold);
        // The 50 units taken off are the margins: 10 left of the big figure, 20 between figure and
        // bar, 20 right of the bar. At width 860 the figure takes 223.6 and the bar 586.4, centred
        // at x 116.8, so it runs from -176.4 to 410.
        float barW = size.X - mainW - 50;
        float barX = size.X / 2 - barW / 2 - 20;
        var slider = LobbyKit.Bar(box.Transform, "Slider", new Vector2(barX, -size.Y * 0.18f), new Vector2(barW, size.Y * 0.22f), Gold);
        // The gauge runs over ladder indices 0 to 4, not over the multipliers 1 to 100, so steps
        // are evenly spaced. This 4 and the 4f below are both MultiplierSteps.Count - 1 written
        // out, so a ladder of another length needs both changed. Whole numbers are off, which lets
        // the fill rest between two steps.
        slider.MaxValue = 4;
        slider.WholeNumbers = false;
        comp.Slider = slider;
        for (int i = 0; i < TreasureHunterSystem.MultiplierSteps.Count; i++)
        {
            // Step i stands at i quarters of the bar: at width 860, index 2 (x10) gets -176.4 +
            // 586.4 * 2 / 4 = 116.8, the middle of the gauge, right where the slider value 2 ends.
            float x = barX - barW / 2 + barW * i / 4f;
            var t = ScreenKit.Label(box.Transform, "Step" + i, string.Empty, new Vector2(x, size.Y * 0.2f), new Vector2(90, size.Y * 0.3f),
                size.Y * 0.2f, FontStyle.Bold, Soft);
            // The labels are added in ladder order, so a position in this list is also the index
            // into MultiplierSteps. Their text is still empty at this point.
            comp.MultiplierTexts.Add(t);
        }
        return comp;
    }

    /// <summary>The point bar: the multiplier badge, the gauge with its "n/m" text, and the next reward's icon.</summary>
    public static TreasureHunterPointComponent PointBar(Transform parent, string name, Vector2 pos, Vector2 size, bool autoReward)
    {
        var node = ScreenKit.Node(parent, name, pos, size);
        var comp = node.AddComponent<TreasureHunterPointComponent>();
        // Callers choose whether this bar claims rewards by itself. ClaimReward records each row
        // it pays and skips recorded ones, so a second bar passing the same threshold does not pay
        // it again.
        comp.AutoRewardOnLevelUp = autoReward;
        float h = size.Y;
        var badge = LobbyKit.Box(node.Transform, "MultiplierBadge", new Vector2(-size.X / 2 + h * 0.55f, 0), new Vector2(h * 1.1f, h * 0.8f), Color.Hex("#E8702A"));
        badge.RaycastTarget = false;
        comp.MultiplierText = ScreenKit.Label(badge.Transform, "MultiplierText", "x1", Vector2.Zero, new Vector2(h * 1.1f, h * 0.8f), h * 0.38f, FontStyle.Bold);
        // The 2.4 heights left out hold the badge and the icon at 1.1 each, plus a gap of 0.1 on
        // either side of the gauge. For 860 by 100 the badge spans -430 to -320, the gauge -310 to
        // 310 and the icon 320 to 430.
        float gaugeW = size.X - h * 2.4f;
        var gauge = EndStageKit.Gauge(node.Transform, "Slider", new Vector2(-size.X / 2 + h * 1.2f + gaugeW / 2, 0), new Vector2(gaugeW, h * 0.5f));
        comp.Slider = gauge;
        comp.SliderValueText = ScreenKit.Label(gauge.Transform, "SliderValueText", string.Empty, Vector2.Zero, new Vector2(gaugeW, h * 0.5f), h * 0.3f, FontStyle.Bold);
        comp.SliderValueText.RaycastTarget = false;
        var icon = RewardIconKit.Icon(node.Transform, "RewardIcon", new Vector2(h * 1.1f, h * 1.1f));
        icon.GameObject.RectTransform.AnchoredPosition = new Vector2(size.X / 2 - h * 0.55f, 0);
        comp.RewardIcon = icon;
        return comp;
    }

    /// <summary>The lobby widget: the treasure badge with the cycle's time under it, a small point bar, and the
    /// ladder beside it that pops in after a battle.</summary>
    public static TreasureHunterHUDPointComponent SideIcon(Transform area)
    {
        var size = new Vector2(150, 190);
        var go = ScreenKit.Node(area, "TreasureHunterIcon", Vector2.Zero, size);
        // The widget stays inactive until its last step, so it is not shown or run while its
        // references are still being filled in.
        go.SetActive(false);
        var face = ScreenKit.Image(go.Transform, "Btn", "Common_Panel", new Vector2(0, 30), SideIconArt.Size, Color.Hex("#FF8A3D"));
        var btn = face.GameObject.AddComponent<Button>();
        var icon = ScreenKit.Image(face.Transform, "Icon", "Common_Icon_Treasurehunter", new Vector2(0, 8), new Vector2(84, 84), Color.White, PanelDark);
        icon.RaycastTarget = false;
        var time = ScreenKit.Label(face.Transform, "TimeText", string.Empty, new Vector2(0, -40), new Vector2(130, 32), 22, FontStyle.Bold);
        time.RaycastTarget = false;
        var comp = go.AddComponent<TreasureHunterHUDPointComponent>();
        comp.Btn = btn;
        comp.TimerComp = time.GameObject.AddComponent<TimerComponent>();
        comp.TimerComp.TimerText = time;
        comp.PointComp = PointBar(go.Transform, "PointComp", new Vector2(0, -62), new Vector2(150, 52), autoReward: true);
        // Only the count shows on the small bar: the badge and icon of the wide bar would not fit.
        KvUtility.SetActiveCheck(comp.PointComp.MultiplierText?.Transform.Parent?.GameObject, false);
        // The proportions of PointBar do not suit this size: at 150 by 52 the gauge would be only
        // 150 - 124.8 = 25.2 wide. With the badge hidden, it is widened to 104 and spans -70 to
        // 34, and the icon, spanning 25 to 75, covers its right end. The value text is a child
        // with its own size, so it has to be resized as well.
        var bar = comp.PointComp.Slider!.GameObject.RectTransform;
        bar.AnchoredPosition = new Vector2(-18, 0);
        bar.SizeDelta = new Vector2(104, 28);
        comp.PointComp.SliderValueText!.GameObject.RectTransform.SizeDelta = new Vector2(104, 28);
        comp.PointComp.SliderValueText.FontSize = 18;
        var reward = comp.PointComp.RewardIcon!.GameObject.RectTransform;
        reward.AnchoredPosition = new Vector2(50, 0);
        reward.SizeDelta = new Vector2(50, 50);
        comp.MultiplierComp = Multiplier(go.Transform, "MultiplierComp", new Vector2(-300, 30), new Vector2(420, 96));
        // The ladder starts both inactive and at zero scale, so showing it takes two steps:
        // activating the object and raising its scale. It lies to the left of the badge, spanning
        // -510 to -90.
        comp.MultiplierComp.Transform.LocalScale = Vector3.Zero;
        comp.MultiplierComp.GameObject.SetActive(false);
        // The dot's type is read from the component, so this must come after the component has
        // been added.
        LobbyRedDots.AttachIcon(go, new Vector2(44, 74), comp.IconType);
        go.SetActive(true);
        return comp;
    }

    /// <summary>
    /// The panel and its close button are both placed from this size, and the info button from its
    /// top left corner. The other board positions are fixed numbers chosen to fit 1560 high, so
    /// changing the size means checking them too.
    /// </summary>
    public static readonly Vector2 BoardSize = new(960, 1560);

    public static GameObject BuildBoard(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupTreasureHunter>(nameof(PopupTreasureHunter), parent, UIBaseType.Popup);
        ScreenKit.Dim(ui.Transform);
        var (panel, title) = ScreenKit.Panel(ui.Transform, BoardSize);
        var p = panel.Transform;
        PopupOption.Localized(title, "str_treasurehunt_title");
        ui.CloseBtn = ScreenKit.CloseButton(p, BoardSize);
        var info = ScreenKit.Image(p, "InfoBtn", "Common_Circle", new Vector2(-BoardSize.X / 2 + 70, BoardSize.Y / 2 - 60), new Vector2(76, 76),
            Color.Hex("#3D8BE0"), Color.Hex("#3D8BE0"));
        ui.InfoBtn = info.GameObject.AddComponent<Button>();
        ScreenKit.Label(info.Transform, "Label", "?", Vector2.Zero, new Vector2(76, 76), 48, FontStyle.Bold).RaycastTarget = false;

        var timerText = ScreenKit.Label(p, "TimerText", string.Empty, new Vector2(0, 620), new Vector2(600, 50), 34, color: Soft);
        ui.TimerComp = timerText.GameObject.AddComponent<TimerComponent>();
        ui.TimerComp.TimerText = timerText;
        ui.MultiplierComp = Multiplier(p, "MultiplierComp", new Vector2(0, 515), new Vector2(860, 130));
        ui.PointComp = PointBar(p, "PointComp", new Vector2(0, 385), new Vector2(860, 100), autoReward: true);

        var view = ScreenKit.Image(p, "Scroll", "Common_Panel_Inner", new Vector2(0, -250), new Vector2(880, 1040), new Color(1, 1, 1, 0.25f), new Color(0, 0, 0, 0.2f));
        // The mask cuts rows off at the edge of the view; without it, scrolled rows would draw
        // over the bars above.
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = new GameObject("Content", view.Transform, rectTransform: true).RectTransform;
        // Content is stretched across the top edge of the view with its pivot at the top, so a
        // zero size delta means full width, and added height grows downwards from the first row.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 14;
        layout.Padding = new RectOffset(0, 0, 20, 20);
        layout.ChildAlignment = TextAnchor.UpperCenter;
        // The group only positions the rows and leaves their size alone. The fitter then sets the
        // content height: seven rows give 40 + 7 * 150 + 6 * 14 = 1174, more than the view's 1040,
        // so the list scrolls, while six give 1010 and fit.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        ui.Scroll = scroll;
        ui.ItemParent = content;

        // The tooltip sits above the list so it is never clipped.
        var tip = LobbyKit.Box(p, "Tooltip", new Vector2(0, -300), new Vector2(600, 110), Color.Hex("#0E1430EE"));
        var tipText = ScreenKit.Label(tip.Transform, "Text", string.Empty, Vector2.Zero, new Vector2(570, 96), 34);
        var tooltip = tip.GameObject.AddComponent<TextTooltip>();
        tooltip.text = tipText;
        tip.GameObject.SetActive(false);

        // The holder is inactive, so the row template under it stays hidden whatever its own
        // active flag says, and being outside Content it takes no room in the list.
        var holder = ScreenKit.Node(p, "Templates", Vector2.Zero, Vector2.Zero);
        holder.SetActive(false);
        ui.ItemTemplate = BoardItem(holder.Transform, tooltip);
        ui.ItemTemplate.SetActive(false);
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }

    /// <summary>One board row: the reward number on a key, the reward, and its state (locked, reachable, claimed).</summary>
    private static GameObject BoardItem(Transform parent, TextTooltip tooltip)
    {
        var size = new Vector2(820, 150);
        var bg = LobbyKit.Box(parent, "Item", Vector2.Zero, size, Panel);
        var le = bg.GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = size.X;
        le.PreferredHeight = size.Y;
        var item = bg.GameObject.AddComponent<TreasureHunterItemComponent>();
        // The tooltip belongs to the popup, not to the row, so rows share one instead of carrying
        // their own inside the masked list.
        item.Tooltip = tooltip;
        var reached = LobbyKit.Box(bg.Transform, "Unlocked", Vector2.Zero, size, Reached);
        reached.RaycastTarget = false;
        item.UnlockedObjRoot.Add(reached.GameObject);
        // The frame reaches 8 units past the row on each side. The list's spacing is 14, so frames
        // on two neighbouring rows would overlap by 2.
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

        // The check mark, spanning 252 to 348, lies within the waiting text's area of 130 to 370,
        // so the claimed and not-claimed objects are alternatives and should not be visible
        // together.
        var claimed = ScreenKit.Image(bg.Transform, "Claimed", "Common_Icon_Check", new Vector2(300, 0), new Vector2(96, 96), Color.White, Color.Hex("#5BD35B"));
        claimed.RaycastTarget = false;
        item.ClaimedObjRoot.Add(claimed.GameObject);
        var waiting = ScreenKit.Label(bg.Transform, "NotClaimed", string.Empty, new Vector2(250, 0), new Vector2(240, 60), 32, FontStyle.Bold, Soft);
        PopupOption.Localized(waiting, "str_treasurehunt_item_wait");
        item.NotClaimedObjRoot.Add(waiting.GameObject);
        // The button sits on the row's background, so the whole row is the press area; the plates
        // and images above it have raycasts off to let the pointer through.
        item.Btn = bg.GameObject.AddComponent<Button>();
        return bg.GameObject;
    }

    public static readonly Vector2 StartSize = new(900, 1100);

    public static GameObject BuildStart(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupTreasureHunterStart>(nameof(PopupTreasureHunterStart), parent, UIBaseType.Popup);
        ScreenKit.Dim(ui.Transform);
        var (panel, title) = ScreenKit.Panel(ui.Transform, StartSize);
        var p = panel.Transform;
        PopupOption.Localized(title, "str_treasurehunt_title");
        ui.CloseBtn = ScreenKit.CloseButton(p, StartSize);
        // The glow shares the icon's centre and is created first, so it lies behind and shows as a
        // 40-unit rim around the 220-unit icon.
        var glow = ScreenKit.Image(p, "Glow", "Common_Circle", new Vector2(0, 250), new Vector2(300, 300), Gold.WithAlpha(0.3f));
        glow.RaycastTarget = false;
        ScreenKit.Image(p, "Icon", "Common_Icon_Treasurehunter", new Vector2(0, 250), new Vector2(220, 220)).RaycastTarget = false;
        var desc = ScreenKit.Label(p, "Desc", string.Empty, new Vector2(0, 20), new Vector2(780, 160), 40);
        PopupOption.Localized(desc, "str_treasurehunt_desc");
        var ladder = Multiplier(p, "Ladder", new Vector2(0, -150), new Vector2(780, 120));
        ladder.SetTexts();
        // The ladder is set to its last index, 4, the x100 step, as a preview of the full climb.
        // Nothing here reads the running cycle, so the player's own step does not affect it.
        // SetTexts is called first because Multiplier leaves the step labels empty.
        ladder.SetImmediate(TreasureHunterSystem.MultiplierSteps.Count - 1);
        var (ok, okLabel) = ScreenKit.Button(p, "OkBtn", "Common_Btn_Green", new Vector2(0, -400), new Vector2(420, 130));
        PopupOption.Localized(okLabel, "str_confirm");
        ui.OkBtn = ok;
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
