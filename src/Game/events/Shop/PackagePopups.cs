/*
 * Sells packages through popups: two for removing adverts, one for the premium pass with a page
 * explaining it, one for battle skills, and the starter package with its daily claims. In the
 * popups that sell, Awake wires the buttons, a Set, Init or OnShowBefore step fills the content
 * from the ShopProduct table, and a tap hands the package to ShopSystem. What follows a purchase
 * runs in a callback that may arrive after the popup is gone, so hiding is guarded by Exists().
 * The starter popup also follows a countdown, which decides when its claim button can be used.
 */
using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Save;
using Kestavon.UI;
using R3;
using Counter = Kestavon.Foundation.Config.RecordCountKeys;

namespace Kestavon.Events;

/// <summary>The first no-adverts offer: skip, or see the two no-adverts packages; it closes with them once one is bought.</summary>
[UIPath("UI/Popup/NoAds")]
public partial class PopupNoAds : CommonUIBase
{
    // ---- what this popup uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    public Button? SkipBtn, BuyBtn;

    protected override void Awake()
    {
        base.Awake();
        SkipBtn?.OnClick.AddListener(() => Hide());
        BuyBtn?.OnClick.AddListener(OnClickBuy);
    }

    public void OnClickBuy()
    {
        // Disabled before the packages popup is requested, so a second tap cannot request another
        // one. The first callback enables it again, and so does OnHideAfter, which covers this
        // offer being hidden in between.
        if (BuyBtn != null) BuyBtn.Interactable = false;
        Root.UISystem.OpenUI<PopupNoAdsPackages>(_ => { if (BuyBtn.Exists()) BuyBtn.Interactable = true; }, CheckHide);
    }

    /// <summary>Closes this offer too once the adverts are gone.</summary>
    public void CheckHide()
    {
        // Exists() has to be tested first, because Root and GameObject are both reached through
        // this object. The offer stays open when the packages popup closed without a purchase, as
        // NoInterstitialAds is then still false.
        if (this.Exists() && Root.ShopSystem.NoInterstitialAds.Value && GameObject.ActiveSelf) Hide();
    }

    public override void OnHideAfter()
    {
        base.OnHideAfter();
        if (BuyBtn != null) BuyBtn.Interactable = true;
    }
}

/// <summary>The two no-adverts packages side by side; the game is paused while it shows.</summary>
[UIPath("UI/Popup/NoAdsPackages")]
public partial class PopupNoAdsPackages : CommonUIBase
{
    /// <summary>
    /// Row keys in ShopProduct. Set and Buy use the same constants, so the package a side displays
    /// is the one its button buys.
    /// </summary>
    public const int FirstPackage = 1200, SecondPackage = 1100;

    // ---- what this popup uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    public CommonPackageComponent? FirstPackageComp, SecondPackageComp;
    public Button? FirstBtn, SecondBtn;
    public Transform? RewardIconParent;
    public Func<Transform, CommonRewardIcon>? RewardIconTemplate;
    /// <summary>
    /// Blocks a second purchase while one is pending. Buy clears it; the last callback given to
    /// PurchasePackage or the next OnShowBefore sets it again. The callback that hides the popup
    /// leaves it false, so no tap counts while the popup closes.
    /// </summary>
    public bool canInteract = true;

    protected override void Awake()
    {
        base.Awake();
        FirstBtn?.OnClick.AddListener(() => Buy(FirstPackage));
        SecondBtn?.OnClick.AddListener(() => Buy(SecondPackage));
    }

    public override void OnShowBefore()
    {
        base.OnShowBefore();
        // Must be paired with the StopGameSpeed(false, false) call in OnHideAfter, or the game
        // stays paused after the popup closes.
        Root.GameSpeedSystem.StopGameSpeed(true, false);
        canInteract = true;
        FirstPackageComp?.Set(FirstPackage);
        SecondPackageComp?.Set(SecondPackage);
        // Only the icon list depends on these two fields, so without them the packages above are
        // still set and can be bought.
        if (RewardIconParent == null || RewardIconTemplate == null) return;
        // The icons are created anew on each show; without this purge, reopening the popup would
        // add a second set beside the first.
        ProjectUtility.PurgeChildren(RewardIconParent);
        if (Tables.Get<ShopProduct>()?.GetData(SecondPackage) is not { } row) return;
        int n = ShopTexts.RewardCount(row);
        for (int k = 0; k < n; k++)
        {
            // Skipping leaves k untouched, so the type, index and value columns stay aligned for
            // the rewards after it. Only the second package's extras get icons here.
            if (row.reward_type[k] == ShopSystem.RewardNoAds) continue;
            var icon = RewardIconTemplate(RewardIconParent);
            icon.Transform.LocalScale = Vector3.One;
            icon.Set(row.reward_type[k], row.reward_idx[k], row.reward_value[k]);
        }
    }

    public void Buy(int package)
    {
        if (!canInteract) return;
        canInteract = false;
        Root.ShopSystem.PurchasePackage(package, () =>
        {
            // Runs whether or not the popup still exists, because the lobby's icons have to
            // reflect the purchase either way.
            Root.UISystem.GetUI<PageLobbyBattle>()?.InitIcons();
            if (this.Exists()) Hide();
        }, InAppPurchaseLocation.popup, () => canInteract = true);
    }

    public override void OnHideAfter()
    {
        base.OnHideAfter();
        // Uses RegistryOrNull because the popup can be hidden when its registry is already gone;
        // there is then no game speed left to resume.
        this.RegistryOrNull()?.GameSpeedSystem.StopGameSpeed(false, false);
    }
}

/// <summary>The premium pass for money: the pass's premium rewards and a higher energy cap, with the extra energy at once.</summary>
[UIPath("UI/Page/PopupPackagePass")]
public partial class PopupPackagePass : CommonUIBase
{
    // ---- what this popup uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    public Text? SaleText, PriceText, OriginalPriceText;
    public Button? PurchaseBtn;

    protected override void Awake()
    {
        base.Awake();
        PurchaseBtn?.OnClick.AddListener(OnClickPurchase);
    }

    /// <summary>
    /// Awake only wires the button, so the texts need this call. The discount comes from the table
    /// alone, while both prices wait for the store's product: without one they keep what they
    /// showed before.
    /// </summary>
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
            // Done before hiding and outside the Exists() test, so the energy display catches up
            // even when the popup has already gone.
            Root.UserData.SyncHUDCurrency((int)Config.CurrencyID.Energy);
            if (this.Exists()) Hide();
        }, null);
    }
}

/// <summary>What the block pass is: its two tracks, the keys that climb them and the premium track's extras.</summary>
[UIPath("UI/Popup/PassStart")]
public partial class PopupPackagePassStart : CommonUIBase
{
    public Button? OkBtn;

    protected override void Awake()
    {
        base.Awake();
        OkBtn?.OnClick.AddListener(() => Hide());
    }
}

/// <summary>A package of battle skills with each item's name on a tap.</summary>
[UIPath("UI/Popup/PopupPackageSkillItem")]
public partial class PopupPackageSkillItem : CommonUIBase
{
    // ---- what this popup uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    /// <summary>
    /// Set must run before a purchase: OnClickPurchase buys whatever key is stored here, and that
    /// is 0 until then.
    /// </summary>
    public int PackageIdx;
    public Text? NameText, SaleText, PriceText, OriginalPriceText;
    public Button? PurchaseBtn;
    public Transform? ItemRoot;
    public GameObject? ItemTemplate;
    /// <summary>
    /// A pool of item views: an inactive entry is free, an active one is in use. Entries are never
    /// removed, so the list grows to the largest package shown so far.
    /// </summary>
    public List<ShopPackageItemComponent> ItemComponentList = new();
    public TextTooltip? Tooltip;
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
        if (NameText != null) NameText.Value = LocalizeExtention.GetString(row.name);
        if (SaleText != null) SaleText.Value = ShopTexts.Sale(row.sale);
        if (Root.InAppPurchaseManager?.GetProduct(row.product_id) is { } product)
        {
            if (PriceText != null) PriceText.Value = product.PriceText;
            if (OriginalPriceText != null) OriginalPriceText.Value = Root.ShopSystem.OriginalPackageCost(packageidx, false);
        }
        // Hiding every item frees the whole pool for this package. With two items pooled and three
        // rewards, the first two are reused and the third is cloned; a later package with one
        // reward reuses the first and leaves two hidden.
        foreach (var item in ItemComponentList) KvUtility.SetActiveCheck(item.GameObject, false);
        int n = ShopTexts.RewardCount(row);
        for (int k = 0; k < n; k++)
        {
            var item = ItemComponentList.FirstOrDefault(i => !i.GameObject.ActiveSelf) ?? NewItem();
            // With neither a free item nor a template to clone, the remaining rewards are left
            // out.
            if (item == null) return;
            item.Set(row.reward_type[k], row.reward_idx[k], row.reward_value[k], Tooltip);
            // Activating the item is what takes it out of the pool; if this were skipped, the next
            // reward would find the same item and overwrite it.
            item.GameObject.SetActive(true);
        }
    }

    private ShopPackageItemComponent? NewItem()
    {
        // Null tells Set to stop. Both the template and its parent are needed for a clone.
        if (ItemTemplate == null || ItemRoot == null) return null;
        var go = GameObject.Instantiate(ItemTemplate, ItemRoot);
        go.Name = _created.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _created++;
        go.Transform.LocalScale = Vector3.One;
        // A new item starts inactive, as a free one does, and Set activates it once it is filled.
        go.SetActive(false);
        // The template must carry a ShopPackageItemComponent; the exclamation mark only quiets the
        // nullable warning and checks nothing.
        var item = go.GetComponent<ShopPackageItemComponent>()!;
        ItemComponentList.Add(item);
        return item;
    }

    public void OnClickPurchase() =>
        Root.ShopSystem.PurchasePackage(PackageIdx, () => { if (this.Exists()) Hide(); }, InAppPurchaseLocation.hud);
}

/// <summary>The starter package: bought once, then claimed on three days, a day apart, day 1 with the purchase.</summary>
[UIPath("UI/Popup/PopupPackageStarter")]
public partial class PopupPackageStarter : CommonUIBase
{
    public const int Package = 10003;
    /// <summary>
    /// Wait between a claim and the redraw in OnClickClaim.
    /// </summary>
    public const float ReinitSeconds = 0.5f;

    // ---- what this popup uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private UserDataSystem User => Root.UserData;

    public Text? SaleText, PriceText, OriginalPriceText, TimerText;
    public Button? PurchaseBtn, ClaimBtn;
    public GameObject? TimerRoot;
    public List<StarterPackageComponent> StarterPackageComponentList = new();
    /// <summary>The rewards the purchase grants at once.</summary>
    public List<CommonRewardIcon> NowIconList = new();
    /// <summary>
    /// Holds the countdown subscription. Init clears it before subscribing again, so repeated calls
    /// leave one subscription; Clear keeps the container usable, while Dispose in OnDestroy is
    /// final.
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

    /// <summary>
    /// Redraws the whole popup from saved state. It runs on each show and again shortly after a
    /// claim, so every step here must bear repeating.
    /// </summary>
    public void Init()
    {
        var row = Tables.Get<ShopProduct>()?.GetData(Package);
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
        // Counts filled icon slots separately from k, because rewards other than currency are
        // passed over. For currency, block, currency, k = 0 and 2 fill slots 0 and 1, and the loop
        // below hides slots from 2 on.
        int shown = 0;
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
        _time.Clear();
        // A reactive property emits its current value on subscribing, so ClaimBtnCheck runs at
        // once and then at each change of the countdown.
        pack.PackageTimeProperty.Subscribe(_ => ClaimBtnCheck()).AddTo(_time);
    }

    /// <summary>Which day panels show. Day 1 pays row 0 instead of row 1 when block 3 is owned before it is claimed:
    /// until then the panel that claim would pay shows, afterwards the one it paid (the block-3 count says which).
    /// The later days always show.</summary>
    public static bool PanelShown(int order, int claims, bool ownsBlock3, int burstFireFromStarter)
    {
        if (order > 1) return true;
        // Ownership decides only before the first claim; after it, the recorded count does, so
        // gaining the block later cannot switch the panels. With claims 0 and the block owned,
        // panel 0 shows and panel 1 hides. With claims 2 and a count of 1, panel 1 shows and panel
        // 0 hides.
        bool altFirstDay = claims == 0 ? ownsBlock3 : burstFireFromStarter == 0;
        return order == 0 ? altFirstDay : !altFirstDay;
    }

    private bool PanelShown(int order) =>
        PanelShown(order, User.GetRecordCount(Counter.StarterPackage), Root.BlockSystem.FindBlockData((int)Config.WeaponBlock.BurstFireBlock) != null,
            User.GetRecordCount(Counter.AddBurstFireBlockStarterPackage));

    /// <summary>
    /// Needs both the purchase and a finished countdown: bought with 0 left is claimable, bought
    /// with 3600 left is not, and neither is an unbought package with 0 left.
    /// </summary>
    private bool CanClaim => User.Starterpackdata.PackageTimeProperty.Value <= 0 && User.Starterpackdata.Isbuy.Value;

    public void ClaimBtnCheck()
    {
        var pack = User.Starterpackdata;
        if (ClaimBtn != null)
        {
            // Runs at each countdown change, so the button is written to only when its state
            // really differs.
            if (ClaimBtn.Interactable != CanClaim) ClaimBtn.Interactable = CanClaim;
            KvUtility.SetActiveCheck(ClaimBtn.GameObject, pack.Isbuy.Value);
        }
        int left = pack.PackageTimeProperty.Value;
        // DateTime.MinValue stands for no purchase time, which keeps the timer hidden before the
        // package is bought.
        KvUtility.SetActiveCheck(TimerRoot, pack.Starterpackbuytime != DateTime.MinValue && left > 0);
        // Clamped so a countdown that passed zero, such as -3, is formatted as 0.
        if (TimerText != null) TimerText.Value = ProjectUtility.GetTimeStringFormattingShort(Math.Max(0, left));
    }

    /// <summary>
    /// Passing OnClickClaim as the callback is what pays day 1 with the purchase, without a tap on
    /// the claim button.
    /// </summary>
    public void OnClickPurchase() => Root.ShopSystem.PurchasePackage(Package, OnClickClaim, InAppPurchaseLocation.hud);

    public void OnClickClaim()
    {
        KvUtility.SetActiveCheck(PurchaseBtn?.GameObject, false);
        if (!User.Starterpackdata.Isbuy.Value) return;
        Root.DailyResetSystem.GiveStarterPackageReward(null);
        // The popup can be destroyed during the wait, hence the Exists() test inside the callback.
        Root.WaitTimeAndCallback(ReinitSeconds, () => { if (this.Exists()) Init(); });
        // Takes effect at once, so a second tap cannot claim again before the delayed Init works
        // the state out anew.
        if (ClaimBtn != null) ClaimBtn.Interactable = false;
        // Read after the reward is given. At 1 or 2 claims the popup stays open for the later
        // days; from 3 it closes and the lobby's starter icon is set up again.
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
    /// Key of this panel's StarterRewardInfo row and its place in the sequence: 0 and 1 are the two
    /// versions of day 1, higher values the later days.
    /// </summary>
    public int Order_;
    public GameObject? LockObj;
    public List<CommonRewardIcon> RewardIconList = new();

    public void Init()
    {
        int claims = User.GetRecordCount(Counter.StarterPackage);
        // LockObj marks a claimed day. Panel 0 needs its own test because claims >= 0 would hold
        // before any claim. At 2 claims, panels 0, 1 and 2 are marked and panel 3 is not.
        KvUtility.SetActiveCheck(LockObj, Order_ == 0 ? claims > 0 : claims >= Order_);
        var row = Tables.Get<StarterRewardInfo>()?.GetData(Order_);
        if (row == null || RewardIconList.Count == 0) return;
        foreach (var icon in RewardIconList) KvUtility.SetActiveCheck(icon.GameObject, false);
        // The shortest of the four lists sets the limit, so no index runs past an end: four icons
        // with columns of 3, 3 and 2 entries give n = 2.
        int n = Math.Min(RewardIconList.Count, Math.Min(row.reward_type.Count, Math.Min(row.reward_idx.Count, row.reward_value.Count)));
        for (int k = 0; k < n; k++)
        {
            RewardIconList[k].Set(row.reward_type[k], row.reward_idx[k], row.reward_value[k]);
            KvUtility.SetActiveCheck(RewardIconList[k].GameObject, true);
        }
    }
}
