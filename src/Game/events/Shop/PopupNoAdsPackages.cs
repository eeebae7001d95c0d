/*
 * Offers two packages for purchase and holds the game speed stopped from OnShowBefore until
 * OnHideAfter. Showing refreshes both cards and rebuilds the second package's reward icons from
 * its product row. Buy goes through ShopSystem, and canInteract blocks a second purchase while one
 * is pending.
 */
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>The two no-adverts packages side by side; the game is paused while it shows.</summary>
[UIPath("UI/Popup/NoAdsPackages")]
public partial class PopupNoAdsPackages : CommonUIBase
{
    public const int FirstPackage = 1200, SecondPackage = 1100;

    // ---- what this popup uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    internal CommonPackageComponent? FirstPackageComp, SecondPackageComp;
    internal Button? FirstBtn, SecondBtn;
    internal Transform? RewardIconParent;
    internal Func<Transform, CommonRewardIcon>? RewardIconTemplate;
    public bool canInteract = true;

    protected override void Awake()
    {
        base.Awake();
        // A button still null here gets no listener, so Build has to assign both before Awake
        // runs.
        FirstBtn?.OnClick.AddListener(() => Buy(FirstPackage));
        SecondBtn?.OnClick.AddListener(() => Buy(SecondPackage));
    }

    public override void OnShowBefore()
    {
        base.OnShowBefore();
        Root.GameSpeedSystem.StopGameSpeed(true, false);
        // A completed purchase leaves this false, so a reused popup must be opened for taps again
        // here.
        canInteract = true;
        FirstPackageComp?.Set(FirstPackage);
        SecondPackageComp?.Set(SecondPackage);
        if (RewardIconParent == null || RewardIconTemplate == null) return;
        // Icons from the previous showing go first, or they would pile up with each opening.
        ProjectUtility.PurgeChildren(RewardIconParent);
        if (Tables.Get<ShopProduct>()?.GetData(SecondPackage) is not { } row) return;
        int n = ShopTexts.RewardCount(row);
        for (int k = 0; k < n; k++)
        {
            // The no-adverts entry gets no icon, so the row can hold fewer icons than the package
            // has rewards.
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
            Root.UISystem.GetUI<PageLobbyBattle>()?.InitIcons();
            if (this.Exists()) Hide();
        }, InAppPurchaseLocation.popup, () => canInteract = true);
    }

    public override void OnHideAfter()
    {
        base.OnHideAfter();
        // The registry may be absent by the time the popup hides, hence the null-tolerant lookup
        // instead of Root.
        this.RegistryOrNull()?.GameSpeedSystem.StopGameSpeed(false, false);
    }
}
