using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>
/// The store's purchase sheet, shown where a phone shows its store's own: the product, its price, Buy and Cancel,
/// on a panel along the bottom of the picture over everything but the advert screen. It answers the store's
/// pending purchase; it counts no time of its own.
/// </summary>
public sealed class PurchaseSheet : Component
{
    public const int SortingOrder = 32400;

    private InAppPurchaseManager? _store;

    public Image? Icon;
    public Text? NameText;
    public Text? PriceText;
    public Button? BuyButton;
    public Button? CancelButton;

    internal static PurchaseSheet Open(InAppPurchaseManager store, string productId, string priceText)
    {
        var sheet = Build();
        sheet._store = store;
        if (sheet.NameText != null) sheet.NameText.Value = ProductName(productId);
        if (sheet.Icon != null && ProductIcon(sheet.Services(), productId) is { } icon) sheet.Icon.Sprite = icon;
        if (sheet.PriceText != null) sheet.PriceText.Value = priceText;
        return sheet;
    }

    /// <summary>The localised name of the shop row that sells the product, else the product id.</summary>
    private static string ProductName(string productId)
    {
        if (Tables.Get<ShopProduct>()?.mDataList.FirstOrDefault(r => r.product_id == productId) is { } package)
            return LocalizeExtention.GetString(package.name);
        if (Tables.Get<ShopCurrency>()?.mDataList.FirstOrDefault(r => r.product_id == productId) is { } pack)
            return LocalizeExtention.GetFormat("str_store_sheet_amount", pack.reward_value);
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

    private static PurchaseSheet Build()
    {
        var go = AdvertOverlay.Root("PurchaseSheet", SortingOrder);
        var sheet = go.AddComponent<PurchaseSheet>();
        var size = go.RectTransform.SizeDelta;
        var dim = ScreenKit.Dim(go.Transform, 0.55f);
        dim.RaycastTarget = true;

        var panelSize = new Vector2(size.X - 40, 720);
        var panel = ScreenKit.Image(go.Transform, "Panel", "Common_Popup_Bg", new Vector2(0, -size.Y / 2 + panelSize.Y / 2 + 20), panelSize,
            fallback: Color.Hex("#24306A"));
        var p = panel.Transform;
        ScreenKit.Image(p, "Handle", "Common_RoundBox", new Vector2(0, panelSize.Y / 2 - 34), new Vector2(140, 14),
            Color.Hex("#5C6BB0"), Color.Hex("#5C6BB0")).RaycastTarget = false;
        ScreenKit.Label(p, "Title", LocalizeExtention.GetString("str_store_sheet_title"), new Vector2(0, 270), new Vector2(panelSize.X - 80, 80), 48,
            FontStyle.Bold);
        ScreenKit.Image(p, "Line", "Common_RoundBox", new Vector2(0, 215), new Vector2(panelSize.X - 120, 4),
            Color.Hex("#3A4785"), Color.Hex("#3A4785")).RaycastTarget = false;
        ScreenKit.Image(p, "IconBack", "Common_Circle", new Vector2(-panelSize.X / 2 + 150, 110), new Vector2(170, 170), Color.Hex("#1C2650"))
            .RaycastTarget = false;
        sheet.Icon = ScreenKit.Image(p, "Icon", "Common_Icon_Goods_Cash", new Vector2(-panelSize.X / 2 + 150, 110), new Vector2(130, 130),
            fallback: Color.Hex("#FFD54F"));
        sheet.Icon.RaycastTarget = false;
        sheet.NameText = ScreenKit.Label(p, "Name", string.Empty, new Vector2(90, 140), new Vector2(panelSize.X - 340, 80), 46, FontStyle.Bold);
        sheet.PriceText = ScreenKit.Label(p, "Price", string.Empty, new Vector2(90, 70), new Vector2(panelSize.X - 340, 70), 52, FontStyle.Bold,
            Color.Hex("#FFD54F"));
        ScreenKit.Label(p, "Note", LocalizeExtention.GetString("str_store_sheet_note"), new Vector2(0, -30), new Vector2(panelSize.X - 120, 60), 32,
            color: Color.Hex("#B8C4F0"));

        var (buy, buyLabel) = ScreenKit.Button(p, "SheetBuyBtn", "Common_Btn_Gold", new Vector2(0, -140), new Vector2(panelSize.X - 160, 130),
            LocalizeExtention.GetString("str_buy"));
        buyLabel.FontSize = 52;
        sheet.BuyButton = buy;
        buy.OnClick.AddListener(() => sheet._store?.OnSheetBuy());
        var (cancel, cancelLabel) = ScreenKit.Button(p, "SheetCancelBtn", "Common_Btn_Blue", new Vector2(0, -280), new Vector2(panelSize.X - 160, 110),
            LocalizeExtention.GetString("str_cancel"));
        cancelLabel.FontSize = 44;
        sheet.CancelButton = cancel;
        cancel.OnClick.AddListener(() => sheet._store?.OnSheetCancel());
        return sheet;
    }
}
