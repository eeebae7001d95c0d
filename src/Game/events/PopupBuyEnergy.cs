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
public partial class PopupBuyEnergy : CommonUIBase
{
    /// <summary>The shop product row of the energy package.</summary>
    public const int EnergyPackageIdx = 10002;

    internal Button? BuyBtn;
    internal AdsButton? AdBtn;
    internal Button? PackageBtn;
    internal Text? PriceText;
    internal Text? AmountText;
    internal Text? PackageNameText;
    internal Text? PackagePriceText;
    internal List<Image> PackageIcons = new();
    internal List<Text> PackageCounts = new();

    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private UserDataSystem User => Root.UserData;

    protected override void Awake()
    {
        base.Awake();
        AdBtn?.AddListener(KvMaxProp.AdRewardType.Energy, Grant);
        BuyBtn?.OnClick.AddListener(OnClickBuy);
        PackageBtn?.OnClick.AddListener(OnClickPackage);
    }

    /// <summary>Fills the popup from the design data and the player's balance.</summary>
    public void Set()
    {
        int cost = Define.Value("energy_buy_cost");
        if (AdBtn != null) KvUtility.SetActiveCheck(AdBtn.GameObject, User.GetRecordCount(Config.RecordCountKeys.AdEnergy) <= 0);
        if (PriceText != null) PriceText.Value = cost.ToString(CultureInfo.InvariantCulture);
        SetPriceColour(User.SilverCoin.Value);
        if (AmountText != null) AmountText.Value = "+" + Define.Value("energy_reward_count").ToString(CultureInfo.InvariantCulture);

        var row = Tables.Get<ShopProduct>()?.GetData(EnergyPackageIdx);
        if (row == null) return;
        int n = Math.Min(row.reward_type.Count, Math.Min(row.reward_idx.Count, row.reward_value.Count));
        for (int k = 0; k < n && k < PackageIcons.Count; k++)
        {
            PackageIcons[k].Sprite = this.Services().GetRewardImg(row.reward_type[k], row.reward_idx[k]);
            if (k < PackageCounts.Count) PackageCounts[k].Value = row.reward_value[k].ToString(CultureInfo.InvariantCulture);
        }
        if (PackageNameText != null) PackageNameText.Value = Tables.Get<Localize>().GetString(GameObject.World, row.name);
        var price = Root.InAppPurchaseManager?.GetLocalizedPrice(row.product_id);
        if (PackagePriceText != null && price != null) PackagePriceText.Value = price;
    }

    private void SetPriceColour(double silverCoins)
    {
        if (PriceText == null) return;
        PriceText.Color = (int)silverCoins < Define.Value("energy_buy_cost") ? Theme.EnergyNotEnough : Color.White;
    }

    /// <summary>Spends the coin price and grants the energy; with too few coins the not-enough-coins popup opens
    /// over this one and nothing is spent.</summary>
    public void OnClickBuy()
    {
        int cost = Define.Value("energy_buy_cost");
        double before = User.SilverCoin.Value;
        if (before < cost)
        {
            this.Services().OpenCoinInsufficient(() => { });
            return;
        }
        User.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.SilverCoin, -cost, true, Config.CurrencyUsage.None);
        Grant();
        SetPriceColour(before);
    }

    public void OnClickPackage() =>
        Root.ShopSystem.PurchasePackage(EnergyPackageIdx, () => Hide(), InAppPurchaseLocation.banner);

    /// <summary>Closes the popup and flies the energy to the top bar.</summary>
    private void Grant()
    {
        Hide();
        int amount = Define.Value("energy_reward_count");
        if (Rewards.Grant(Root, (int)Config.RewardType.Currency, (int)Config.CurrencyID.Energy, amount, GrantAs.RewardRow))
            RewardShow.RewardRow(Root, (int)Config.RewardType.Currency, (int)Config.CurrencyID.Energy, amount);
    }
}
