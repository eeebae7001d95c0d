/*
 * Builds two energy popups in code and carries out what their buttons do. For each, Build makes
 * the object tree, stores the controls in the component's fields and returns the object without
 * data; Awake wires the buttons, and Set must then be called to fill in the texts that depend on
 * design data. The purchase popup gives energy straight away through one shared grant step,
 * reached by paying coins or through the advert button, while its package goes through the shop
 * system. The unlimited-energy popup instead holds its item back and grants it from Hide.
 */
using System.Globalization;
using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>
/// Offered when a battle would start without energy: buy energy for silver coins, watch an advert for it, or buy
/// the energy package. It never starts the battle; the player presses start again.
/// </summary>
[UIPath("UI/Popup/BuyEnergy")]
public class PopupBuyEnergy : CommonUIBase
{
    /// <summary>The shop product row of the energy package.</summary>
    public const int EnergyPackageIdx = 10002;

    /// <summary>
    /// Build assigns these controls. The other methods check them for null, so a layout lacking one
    /// still works without that part.
    /// </summary>
    public Button? BuyBtn;
    public AdsButton? AdBtn;
    public Button? PackageBtn;
    public Text? PriceText;
    public Text? AmountText;
    public Text? PackageNameText;
    public Text? PackagePriceText;
    /// <summary>
    /// Parallel to PackageCounts: the same index in both lists is the same reward slot, so add to
    /// them together.
    /// </summary>
    public List<Image> PackageIcons = new();
    public List<Text> PackageCounts = new();

    private static readonly Color NotEnoughColor = new(1f, 0f, 0f, 1f);

    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private UserDataSystem User => Root.UserData;

    protected override void Awake()
    {
        base.Awake();
        // The buttons must be assigned before this runs: a null one is skipped, and nothing here
        // wires it later.
        AdBtn?.AddListener(KvMaxProp.AdRewardType.Energy, Grant);
        BuyBtn?.OnClick.AddListener(OnClickBuy);
        PackageBtn?.OnClick.AddListener(OnClickPackage);
    }

    /// <summary>Fills the popup from the design data and the player's balance.</summary>
    public void Set()
    {
        int cost = Define.Value("energy_buy_cost");
        // The advert button shows only while the AdEnergy count is 0 or below. The count is only
        // read here, so calling Set again is what updates the button.
        if (AdBtn != null) KvUtility.SetActiveCheck(AdBtn.GameObject, User.GetRecordCount(Config.RecordCountKeys.AdEnergy) <= 0);
        if (PriceText != null) PriceText.Value = cost.ToString(CultureInfo.InvariantCulture);
        SetPriceColour(User.SilverCoin.Value);
        if (AmountText != null) AmountText.Value = "+" + Define.Value("energy_reward_count").ToString(CultureInfo.InvariantCulture);

        var row = Tables.Get<ShopProduct>()?.GetData(EnergyPackageIdx);
        // Without a package row the coin and advert parts are already filled, and the package box
        // keeps the texts it had.
        if (row == null) return;
        // The three reward lists are read by a common index, so the shortest one sets the limit:
        // lengths 3, 3 and 2 give n = 2. The loop also stops at the number of icons built, so
        // further rewards are not drawn.
        int n = Math.Min(row.reward_type.Count, Math.Min(row.reward_idx.Count, row.reward_value.Count));
        for (int k = 0; k < n && k < PackageIcons.Count; k++)
        {
            PackageIcons[k].Sprite = this.Services().GetRewardImg(row.reward_type[k], row.reward_idx[k]);
            if (k < PackageCounts.Count) PackageCounts[k].Value = row.reward_value[k].ToString(CultureInfo.InvariantCulture);
        }
        if (PackageNameText != null) PackageNameText.Value = LocalizeExtention.GetString(row.name);
        // The price is null when there is no purchase manager; the button then keeps its current
        // label, which Build sets to the buy text.
        var price = Root.InAppPurchaseManager?.GetLocalizedPrice(row.product_id);
        if (PackagePriceText != null && price != null) PackagePriceText.Value = price;
    }

    private void SetPriceColour(double silverCoins)
    {
        if (PriceText == null) return;
        // The balance is a double and the cast drops its fraction: at a cost of 100, 99.9 coins
        // count as 99 and show red, while exactly 100 shows white.
        PriceText.Color = (int)silverCoins < Define.Value("energy_buy_cost") ? NotEnoughColor : Color.White;
    }

    /// <summary>Spends the coin price and grants the energy; with too few coins the not-enough-coins popup opens
    /// over this one and nothing is spent.</summary>
    public void OnClickBuy()
    {
        int cost = Define.Value("energy_buy_cost");
        double before = User.SilverCoin.Value;
        // An exact balance is enough: at a cost of 100, 99 coins stop here and 100 go on to pay.
        if (before < cost)
        {
            // This popup is not hidden on this path, so the advert and the package can still be
            // chosen afterwards.
            this.Services().OpenCoinInsufficient(() => { });
            return;
        }
        // Payment is booked as a currency reward with a negative amount, and comes before the
        // energy is granted.
        User.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.SilverCoin, -cost, true, Config.CurrencyUsage.None);
        Grant();
        SetPriceColour(before);
    }

    /// <summary>
    /// Grant is not involved here: this class only hands the product to the shop system, with a
    /// callback that hides the popup.
    /// </summary>
    public void OnClickPackage() =>
        Root.ShopSystem.PurchasePackage(EnergyPackageIdx, () => Hide(), InAppPurchaseLocation.banner);

    /// <summary>Closes the popup and flies the energy to the top bar.</summary>
    private void Grant()
    {
        // Both the coin purchase and the advert button end here, so they give the same amount, the
        // one Set prints after the plus sign. No coins are taken in this method; the caller must
        // have done that.
        Hide();
        ProjectUtility.SetRewardAndEffect((int)Config.RewardType.Currency, (int)Config.CurrencyID.Energy, Define.Value("energy_reward_count"));
    }

    /// <summary>
    /// The panel and its close button are both laid out from this size, so change it here rather
    /// than in either call.
    /// </summary>
    public static readonly Vector2 PanelSize = new(920, 1260);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupBuyEnergy>(nameof(PopupBuyEnergy), parent, UIBaseType.Popup);
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Energy;
        ScreenKit.Dim(ui.Transform);
        var (panel, title) = ScreenKit.Panel(ui.Transform, PanelSize);
        var p = panel.Transform;
        title.Value = LocalizeExtention.GetString("str_energy_buy_title");
        ui.closeBtn = ScreenKit.CloseButton(p, PanelSize);

        ScreenKit.Image(p, "Glow", "Common_Circle", new Vector2(-70, 370), new Vector2(300, 300), Color.Hex("#1C2650")).RaycastTarget = false;
        ScreenKit.Image(p, "EnergyIcon", "Common_Icon_Goods_Energy", new Vector2(-70, 370), new Vector2(220, 220)).RaycastTarget = false;
        ui.AmountText = ScreenKit.Label(p, "Amount", string.Empty, new Vector2(150, 340), new Vector2(220, 100), 72, FontStyle.Bold);
        ScreenKit.Label(p, "Desc", LocalizeExtention.GetString("str_energy_buy_desc"), new Vector2(0, 190), new Vector2(800, 110), 38,
            color: new Color(0.82f, 0.87f, 1f, 1f));

        var (buy, _) = ScreenKit.Button(p, "BuyBtn", "Common_Btn_Gold", new Vector2(-210, 40), new Vector2(380, 150));
        ScreenKit.Image(buy.Transform, "Coin", "Common_Icon_Goods_SilverCoin", new Vector2(-100, 6), new Vector2(84, 84)).RaycastTarget = false;
        ui.PriceText = ScreenKit.Label(buy.Transform, "Price", string.Empty, new Vector2(40, 6), new Vector2(200, 90), 56, FontStyle.Bold);
        ui.BuyBtn = buy;

        // The two buttons have centres 420 apart and are 380 wide, which leaves a gap of 40.
        ui.AdBtn = AdsButton.Build(p, "AdBtn", new Vector2(210, 40), new Vector2(380, 150), LocalizeExtention.GetString("str_watch_ad")).Localized("str_watch_ad");

        // The energy package, on an inner panel.
        var box = ScreenKit.Image(p, "Package", "Common_Panel_Inner", new Vector2(0, -340), new Vector2(820, 480));
        var b = box.Transform;
        ui.PackageNameText = ScreenKit.Label(b, "Name", string.Empty, new Vector2(0, 180), new Vector2(760, 80), 48, FontStyle.Bold);
        // Two slots, at x = -160 and x = 160 inside the package box. Their number caps how many
        // package rewards Set can show; a third needs its own position here.
        for (int k = 0; k < 2; k++)
        {
            var x = k == 0 ? -160 : 160;
            ScreenKit.Image(b, "Slot" + k, "Common_Panel_Light", new Vector2(x, 30), new Vector2(220, 200)).RaycastTarget = false;
            var icon = ScreenKit.Image(b, "Icon" + k, "Common_Icon_Goods_Energy", new Vector2(x, 50), new Vector2(130, 130));
            icon.RaycastTarget = false;
            ui.PackageIcons.Add(icon);
            ui.PackageCounts.Add(ScreenKit.Label(b, "Count" + k, string.Empty, new Vector2(x, -50), new Vector2(200, 60), 44, FontStyle.Bold));
        }
        var (pack, packLabel) = ScreenKit.Button(b, "PackageBtn", "Common_Btn_Gold", new Vector2(0, -165), new Vector2(420, 120),
            LocalizeExtention.GetString("str_buy"));
        // The button's own label doubles as the price text: it reads as a plain buy button until
        // Set finds a store price.
        ui.PackagePriceText = packLabel;
        ui.PackageBtn = pack;

        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}

/// <summary>Announces an unlimited-energy item; closing it grants the item, so the window runs from that moment.</summary>
[UIPath("UI/Popup/PopupInfinityEnergy")]
public class PopupInfinityEnergy : CommonUIBase
{
    public Text? DescText;
    public Button? OkBtn;

    /// <summary>
    /// The item that Hide will grant; it has meaning only while _pending is true.
    /// </summary>
    private int _index;
    /// <summary>
    /// True from Set until the first Hide after it. A popup closed without a Set grants nothing.
    /// </summary>
    private bool _pending;

    protected override void Awake()
    {
        base.Awake();
        OkBtn?.OnClick.AddListener(() => Hide());
    }

    /// <summary>Shows item <paramref name="index"/>; the item is granted once, when the popup closes.</summary>
    public void Set(int index)
    {
        _index = index;
        // A second Set before closing replaces the item instead of adding one: Set(1), Set(2),
        // then Hide grants only item 2.
        _pending = true;
        // The row is keyed by reward type and index together and supplies only the text. If it is
        // missing, the old text stays and the item is still granted on closing.
        var row = Tables.Get<RewardTypeInfo>()?.GetData(((int)Config.RewardType.EnergyMaxTime, index));
        if (row != null && DescText != null) DescText.Value = LocalizeExtention.GetString(row.desc);
    }

    /// <summary>
    /// The grant sits in this override, not in the button handler, so every route that closes the
    /// popup through Hide delivers the item.
    /// </summary>
    public override void Hide()
    {
        base.Hide();
        if (!_pending) return;
        // Cleared before the grant, so a further Hide, even one raised while the reward is being
        // given, returns above and cannot grant twice.
        _pending = false;
        ProjectUtility.SetRewardAndEffect((int)Config.RewardType.EnergyMaxTime, _index, 1);
    }

    public static readonly Vector2 PanelSize = new(840, 900);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupInfinityEnergy>(nameof(PopupInfinityEnergy), parent, UIBaseType.Popup);
        ui.ResetCurrency = false;
        ScreenKit.Dim(ui.Transform);
        var (panel, title) = ScreenKit.Panel(ui.Transform, PanelSize);
        var p = panel.Transform;
        title.Value = LocalizeExtention.GetString("str_infinity_energy_title");
        ui.closeBtn = ScreenKit.CloseButton(p, PanelSize);
        ScreenKit.Image(p, "Glow", "Common_Circle", new Vector2(0, 150), new Vector2(360, 360), Color.Hex("#1C2650")).RaycastTarget = false;
        ScreenKit.Image(p, "Icon", "Common_Icon_Goods_Energy_Infinity", new Vector2(0, 150), new Vector2(260, 260)).RaycastTarget = false;
        ScreenKit.Label(p, "Lead", LocalizeExtention.GetString("str_infinity_energy_desc"), new Vector2(0, -60), new Vector2(760, 70), 38,
            color: new Color(0.82f, 0.87f, 1f, 1f));
        // Starts empty; Set writes the item's description here, while the lead line above it is
        // fixed text.
        ui.DescText = ScreenKit.Label(p, "Desc", string.Empty, new Vector2(0, -150), new Vector2(760, 100), 80, FontStyle.Bold,
            new Color(1f, 0.86f, 0.3f, 1f));
        (ui.OkBtn, var ok) = ScreenKit.Button(p, "OkBtn", "Common_Btn_Green", new Vector2(0, -320), new Vector2(400, 140));
        ok.Value = LocalizeExtention.GetString("str_confirm");
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
