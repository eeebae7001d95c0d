using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;

namespace Kestavon.Events;

/// <summary>Where a purchase was made, as reported with it.</summary>
public enum InAppPurchaseLocation { none = -1, shop = 0, popup = 1, hud = 2, nomoney = 3, other = 4, banner = 5 }

/// <summary>
/// The one way to buy for real money: turns a shop row into a store purchase (<see cref="InAppPurchaseManager"/>),
/// records the bought store product id, grants what was bought (<see cref="GrantOrder"/>, for a purchase now and for an
/// order found paid at start-up alike), keeps the no-adverts flag and prices packages before their discount. Screens
/// that sell call <see cref="InappPurchase"/> or <see cref="PurchasePackage"/> and only present the grant.
/// </summary>
public class ShopSystem : IRegistryPart
{
    /// <summary>Reward types of a package beyond the general ones: no adverts, and the starter package bought.</summary>
    public const int RewardNoAds = EventTableRules.RewardNoAds, RewardStarter = EventTableRules.RewardStarter;
    /// <summary>The rows that remove adverts.</summary>
    public static readonly int[] NoAdsRows = { 1200, 1100 };
    /// <summary>The rows sold through <see cref="PurchasePackage"/>, whose rewards must all be of a type it grants
    /// (every table load checks it: <see cref="EventTableRules.CheckShopPackages"/>).</summary>
    public static readonly int[] PackageRows = EventTableRules.PackageRows;
    public static readonly int[] PackageRewardTypes = EventTableRules.PackageRewardTypes;

    // ---- what this system uses, from the registry that owns it (handed over once it is made) ----
    private GameRoot _root = null!;
    private UserDataSystem User => _root.UserData;

    private readonly CompositeDisposable _subscriptions = new();

    /// <summary>1 while a store purchase is pending, 0 otherwise.</summary>
    public int state { get; private set; }
    /// <summary>The place of the latest purchase request; it stays after the purchase and is reported with it.</summary>
    public InAppPurchaseLocation curLocation { get; private set; } = InAppPurchaseLocation.none;
    /// <summary>True once a product that removes interstitial adverts is owned; never back to false.</summary>
    public ReactiveProperty<bool> NoInterstitialAds { get; } = new(false);
    public InterAdData InterAdData { get; } = new();

    public void Attach(GameRoot root) => _root = root;

    public void Init()
    {
        _subscriptions.Clear();
        InterAdData.Create();
        CheckNoads();
    }

    /// <summary>Sets the no-adverts flag when a no-adverts row's store id is among the bought ones.</summary>
    public void CheckNoads()
    {
        var table = Tables.Get<ShopProduct>();
        if (table == null) return;
        var bought = User.BuyInappIds;
        foreach (var idx in NoAdsRows)
            if (table.GetData(idx) is { } row && row.product_id.Length > 0 && bought.Contains(row.product_id))
                NoInterstitialAds.Value = true;
    }

    /// <summary>
    /// Buys store product <paramref name="product_id"/> (shop row <paramref name="itemIdx"/>) with the spinner up.
    /// On success the order has been granted and saved (<see cref="GrantOrder"/>) and <paramref name="OnSuccess"/>
    /// presents it; on failure <paramref name="OnFailed"/> runs. While a purchase is pending another one is refused at once (its
    /// <paramref name="OnFailed"/> runs; the pending one keeps the spinner).
    /// </summary>
    public void InappPurchase(string product_id, int itemIdx, InAppPurchaseLocation location, Action? OnSuccess, Action? OnFailed)
    {
        curLocation = location;
        var store = _root.InAppPurchaseManager;
        if (state == 1 || !store.Exists())
        {
            SendPopupEvent(product_id, itemIdx);
            Log.Info(state == 1 ? "purchase refused: another one is pending" : "purchase refused: no store");
            OnFailed?.Invoke();
            return;
        }
        _root.Loading?.Show(false);
        state = 1;
        store.BuyProductID(product_id, itemIdx, result =>
        {
            _root.Loading?.Hide(true);
            state = 0;
            // On success the store has already granted the order (GrantOrder, which also records the bought id).
            if (result == InAppPurchaseManager.Result.Success) OnSuccess?.Invoke();
            else OnFailed?.Invoke();
        });
        SendPopupEvent(product_id, itemIdx);
    }

    private void SendPopupEvent(string productId, int itemIdx)
    {
        var user = User;
        KvAnalyticsProp.Of(_root.GameObject.World).AllEvent(IngameEventType.None, "m_purchase_popup", new List<KvParameter>
        {
            new("idx", itemIdx),
            new("af_product_id", productId),
            new("chapter", user.Chapteridx),
            new("stage", user.Stageidx.Value),
            new("place", curLocation.ToString()),
        });
    }

    /// <summary>Buys shop row <paramref name="packageidx"/>; the store's grant gives its rewards (see
    /// <see cref="GrantOrder"/>), which fly from the screen centre before <paramref name="successCallback"/> runs.
    /// A missing row does nothing at all.</summary>
    public void PurchasePackage(int packageidx, Action? successCallback, InAppPurchaseLocation location, Action? failCallback = null)
    {
        var row = Tables.Get<ShopProduct>()?.GetData(packageidx);
        if (row == null)
        {
            Log.Warning($"PurchasePackage: no shop row {packageidx}");
            return;
        }
        InappPurchase(row.product_id, packageidx, location, () =>
        {
            PresentPackage(row);
            successCallback?.Invoke();
        }, failCallback);
    }

    /// <summary>Flies a bought package's rewards, already granted: currencies from the screen centre to the top bar,
    /// skill items to the battle page (whose start button then plays its pressed animation).</summary>
    private void PresentPackage(ShopProductData row)
    {
        foreach (var (type, idx, value) in RewardsOf(row))
        {
            switch (type)
            {
                case (int)Config.RewardType.Currency:
                    RewardShow.Fly(_root, Vector3.Zero, type, idx, 0, value, true);
                    break;
                case (int)Config.RewardType.SkillItem:
                case (int)Config.RewardType.PassiveSkill:
                    var page = _root.UISystem.GetUI<PageLobbyBattle>();
                    if (page.Exists() && page.BattleImgRootTr.Exists())
                        RewardShow.Fly(_root, Vector3.Zero, type, idx, 0, value, true, page.BtnAnimPlay, endPos: page.BattleImgRootTr.Position);
                    break;
            }
        }
    }

    /// <summary>The premium pass row: bought, it gives the premium pass and its energy, not the row's rewards.</summary>
    public const int PremiumPassRow = 1003;

    /// <summary>How the grant of a paid store order ended.</summary>
    public enum OrderGrant
    {
        /// <summary>Granted, and the save naming the order is written.</summary>
        Granted,
        /// <summary>The save already names the order: nothing was granted again.</summary>
        AlreadyGranted,
        /// <summary>Granted, but the save could not be written: the order must stay open at the store.</summary>
        NotSaved,
    }

    /// <summary>
    /// The one grant of a paid store order, bought now or found paid at start-up: an order the save already names is
    /// refused; otherwise the order id and the product id are recorded, the product of row <paramref name="tableIdx"/>
    /// is granted as the screen that sells it sells it (each reward through <see cref="Rewards.Grant"/>), and the save is
    /// written at once. The premium pass row gives the premium pass and its energy (not its reward list); a row bought
    /// through <see cref="PurchasePackage"/> its package rewards (1000 no adverts, 1001 the starter package bought, other
    /// types nothing); another shop row every reward (as the shop page sells it); a currency row its reward; a product
    /// without a row only its id. Screens only present what this granted; the top bar follows when their flights land.
    /// </summary>
    public OrderGrant GrantOrder(string orderId, string productId, int tableIdx)
    {
        var user = User;
        if (user.GrantedOrderIds.Contains(orderId)) return OrderGrant.AlreadyGranted;
        user.GrantedOrderIds.Add(orderId);
        if (user.GrantedOrderIds.Count > UserDataSystem.MaxGrantedOrderIds)
            user.GrantedOrderIds.RemoveRange(0, user.GrantedOrderIds.Count - UserDataSystem.MaxGrantedOrderIds);
        if (!user.BuyInappIds.Contains(productId)) user.BuyInappIds.Add(productId);

        if (Tables.Get<ShopProduct>()?.GetData(tableIdx) is { } package && package.product_id == productId)
        {
            if (tableIdx == PremiumPassRow)
            {
                user.Passinfodata.Premiumpassproperty.Value = true;
                Rewards.Grant(_root, (int)Config.RewardType.Currency, (int)Config.CurrencyID.Energy, _root.EnergySystem.EnergyPassAddCount);
            }
            else if (PackageRows.Contains(tableIdx)) GrantPackage(package);
            else
            {
                foreach (var (type, idx, value) in RewardsOf(package)) Rewards.Grant(_root, type, idx, value);
            }
        }
        else if (Tables.Get<ShopCurrency>()?.GetData(tableIdx) is { } pack && pack.product_id == productId)
            Rewards.Grant(_root, pack.reward_type, pack.reward_idx, pack.reward_value);
        CheckNoads();
        return user.SaveFile() ? OrderGrant.Granted : OrderGrant.NotSaved;
    }

    /// <summary>A package's rewards in order: currencies, skill items and passive skills; 1000 sets no adverts, 1001
    /// marks the starter package bought; other types grant nothing.</summary>
    private void GrantPackage(ShopProductData row)
    {
        foreach (var (type, idx, value) in RewardsOf(row))
        {
            switch (type)
            {
                case (int)Config.RewardType.Currency:
                case (int)Config.RewardType.SkillItem:
                case (int)Config.RewardType.PassiveSkill:
                    Rewards.Grant(_root, type, idx, value);
                    break;
                case RewardNoAds:
                    NoInterstitialAds.Value = true;
                    break;
                case RewardStarter:
                    User.Starterpackdata.Isbuy.Value = true;
                    break;
            }
        }
    }

    /// <summary>A shop row's rewards in order as (type, index, amount), as far as all three of its lists go.</summary>
    public static IEnumerable<(int Type, int Idx, int Value)> RewardsOf(ShopProductData row)
    {
        int n = ShopTexts.RewardCount(row);
        for (int k = 0; k < n; k++) yield return (row.reward_type[k], row.reward_idx[k], row.reward_value[k]);
    }

    /// <summary>The price of a package before its discount, with one decimal ("{0:F1}"); empty when the row is
    /// missing or the store has no price for it.</summary>
    public string OriginalPackageCost(int packageidx, bool isdouble)
    {
        var row = Tables.Get<ShopProduct>()?.GetData(packageidx);
        if (row == null) return string.Empty;
        var product = _root.InAppPurchaseManager?.GetProduct(row.product_id);
        if (product == null) return string.Empty;
        int sale = isdouble ? row.double_sale : row.sale;
        if (sale >= 100) return string.Empty;
        decimal original = product.Price / ((100 - sale) / 100m);
        return LikePrice(product.PriceText, original);
    }

    /// <summary><paramref name="amount"/> written as the store writes <paramref name="priceText"/>: its currency sign
    /// or code, decimal mark and number of decimals ("$3.99" and 5.7 give "$5.70"); without a number in the text,
    /// the amount with one decimal.</summary>
    public static string LikePrice(string priceText, decimal amount)
    {
        var number = System.Text.RegularExpressions.Regex.Match(priceText, @"\d[\d.,]*\d|\d");
        if (!number.Success) return amount.ToString("F1", CultureInfo.InvariantCulture);
        // The decimal mark is the last separator with one or two digits after it; others group thousands.
        int mark = number.Value.LastIndexOfAny(new[] { '.', ',' });
        int decimals = mark < 0 ? 0 : number.Value.Length - mark - 1;
        if (decimals > 2) (mark, decimals) = (-1, 0);
        var text = Math.Round(amount, decimals, MidpointRounding.AwayFromZero).ToString("F" + decimals, CultureInfo.InvariantCulture);
        if (mark >= 0 && number.Value[mark] == ',') text = text.Replace('.', ',');
        return priceText[..number.Index] + text + priceText[(number.Index + number.Length)..];
    }

    /// <summary>Keeps the starter package's seconds to its next claim while it is bought and a claim time is set.</summary>
    public void UpdateOneSecond()
    {
        var starter = User.Starterpackdata;
        if (!starter.Isbuy.Value || starter.Starterpackbuytime == DateTime.MinValue) return;
        starter.PackageTimeProperty.Value = (int)(starter.Starterpackbuytime - TimeSystem.GetCurTime(_root.GameObject.World)).TotalSeconds;
    }
}
