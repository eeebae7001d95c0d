/*
 * Builds the object trees of the package and no-ads popups in code. Each popup's static Build
 * makes the root with ScreenKit.Root, sets how it treats the currency bar, gets its panel from
 * PackageLook.Frame, then hangs pictures, texts and buttons on that panel. The parts that change
 * later (prices, sale texts, buttons, icon lists) are stored in fields of the popup or of its
 * package components, while the rest is only decoration. PackageLook keeps no state beyond its
 * fixed colours. Frame has to run before the content, because the content is parented to the panel
 * it returns. Positions count from the centre of the parent, with y upwards.
 */
using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>The package popups' shared look: rounded panels on a dim, a discount badge, gold price buttons with the
/// pre-discount price struck above them, and reward icons on dark insets.</summary>
public static class PackageLook
{
    public static readonly Color Deep = Color.Hex("#0E1430");
    public static readonly Color Inset = Color.Hex("#1C2650");
    public static readonly Color Soft = Color.Hex("#B8C4F0");
    public static readonly Color Gold = Color.Hex("#FFD54F");
    public static readonly Color SaleRed = Color.Hex("#F0504A");

    /// <summary>
    /// Turns off the label's raycast so that text laid over a button or card does not take the tap
    /// meant for what lies under it. Use it for text that is filled in from data; text with a fixed
    /// key goes through Localized, which builds on this.
    /// </summary>
    public static Text Caption(Transform parent, string name, string text, Vector2 pos, Vector2 size, float fontSize,
        FontStyle style = FontStyle.Normal, Color? color = null)
    {
        var t = ScreenKit.Label(parent, name, text, pos, size, fontSize, style, color);
        t.RaycastTarget = false;
        return t;
    }

    public static Text Localized(Transform parent, string name, string key, Vector2 pos, Vector2 size, float fontSize,
        FontStyle style = FontStyle.Normal, Color? color = null)
    {
        var t = Caption(parent, name, LocalizeExtention.GetString(key), pos, size, fontSize, style, color);
        // The key is stored beside the string already resolved from it. Both must come from the
        // same key, or the text shown and the key kept with it would disagree.
        t.GameObject.AddComponent<LocalizeString>().keyLocalize = key;
        return t;
    }

    /// <summary>The round red discount badge; returns its text.</summary>
    public static Text SaleBadge(Transform parent, Vector2 pos, float size = 150)
    {
        // Nearly all measures follow from size, so the badge can shrink without new numbers: at
        // 130 the value text gets a 120 by 58.5 box and font size 39, and the lower word sits at y
        // -31.2 with font size 22.1. The 12 unit lift of the value text is fixed and does not
        // scale.
        var badge = ScreenKit.Image(parent, "Sale", "Common_Circle", pos, new Vector2(size, size), SaleRed, SaleRed);
        badge.RaycastTarget = false;
        // Starts empty because the discount is not known here. The caller gets only this text; the
        // badge itself can be reached as its parent, which is the object to switch off when there
        // is no discount to show.
        var text = Caption(badge.Transform, "SaleText", string.Empty, new Vector2(0, 12), new Vector2(size - 10, size * 0.45f), size * 0.3f, FontStyle.Bold);
        Localized(badge.Transform, "Off", "str_shop_off", new Vector2(0, -size * 0.24f), new Vector2(size - 10, size * 0.25f), size * 0.17f, FontStyle.Bold);
        return text;
    }

    /// <summary>The gold price button with the struck pre-discount price above it.</summary>
    public static (Button button, Text price, Text original) PriceButton(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        // The label starts with the localised buy word and is returned as the price text, so the
        // caller overwrites it with a real price. No LocalizeString is attached to it here.
        var (btn, label) = ScreenKit.Button(parent, name, "Common_Btn_Gold", pos, size, LocalizeExtention.GetString("str_buy"));
        // The pre-discount price rides on the button: a package no longer for sale hides both.
        var original = Caption(btn.Transform, "OriginalPrice", string.Empty, new Vector2(0, size.Y / 2 + 30), new Vector2(size.X, 46), 34, color: Soft);
        // The line is a child of the old price, so switching that object off removes both, while
        // emptying its text leaves the line standing. Its width is half the button's, not the
        // text's: a 420 wide button gives a 210 wide line.
        var strike = ScreenKit.Image(original.Transform, "Strike", "Common_White", Vector2.Zero, new Vector2(size.X * 0.5f, 4), SaleRed, SaleRed);
        strike.RaycastTarget = false;
        return (btn, label, original);
    }

    /// <summary>A reward icon that can also show a weapon block's portrait.</summary>
    public static CommonRewardIcon RewardIcon(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var icon = RewardIconKit.Icon(parent, name, size);
        // The kit's Icon takes no position, so the place is set afterwards. Under a layout group
        // this value is overruled by the group.
        icon.Transform.LocalPosition = new Vector3(pos, 0);
        // A square of 0.7 of the icon's width, raised by a tenth of its height: an icon of 150 by
        // 180 gets a 105 unit square 18 units above its centre.
        var blocks = ScreenKit.Node(icon.Transform, "Blocks", new Vector2(0, size.Y * 0.1f), new Vector2(size.X * 0.7f, size.X * 0.7f));
        // The ten portraits lie on the same spot, so code that shows one must keep the other nine
        // off. The loop index is both the child's place under Blocks and the number in the
        // sprite's name, and that match has to stay.
        for (int i = 0; i < 10; i++)
        {
            var b = ScreenKit.Image(blocks.Transform, "Block" + i, "Character_Local_" + i, Vector2.Zero, new Vector2(size.X * 0.7f, size.X * 0.7f));
            // The character atlas is asked first; when it has no such sprite, the one
            // ScreenKit.Image already set is kept.
            b.Sprite = AtlasManager.Find(Atlas.Atlas_UI_Character, "Character_Local_" + i) ?? b.Sprite;
            b.RaycastTarget = false;
        }
        // The icon begins as a plain reward icon. BlockRoot gives later code the handle to switch
        // the portraits on.
        blocks.SetActive(false);
        icon.BlockRoot = blocks;
        return icon;
    }

    /// <summary>A dim, a panel with its title and close button, and the popup animation; returns the panel.</summary>
    public static Transform Frame(CommonUIBase ui, Vector2 size, string titleKey, bool close = true)
    {
        // The dim is made before the panel because later siblings are drawn over earlier ones; the
        // other way round it would darken the panel too.
        ScreenKit.Dim(ui.Transform);
        var (panel, title) = ScreenKit.Panel(ui.Transform, size);
        title.Value = LocalizeExtention.GetString(titleKey);
        title.GameObject.AddComponent<LocalizeString>().keyLocalize = titleKey;
        // With close false, ui.closeBtn is left as it was, so the popup must offer another way
        // out, as PopupNoAds does with its skip button.
        if (close) ui.closeBtn = ScreenKit.CloseButton(panel.Transform, size);
        // The animator is handed the panel and not the root, which keeps the dim out of the
        // transform it is given.
        ScreenKit.PopupAnimator(ui, panel.Transform);
        return panel.Transform;
    }
}

public partial class PopupNoAds
{
    /// <summary>
    /// With the origin in the middle, the panel reaches from -440 to 440 across and from -500 to
    /// 500 upwards. Changing the size does not move the content, whose positions are written out
    /// below.
    /// </summary>
    public static readonly Vector2 PanelSize = new(880, 1000);

    /// <summary>
    /// Lays out a two-way choice, skip on the left and see the offer on the right. It shows no
    /// price, as the price buttons belong to PopupNoAdsPackages.
    /// </summary>
    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupNoAds>(nameof(PopupNoAds), parent, UIBaseType.Popup);
        ui.ResetCurrency = false;
        var p = PackageLook.Frame(ui, PanelSize, "str_noads_title", close: false);
        ScreenKit.Image(p, "Glow", "Common_Circle", new Vector2(0, 200), new Vector2(320, 320), PackageLook.Inset).RaycastTarget = false;
        ScreenKit.Image(p, "Icon", "Common_Icon_Ad", new Vector2(0, 200), new Vector2(200, 200)).RaycastTarget = false;
        // Made after the advert icon so that it is drawn over it. The icon covers x -100 to 100
        // and y 100 to 300, the cross 55 to 165 both ways, so it overlaps the lower right corner.
        var cross = ScreenKit.Image(p, "NoSign", "Common_Icon_Close", new Vector2(110, 110), new Vector2(110, 110), PackageLook.SaleRed, PackageLook.SaleRed);
        cross.RaycastTarget = false;
        PackageLook.Localized(p, "Desc", "str_noads_offer_desc", new Vector2(0, -60), new Vector2(780, 170), 42);
        (ui.SkipBtn, var skip) = ScreenKit.Button(p, "SkipBtn", "Common_Btn_Blue", new Vector2(-200, -330), new Vector2(340, 140));
        // The deconstruction above puts the button straight into the popup's field and leaves the
        // label in a local, which then gets its text and its key. The buy button below follows the
        // same steps.
        skip.Value = LocalizeExtention.GetString("str_noads_skip");
        skip.GameObject.AddComponent<LocalizeString>().keyLocalize = "str_noads_skip";
        (ui.BuyBtn, var buy) = ScreenKit.Button(p, "BuyBtn", "Common_Btn_Gold", new Vector2(200, -330), new Vector2(340, 140));
        buy.Value = LocalizeExtention.GetString("str_noads_see");
        buy.GameObject.AddComponent<LocalizeString>().keyLocalize = "str_noads_see";
        return ui.GameObject;
    }
}

public partial class PopupNoAdsPackages
{
    public static readonly Vector2 PanelSize = new(1000, 1300);

    /// <summary>
    /// Stacks two offer cards made by Card. Only the second, taller one is passed the popup, and so
    /// only it gets a row of reward icons.
    /// </summary>
    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupNoAdsPackages>(nameof(PopupNoAdsPackages), parent, UIBaseType.Popup);
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Jelly | ShowFlag.Energy;
        var p = PackageLook.Frame(ui, PanelSize, "str_noads_title");
        (ui.FirstPackageComp, ui.FirstBtn) = Card(p, "First", new Vector2(0, 300), 320, null);
        (ui.SecondPackageComp, ui.SecondBtn) = Card(p, "Second", new Vector2(0, -250), 520, ui);
        return ui.GameObject;
    }

    /// <summary>
    /// withRewards is both switch and target: null gives a card without rewards, a popup gives one
    /// with a reward row and receives that row's parent and icon factory. The popup has one pair of
    /// these fields, so a second card passing it would overwrite the first card's row.
    /// </summary>
    private static (CommonPackageComponent, Button) Card(Transform p, string name, Vector2 pos, float height, PopupNoAdsPackages? withRewards)
    {
        var size = new Vector2(900, height);
        var card = ScreenKit.Image(p, name + "Package", "Common_Panel", pos, size, Color.Hex("#24306A"), Color.Hex("#24306A"));
        card.PixelsPerUnitMultiplier = 0.7f;
        card.RaycastTarget = false;
        var c = card.Transform;
        var comp = card.GameObject.AddComponent<CommonPackageComponent>();
        // Offsets are measured from the card's upper and lower edges so that one layout serves
        // both heights. For 320 the top is 160, putting the name at y 100 and the button at -75;
        // for 520 they land at 200 and -175.
        float top = height / 2;
        comp.NameText = PackageLook.Caption(c, "Name", string.Empty, new Vector2(-90, top - 60), new Vector2(640, 70), 48, FontStyle.Bold);
        comp.NameText.Alignment = TextAnchor.MiddleLeft;
        comp.DescText = PackageLook.Caption(c, "Desc", string.Empty, new Vector2(-90, top - 130), new Vector2(640, 60), 32, color: PackageLook.Soft);
        comp.DescText.Alignment = TextAnchor.MiddleLeft;
        comp.DiscountText = PackageLook.SaleBadge(c, new Vector2(360, top - 80), 130);
        ScreenKit.Image(c, "NoAdsIcon", "Common_Icon_Ad", new Vector2(-330, -top + 90), new Vector2(120, 120)).RaycastTarget = false;
        if (withRewards != null)
        {
            var inset = ScreenKit.Image(c, "Rewards", "Common_Panel_Inner", new Vector2(-60, 0), new Vector2(540, 190), PackageLook.Deep, PackageLook.Deep);
            inset.RaycastTarget = false;
            var row = ScreenKit.Node(inset.Transform, "RewardIconParent", Vector2.Zero, new Vector2(520, 180));
            var h = row.AddComponent<HorizontalLayoutGroup>();
            // The group only places the icons: with control and expansion off they keep their own
            // size and gather in the middle. Three icons of 150 with two gaps of 20 take 490 of
            // the 520 units; a fourth would need 660 and run over the inset.
            h.Spacing = 20;
            h.ChildAlignment = TextAnchor.MiddleCenter;
            h.ChildControlWidth = h.ChildControlHeight = false;
            h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
            withRewards.RewardIconParent = row.Transform;
            // A factory rather than a finished object: each call makes a new icon under the
            // transform it is given. The zero position does not matter, since the layout group
            // places the icon.
            withRewards.RewardIconTemplate = t => PackageLook.RewardIcon(t, "RewardIcon", Vector2.Zero, new Vector2(150, 170));
        }
        var (btn, price, original) = PackageLook.PriceButton(c, "BuyBtn", new Vector2(260, -top + 85), new Vector2(300, 120));
        comp.PriceText = price;
        comp.OriginalPriceText = original;
        return (comp, btn);
    }
}

public partial class PopupPackagePass
{
    public static readonly Vector2 PanelSize = new(900, 1100);

    /// <summary>
    /// Lays out the pass offer from top to bottom: chest with sale badge, two perk lines on a dark
    /// inset, and the price button.
    /// </summary>
    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupPackagePass>(nameof(PopupPackagePass), parent, UIBaseType.Popup);
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Jelly | ShowFlag.Energy;
        var p = PackageLook.Frame(ui, PanelSize, "shop_name_1003");
        ScreenKit.Image(p, "Glow", "Common_Circle", new Vector2(0, 250), new Vector2(300, 300), PackageLook.Inset).RaycastTarget = false;
        ScreenKit.Image(p, "Chest", "Common_PassChest", new Vector2(0, 250), new Vector2(230, 230)).RaycastTarget = false;
        ui.SaleText = PackageLook.SaleBadge(p, new Vector2(270, 330));
        var perks = ScreenKit.Image(p, "Perks", "Common_Panel_Inner", new Vector2(0, -30), new Vector2(780, 250), PackageLook.Deep, PackageLook.Deep);
        perks.RaycastTarget = false;
        ScreenKit.Image(perks.Transform, "Crown", "Common_Icon_Crown", new Vector2(-320, 55), new Vector2(80, 80)).RaycastTarget = false;
        PackageLook.Localized(perks.Transform, "Perk1", "str_pass_buy_perk_rewards", new Vector2(50, 55), new Vector2(620, 70), 36).Alignment = TextAnchor.MiddleLeft;
        ScreenKit.Image(perks.Transform, "Energy", "Common_Icon_Goods_Energy", new Vector2(-320, -55), new Vector2(80, 80)).RaycastTarget = false;
        var perk2 = PackageLook.Caption(perks.Transform, "Perk2", string.Empty, new Vector2(50, -55), new Vector2(620, 70), 36);
        perk2.Alignment = TextAnchor.MiddleLeft;
        // This line contains a number from the Define table, so it is formatted once while
        // building and set directly. The first perk has no number and can go through Localized
        // with its key alone.
        perk2.Value = LocalizeExtention.GetFormat("str_pass_buy_perk_energy", Define.Value("energy_pass_add_count"));
        var (btn, price, original) = PackageLook.PriceButton(p, "PurchaseBtn", new Vector2(0, -380), new Vector2(420, 140));
        ui.PurchaseBtn = btn;
        ui.PriceText = price;
        ui.OriginalPriceText = original;
        return ui.GameObject;
    }
}

public partial class PopupPackagePassStart
{
    public static readonly Vector2 PanelSize = new(900, 1150);

    /// <summary>
    /// Explains the pass in three steps and closes with a confirm button; nothing is sold here, so
    /// there is no price button or sale badge.
    /// </summary>
    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupPackagePassStart>(nameof(PopupPackagePassStart), parent, UIBaseType.Popup);
        ui.ResetCurrency = false;
        var p = PackageLook.Frame(ui, PanelSize, "str_pass_title");
        ScreenKit.Image(p, "Glow", "Common_Circle", new Vector2(0, 310), new Vector2(260, 260), PackageLook.Inset).RaycastTarget = false;
        ScreenKit.Image(p, "Key", "Common_Icon_Goods_PassKey", new Vector2(0, 310), new Vector2(190, 190)).RaycastTarget = false;
        // Pairs of icon sprite and text key. Their order in the array is their order on screen,
        // from the top down.
        var steps = new[] { ("Common_Icon_Goods_PassKey", "str_pass_start_step1"), ("Common_Icon_Gift_Box_1", "str_pass_start_step2"), ("Common_Icon_Crown", "str_pass_start_step3") };
        for (int i = 0; i < steps.Length; i++)
        {
            // Rows are 140 high at a pitch of 160, so they sit at 110, -50 and -210 with gaps of
            // 20. A fourth would land at -370 and run into the confirm button, whose top edge is
            // at -360.
            var y = 110 - i * 160;
            var box = ScreenKit.Image(p, "Step" + i, "Common_Panel_Inner", new Vector2(0, y), new Vector2(780, 140), PackageLook.Deep, PackageLook.Deep);
            box.RaycastTarget = false;
            ScreenKit.Image(box.Transform, "Icon", steps[i].Item1, new Vector2(-320, 0), new Vector2(90, 90)).RaycastTarget = false;
            PackageLook.Localized(box.Transform, "Text", steps[i].Item2, new Vector2(50, 0), new Vector2(620, 120), 34).Alignment = TextAnchor.MiddleLeft;
        }
        (ui.OkBtn, var ok) = ScreenKit.Button(p, "OkBtn", "Common_Btn_Green", new Vector2(0, -430), new Vector2(400, 140));
        ok.Value = LocalizeExtention.GetString("str_confirm");
        return ui.GameObject;
    }
}

public partial class PopupPackageSkillItem
{
    public static readonly Vector2 PanelSize = new(920, 1100);

    /// <summary>
    /// Builds the frame of the skill item offer but no items: it leaves an empty ItemRoot and one
    /// ItemTemplate for the code that fills the popup once the package is known.
    /// </summary>
    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupPackageSkillItem>(nameof(PopupPackageSkillItem), parent, UIBaseType.Popup);
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Jelly | ShowFlag.Energy;
        var p = PackageLook.Frame(ui, PanelSize, "str_skill_package_title");
        ui.NameText = PackageLook.Caption(p, "Name", string.Empty, new Vector2(-60, 330), new Vector2(640, 80), 54, FontStyle.Bold, PackageLook.Gold);
        ui.SaleText = PackageLook.SaleBadge(p, new Vector2(330, 330));
        PackageLook.Localized(p, "Hint", "str_skill_package_hint", new Vector2(0, 230), new Vector2(800, 60), 32, color: PackageLook.Soft);
        var inset = ScreenKit.Image(p, "Items", "Common_Panel_Inner", new Vector2(0, 20), new Vector2(820, 300), PackageLook.Deep, PackageLook.Deep);
        inset.RaycastTarget = false;
        var root = ScreenKit.Node(inset.Transform, "ItemRoot", Vector2.Zero, new Vector2(800, 280));
        var h = root.AddComponent<HorizontalLayoutGroup>();
        // As sizes are not controlled, the items keep their 170 width. Four with gaps of 24 take
        // 752 of the row's 800 units; five would take 946.
        h.Spacing = 24;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        h.ChildControlWidth = h.ChildControlHeight = false;
        h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
        ui.ItemRoot = root.Transform;

        var holder = ScreenKit.Node(p, "Templates", Vector2.Zero, Vector2.Zero);
        // The template is hidden through its parent and its own active flag is left alone, so a
        // copy placed under ItemRoot does not inherit the hiding.
        holder.SetActive(false);
        ui.ItemTemplate = BuildItem(holder.Transform);

        var (btn, price, original) = PackageLook.PriceButton(p, "PurchaseBtn", new Vector2(0, -330), new Vector2(420, 140));
        ui.PurchaseBtn = btn;
        ui.PriceText = price;
        ui.OriginalPriceText = original;

        // Made last so that it is drawn over the items and the price button. The final EE of the
        // colour is its opacity, 238 of 255, or about 93 percent.
        var tip = LobbyKit.Box(p, "ToolTip", Vector2.Zero, new Vector2(420, 90), Color.Hex("#0E1430EE"));
        tip.RaycastTarget = false;
        // With the pivot in the middle of the lower edge, a position given to the tooltip is where
        // its bottom rests, and the box extends upwards from there instead of covering the point.
        tip.RectTransform.Pivot = new Vector2(0.5f, 0);
        var tipText = ScreenKit.Label(tip.Transform, "Text", string.Empty, Vector2.Zero, new Vector2(400, 80), 38, FontStyle.Bold);
        tipText.RaycastTarget = false;
        var tooltip = tip.GameObject.AddComponent<TextTooltip>();
        tooltip.text = tipText;
        // Hidden only after the component has its text, so whoever shows it later finds it ready
        // for use.
        tip.GameObject.SetActive(false);
        ui.Tooltip = tooltip;
        return ui.GameObject;
    }

    /// <summary>
    /// Makes the one item that ItemTemplate holds: a tappable tile with an icon and an amount.
    /// </summary>
    private static GameObject BuildItem(Transform parent)
    {
        var size = new Vector2(170, 240);
        var go = ScreenKit.Image(parent, "Item", "Common_Panel_Light", Vector2.Zero, size, PackageLook.Inset, PackageLook.Inset);
        var item = go.GameObject.AddComponent<ShopPackageItemComponent>();
        var btn = go.GameObject.AddComponent<Button>();
        // The button sits on the same object as the background image, which stays a raycast target
        // so that the whole tile can be tapped. The icon and the amount have theirs turned off to
        // let taps through.
        btn.TargetGraphic = go;
        item.Btn = btn;
        item.RewardIcon = ScreenKit.Image(go.Transform, "Icon", "Common_Icon_Skill_1", new Vector2(0, 30), new Vector2(130, 130));
        item.RewardIcon.RaycastTarget = false;
        item.RewardValueText = PackageLook.Caption(go.Transform, "Value", "0", new Vector2(0, -80), new Vector2(160, 60), 44, FontStyle.Bold);
        return go.GameObject;
    }
}

public partial class PopupPackageStarter
{
    public static readonly Vector2 PanelSize = new(1000, 1500);

    /// <summary>
    /// Places four day panels, the row of immediate rewards, and a shared spot for buying or
    /// claiming. The day panels are added in order, so a panel's index in
    /// StarterPackageComponentList equals its Order_.
    /// </summary>
    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupPackageStarter>(nameof(PopupPackageStarter), parent, UIBaseType.Popup);
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Jelly | ShowFlag.Energy;
        var p = PackageLook.Frame(ui, PanelSize, "shop_name_10003");
        ui.SaleText = PackageLook.SaleBadge(p, new Vector2(360, 520));
        PackageLook.Localized(p, "Lead", "str_starter_lead", new Vector2(-60, 540), new Vector2(680, 70), 36, color: PackageLook.Soft);

        // Day 1 has two panels in one place: the one for a player without block 3 and the one for a player with it.
        var y = new[] { 360f, 360f, 120f, -120f };
        // Orders 0 and 1 both land at y 360 and both are left switched on here, so the code that
        // fills the popup has to choose between them. Orders 2 and 3 follow at 120 and -120; with
        // panels 230 high that leaves gaps of 10.
        for (int order = 0; order < 4; order++) ui.StarterPackageComponentList.Add(DayPanel(p, order, new Vector2(0, y[order])));
        NowPanel(ui, p, new Vector2(0, -325));

        var (buy, price, original) = PackageLook.PriceButton(p, "PurchaseBtn", new Vector2(0, -560), new Vector2(440, 140));
        ui.PurchaseBtn = buy;
        ui.PriceText = price;
        ui.OriginalPriceText = original;
        (ui.ClaimBtn, var claim) = ScreenKit.Button(p, "ClaimBtn", "Common_Btn_Green", new Vector2(0, -560), new Vector2(440, 140));
        claim.Value = LocalizeExtention.GetString("str_claim");
        claim.GameObject.AddComponent<LocalizeString>().keyLocalize = "str_claim";
        // The claim button has exactly the place and size of the purchase button, so only one of
        // the two may show at a time. The popup starts in its buying state.
        ui.ClaimBtn.GameObject.SetActive(false);
        var timer = LobbyKit.Box(p, "TimerRoot", new Vector2(0, -445), new Vector2(420, 66), PackageLook.Deep);
        timer.RaycastTarget = false;
        ScreenKit.Image(timer.Transform, "Clock", "Common_Icon_Clock", new Vector2(-170, 0), new Vector2(52, 52)).RaycastTarget = false;
        ui.TimerText = PackageLook.Caption(timer.Transform, "TimerText", string.Empty, new Vector2(30, 0), new Vector2(330, 60), 36, FontStyle.Bold);
        // The timer covers y -478 to -412 and the struck price above the purchase button -483 to
        // -437, so the two would overlap if shown together. It starts hidden, like the claim
        // button.
        timer.GameObject.SetActive(false);
        ui.TimerRoot = timer.GameObject;
        return ui.GameObject;
    }

    /// <summary>What the purchase grants at once, beside the days' gifts: the package's own currency rewards.</summary>
    private static void NowPanel(PopupPackageStarter ui, Transform p, Vector2 pos)
    {
        var size = new Vector2(900, 160);
        var panel = ScreenKit.Image(p, "Now", "Common_Panel", pos, size, Color.Hex("#2E3F86"), Color.Hex("#2E3F86"));
        panel.PixelsPerUnitMultiplier = 0.7f;
        panel.RaycastTarget = false;
        var ribbon = LobbyKit.Box(panel.Transform, "Ribbon", new Vector2(-330, 0), new Vector2(190, 140), Color.Hex("#3DBE5A"));
        ribbon.RaycastTarget = false;
        PackageLook.Localized(ribbon.Transform, "NowText", "str_starter_now", Vector2.Zero, new Vector2(180, 120), 40, FontStyle.Bold);
        // Icons of 190 stand at x -90, 130 and 350, to the right of the ribbon. The third ends at
        // 445, just inside the panel's edge at 450, so there is no room for a fourth.
        for (int k = 0; k < 3; k++)
        {
            var icon = PackageLook.RewardIcon(panel.Transform, "NowIcon" + k, new Vector2(-90 + k * 220, 0), new Vector2(190, 150));
            // Each slot starts off, so a package with fewer than three immediate rewards leaves no
            // empty icons; filling a slot must also switch it on.
            icon.GameObject.SetActive(false);
            ui.NowIconList.Add(icon);
        }
    }

    /// <summary>
    /// Builds one day's row: ribbon with the day number, three reward icons and a cover for the
    /// claimed state. Everything shown later is reached through the returned component.
    /// </summary>
    private static StarterPackageComponent DayPanel(Transform p, int order, Vector2 pos)
    {
        var size = new Vector2(900, 230);
        var panel = ScreenKit.Image(p, "Day" + order, "Common_Panel", pos, size, Color.Hex("#24306A"), Color.Hex("#24306A"));
        panel.PixelsPerUnitMultiplier = 0.7f;
        panel.RaycastTarget = false;
        var c = panel.Transform;
        var comp = panel.GameObject.AddComponent<StarterPackageComponent>();
        comp.Order_ = order;
        var ribbon = LobbyKit.Box(c, "Ribbon", new Vector2(-330, 0), new Vector2(190, 200), Color.Hex("#F2B632"));
        ribbon.RaycastTarget = false;
        // Order 0 is the other form of day 1, so the number is raised to at least 1: orders 0, 1,
        // 2 and 3 read as days 1, 1, 2 and 3.
        var day = PackageLook.Caption(ribbon.Transform, "DayText", LocalizeExtention.GetFormat("str_starter_day", Math.Max(1, order)), new Vector2(0, 0),
            new Vector2(180, 120), 44, FontStyle.Bold);
        _ = day;
        var inset = ScreenKit.Image(c, "Rewards", "Common_Panel_Inner", new Vector2(110, 0), new Vector2(640, 200), PackageLook.Deep, PackageLook.Deep);
        inset.RaycastTarget = false;
        for (int k = 0; k < 3; k++) comp.RewardIconList.Add(PackageLook.RewardIcon(inset.Transform, "RewardIcon" + k, new Vector2(-200 + k * 200, 0), new Vector2(150, 180)));
        // Created after the ribbon and the rewards, and as large as the panel, so that it covers
        // them all. The shade's opacity of 0.6 keeps the rewards visible beneath the check mark.
        var claimed = ScreenKit.Node(c, "LockObj", Vector2.Zero, size);
        var shade = LobbyKit.Box(claimed.Transform, "Shade", Vector2.Zero, size, new Color(0.02f, 0.03f, 0.1f, 0.6f));
        shade.RaycastTarget = false;
        ScreenKit.Image(claimed.Transform, "Check", "Common_Icon_Check", new Vector2(0, 0), new Vector2(140, 140)).RaycastTarget = false;
        // A day starts uncovered; LockObj is the handle for turning on shade and check mark
        // together.
        claimed.SetActive(false);
        comp.LockObj = claimed;
        return comp;
    }
}
