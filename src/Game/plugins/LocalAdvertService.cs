using System.Collections.Concurrent;
using Kestavon.Foundation;

namespace Kestavon.Plugins;

/// <summary>What the next advert does: played to its end and rewarded, closed by the viewer after a moment, no
/// advert to load, an advert that cannot be shown, or a show that never answers.</summary>
public enum AdOutcome { Reward, Close, LoadFail, ShowFail, Never }

/// <summary>
/// The advertising service of this machine: adverts are played by an in-game advert screen with a countdown and a
/// close button, the banner is a strip along the picture's edge, and every event is raised from the service's own
/// thread. The setting "adverts" names its behaviour: "watch" (default: adverts load and play), "fail" (no advert
/// ever loads) or "never" (adverts load, but a show never answers). A queue of scripted outcomes, one per advert,
/// goes before that behaviour.
/// </summary>
public sealed class LocalAdvertService : IAdvertService
{
    public const string Setting = "adverts";
    public const string NetworkName = "LocalNetwork";
    /// <summary>How long a rewarded advert plays before its reward, in real seconds.</summary>
    public const float RewardedSeconds = 5f;
    public const float InterstitialSeconds = 3f;
    /// <summary>When the viewer of a <see cref="AdOutcome.Close"/> advert closes it.</summary>
    public const float ViewerCloseSeconds = 1f;
    public const double RewardedRevenue = 0.0125, InterstitialRevenue = 0.0062, BannerRevenue = 0.00041;

    private readonly ConcurrentQueue<AdOutcome> _script = new();
    private volatile bool _rewardedReady, _interstitialReady;
    private string? _country;
    private World? _world;
    private AdvertBanner? _banner;
    private BannerPosition _bannerPosition = BannerPosition.BottomCenter;

    public LocalAdvertService(AdOutcome behaviour) { Behaviour = behaviour; }

    /// <summary>The service the game starts with: the behaviour the settings name.</summary>
    public static LocalAdvertService FromSettings() => new(BehaviourFromSettings());

    public static AdOutcome BehaviourFromSettings()
    {
        var name = LaunchSettings.GetString(Setting, "watch");
        switch (name)
        {
            case "watch": return AdOutcome.Reward;
            case "fail": return AdOutcome.LoadFail;
            case "never": return AdOutcome.Never;
            default:
                Log.Warning($"unknown advert behaviour '{name}' (watch, fail or never); adverts play");
                return AdOutcome.Reward;
        }
    }

    public event Action<AdEvent>? Raised;

    public void AttachTo(World world) => _world = world;

    /// <summary>What an advert does when the script is empty.</summary>
    public AdOutcome Behaviour { get; set; }
    public int RewardedLoads { get; private set; }
    public int RewardedShows { get; private set; }
    public int InterstitialShows { get; private set; }
    public AdvertScreen? Screen { get; private set; }
    public AdvertBanner? Banner => _banner != null && _banner.IsAlive ? _banner : null;

    /// <summary>Queues outcomes for the next adverts, in order.</summary>
    public void Script(params AdOutcome[] outcomes)
    {
        foreach (var o in outcomes) _script.Enqueue(o);
    }

    /// <summary>The region of the served world's locale, read once; "US" when it names none, and while the service
    /// serves no world yet.</summary>
    public string CountryCode
    {
        get
        {
            if (_world == null) return "US";
            if (_country == null)
            {
                var c = KestavonNative.getLocaleCountry(_world);
                _country = c.Length == 2 ? c : "US";
            }
            return _country;
        }
    }

    public void Initialize(MainThreadQueue main, Action onReady)
    {
        AdvertSdkThread.Post(() => main.Enqueue(onReady));
    }

    // ---- rewarded ----

    public void LoadRewarded(string unitId)
    {
        RewardedLoads++;
        bool fail = TakeLoadFailure();
        var info = Info(unitId, "REWARDED", 0);
        AdvertSdkThread.Post(() =>
        {
            if (fail)
            {
                _rewardedReady = false;
                Raise(new AdEvent(AdFormat.Rewarded, AdEventKind.LoadFailed, unitId, null, "no fill"));
                return;
            }
            _rewardedReady = true;
            Raise(new AdEvent(AdFormat.Rewarded, AdEventKind.Loaded, unitId, info with { Revenue = RewardedRevenue }));
        });
    }

    public bool IsRewardedReady(string unitId) => _rewardedReady;

    public void ShowRewarded(string unitId)
    {
        RewardedShows++;
        if (!_rewardedReady)
        {
            Post(AdFormat.Rewarded, AdEventKind.DisplayFailed, unitId, "no advert is loaded");
            return;
        }
        _rewardedReady = false;
        switch (TakeShowOutcome())
        {
            case AdOutcome.ShowFail:
                Post(AdFormat.Rewarded, AdEventKind.DisplayFailed, unitId, "the advert could not be shown");
                break;
            case AdOutcome.Never:
                Log.Info("local adverts: this show never answers");
                break;
            case AdOutcome.Close:
                Screen = AdvertScreen.Open(this, AdFormat.Rewarded, unitId, RewardedSeconds, ViewerCloseSeconds);
                break;
            default:
                Screen = AdvertScreen.Open(this, AdFormat.Rewarded, unitId, RewardedSeconds, null);
                break;
        }
    }

    // ---- interstitial ----

    public void LoadInterstitial(string unitId)
    {
        bool fail = Behaviour == AdOutcome.LoadFail;
        var info = Info(unitId, "INTER", InterstitialRevenue);
        AdvertSdkThread.Post(() =>
        {
            _interstitialReady = !fail;
            Raise(fail ? new AdEvent(AdFormat.Interstitial, AdEventKind.LoadFailed, unitId, null, "no fill")
                : new AdEvent(AdFormat.Interstitial, AdEventKind.Loaded, unitId, info));
        });
    }

    public bool IsInterstitialReady(string unitId) => _interstitialReady;

    public void ShowInterstitial(string unitId)
    {
        InterstitialShows++;
        if (!_interstitialReady)
        {
            Post(AdFormat.Interstitial, AdEventKind.DisplayFailed, unitId, "no advert is loaded");
            return;
        }
        _interstitialReady = false;
        if (Behaviour == AdOutcome.Never) return;
        Screen = AdvertScreen.Open(this, AdFormat.Interstitial, unitId, InterstitialSeconds, null);
    }

    // ---- banner ----

    public void CreateBanner(string unitId, BannerPosition position)
    {
        _bannerPosition = position;
        EnsureBanner(unitId);
        bool fail = Behaviour == AdOutcome.LoadFail;
        Post(AdFormat.Banner, fail ? AdEventKind.LoadFailed : AdEventKind.Loaded, unitId, fail ? "no fill" : "");
    }

    public void StartBannerAutoRefresh(string unitId) { }

    public void SetBannerPosition(string unitId, BannerPosition position)
    {
        _bannerPosition = position;
        Banner?.Place(position);
    }

    public void ShowBanner(string unitId)
    {
        if (Behaviour == AdOutcome.LoadFail) return;
        var banner = EnsureBanner(unitId);
        bool wasShown = banner.Shown;
        banner.Place(_bannerPosition);
        banner.SetShown(true);
        if (!wasShown)
        {
            var info = Info(unitId, "BANNER", BannerRevenue);
            AdvertSdkThread.Post(() => Raise(new AdEvent(AdFormat.Banner, AdEventKind.RevenuePaid, unitId, info)));
        }
    }

    public void HideBanner(string unitId) => Banner?.SetShown(false);

    private AdvertBanner EnsureBanner(string unitId)
    {
        if (Banner is { } b) return b;
        _banner = AdvertBanner.Create(this, unitId);
        _banner.Place(_bannerPosition);
        return _banner;
    }

    // ---- what the advert screen and banner report (main thread) ----

    internal void OnScreenShown(AdFormat format, string unitId)
    {
        var info = Info(unitId, format == AdFormat.Rewarded ? "REWARDED" : "INTER",
            format == AdFormat.Rewarded ? RewardedRevenue : InterstitialRevenue);
        AdvertSdkThread.Post(() =>
        {
            Raise(new AdEvent(format, AdEventKind.Displayed, unitId, info));
            Raise(new AdEvent(format, AdEventKind.RevenuePaid, unitId, info));
        });
    }

    internal void OnScreenRewarded(string unitId) => Post(AdFormat.Rewarded, AdEventKind.RewardReceived, unitId);

    internal void OnClicked(AdFormat format, string unitId) => Post(format, AdEventKind.Clicked, unitId);

    internal void OnScreenClosed(AdvertScreen screen, AdFormat format, string unitId)
    {
        if (Screen == screen) Screen = null;
        Post(format, AdEventKind.Hidden, unitId);
    }

    // ---- helpers ----

    private bool TakeLoadFailure()
    {
        if (_script.TryPeek(out var head)) return head == AdOutcome.LoadFail && _script.TryDequeue(out _);
        return Behaviour == AdOutcome.LoadFail;
    }

    private AdOutcome TakeShowOutcome()
    {
        if (_script.TryPeek(out var head) && head != AdOutcome.LoadFail && _script.TryDequeue(out var next)) return next;
        return Behaviour == AdOutcome.LoadFail ? AdOutcome.Reward : Behaviour;
    }

    private AdInfo Info(string unitId, string format, double revenue) =>
        new(unitId, NetworkName, format, string.Empty, revenue, CountryCode);

    private void Post(AdFormat format, AdEventKind kind, string unitId, string error = "") =>
        AdvertSdkThread.Post(() => Raise(new AdEvent(format, kind, unitId, null, error)));

    private void Raise(AdEvent e) => Raised?.Invoke(e);
}
