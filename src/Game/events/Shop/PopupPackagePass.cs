using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>The premium pass for money: the pass's premium rewards and a higher energy cap, with the extra energy at once.</summary>
[UIPath("UI/Page/PopupPackagePass")]
public partial class PopupPackagePass : CommonUIBase
{
    // ---- what this popup uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    internal Text? SaleText, PriceText, OriginalPriceText;
    internal Button? PurchaseBtn;

    protected override void Awake()
    {
        base.Awake();
        PurchaseBtn?.OnClick.AddListener(OnClickPurchase);
    }

    public void Init()
    {
        var row = Tables.Get<ShopProduct>()?.GetData(ShopSystem.PremiumPassRow);
        if (row == null) return;
        if (SaleText != null) SaleText.Value = ShopTexts.Sale(row.sale);
        if (Root.InAppPurchaseManager?.GetProduct(row.product_id) is not { } product) return;
        if (PriceText != null) PriceText.Value = product.PriceText;
        if (OriginalPriceText != null) OriginalPriceText.Value = Root.ShopSystem.OriginalPackageCost(ShopSystem.PremiumPassRow, false);
    }

    public void OnClickPurchase()
    {
        var row = Tables.Get<ShopProduct>()?.GetData(ShopSystem.PremiumPassRow);
        if (row == null) return;
        // The store's grant turns the pass premium and adds its energy; the top bar shows it as the popup closes.
        Root.ShopSystem.InappPurchase(row.product_id, ShopSystem.PremiumPassRow, InAppPurchaseLocation.popup, () =>
        {
            Root.UserData.SyncHUDCurrency((int)Config.CurrencyID.Energy);
            if (this.Exists()) Hide();
        }, null);
    }
}
