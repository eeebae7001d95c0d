/*
 * Builds the shop page's object tree in code and hands the page the references it works with
 * later. Build makes the page root and title, then a Body holding a scroll view and a banner, and
 * fills the scroll list section by section. Each row builder adds its row's component, gives it
 * the key of what it sells and connects its texts, icons and buttons; prices and amounts are not
 * worked out here. The page keeps the package rows, the scroll view's rectangle and the banner,
 * which Init and OnFreecashStateChange use afterwards. Sizes and offsets depend on one another, so
 * several constants have to change together.
 */
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>The shop page's look: a navy page with a scrolling column of rounded rows, the free coins first, then
/// the packages with their rewards, then the coin packs and the ad-ticket packs three to a line.</summary>
public partial class PageLobbyShop
{
    /// <summary>The rows in their order: the free coins, the packages, the coin packs, the ad-ticket packs.</summary>
    public static readonly int[] PackageRows = { 2001, 3001, 3002 };
    /// <summary>
    /// Keys given to ShopCurrencyComponent, in display order. Five packs make one line of three and
    /// one of two.
    /// </summary>
    public static readonly int[] CoinPacks = { 1, 2, 3, 4, 5 };
    public static readonly int[] TicketPacks = { 1001, 1002, 1003, 1004, 1005, 1006 };

    public const float Width = 1000f;
    /// <summary>
    /// Three cells and two gaps of 20 fill a row exactly: 3 * 320 + 2 * 20 = 1000, which is Width.
    /// Widening a cell means revisiting Width or the gap in CellLines.
    /// </summary>
    public static readonly Vector2 CellSize = new(320, 400);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PageLobbyShop>(nameof(PageLobbyShop), parent, UIBaseType.Page);
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Jelly | ShowFlag.Energy | ShowFlag.Setting;
        var root = ui.Transform;
        var title = LobbyKit.PageBackground(root, Tables.Get<Localize>().GetString(ui.GameObject.World, "str_tab_shop"));
        title.RectTransform.AnchoredPosition = new Vector2(0, 690);
        // The text is written above for the current language, and this component holds the same
        // key, so a change of key has to be made in both places. The other localized labels follow
        // the same pattern.
        title.GameObject.AddComponent<LocalizeString>().keyLocalize = "str_tab_shop";

        // Kept one level down: a screen shows its direct children whenever it shows, and the banner hides itself.
        var body = ScreenKit.Node(root, "Body", Vector2.Zero, Vector2.Zero);
        body.RectTransform.Stretch();
        var bodyRt = body.RectTransform;
        bodyRt.SizeDelta = new Vector2(0, -130);
        // With a centred pivot, shrinking by 130 and moving up by 65 leaves the top edge in place
        // and lifts the bottom edge by 130.
        bodyRt.AnchoredPosition = new Vector2(0, 65);

        var view = ScreenKit.Node(body.Transform, "ScrollView", Vector2.Zero, Vector2.Zero);
        var vrt = view.RectTransform;
        vrt.Stretch();
        // Top edge 360 below the page's top, bottom edge at the plain offset.
        vrt.SizeDelta = new Vector2(0, -360 - PlainBottom);
        // With a centred pivot the height is the parent's minus 480 and the centre sits 120 lower,
        // which puts the edges at -360 and +120. SetBottom later moves only the lower one, so the
        // view must stay stretched.
        vrt.AnchoredPosition = new Vector2(0, (PlainBottom - 360) / 2);
        // A clear graphic over the whole view: a drag that starts between the rows scrolls too.
        view.AddComponent<Image>().Color = Color.Clear;
        var (_, content, layout) = ScreenKit.ScrollList(view, 22, new RectOffset(40, 40, 10, 40));
        // Keeps each line at its preferred height; otherwise the layout would stretch the lines to
        // share any spare height.
        layout.ChildForceExpandHeight = false;
        // OnFreecashStateChange resizes this rectangle to make room for the banner.
        ui.scrollViewRect = vrt;

        Transform c = content;
        // The list shows its children in the order they are added, so the order of these calls is
        // the order on the page.
        BuildFreeCoins(c);
        SectionTitle(c, "str_shop_section_packages");
        // Only package rows enter ShopPackageList, so the page's Init and RefreshText reach these
        // rows and not the currency rows.
        foreach (var idx in PackageRows) ui.ShopPackageList.Add(BuildPackageRow(c, idx));
        SectionTitle(c, "str_shop_section_coins");
        CellLines(c, CoinPacks);
        SectionTitle(c, "str_shop_section_tickets");
        CellLines(c, TicketPacks);

        // A child of Body and not of the list, so it stays in place while the rows scroll.
        ui.freecashBannerComp = BuildBanner(body.Transform);
        return ui.GameObject;
    }

    /// <summary>
    /// Sets the height twice on purpose: the node's own size serves the children placed inside it,
    /// and the LayoutElement tells the scroll list how much room to give the line.
    /// </summary>
    private static GameObject Line(Transform parent, string name, float height)
    {
        var go = ScreenKit.Node(parent, name, Vector2.Zero, new Vector2(Width, height));
        var le = go.AddComponent<LayoutElement>();
        le.PreferredWidth = Width;
        le.PreferredHeight = height;
        return go;
    }

    private static void SectionTitle(Transform parent, string key)
    {
        var line = Line(parent, "Section_" + key, 70);
        var label = ScreenKit.Label(line.Transform, "Text", Tables.Get<Localize>().GetString(parent.GameObject.World, key), new Vector2(0, 0), new Vector2(Width - 40, 64), 44,
            FontStyle.Bold, Theme.ShopGold);
        label.Alignment = TextAnchor.MiddleLeft;
        label.RaycastTarget = false;
        label.GameObject.AddComponent<LocalizeString>().keyLocalize = key;
    }

    /// <summary>The daily free coins: the pile, the amount, and the advert button with the claims left, or the time
    /// to the daily reset once they are used up.</summary>
    private static ShopCurrencyComponent BuildFreeCoins(Transform parent)
    {
        var line = Line(parent, "FreeCoins_101", 250);
        var panel = ShopLook.Panel(line.Transform, "Panel", Vector2.Zero, new Vector2(Width, 250), Theme.ShopPanel);
        var p = panel.Transform;
        // The component sits on the line itself, while its visuals are children of the panel
        // inside it.
        var row = line.AddComponent<ShopCurrencyComponent>();
        row.CurrencyIdx = ShopCurrencyComponent.FreeCoinsRow;
        ScreenKit.Image(p, "Ring", "Common_Circle", new Vector2(-370, 0), new Vector2(200, 200), Theme.ShopDeep).RaycastTarget = false;
        row.RewardIcon = ScreenKit.Image(p, "RewardIcon", "Common_Icon_ShopSilverCoin_AD", new Vector2(-370, 0), new Vector2(170, 170));
        row.RewardIcon.RaycastTarget = false;
        var name = ShopLook.Caption(p, "Name", Tables.Get<Localize>().GetString(parent.GameObject.World, "str_shop_free_coins"), new Vector2(-80, 50), new Vector2(360, 64), 44, FontStyle.Bold,
            align: TextAnchor.MiddleLeft);
        name.GameObject.AddComponent<LocalizeString>().keyLocalize = "str_shop_free_coins";
        ScreenKit.Image(p, "Coin", "Common_Icon_Goods_SilverCoin", new Vector2(-225, -40), new Vector2(60, 60)).RaycastTarget = false;
        row.RewardValueText = ShopLook.Caption(p, "RewardValue", "0", new Vector2(-60, -40), new Vector2(260, 70), 56, FontStyle.Bold, Theme.ShopGold, TextAnchor.MiddleLeft);
        row.OriginalRewardValueText = ShopLook.Caption(p, "OriginalRewardValue", "0", new Vector2(-60, -90), new Vector2(260, 40), 30, color: Theme.ShopSoftText,
            align: TextAnchor.MiddleLeft);
        // Hidden together with the promotion badge below, so the row starts in its plain state
        // with a single amount.
        row.OriginalRewardValueText.GameObject.SetActive(false);
        // The badge text is a literal and does not follow any table value.
        var promotion = Badge(p, new Vector2(-420, 90), "+50%");
        promotion.SetActive(false);
        row.PromotionRoot = promotion;

        row.AdsBtn = AdsButton.Build(p, "AdsBtn", new Vector2(300, 20), new Vector2(320, 130), Tables.Get<Localize>().GetString(parent.GameObject.World, "str_free")).Localized("str_free");
        row.AdBuyCountText = ShopLook.Caption(p, "AdBuyCount", "0/0", new Vector2(300, -80), new Vector2(300, 48), 36, FontStyle.Bold);
        var reset = ScreenKit.Node(p, "AdResetTime", new Vector2(300, 0), new Vector2(320, 180));
        var pill = LobbyKit.Box(reset.Transform, "Pill", new Vector2(0, -10), new Vector2(320, 110), Theme.ShopDeep);
        pill.RaycastTarget = false;
        ScreenKit.Image(pill.Transform, "Clock", "Common_Icon_Clock", new Vector2(-115, 0), new Vector2(64, 64)).RaycastTarget = false;
        row.AdResetTimeText = ShopLook.Caption(pill.Transform, "Time", string.Empty, new Vector2(30, 0), new Vector2(220, 80), 40, FontStyle.Bold);
        var note = ShopLook.Caption(reset.Transform, "Note", Tables.Get<Localize>().GetString(parent.GameObject.World, "str_shop_free_coins_reset"), new Vector2(0, 70), new Vector2(320, 44), 30,
            color: Theme.ShopSoftText);
        note.GameObject.AddComponent<LocalizeString>().keyLocalize = "str_shop_free_coins_reset";
        // The reset note occupies the same spot as the advert button: the button spans -45 to 85
        // in height and the pill -65 to 45. It starts inactive so the two do not overlap, and only
        // one of them should show at a time.
        reset.SetActive(false);
        row.AdResetTimeObj = reset;
        return row;
    }

    /// <summary>A package row: a header with the name and the discount, the rewards, and the price under the
    /// pre-discount price.</summary>
    private static ShopPackageComponent BuildPackageRow(Transform parent, int idx)
    {
        // Shared by the line and its panel, so the background always covers the room the list
        // reserves.
        const float h = 420;
        var line = Line(parent, "Package_" + idx, h);
        var row = line.AddComponent<ShopPackageComponent>();
        // Identifies the package for the row's component; the object name is only a label.
        row.PackageType = idx;
        var panel = ShopLook.Panel(line.Transform, "Panel", Vector2.Zero, new Vector2(Width, h), Theme.ShopPanel);
        var p = panel.Transform;
        // The panel reaches from -210 to 210. The band's top edge is at 150 + 50 = 200, leaving a
        // margin of 10 above and 15 on either side.
        var band = LobbyKit.Box(p, "Header", new Vector2(0, 150), new Vector2(Width - 30, 100), Theme.ShopRowHeader);
        band.RaycastTarget = false;
        row.NameText = ShopLook.Caption(band.Transform, "Name", string.Empty, new Vector2(-60, 0), new Vector2(700, 80), 48, FontStyle.Bold, align: TextAnchor.MiddleLeft);
        // Parented to the panel and added after the band, so it draws over it. Its top edge at 215
        // stands out 5 above the panel.
        var sale = ScreenKit.Image(p, "Sale", "Common_Circle", new Vector2(410, 150), new Vector2(130, 130), Theme.ShopSaleRed, Theme.ShopSaleRed);
        sale.RaycastTarget = false;
        row.SaleText = ShopLook.Caption(sale.Transform, "SaleText", string.Empty, new Vector2(0, 4), new Vector2(120, 70), 40, FontStyle.Bold);

        var icons = ShopLook.Inset(p, "Rewards", new Vector2(-150, -50), new Vector2(640, 240));
        // Four slots are the most rewards this row has icons for.
        for (int k = 0; k < 4; k++)
        {
            var icon = RewardIconKit.Icon(icons.Transform, "RewardIcon" + k, new Vector2(150, 200));
            // Centres fall at -240, -80, 80 and 240. With icons 150 wide the gaps are 10, and the
            // outer edges at ±315 fit the 640 wide inset.
            icon.Transform.LocalPosition = new Vector3(-240 + k * 160, 0, 0);
            // All slots start hidden, so a package with fewer rewards shows no empty icon.
            icon.GameObject.SetActive(false);
            row.RewardIconList.Add(icon);
        }

        row.OriginalPriceText = ShopLook.Caption(p, "OriginalPrice", string.Empty, new Vector2(330, 20), new Vector2(280, 50), 34, color: Theme.ShopSoftText);
        ShopLook.Strike(row.OriginalPriceText, 150);
        (row.PurchaseBtn, row.PriceText) = PriceButton(p, new Vector2(330, -90), new Vector2(280, 130), 46);
        return row;
    }

    /// <summary>The currency packs three to a line.</summary>
    private static void CellLines(Transform parent, int[] rows)
    {
        // Steps through the keys three at a time; an empty array adds no line. For five packs,
        // start is 0 and then 3, giving n = 3 and n = 2.
        for (int start = 0; start < rows.Length; start += 3)
        {
            var line = Line(parent, "Packs_" + rows[start], CellSize.Y);
            int n = Math.Min(3, rows.Length - start);
            // Centres fall at -340, 0 and 340, so the outer edges meet the row's edges at ±500. A
            // short last line fills from the left: two packs sit at -340 and 0, under the first
            // two columns.
            for (int k = 0; k < n; k++) BuildPackCell(line.Transform, rows[start + k], new Vector2(-(CellSize.X + 20) + k * (CellSize.X + 20), 0));
        }
    }

    /// <summary>
    /// Uses the same component as the free coins, but connects a purchase button and price here and
    /// leaves the advert button, claim count and reset timer unset.
    /// </summary>
    private static ShopCurrencyComponent BuildPackCell(Transform parent, int idx, Vector2 pos)
    {
        var cell = ScreenKit.Node(parent, "Pack_" + idx, pos, CellSize);
        var row = cell.AddComponent<ShopCurrencyComponent>();
        row.CurrencyIdx = idx;
        var panel = ShopLook.Panel(cell.Transform, "Panel", Vector2.Zero, CellSize, Theme.ShopPanel);
        var p = panel.Transform;
        ScreenKit.Image(p, "Glow", "Common_Circle", new Vector2(0, 80), new Vector2(200, 200), Theme.ShopDeep).RaycastTarget = false;
        row.RewardIcon = ScreenKit.Image(p, "RewardIcon", "Common_Icon_ShopSilverCoin_01", new Vector2(0, 80), new Vector2(180, 180));
        row.RewardIcon.RaycastTarget = false;
        row.OriginalRewardValueText = ShopLook.Caption(p, "OriginalRewardValue", "0", new Vector2(0, -35), new Vector2(280, 40), 30, color: Theme.ShopSoftText);
        ShopLook.Strike(row.OriginalRewardValueText, 110);
        // Starts hidden with the badge below, so a pack without a promotion shows one amount.
        row.OriginalRewardValueText.GameObject.SetActive(false);
        row.RewardValueText = ShopLook.Caption(p, "RewardValue", "0", new Vector2(0, -75), new Vector2(290, 60), 50, FontStyle.Bold, Theme.ShopGold);
        var promotion = Badge(p, new Vector2(-100, 160), "x2");
        promotion.SetActive(false);
        row.PromotionRoot = promotion;
        (row.PurchaseBtn, row.PriceText) = PriceButton(p, new Vector2(0, -150), new Vector2(260, 100), 40);
        return row;
    }

    /// <summary>The gold purchase button of a row. It says "Buy" until the store's price arrives (the row's set-up writes
    /// the price over it after a language change); its label is <paramref name="fontSize"/> large and shrinks a longer
    /// text (the price-unavailable note) to fit.</summary>
    private static (Button, Text) PriceButton(Transform p, Vector2 pos, Vector2 size, int fontSize)
    {
        var (buy, price) = ScreenKit.Button(p, "PurchaseBtn", "Common_Btn_Gold", pos, size, Tables.Get<Localize>().GetString(p.GameObject.World, "str_buy"));
        LocalizeString.Attach(price, "str_buy");
        price.FontSize = fontSize;
        // Best fit picks a size between MinSize and MaxSize, so the label ranges from 24 to 46 on
        // a package row and from 24 to 40 on a pack. Keep fontSize at 24 or more, or the range
        // turns round.
        price.BestFit = true;
        price.MaxSize = fontSize;
        price.MinSize = 24;
        return (buy, price);
    }

    /// <summary>
    /// Returns the badge active; both callers switch it off and keep it as the row's PromotionRoot.
    /// </summary>
    private static GameObject Badge(Transform parent, Vector2 pos, string text)
    {
        var tag = LobbyKit.Box(parent, "Promotion", pos, new Vector2(120, 56), Theme.ShopSaleRed);
        tag.RaycastTarget = false;
        ShopLook.Caption(tag.Transform, "Text", text, new Vector2(0, 2), new Vector2(116, 50), 32, FontStyle.Bold);
        return tag.GameObject;
    }

    /// <summary>The offer-wall banner at the page's foot.</summary>
    private static FreecashBannerComponent BuildBanner(Transform parent)
    {
        var banner = LobbyKit.Box(parent, "FreecashBanner", Vector2.Zero, new Vector2(Width, 220), Theme.ShopHighlight);
        var rt = banner.RectTransform;
        // Anchored to the bottom centre of Body, so the banner keeps its distance from the foot at
        // any screen height.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        // With the height of 220 and a centred pivot, the banner spans 130 to 350 above Body's
        // bottom. BannerBottom, 370, lifts the scroll view 20 clear of it, so a change of height
        // or position here needs a matching change there.
        rt.AnchoredPosition = new Vector2(0, 240);
        var b = banner.Transform;
        ScreenKit.Image(b, "Gem", "Common_Icon_Goods_Cash", new Vector2(-390, 0), new Vector2(140, 140)).RaycastTarget = false;
        var lead = ShopLook.Caption(b, "Lead", Tables.Get<Localize>().GetString(parent.GameObject.World, "str_coin_insufficient_freecash"), new Vector2(-60, 40), new Vector2(500, 60), 40, FontStyle.Bold,
            align: TextAnchor.MiddleLeft);
        lead.GameObject.AddComponent<LocalizeString>().keyLocalize = "str_coin_insufficient_freecash";
        var gems = ShopLook.Caption(b, "RewardGem", "0", new Vector2(-60, -35), new Vector2(500, 60), 44, FontStyle.Bold, Theme.ShopGold, TextAnchor.MiddleLeft);
        var (go, goLabel) = ScreenKit.Button(b, "FreecashBtn", "Common_Btn_Gold", new Vector2(330, 0), new Vector2(240, 120),
            Tables.Get<Localize>().GetString(parent.GameObject.World, "str_go"));
        goLabel.GameObject.AddComponent<LocalizeString>().keyLocalize = "str_go";
        var comp = banner.GameObject.AddComponent<FreecashBannerComponent>();
        comp.FreecashBtns.Add(go);
        comp.RewardGemText = gems;
        // Starts hidden to match the view built with PlainBottom; OnFreecashStateChange switches
        // the banner and the view's bottom edge together.
        banner.GameObject.SetActive(false);
        return comp;
    }
}
