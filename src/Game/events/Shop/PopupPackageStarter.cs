/*
 * Sells the starter package and hands out its daily rewards. Init redraws everything from the
 * product row and the user's saved state, and subscribes ClaimBtnCheck to the remaining time so
 * that the claim button and timer follow it. A purchase runs OnClickClaim as its callback, which
 * claims the first day, then schedules another Init and closes the popup once the claim count
 * passes 2. StarterPackageComponent draws a single day, using the same claim count.
 */
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Save;
using Kestavon.UI;
using Counter = Kestavon.Foundation.Config.RecordCountKeys;

namespace Kestavon.Events;

/// <summary>The starter package: bought once, then claimed on three days, a day apart, day 1 with the purchase.</summary>
[UIPath("UI/Popup/PopupPackageStarter")]
public partial class PopupPackageStarter : CommonUIBase
{
    public const int Package = 10003;
    /// <summary>
    /// Wait between a claim and the redraw that follows it.
    /// </summary>
    public const float ReinitSeconds = 0.5f;

    // ---- what this popup uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private UserDataSystem User => Root.UserData;

    internal Text? SaleText, PriceText, OriginalPriceText, TimerText;
    internal Button? PurchaseBtn, ClaimBtn;
    internal GameObject? TimerRoot;
    internal List<StarterPackageComponent> StarterPackageComponentList = new();
    /// <summary>The rewards the purchase grants at once.</summary>
    internal List<CommonRewardIcon> NowIconList = new();
    /// <summary>
    /// Holds the time subscription: cleared on each full Init, disposed with the popup.
    /// </summary>
    private readonly CompositeDisposable _time = new();

    protected override void Awake()
    {
        base.Awake();
        PurchaseBtn?.OnClick.AddListener(OnClickPurchase);
        ClaimBtn?.OnClick.AddListener(OnClickClaim);
    }

    public override void OnShowBefore()
    {
        base.OnShowBefore();
        Init();
    }

    public void Init()
    {
        var row = Tables.Get<ShopProduct>()?.GetData(Package);
        // Without a product row nothing below runs, so the panels stay as they were and no new
        // time subscription is made.
        if (row == null) return;
        if (SaleText != null) SaleText.Value = ShopTexts.Sale(row.sale);
        if (Root.InAppPurchaseManager?.GetProduct(row.product_id) is { } product)
        {
            if (PriceText != null) PriceText.Value = product.PriceText;
            if (OriginalPriceText != null) OriginalPriceText.Value = Root.ShopSystem.OriginalPackageCost(Package, false);
        }
        foreach (var panel in StarterPackageComponentList)
        {
            KvUtility.SetActiveCheck(panel.GameObject, PanelShown(panel.Order_));
            panel.Init();
        }
        int shown = 0;
        // k walks the rewards and shown walks the icons. For currency, other, currency the first
        // two icons are filled, and the loop after this one hides the third.
        for (int k = 0; k < ShopTexts.RewardCount(row) && shown < NowIconList.Count; k++)
        {
            if (row.reward_type[k] != (int)Config.RewardType.Currency) continue;
            var icon = NowIconList[shown++];
            icon.Set(row.reward_type[k], row.reward_idx[k], row.reward_value[k]);
            KvUtility.SetActiveCheck(icon.GameObject, true);
        }
        for (int k = shown; k < NowIconList.Count; k++) KvUtility.SetActiveCheck(NowIconList[k].GameObject, false);
        var pack = User.Starterpackdata;
        KvUtility.SetActiveCheck(PurchaseBtn?.GameObject, !pack.Isbuy.Value);
        if (ClaimBtn != null) ClaimBtn.Interactable = CanClaim;
        // Init runs on every showing and after claims; without clearing, subscriptions would add
        // up. Clear leaves the container usable, unlike Dispose.
        _time.Clear();
        pack.PackageTimeProperty.Subscribe(_ => ClaimBtnCheck()).AddTo(_time);
    }

    /// <summary>Which day panels show. Day 1 pays row 0 instead of row 1 when block 3 is owned before it is claimed:
    /// until then the panel that claim would pay shows, afterwards the one it paid (the block-3 count says which).
    /// The later days always show.</summary>
    public static bool PanelShown(int order, int claims, bool ownsBlock3, int burstFireFromStarter)
    {
        if (order > 1) return true;
        // Before any claim, owning the block picks panel 0. If that claim adds no block, the count
        // stays 0 and panel 0 remains; if it adds one, panel 1 remains although the block is now
        // owned.
        bool altFirstDay = claims == 0 ? ownsBlock3 : burstFireFromStarter == 0;
        return order == 0 ? altFirstDay : !altFirstDay;
    }

    private bool PanelShown(int order) =>
        PanelShown(order, User.GetRecordCount(Counter.StarterPackage), Root.BlockSystem.FindBlockData((int)Config.WeaponBlock.BurstFireBlock) != null,
            User.GetRecordCount(Counter.AddBurstFireBlockStarterPackage));

    /// <summary>
    /// Needs both a bought package and no waiting time; a time of 0 alone also fits a player who
    /// has not bought.
    /// </summary>
    private bool CanClaim => User.Starterpackdata.PackageTimeProperty.Value <= 0 && User.Starterpackdata.Isbuy.Value;

    /// <summary>
    /// Brings the claim button and timer in line with the saved state. The button is visible from
    /// the purchase on, but can be pressed only when CanClaim holds.
    /// </summary>
    public void ClaimBtnCheck()
    {
        var pack = User.Starterpackdata;
        if (ClaimBtn != null)
        {
            if (ClaimBtn.Interactable != CanClaim) ClaimBtn.Interactable = CanClaim;
            KvUtility.SetActiveCheck(ClaimBtn.GameObject, pack.Isbuy.Value);
        }
        int left = pack.PackageTimeProperty.Value;
        // DateTime.MinValue stands for no recorded purchase time, so no timer shows then, whatever
        // time is left.
        KvUtility.SetActiveCheck(TimerRoot, pack.Starterpackbuytime != DateTime.MinValue && left > 0);
        // A negative rest is shown as zero.
        if (TimerText != null) TimerText.Value = ProjectUtility.GetTimeStringFormattingShort(GameObject.World, Math.Max(0, left));
    }

    /// <summary>
    /// Passing OnClickClaim as the callback pays the first day along with the purchase, without
    /// another tap.
    /// </summary>
    public void OnClickPurchase() => Root.ShopSystem.PurchasePackage(Package, OnClickClaim, InAppPurchaseLocation.hud);

    /// <summary>
    /// Serves both the claim button and the purchase callback, so it checks for itself that the
    /// package is bought.
    /// </summary>
    public void OnClickClaim()
    {
        KvUtility.SetActiveCheck(PurchaseBtn?.GameObject, false);
        if (!User.Starterpackdata.Isbuy.Value) return;
        Root.DailyResetSystem.GiveStarterPackageReward(null);
        // Scheduled before the early return below, so it follows every claim made here. The popup
        // may be destroyed during the wait, hence the Exists check.
        Root.WaitTimeAndCallback(ReinitSeconds, () => { if (this.Exists()) Init(); });
        // Blocks a second tap until the state is read again.
        if (ClaimBtn != null) ClaimBtn.Interactable = false;
        // Read after the reward call. Counts up to 2 keep the popup open for the days still to
        // come; from 3 on it closes and the lobby icon is refreshed.
        if (User.GetRecordCount(Counter.StarterPackage) <= 2) return;
        if (this.Exists() && GameObject.ActiveSelf) Hide();
        Root.UISystem.GetUI<PageLobbyBattle>()?.FindIconComponent(PageIconType.Starter)?.Init();
    }

    protected override void OnDestroy() => _time.Dispose();
}

/// <summary>One day of the starter package: its rewards, and a mark once claimed.</summary>
public class StarterPackageComponent : Component
{
    // ---- what this panel uses, from its own world's registry ----
    private UserDataSystem User => this.Registry().UserData;

    /// <summary>
    /// Both the key of the reward row and the number of claims at which this day counts as claimed.
    /// </summary>
    internal int Order_;
    internal GameObject? LockObj;
    internal List<CommonRewardIcon> RewardIconList = new();

    public void Init()
    {
        int claims = User.GetRecordCount(Counter.StarterPackage);
        // Panel 0 stands for the first day and needs one claim; with the general test, 0 >= 0
        // would mark it claimed from the start. Panel 2 is marked at two claims.
        KvUtility.SetActiveCheck(LockObj, Order_ == 0 ? claims > 0 : claims >= Order_);
        var row = Tables.Get<StarterRewardInfo>()?.GetData(Order_);
        if (row == null || RewardIconList.Count == 0) return;
        foreach (var icon in RewardIconList) KvUtility.SetActiveCheck(icon.GameObject, false);
        // The shortest list sets the limit, so no index runs past its end. Three icons and lists
        // of 2, 2 and 3 give n = 2, and the third icon stays hidden.
        int n = Math.Min(RewardIconList.Count, Math.Min(row.reward_type.Count, Math.Min(row.reward_idx.Count, row.reward_value.Count)));
        for (int k = 0; k < n; k++)
        {
            RewardIconList[k].Set(row.reward_type[k], row.reward_idx[k], row.reward_value[k]);
            KvUtility.SetActiveCheck(RewardIconList[k].GameObject, true);
        }
    }
}
