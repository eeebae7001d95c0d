/*
 * Builds the object tree of the block pass page in code and wires its parts into the fields that
 * the page's other methods fill. Build makes the fixed part once: title, close button, season
 * header, captions and an empty scroll list. It creates no rows; it hands BuildRow to the page as
 * RowTemplate, and NewRow calls that when a level finds no spare row. BuildRow calls Reward twice,
 * for the free and the premium side, and Reward adds a Tooltip to each. Creation order matters,
 * because later siblings draw over earlier ones.
 */
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PageBlockPass
{
    /// <summary>
    /// Also the cell size of the grid. The reward columns sit at x = -300 and 300, so a 250 wide
    /// button spans 175 to 425, inside the half width of 470.
    /// </summary>
    public static readonly Vector2 RowSize = new(940, 210);
    public static readonly Vector2 RewardSize = new(250, 180);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PageBlockPass>(nameof(PageBlockPass), parent, UIBaseType.Popup);
        var world = ui.GameObject.World;
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Jelly | ShowFlag.Energy;
        var t = ui.Transform;
        var body = ScreenKit.Node(t, "Body", Vector2.Zero, Vector2.Zero);
        body.RectTransform.Stretch();
        var b = body.Transform;
        var title = LobbyKit.PageBackground(b, Tables.Get<Localize>().GetString(world, "str_pass_title"));
        title.RectTransform.AnchoredPosition = new Vector2(0, 690);
        var closeImg = ScreenKit.Image(b, "CloseBtn", "Common_Btn_Close", new Vector2(450, 690), new Vector2(104, 104), fallback: Theme.EventRed);
        var close = closeImg.GameObject.AddComponent<Button>();
        close.TargetGraphic = closeImg;
        ui.closeBtn = close;

        // The season header: time left, level, keys toward the next level, the premium and info buttons.
        var head = ScreenKit.Image(b, "Header", "Common_Panel", new Vector2(0, 470), new Vector2(1000, 330), Theme.PassHeader);
        var h = head.Transform;
        ScreenKit.Image(h, "Clock", "Common_Icon_Clock", new Vector2(-420, 120), new Vector2(54, 54)).RaycastTarget = false;
        ui.TimeText = ScreenKit.Label(h, "TimeText", string.Empty, new Vector2(-270, 120), new Vector2(240, 60), 38, FontStyle.Bold);
        var rank = ScreenKit.Image(h, "Rank", "Common_Circle", new Vector2(-380, -30), new Vector2(150, 150), Theme.PassPremium);
        rank.RaycastTarget = false;
        ui.RankText = ScreenKit.Label(rank.Transform, "RankText", "0", new Vector2(0, 4), new Vector2(140, 100), 72, FontStyle.Bold);
        ScreenKit.Image(h, "Key", PassSystem.KeySprite, new Vector2(-240, -30), new Vector2(80, 80)).RaycastTarget = false;
        ui.Keyslider = LobbyKit.Bar(h, "Keyslider", new Vector2(-20, -30), new Vector2(340, 56), Theme.EventHighlight);
        ui.KeyText = ScreenKit.Label(ui.Keyslider.Transform, "KeyText", "0/0", new Vector2(0, 2), new Vector2(320, 52), 36, FontStyle.Bold);
        LocalizeString.Attach(ScreenKit.Label(h, "KeysDesc", string.Empty, new Vector2(-80, -115), new Vector2(640, 44), 28,
            color: Theme.EventCaption), "str_pass_keys_desc").RaycastTarget = false;
        var (premium, premiumLabel) = ScreenKit.Button(h, "PremiumBtn", "Common_Btn_Gold", new Vector2(340, 10), new Vector2(260, 150),
            Tables.Get<Localize>().GetString(world, "str_pass_premium"));
        // Moved up by 26 so the price fits beneath it at y = -34 inside the 150 high button.
        premiumLabel.RectTransform.AnchoredPosition = new Vector2(0, 26);
        premiumLabel.FontSize = 40;
        ui.PriceText = ScreenKit.Label(premium.Transform, "PriceText", string.Empty, new Vector2(0, -34), new Vector2(230, 50), 34, FontStyle.Bold);
        ui.PremiumBtn = premium;
        // Shares the premium button's centre and is created after it, so it draws on top; with
        // raycasts off it leaves taps to the button. It starts hidden, and OnClickPremium shows it
        // once the save says the pass is owned.
        var fx = ScreenKit.Image(h, "PremiumPassBuyFx", "Common_Icon_Star_01", new Vector2(340, 10), new Vector2(220, 220), Theme.EventClaimGlow);
        fx.RaycastTarget = false;
        fx.GameObject.SetActive(false);
        ui.PremiumPassBuyFx = fx.GameObject;
        var (info, infoLabel) = ScreenKit.Button(h, "InfoBtn", "Common_Btn_Blue", new Vector2(440, 125), new Vector2(76, 76), "i");
        infoLabel.FontSize = 48;
        ui.InfoBtn = info;

        // Track captions, then the list.
        LocalizeString.Attach(ScreenKit.Label(b, "FreeCaption", string.Empty, new Vector2(-330, 265), new Vector2(260, 56), 40, FontStyle.Bold,
            Theme.EventBlue), "str_free").RaycastTarget = false;
        LocalizeString.Attach(ScreenKit.Label(b, "PremiumCaption", string.Empty, new Vector2(330, 265), new Vector2(260, 56), 40,
            FontStyle.Bold, Theme.PassPremium), "str_pass_premium").RaycastTarget = false;
        // One column with a gap of 14 between rows. The line in BuildRow is lengthened by the same
        // 14, so change both together.
        var content = LobbyKit.Grid(b, new Vector2(0, -400), new Vector2(1000, 1260), RowSize, new Vector2(0, 14), 1);
        ui.RowRoot = content;
        // Grid returns the inner content, and the ScrollRect sits on its parent. FocusLater needs
        // it to scroll and ends early without it.
        ui.ScrollView = content.Parent!.GameObject.GetComponent<ScrollRect>();
        ui.RowTemplate = BuildRow;
        return ui.GameObject;
    }

    /// <summary>The row template: the free reward on the left, the level in the middle, the premium reward on the right.</summary>
    public static BlockPassComponent BuildRow(Transform parent)
    {
        var go = ScreenKit.Node(parent, "PassRow", Vector2.Zero, RowSize);
        // Built inactive: its parts wake once wired, when the page shows the row.
        go.SetActive(false);
        var c = go.AddComponent<BlockPassComponent>();
        var t = go.Transform;
        var pending = ScreenKit.Image(t, "Pending", "Common_Panel_Inner", Vector2.Zero, RowSize, Theme.PassPending);
        pending.RaycastTarget = false;
        // Lies over the Pending panel at the same size, so a single switch changes the look of a
        // row: on for a reached level, off to leave Pending showing.
        var reached = ScreenKit.Image(t, "EnableObj", "Common_Panel_Inner", Vector2.Zero, RowSize, Theme.PassReached);
        reached.RaycastTarget = false;
        c.EnableObj = reached.GameObject;
        // 210 + 14 = 224 high, one row plus the grid gap, so the lines of neighbouring rows meet
        // instead of breaking at each gap.
        var line = ScreenKit.Image(t, "LineObj", "Common_White", Vector2.Zero, new Vector2(10, RowSize.Y + 14), Theme.EventIconSlot);
        line.RaycastTarget = false;
        c.LineObj = line.GameObject;

        var badge = ScreenKit.Image(t, "Order", "Common_Circle", Vector2.Zero, new Vector2(120, 120), Theme.PassPremium);
        badge.RaycastTarget = false;
        c.OrderText = ScreenKit.Label(badge.Transform, "OrderText", string.Empty, new Vector2(0, 3), new Vector2(116, 80), 44, FontStyle.Bold);
        // y = -210 / 2 + 4 = -101, so the 8 high bar covers -105 to -97 and ends on the row's
        // lower edge. Set shows it on the row of the current level.
        var current = ScreenKit.Image(t, "ImgLockLineObj", "Common_RoundBox", new Vector2(0, -RowSize.Y / 2 + 4), new Vector2(RowSize.X - 20, 8),
            Theme.EventHighlight);
        current.RaycastTarget = false;
        // Set writes the level here as well as into OrderText, but this label is inactive and is
        // not seen.
        c.BeforeOrderText = ScreenKit.Label(current.Transform, "BeforeOrderText", string.Empty, new Vector2(0, 0), new Vector2(10, 10), 1);
        c.BeforeOrderText.GameObject.SetActive(false);
        c.ImgLockLineObj = current.GameObject;

        c.BaseRewardIcon = Reward(t, "BaseRewardIcon", new Vector2(-300, 0), Theme.EventBlue);
        c.PremiumRewardIcon = Reward(t, "PremiumRewardIcon", new Vector2(300, 0), Theme.PassPremium);
        // Levels not reached yet sit under a darker veil.
        var veil = ScreenKit.Image(t, "DisabledObj", "Common_Panel_Inner", Vector2.Zero, RowSize, Theme.PassLockedVeil);
        // The veil covers both reward buttons, so it must let taps through: a tap on a locked
        // reward opens its tooltip.
        veil.RaycastTarget = false;
        c.DisabledObj = veil.GameObject;
        // Lifts the level badge above the veil, which was created after it, so the number of an
        // unreached level is not darkened.
        badge.Transform.SetAsLastSibling();
        return c;
    }

    private static BlockPassRewardIcon Reward(Transform parent, string name, Vector2 pos, Color tint)
    {
        var root = ScreenKit.Node(parent, name, pos, RewardSize + new Vector2(14, 14));
        // Awake of this component adds the tap listener to RewarButton, so the row has to stay
        // inactive until that field is set below. On an active row Awake would run now, find null
        // and add nothing.
        var c = root.AddComponent<BlockPassRewardIcon>();
        // 266 by 196 against the button's 250 by 180, and created first, so it shows as a rim of 8
        // behind the button.
        var glow = ScreenKit.Image(root.Transform, "AddtiveObj", "Common_RoundBox", Vector2.Zero, RewardSize + new Vector2(16, 16), Theme.EventClaimGlow);
        glow.RaycastTarget = false;
        c.AddtiveObj = glow.GameObject;
        var (btn, label) = ScreenKit.Button(root.Transform, "RewarButton", "Common_RoundBox", Vector2.Zero, RewardSize);
        btn.GetComponent<Image>()!.Color = tint;
        label.GameObject.SetActive(false);
        c.RewarButton = btn;
        var icon = RewardIconKit.Icon(btn.Transform, "RewardIcon", new Vector2(130, 130));
        icon.GameObject.RectTransform.AnchoredPosition = new Vector2(0, 18);
        c.RewardIcon = icon;
        if (icon.NoneBlockImg != null) icon.NoneBlockImg.RaycastTarget = false;
        c.RewardCountText = ScreenKit.Label(btn.Transform, "RewardCountText", string.Empty, new Vector2(0, -58), new Vector2(230, 56), 38, FontStyle.Bold);
        c.RewardCountText.RaycastTarget = false;
        var locked = ScreenKit.Image(btn.Transform, "LockObj", "Common_Icon_Lock", new Vector2(90, 60), new Vector2(60, 60));
        locked.RaycastTarget = false;
        c.LockObj = locked.GameObject;
        // Taps pass through because a claimed reward still answers them, with its tooltip.
        c.RewardGetObj = EventKit.ClaimedVeil(btn.Transform, "RewardGetObj", "Common_RoundBox", RewardSize, Theme.EventVeil, Vector2.Zero, 100,
            blocksTaps: false);
        c.TooltipText = Tooltip(btn.Transform);
        return c;
    }

    private static TextTooltip Tooltip(Transform parent)
    {
        // Hidden until needed; ShowTooltip passes the text and its own position on each tap.
        var bubble = ScreenKit.Image(parent, "TooltipText", "Common_Panel", new Vector2(0, 140), new Vector2(420, 110), Theme.EventInset);
        bubble.RaycastTarget = false;
        var tip = bubble.GameObject.AddComponent<TextTooltip>();
        tip.text = ScreenKit.Label(bubble.Transform, "Text", string.Empty, Vector2.Zero, new Vector2(400, 100), 30);
        tip.text.RaycastTarget = false;
        tip.lifetime = TooltipSeconds;
        bubble.GameObject.SetActive(false);
        return tip;
    }

    /// <summary>
    /// The same value that ShowTooltip passes, so the duration is kept in one constant.
    /// </summary>
    private const float TooltipSeconds = BlockPassRewardIcon.TooltipSeconds;
}
