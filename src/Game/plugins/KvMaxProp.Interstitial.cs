using Kestavon.Events;
using Kestavon.Foundation;

namespace Kestavon.Plugins;

/// <summary>Interstitial adverts and the banner: both switched off by the shop's no-adverts flag.</summary>
public sealed partial class KvMaxProp
{
    /// <summary>The interstitial placement; only <see cref="NormalBattle"/> is used.</summary>
    public enum AdInterType { None = -1, NormalBattle = 0, Tower = 1 }

    public const float InterstitialDismissClearSeconds = 3f;

    private BannerPosition _bannerPosition = BannerPosition.BottomCenter;

    private RoutineHandle _interstitialGuard;

    private bool NoAdverts => Root is { } root && root.ShopSystem.NoInterstitialAds.Value;

    public void InitializeInterstitialAds()
    {
        On(AdFormat.Interstitial, AdEventKind.Loaded, _ => isInterstitialAdsLoad = true);
        On(AdFormat.Interstitial, AdEventKind.LoadFailed, e =>
        {
            isInterstitialAdsLoad = false;
            Log.Info("interstitial load failed: " + e.Error);
        });
        On(AdFormat.Interstitial, AdEventKind.DisplayFailed, e =>
        {
            SetAdvertShowing(false);
            Log.Info("interstitial display failed: " + e.Error);
        });
        On(AdFormat.Interstitial, AdEventKind.Hidden, _ =>
        {
            StopTimer(ref _interstitialGuard);
            SetAdvertShowing(false);
            LoadInterstitial();
            StopTimer(ref showingCo);
            if (Root is { } root)
                showingCo = root.WaitRealTimeAndCallback(InterstitialDismissClearSeconds, () => { showingCo = default; showingAd = false; });
        });
        On(AdFormat.Interstitial, AdEventKind.RevenuePaid, OnInterstitialRevenuePaidEvent);
        if (!NoAdverts) LoadInterstitial();
        isInterstitialAds = true;
    }

    public void LoadInterstitial()
    {
        isInterstitialAdsLoad = true;
        Service.LoadInterstitial(adInterstitialUnitId);
    }

    /// <summary>Shows an interstitial when adverts are allowed and one is ready, else asks for one.</summary>
    public void ShowInterstitialAD(AdInterType placement)
    {
        var root = Root;
        if (NoAdverts) return;
        if (root != null && root.ABTestSystem.CheckABTest(ABTestSystem.NoAdvertsTest)) return;
        _plugin.InitMax(() =>
        {
            if (!Service.IsInterstitialReady(adInterstitialUnitId))
            {
                LoadInterstitial();
                return;
            }
            SetAdvertShowing(true);
            // A show the service never answers must not keep the game still for good.
            StopTimer(ref _interstitialGuard);
            if (root != null)
                _interstitialGuard = root.WaitRealTimeAndCallback(PlayLimitSeconds, () => { _interstitialGuard = default; SetAdvertShowing(false); });
            Service.ShowInterstitial(adInterstitialUnitId);
            isInterstitialAdsLoad = false;
            StopTimer(ref showingCo);
            showingAd = true;
            Root?.UserData.Save(false);
        });
    }

    private void OnInterstitialRevenuePaidEvent(AdEvent e)
    {
        var paid = OnInterPaidAction;
        OnInterPaidAction = null;
        paid?.Invoke();
        if (e.Info != null) Analytics.AllEvent(IngameEventType.None, "ad_impression", ImpressionParameters(e.Info));
    }

    // ---- banner ----

    /// <summary>Subscribes the banner's events and creates it at <paramref name="position"/>; once per process.</summary>
    public void InitializeBannerAds(BannerPosition position)
    {
        if (isBanner) return;
        On(AdFormat.Banner, AdEventKind.Clicked, _ => { });
        On(AdFormat.Banner, AdEventKind.Collapsed, _ => { });
        On(AdFormat.Banner, AdEventKind.Expanded, _ => { });
        On(AdFormat.Banner, AdEventKind.Loaded, _ => { });
        On(AdFormat.Banner, AdEventKind.LoadFailed, _ => { });
        On(AdFormat.Banner, AdEventKind.RevenuePaid, OnAdRevenuePaidEvent);
        _bannerPosition = position;
        Service.CreateBanner(adBannerUnitId, position);
        isBanner = true;
    }

    public void ShowBannerAD(BannerPosition position)
    {
        Service.StartBannerAutoRefresh(adBannerUnitId);
        if (position != _bannerPosition) Service.SetBannerPosition(adBannerUnitId, position);
        _bannerPosition = position;
        Service.ShowBanner(adBannerUnitId);
        isShowBanner = true;
    }

    public void HideBannerAD() => Service.HideBanner(adBannerUnitId);
}

/// <summary>
/// The battle counter that paces interstitials, held by the shop system and kept in memory only. The first battle
/// after start-up counts; later ones count when they reach "is_choices_count" + 1 level-up choices; an
/// interstitial comes at that level-up once two counted battles have added up, and each rewarded result pushes it
/// back by two.
/// </summary>
public sealed class InterAdData
{
    public bool IsContentsOpenShowAds;
    public int ShowInterstitialCnt { get; private set; }
    public int is_choices_count;
    public bool IsAddCountAdValue = true;

    public void Create() => is_choices_count = Define.Value("is_choices_count");

    public void SetAdCntValue(int amount) => ShowInterstitialCnt = Math.Max(0, ShowInterstitialCnt + amount);

    /// <summary>The running battle's count of filled experience bars (the battle links it).</summary>
    public Func<int> LevelUpCount { get; set; } = () => 0;

    /// <summary>A level-up choice of the battle is complete; <paramref name="root"/> (the battle's registry) shows
    /// the interstitial when one is due.</summary>
    public void OnHideLevelUpRewardPopup(GameRoot? root)
    {
        if (LevelUpCount() != is_choices_count + 1) return;
        IsAddCountAdValue = true;
        ShowInitAdCheck(root);
    }


    public void ShowInitAdCheck(GameRoot? root)
    {
        if (!IsContentsOpenShowAds || ShowInterstitialCnt < 2) return;
        if (root == null) return;
        if (root.ShopSystem.NoInterstitialAds.Value) return;
        root.UserData.AddRecordCount(Config.RecordCountKeys.InterAdCount, 1);
        var ad = root.PluginSystem.ADProp;
        ad?.ShowInterstitialAD(KvMaxProp.AdInterType.NormalBattle);
        SetAdCntValue(-2);
        if (ad != null) ad.OnInterPaidAction = () => root.UISystem.OpenUI<PopupNoAdsPackages>();
    }

    /// <summary>The player returns from a battle to the lobby: a battle that counts raises the counter.</summary>
    public void OnReturnFromBattle(bool interstitialsOpen)
    {
        if (!IsAddCountAdValue || !interstitialsOpen) return;
        IsAddCountAdValue = false;
        SetAdCntValue(1);
    }
}

/// <summary>A screen part that shows the banner while the screen is up, unless no-adverts is owned or the main
/// canvas is shorter than 1334 units.</summary>
public class UIBanerComponent : Component
{
    public const float MinCanvasHeight = 1334f;
    public BannerPosition bannerPosition = BannerPosition.BottomCenter;
    public bool showBanner = true;
    private IDisposable? _subscription;

    // ---- what this part uses, from its own world's registry (none in a scene without one) ----
    private GameRoot? Root => this.RegistryOrNull();

    public void Init()
    {
        if (Root is not { } root) return;
        CheckBanner();
        _subscription?.Dispose();
        _subscription = root.ShopSystem.NoInterstitialAds.Skip(1).Subscribe(_ => CheckBanner());
    }

    public virtual void CheckBanner()
    {
        if (Root is not { } root) return;
        if (root.ShopSystem.NoInterstitialAds.Value)
        {
            root.PluginSystem.HideBanner(false);
            GameObject.SetActive(false);
            return;
        }
        var canvas = root.GetMainCanvasTR;
        if (showBanner && canvas != null && canvas.Size.Y >= MinCanvasHeight) root.PluginSystem.ShowBanner(bannerPosition);
    }

    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _subscription = null;
        Root?.PluginSystem.HideBanner(false);
    }
}
