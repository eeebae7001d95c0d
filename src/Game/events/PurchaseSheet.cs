using Kestavon.Foundation;

namespace Kestavon.Events;

/// <summary>
/// The store's purchase sheet, shown where a phone shows its store's own: the product, its price, Buy and Cancel,
/// on a panel along the bottom of the picture over everything but the advert screen. It answers the store's
/// pending purchase; it counts no time of its own.
/// </summary>
public sealed partial class PurchaseSheet : Component
{
    public const int SortingOrder = 32400;

    private InAppPurchaseManager? _store;

    internal Image? Icon;
    internal Text? NameText;
    internal Text? PriceText;
    internal Button? BuyButton;
    internal Button? CancelButton;

    internal static PurchaseSheet Open(InAppPurchaseManager store, string productId, string priceText)
    {
        var sheet = Build();
        sheet._store = store;
        if (sheet.NameText != null) sheet.NameText.Value = ProductName(sheet.GameObject.World, productId);
        if (sheet.Icon != null && ProductIcon(sheet.Services(), productId) is { } icon) sheet.Icon.Sprite = icon;
        if (sheet.PriceText != null) sheet.PriceText.Value = priceText;
        return sheet;
    }

    /// <summary>The localised name of the shop row that sells the product, else the product id.</summary>
    private static string ProductName(World world, string productId)
    {
        if (Tables.Get<ShopProduct>()?.mDataList.FirstOrDefault(r => r.product_id == productId) is { } package)
            return Tables.Get<Localize>().GetString(world, package.name);
        if (Tables.Get<ShopCurrency>()?.mDataList.FirstOrDefault(r => r.product_id == productId) is { } pack)
            return Tables.Get<Localize>().GetFormat(world, "str_store_sheet_amount", pack.reward_value);
        return productId;
    }

    /// <summary>The icon of the product's first reward, or null.</summary>
    private static Sprite? ProductIcon(GameServices services, string productId)
    {
        if (Tables.Get<ShopProduct>()?.mDataList.FirstOrDefault(r => r.product_id == productId) is { } package)
        {
            for (int k = 0; k < package.reward_type.Count && k < package.reward_idx.Count; k++)
                if (package.reward_type[k] < ShopSystem.RewardNoAds) return services.GetRewardImg(package.reward_type[k], package.reward_idx[k]);
            return null;
        }
        if (Tables.Get<ShopCurrency>()?.mDataList.FirstOrDefault(r => r.product_id == productId) is { } pack)
            return services.GetRewardImg(pack.reward_type, pack.reward_idx);
        return null;
    }
}
