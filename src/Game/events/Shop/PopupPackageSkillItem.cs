/*
 * Shows one package chosen by its index and sells it. Set must run before the popup is useful: it
 * stores the index for the purchase, fills the texts from the product row and lays out one item
 * per reward. Items are pooled in ItemComponentList, where an inactive object means a free one,
 * and NewItem extends the pool when none is left.
 */
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>A package of battle skills with each item's name on a tap.</summary>
[UIPath("UI/Popup/PopupPackageSkillItem")]
public partial class PopupPackageSkillItem : CommonUIBase
{
    // ---- what this popup uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    public int PackageIdx;
    internal Text? NameText, SaleText, PriceText, OriginalPriceText;
    internal Button? PurchaseBtn;
    internal Transform? ItemRoot;
    internal GameObject? ItemTemplate;
    public List<ShopPackageItemComponent> ItemComponentList = new();
    internal TextTooltip? Tooltip;
    /// <summary>
    /// Counts created items and serves as the next clone's name.
    /// </summary>
    private int _created;

    protected override void Awake()
    {
        base.Awake();
        PurchaseBtn?.OnClick.AddListener(OnClickPurchase);
    }

    public void Set(int packageidx)
    {
        PackageIdx = packageidx;
        var row = Tables.Get<ShopProduct>()?.GetData(packageidx);
        if (row == null) return;
        if (NameText != null) NameText.Value = Tables.Get<Localize>().GetString(GameObject.World, row.name);
        if (SaleText != null) SaleText.Value = ShopTexts.Sale(row.sale);
        // Without a store product the price texts keep what they had, but the items below are
        // still laid out.
        if (Root.InAppPurchaseManager?.GetProduct(row.product_id) is { } product)
        {
            if (PriceText != null) PriceText.Value = product.PriceText;
            if (OriginalPriceText != null) OriginalPriceText.Value = Root.ShopSystem.OriginalPackageCost(packageidx, false);
        }
        // Frees the whole pool before refilling; items left over from a larger package then stay
        // hidden.
        foreach (var item in ItemComponentList) KvUtility.SetActiveCheck(item.GameObject, false);
        int n = ShopTexts.RewardCount(row);
        for (int k = 0; k < n; k++)
        {
            // Activating an item below takes it out of this search. With three pooled items and
            // four rewards, three are reused and one is created.
            var item = ItemComponentList.FirstOrDefault(i => !i.GameObject.ActiveSelf) ?? NewItem();
            if (item == null) return;
            item.Set(row.reward_type[k], row.reward_idx[k], row.reward_value[k], Tooltip);
            item.GameObject.SetActive(true);
        }
    }

    private ShopPackageItemComponent? NewItem()
    {
        if (ItemTemplate == null || ItemRoot == null) return null;
        var go = GameObject.Instantiate(ItemTemplate, ItemRoot);
        go.Name = _created.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _created++;
        go.Transform.LocalScale = Vector3.One;
        // The clone comes from an active template, so it is switched off to count as free until
        // Set has filled it.
        go.SetActive(false);
        var item = go.GetComponent<ShopPackageItemComponent>()!;
        ItemComponentList.Add(item);
        return item;
    }

    public void OnClickPurchase() =>
        Root.ShopSystem.PurchasePackage(PackageIdx, () => { if (this.Exists()) Hide(); }, InAppPurchaseLocation.hud);
}
