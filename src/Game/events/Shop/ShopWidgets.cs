using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>One package row of the shop page: sells its shop row once, then stays hidden.</summary>
public class ShopPackageComponent : Component
{
    /// <summary>The row whose purchase also opens the reward-package toast.</summary>
    public const int ToastPackage = 2001;

    // ---- what this row uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    internal int PackageType;
    internal Button? PurchaseBtn;
    internal Text? SaleText, OriginalPriceText, PriceText, NameText;
    internal List<CommonRewardIcon> RewardIconList = new();

    protected override void Awake() => PurchaseBtn?.OnClick.AddListener(OnClickPurchase);

    public void Init()
    {
        var row = Tables.Get<ShopProduct>()?.GetData(PackageType);
        if (row == null) return;
        KvUtility.SetActiveCheck(GameObject, true);
        if (Root.UserData.BuyInappIds.Contains(row.product_id))
        {
            KvUtility.SetActiveCheck(GameObject, false);
            return;
        }
        if (SaleText != null) SaleText.Value = ShopTexts.Sale(row.sale);
        var product = Root.InAppPurchaseManager?.GetProduct(row.product_id);
        // Without the store's price the row says so, and shows no struck-through price before the discount.
        KvUtility.SetActiveCheck(OriginalPriceText?.GameObject, product != null);
        if (product != null)
        {
            if (OriginalPriceText != null) OriginalPriceText.Value = Root.ShopSystem.OriginalPackageCost(PackageType, false);
            if (PriceText != null) PriceText.Value = product.PriceText;
        }
        else if (PriceText != null) PriceText.Value = ShopTexts.PriceUnavailable(GameObject.World);
        if (NameText != null) NameText.Value = Tables.Get<Localize>().GetString(GameObject.World, row.name);
        foreach (var icon in RewardIconList) KvUtility.SetActiveCheck(icon.GameObject, false);
        int n = Math.Min(RewardIconList.Count, ShopTexts.RewardCount(row));
        for (int k = 0; k < n; k++) RewardIconList[k].Set(row.reward_type[k], row.reward_idx[k], row.reward_value[k]);
    }

    public void OnClickPurchase()
    {
        var row = Tables.Get<ShopProduct>()?.GetData(PackageType);
        if (row == null) return;
        var root = Root;
        root.ShopSystem.InappPurchase(row.product_id, PackageType, InAppPurchaseLocation.shop, () =>
        {
            // The store granted every reward of the row: they only fly here.
            int n = ShopTexts.RewardCount(row);
            for (int k = 0; k < n; k++)
                RewardShow.Fly(root, Vector3.Zero, row.reward_type[k], row.reward_idx[k], 0, row.reward_value[k], true, type: Config.PopupType.HudTotal);
            if (PackageType == ToastPackage) root.UISystem.OpenUI<PopupToastMessageRewardPackage>();
            if (this.Exists()) KvUtility.SetActiveCheck(GameObject, false);
        }, null);
    }
}

/// <summary>One currency row of the shop page: a coin or ticket pack for money, or the daily free coins for adverts.</summary>
public class ShopCurrencyComponent : Component
{
    /// <summary>The free-coins row, paid for with adverts.</summary>
    public const int FreeCoinsRow = 101;

    // ---- what this row uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private int ClaimsLeft => Root.UserData.GetRecordCount(Config.RecordCountKeys.ShopGetAdSilverCoin);

    internal int CurrencyIdx;
    public string ProductId = string.Empty;
    internal Button? PurchaseBtn;
    internal AdsButton? AdsBtn;
    internal Image? RewardIcon;
    internal Text? RewardValueText, OriginalRewardValueText, PriceText;
    internal GameObject? PromotionRoot;
    internal GameObject? AdResetTimeObj;
    internal Text? AdResetTimeText, AdBuyCountText;
    private readonly CompositeDisposable _timer = new();
    private IDisposable? _dailyReset;

    protected override void Awake()
    {
        PurchaseBtn?.OnClick.AddListener(OnClickPurchase);
        AdsBtn?.AddListener(KvMaxProp.AdRewardType.InsufficientSilverCoin, OnClickAds);
    }

    protected override void OnEnable()
    {
        if (this.RegistryOrNull() == null) return;
        Init();
        // The free coins come back with a daily reset that passes while the row is shown.
        if (CurrencyIdx == FreeCoinsRow)
            _dailyReset ??= Root.DailyResetSystem.OnDailyReset.Subscribe(this, static (_, row) => row.Init());
    }

    protected override void OnDisable()
    {
        _dailyReset?.Dispose();
        _dailyReset = null;
    }

    public void Init()
    {
        int n = ClaimsLeft;
        bool free = CurrencyIdx == FreeCoinsRow;
        if (PurchaseBtn != null) PurchaseBtn.Interactable = !free;
        KvUtility.SetActiveCheck(AdsBtn?.GameObject, free && n > 0);
        KvUtility.SetActiveCheck(AdResetTimeObj, free && n == 0);

        var row = Tables.Get<ShopCurrency>()?.GetData(CurrencyIdx);
        if (row == null) return;
        if (RewardIcon != null) RewardIcon.Sprite = this.Services().GetSprite(WidgetServices.CommonAtlas, row.icon) ?? RewardIcon.Sprite;
        ProductId = row.product_id;
        if (OriginalRewardValueText != null)
            OriginalRewardValueText.Value = (row.additional == -1 ? row.reward_value : row.reward_value / 2).ToString(CultureInfo.InvariantCulture);
        if (RewardValueText != null) RewardValueText.Value = row.reward_value.ToString(CultureInfo.InvariantCulture);
        KvUtility.SetActiveCheck(PromotionRoot, row.additional > 0);
        KvUtility.SetActiveCheck(OriginalRewardValueText?.GameObject, row.additional > 0);

        if (!free)
        {
            if (PriceText != null) PriceText.Value = Root.InAppPurchaseManager?.GetLocalizedPrice(ProductId) ?? ShopTexts.PriceUnavailable(GameObject.World);
            return;
        }
        _timer.Clear();
        Root.DailyResetSystem.FreeDailyResetRemindTime.Subscribe(s =>
        {
            if (AdResetTimeText != null) AdResetTimeText.Value = ProjectUtility.GetTimeStringFormattingShort(GameObject.World, Math.Max(0, s));
        }).AddTo(_timer);
        if (AdBuyCountText != null)
            AdBuyCountText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", n, Define.Value("silvercoin_reset_count"));
    }

    public void OnClickPurchase()
    {
        var root = Root;
        root.ShopSystem.InappPurchase(ProductId, CurrencyIdx, InAppPurchaseLocation.shop, () =>
        {
            // The store granted the row's reward: it only flies here.
            if (Tables.Get<ShopCurrency>()?.GetData(CurrencyIdx) is { } row) Fly(root, row);
        }, null);
    }

    /// <summary>After a watched advert: the row's reward, one claim fewer, the row refilled.</summary>
    public void OnClickAds()
    {
        var row = Tables.Get<ShopCurrency>()?.GetData(CurrencyIdx);
        if (row == null) return;
        var root = Root;
        if (row.reward_value > 0) Rewards.Grant(root, row.reward_type, row.reward_idx, row.reward_value);
        Fly(root, row);
        var user = root.UserData;
        user.ResetRecordCount(Config.RecordCountKeys.ShopGetAdSilverCoin, ClaimsLeft - 1);
        user.Save(false);
        Init();
    }

    /// <summary>Flies the row's reward, already granted, to the top bar.</summary>
    private static void Fly(GameRoot root, ShopCurrencyData row) =>
        RewardShow.Fly(root, Vector3.Zero, row.reward_type, row.reward_idx, 0, row.reward_value, true, type: Config.PopupType.HudTotal);

    protected override void OnDestroy()
    {
        _timer.Dispose();
        _dailyReset?.Dispose();
    }
}

/// <summary>The price, pre-discount price, discount, name and description of one package, each where present.</summary>
public class CommonPackageComponent : Component
{
    internal Text? PriceText, OriginalPriceText, DiscountText, NameText, DescText;

    public void Set(int packageType)
    {
        var row = Tables.Get<ShopProduct>()?.GetData(packageType);
        if (row == null) return;
        var root = this.Registry();
        if (root.InAppPurchaseManager?.GetProduct(row.product_id) is { } product)
        {
            if (PriceText != null) PriceText.Value = product.PriceText;
            if (OriginalPriceText != null) OriginalPriceText.Value = root.ShopSystem.OriginalPackageCost(packageType, false);
        }
        if (DiscountText != null) DiscountText.Value = ShopTexts.Sale(row.sale);
        if (NameText != null) NameText.Value = Tables.Get<Localize>().GetString(GameObject.World, row.name);
        if (DescText != null) DescText.Value = Tables.Get<Localize>().GetString(GameObject.World, row.desc);
    }
}

/// <summary>One reward of a package; a tap tells what it is.</summary>
public class ShopPackageItemComponent : Component
{
    internal Image? RewardIcon;
    internal Text? RewardValueText;
    internal Button? Btn;
    public int rewardType, rewardIndex;
    public TextTooltip? tooltip;

    protected override void Awake() => Btn?.OnClick.AddListener(OnClick);

    public void Set(int rewardtype, int rewardidx, int rewardvalue, TextTooltip? tip)
    {
        rewardType = rewardtype;
        rewardIndex = rewardidx;
        if (RewardIcon != null) RewardIcon.Sprite = this.Services().GetRewardImg(rewardtype, rewardidx) ?? RewardIcon.Sprite;
        if (RewardValueText != null) RewardValueText.Value = rewardvalue.ToString(CultureInfo.InvariantCulture);
        tooltip = tip;
    }

    /// <summary>The tooltip's text: the reward's name by its type, empty for other types.</summary>
    public static string TooltipText(World? world, int type, int index) => (Config.RewardType)type switch
    {
        Config.RewardType.Currency => Key(world, "str_stage_reward_{0}", index),
        Config.RewardType.SkillItem => Key(world, "str_stage_reward_20{0}", index),
        Config.RewardType.BlockUnlock => Key(world, "str_stage_reward_10{0}", index - 1),
        _ => string.Empty,
    };


    private static string Key(World? world, string format, int n) =>
        Tables.Get<Localize>().GetString(world, string.Format(CultureInfo.InvariantCulture, format, n));

    public void OnClick()
    {
        if (tooltip == null) return;
        tooltip.Set(TooltipText(GameObject.World, rewardType, rewardIndex), Transform.Position + new Vector3(0, 100, 0), null, 1.2f);
    }
}

/// <summary>Texts the shop's widgets share.</summary>
public static class ShopTexts
{
    public static string Sale(int sale) => string.Format(CultureInfo.InvariantCulture, "{0}%", sale);

    /// <summary>What a row's price says while the store gives no price for its product.</summary>
    public static string PriceUnavailable(World world) => Tables.Get<Localize>().GetString(world, "str_price_unavailable");

    public static int RewardCount(ShopProductData row) =>
        Math.Min(row.reward_type.Count, Math.Min(row.reward_idx.Count, row.reward_value.Count));
}
