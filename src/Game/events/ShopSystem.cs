using System.Globalization;
using System.Numerics;
using Kestavon.Engine;
using R3;

namespace Kestavon.Events;

/// <summary>Where a purchase was made, as reported with it.</summary>
public enum InAppPurchaseLocation { none = -1, shop = 0, popup = 1, hud = 2, nomoney = 3, other = 4, banner = 5 }

/// <summary>
/// The one way to buy for real money: turns a shop row into a store purchase (<see cref="InAppPurchaseManager"/>),
/// records the bought store product id, grants packages, keeps the no-adverts flag and prices packages before their
/// discount. Screens that sell call <see cref="InappPurchase"/> (and grant in their own success action) or
/// <see cref="PurchasePackage"/> (which grants the row itself).
/// </summary>
public class ShopSystem
{
    /// <summary>Reward types of a package beyond the general ones: no adverts, and the starter package bought.</summary>
    public const int RewardNoAds = 1000, RewardStarter = 1001;
    /// <summary>The rows that remove adverts.</summary>
    public static readonly int[] NoAdsRows = { 1200, 1100 };
    /// <summary>The rows sold through <see cref="PurchasePackage"/>, whose rewards must all be of a type it grants.</summary>
    public static readonly int[] PackageRows = { 1100, 1200, 10001, 10002, 10003 };
    public static readonly int[] PackageRewardTypes =
        { (int)Config.RewardType.Currency, (int)Config.RewardType.SkillItem, (int)Config.RewardType.PassiveSkill, RewardNoAds, RewardStarter };

    private readonly CompositeDisposable _subscriptions = new();

    /// <summary>1 while a store purchase is pending, 0 otherwise.</summary>
    public int state { get; private set; }
    /// <summary>The place of the latest purchase request; it stays after the purchase and is reported with it.</summary>
    public InAppPurchaseLocation curLocation { get; private set; } = InAppPurchaseLocation.none;
    /// <summary>True once a product that removes interstitial adverts is owned; never back to false.</summary>
    public ReactiveProperty<bool> NoInterstitialAds { get; } = new(false);
    public InterAdData InterAdData { get; } = new();

    private static GameRoot Root => GameRoot.Instance;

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
        var bought = Root.UserData.BuyInappIds;
        foreach (var idx in NoAdsRows)
            if (table.GetData(idx) is { } row && row.product_id.Length > 0 && bought.Contains(row.product_id))
                NoInterstitialAds.Value = true;
    }

    /// <summary>
    /// Buys store product <paramref name="product_id"/> (shop row <paramref name="itemIdx"/>) with the spinner up.
    /// On success the id joins the bought list and <paramref name="OnSuccess"/> grants; on failure
    /// <paramref name="OnFailed"/> runs. While a purchase is pending another one is refused at once (its
    /// <paramref name="OnFailed"/> runs; the pending one keeps the spinner).
    /// </summary>
    public void InappPurchase(string product_id, int itemIdx, InAppPurchaseLocation location, Action? OnSuccess, Action? OnFailed)
    {
        curLocation = location;
        var store = Root.InAppPurchaseManager;
        if (state == 1 || !store.Exists())
        {
            SendPopupEvent(product_id, itemIdx);
            Log.Info(state == 1 ? "purchase refused: another one is pending" : "purchase refused: no store");
            OnFailed?.Invoke();
            return;
        }
        Root.Loading?.Show(false);
        state = 1;
        store.BuyProductID(product_id, itemIdx, result =>
        {
            Root.Loading?.Hide(true);
            state = 0;
            if (result == InAppPurchaseManager.Result.Success)
            {
                var bought = Root.UserData.BuyInappIds;
                if (!bought.Contains(product_id)) bought.Add(product_id);
                OnSuccess?.Invoke();
            }
            else OnFailed?.Invoke();
        });
        SendPopupEvent(product_id, itemIdx);
    }

    private void SendPopupEvent(string productId, int itemIdx)
    {
        var user = Root.UserData;
        KvAnalyticsProp.AllEvent(IngameEventType.None, "m_purchase_popup", new List<KvParameter>
        {
            new("idx", itemIdx),
            new("af_product_id", productId),
            new("chapter", user.Chapteridx),
            new("stage", user.Stageidx.Value),
            new("place", curLocation.ToString()),
        });
    }

    /// <summary>Buys shop row <paramref name="packageidx"/> and grants its rewards, then runs
    /// <paramref name="successCallback"/>. A missing row does nothing at all.</summary>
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
            GrantPackage(row, flights: true);
            successCallback?.Invoke();
        }, failCallback);
    }

    /// <summary>Grants a package's rewards in order: currencies fly to the top bar, skill items to the battle page
    /// (whose start button then plays its pressed animation), 1000 sets no adverts, 1001 marks the starter package
    /// bought; other types grant nothing. Without <paramref name="flights"/> (an order settled at start-up) the
    /// rewards are granted without flights.</summary>
    internal void GrantPackage(ShopProductData row, bool flights)
    {
        var user = Root.UserData;
        int n = Math.Min(row.reward_type.Count, Math.Min(row.reward_idx.Count, row.reward_value.Count));
        for (int k = 0; k < n; k++)
        {
            int type = row.reward_type[k], idx = row.reward_idx[k], value = row.reward_value[k];
            switch (type)
            {
                case (int)Config.RewardType.Currency:
                    if (flights) ProjectUtility.PlayGoodsEffect(Vector3.Zero, type, idx, 0, value, true);
                    else user.SetReward(type, idx, value, true, Config.CurrencyUsage.None);
                    break;
                case (int)Config.RewardType.SkillItem:
                case (int)Config.RewardType.PassiveSkill:
                    var page = Root.UISystem.GetUI<PageLobbyBattle>();
                    if (flights && page.Exists() && page.BattleImgRootTr.Exists())
                        ProjectUtility.PlayGoodsEffect(Vector3.Zero, type, idx, 0, value, true, page.BtnAnimPlay,
                            endPos: page.BattleImgRootTr.Position);
                    else user.SetReward(type, idx, value, true, Config.CurrencyUsage.None);
                    break;
                case RewardNoAds:
                    NoInterstitialAds.Value = true;
                    break;
                case RewardStarter:
                    user.Starterpackdata.Isbuy.Value = true;
                    break;
            }
        }
        user.Save(false);
    }

    /// <summary>The premium pass row: its purchase popup grants the pass, not the row's rewards.</summary>
    public const int PremiumPassRow = 1003;

    /// <summary>Grants what a store order settled at start-up bought, by its table index, as the screen that sells it
    /// would have: a row sold by <see cref="PurchasePackage"/> as a package, another shop row's every reward (as the
    /// shop page grants them), a currency row's reward; the premium pass row only by its id. The product id joins
    /// the bought list either way.</summary>
    internal void GrantSettledOrder(string productId, int tableIdx)
    {
        var user = Root.UserData;
        if (!user.BuyInappIds.Contains(productId)) user.BuyInappIds.Add(productId);
        if (Tables.Get<ShopProduct>()?.GetData(tableIdx) is { } package && package.product_id == productId)
        {
            if (PackageRows.Contains(tableIdx)) GrantPackage(package, flights: false);
            else if (tableIdx != PremiumPassRow)
            {
                int n = Math.Min(package.reward_type.Count, Math.Min(package.reward_idx.Count, package.reward_value.Count));
                for (int k = 0; k < n; k++)
                    user.SetReward(package.reward_type[k], package.reward_idx[k], package.reward_value[k], true, Config.CurrencyUsage.None);
                user.Save(false);
            }
        }
        else if (Tables.Get<ShopCurrency>()?.GetData(tableIdx) is { } pack && pack.product_id == productId)
            user.SetReward(pack.reward_type, pack.reward_idx, pack.reward_value, true, Config.CurrencyUsage.None);
        CheckNoads();
    }

    /// <summary>The price of a package before its discount, with one decimal ("{0:F1}"); empty when the row is
    /// missing or the store has no price for it.</summary>
    public string OriginalPackageCost(int packageidx, bool isdouble)
    {
        var row = Tables.Get<ShopProduct>()?.GetData(packageidx);
        if (row == null) return string.Empty;
        var product = Root.InAppPurchaseManager?.GetProduct(row.product_id);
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
        var starter = Root.UserData.Starterpackdata;
        if (!starter.Isbuy.Value || starter.Starterpackbuytime == DateTime.MinValue) return;
        starter.PackageTimeProperty.Value = (int)(starter.Starterpackbuytime - TimeSystem.GetCurTime()).TotalSeconds;
    }

    /// <summary>The check of <c>--check-data</c>: rows sold by <see cref="PurchasePackage"/> hold only rewards it grants.</summary>
    public static void ValidateData(ShopProduct? table, List<string> errors)
    {
        if (table == null) return;
        for (int i = 0; i < table.mDataList.Count; i++)
        {
            var row = table.mDataList[i];
            if (!PackageRows.Contains(row.idx)) continue;
            for (int k = 0; k < row.reward_type.Count; k++)
                if (!PackageRewardTypes.Contains(row.reward_type[k]))
                    errors.Add($"ShopProduct.json: row {i} (key {row.idx}), column 'reward_type': entry {k} is type {row.reward_type[k]}, which a package bought here never grants (types 1, 2, 5, 1000 and 1001)");
        }
    }
}
