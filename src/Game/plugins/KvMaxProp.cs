using Kestavon.Foundation;

namespace Kestavon.Plugins;

/// <summary>
/// The adapter of the advertising service: rewarded adverts (here), interstitials and the banner (in
/// KvMaxProp.Interstitial). Every service event is brought to the main thread before it is handled. A rewarded
/// request is answered once, on the main thread, on a later frame, by a result that names the request it belongs
/// to: a result of an earlier request never reaches a later one, a request that a new one replaces is told it was
/// cancelled, and a show that nothing answers ends with a failure when its watchdog fires. The watchdog and the
/// other advert timers count real time, so they run on while the game is paused.
/// </summary>
public sealed partial class KvMaxProp
{
    /// <summary>The placement of a rewarded advert, sent as "idx" with "m_ads_reward" and "m_ads_ticket".</summary>
    public enum AdRewardType
    {
        None = -1,
        StageResultReward = 1,
        ChoiceReroll = 2,
        AddBlock = 3,
        AddSkill = 4,
        InGameAddAdBock = 5,
        Revival = 6,
        StageBonusReward = 7,
        TrainingUpgrade = 8,
        AdPass = 9,
        Energy = 10,
        LuckyChoice = 11,
        InsufficientSilverCoin = 12,
        LuckySpinReroll = 13,
        RestoreSkills = 14,
        Attendance = 15,
        SlotMachineJackpot = 16,
        LevelUpRewardLegendary = 17,
        LevelUpRewardReceiveAll = 18,
    }

    /// <summary>How a rewarded request ended; only <see cref="Rewarded"/> earns the reward.</summary>
    public enum RewardedResult { Rewarded, Closed, LoadFailed, ShowFailed, TimedOut, Cancelled }

    /// <summary>An advert loaded this long ago (seconds of the game clock) is loaded again before it is shown.</summary>
    public const double StaleAdvertSeconds = 3300;
    /// <summary>Real seconds a show may take to be displayed before the request fails.</summary>
    public const float WatchdogSeconds = 10f;
    /// <summary>Real seconds a displayed advert may play without an outcome before the request fails.</summary>
    public const float PlayLimitSeconds = 120f;
    public const float LoadRetrySeconds = 64f;
    public const float DismissClearSeconds = 4f;
    /// <summary>A dismissal without a reward waits this long (real seconds) for a late reward before it answers.</summary>
    public const float LateRewardSeconds = 0.5f;

    /// <summary>Settings keys of the unit identifiers and the mediation service's name.</summary>
    public const string RewardUnitSetting = "adRewardUnitId", InterstitialUnitSetting = "adInterstitialUnitId",
        BannerUnitSetting = "adBannerUnitId", AppOpenUnitSetting = "adAppOpenUnitId", PlatformSetting = "adPlatform";

    public string adInterstitialUnitId, adRewardUnitId, adBannerUnitId, adAppOpenUnitId;
    public AdRewardType adType = AdRewardType.None;
    /// <summary>When the last rewarded advert finished loading; the zero moment before the first load.</summary>
    public DateTime adLoadedTime;
    public bool showingAd;
    public bool isInterstitialAds, isRewardAdsinit, isBanner, isShowBanner, isInterstitialAdsLoad;
    public Action? OnInterPaidAction;

    private readonly PluginSystem _plugin;
    private Action<RewardedResult>? _onResult;
    private Action? cb_loadRewardedAd;
    private Action<bool>? listenerRewardedAd;
    private RoutineHandle waitCo, showingCo, retryCo;
    private SynchronizationContext? _main;
    private int _serial;
    private int _openRequest;
    private int _shownFor;
    private int _deferredFor;
    // Loads asked for and loads answered (loaded or failed), in order: a deferred request hears only of the
    // failure of its own load or a later one.
    private int _loadsAsked, _loadsAnswered, _deferredLoad;

    public KvMaxProp(PluginSystem plugin, IAdvertService service)
    {
        _plugin = plugin;
        Service = service;
        adInterstitialUnitId = LaunchSettings.GetString(InterstitialUnitSetting, "3f9c1e7a5b2d4086");
        adRewardUnitId = LaunchSettings.GetString(RewardUnitSetting, "8d2a6c4e1f3b5a79");
        adBannerUnitId = LaunchSettings.GetString(BannerUnitSetting, "b41e9d7c2a6f3058");
        adAppOpenUnitId = LaunchSettings.GetString(AppOpenUnitSetting, "c7f05a3e9b1d2846");
    }

    public IAdvertService Service { get; }
    public string AdPlatformName => LaunchSettings.GetString(PlatformSetting, "LocalMediation");

    /// <summary>Whether a rewarded request waits for its result.</summary>
    public bool HasOpenRequest => _onResult != null;

    /// <summary>Subscribes and loads the three formats; called once when the service is ready.</summary>
    public void Init()
    {
        _main = new MainLoopSynchronizationContext(_plugin.World.MainThread);
        InitializeRewardedAds();
        InitializeInterstitialAds();
        if (!isBanner) InitializeBannerAds(BannerPosition.BottomCenter);
    }

    /// <summary>The service's events of one format and kind, observed on the main thread.</summary>
    private Observable<AdEvent> Events(AdFormat format, AdEventKind kind) =>
        Observable.FromEvent<AdEvent>(h => Service.Raised += h, h => Service.Raised -= h)
            .Where(e => e.Format == format && e.Kind == kind)
            .ObserveOn(_main!);

    private void On(AdFormat format, AdEventKind kind, Action<AdEvent> handler) => Events(format, kind).Subscribe(handler);

    // ---- what the adapter uses, from its hub's world ----
    private GameRoot? Root => _plugin.Root;
    private AnalyticsState Analytics => KvAnalyticsProp.Of(_plugin.World);

    // ---- rewarded ----

    public void InitializeRewardedAds()
    {
        On(AdFormat.Rewarded, AdEventKind.Loaded, OnRewardedAdLoadedEvent);
        On(AdFormat.Rewarded, AdEventKind.LoadFailed, OnRewardedAdFailedEvent);
        On(AdFormat.Rewarded, AdEventKind.DisplayFailed, OnRewardedAdFailedToDisplayEvent);
        On(AdFormat.Rewarded, AdEventKind.Displayed, OnRewardedAdDisplayedEvent);
        On(AdFormat.Rewarded, AdEventKind.Clicked, _ => Log.Debug("---------------OnRewardedAdClickedEvent"));
        On(AdFormat.Rewarded, AdEventKind.Hidden, OnRewardedAdDismissedEvent);
        On(AdFormat.Rewarded, AdEventKind.RewardReceived, OnRewardedAdReceivedRewardEvent);
        On(AdFormat.Rewarded, AdEventKind.RevenuePaid, OnAdRevenuePaidEvent);
        LoadRewardedAd();
        isRewardAdsinit = true;
    }

    public void LoadRewardedAd()
    {
        _loadsAsked++;
        Service.LoadRewarded(adRewardUnitId);
    }

    public bool IsRewardedAd() => Service.IsRewardedReady(adRewardUnitId);

    public void AddRewardedAdEvent(Action<bool> listener) => listenerRewardedAd += listener;

    /// <summary>Removes a listener; a new delegate of the same target and method removes the one added.</summary>
    public void RemoveRewardedAdEvent(Action<bool> listener) => listenerRewardedAd -= listener;

    private void TellListeners(bool ready) => listenerRewardedAd?.Invoke(ready);

    /// <summary>Shows a rewarded advert; <paramref name="handler"/> gets true (rewarded) or false once, later, on
    /// the main thread.</summary>
    public void ShowRewardAD(AdRewardType type, Action<bool> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ShowRewardADDetailed(type, r => handler(r == RewardedResult.Rewarded));
    }

    /// <summary>As <see cref="ShowRewardAD(AdRewardType, Action{bool})"/>, telling how the request ended.</summary>
    public void ShowRewardADDetailed(AdRewardType type, Action<RewardedResult> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var root = Root;
        if (_onResult is { } replaced)
        {
            // The request this one replaces hears that it was cancelled, on a later frame like any result.
            int old = _openRequest;
            Log.Info($"rewarded request {old} cancelled by a new request");
            Dispatch(() => replaced(RewardedResult.Cancelled));
        }
        int id = ++_serial;
        _openRequest = id;
        _onResult = handler;
        cb_loadRewardedAd = null;
        _deferredFor = 0;
        root?.Loading?.Show(false);
        adType = type;
        var user = root?.UserData;
        user?.AddRecordCount(Config.RecordCountKeys.AdWatchCount, 1);
        Analytics.AllEvent(IngameEventType.None, "m_ads_reward", new List<KvParameter>
        {
            new("stage", user?.Stageidx.Value ?? 1),
            new("chapter", user?.Chapteridx ?? 1),
            new("idx", (int)type),
        });
        // The watchdog covers the request from its start, so a service that never becomes ready or a load that
        // never ends cannot keep the spinner up.
        StartWatchdog(id, WatchdogSeconds);
        _plugin.InitMax(() => ShowStep(id));
    }

    private void ShowStep(int id)
    {
        if (id != _openRequest) return;
        double age = (TimeSystem.GetCurTime(_plugin.World) - adLoadedTime).TotalSeconds;
        Log.Debug($"ShowRewardAd DiffTotalSec: ${age}");
        if (!IsRewardedAd() || age >= StaleAdvertSeconds)
        {
            Log.Debug("Reload");
            _deferredFor = id;
            cb_loadRewardedAd = () => ShowUnit(id);
            LoadRewardedAd();
            _deferredLoad = _loadsAsked;
            return;
        }
        TellListeners(false);
        ShowUnit(id);
    }

    private void ShowUnit(int id)
    {
        if (id != _openRequest) return;
        _deferredFor = 0;
        SetAdvertShowing(true);
        Service.ShowRewarded(adRewardUnitId);
        _shownFor = id;
        StopTimer(ref showingCo);
        showingAd = true;
        StartWatchdog(id, WatchdogSeconds);
    }

    private void StartWatchdog(int id, float seconds)
    {
        StopTimer(ref waitCo);
        var root = Root;
        if (root == null) return;
        waitCo = root.WaitRealTimeAndCallback(seconds, () =>
        {
            waitCo = default;
            if (id != _openRequest) return;
            Log.Info($"rewarded request {id} got no answer within {seconds} s");
            if (_shownFor == id) SetAdvertShowing(false);
            if (_deferredFor == id) { cb_loadRewardedAd = null; _deferredFor = 0; }
            Report(RewardedResult.TimedOut, id);
        });
    }

    /// <summary>The battle stands still behind a full-screen advert (game speed 0) until the advert has gone.</summary>
    internal void SetAdvertShowing(bool showing)
    {
        if (Root is { } root) root.GameSpeedSystem.IsAdvertShowing.Value = showing;
    }

    private void StopTimer(ref RoutineHandle handle)
    {
        if (handle.IsRunning && Root is { } root) root.StopCoroutine(handle);
        handle = default;
    }

    private void OnRewardedAdLoadedEvent(AdEvent e)
    {
        _loadsAnswered++;
        adLoadedTime = TimeSystem.GetCurTime(_plugin.World);
        Log.Debug("AdLoaded : " + adLoadedTime.ToString("O"));
        var user = Root?.UserData;
        if (user != null && user.GetRecordCount(Config.RecordCountKeys.FirstEcpm) == 0 && user.Chapteridx == 1 && user.Stageidx.Value == 1)
        {
            Analytics.AllEvent(IngameEventType.None, "first_ecpm", new List<KvParameter> { new("ecpm", e.Info?.Revenue ?? 0d) });
            user.AddRecordCount(Config.RecordCountKeys.FirstEcpm, 1);
        }
        TellListeners(true);
        var deferred = cb_loadRewardedAd;
        cb_loadRewardedAd = null;
        deferred?.Invoke();
    }

    private void OnRewardedAdFailedEvent(AdEvent e)
    {
        // Only a request waiting for this load hears of its failure; a load asked for before it began is not its.
        _loadsAnswered++;
        int waiting = _deferredFor;
        if (waiting != 0 && _loadsAnswered >= _deferredLoad)
        {
            cb_loadRewardedAd = null;
            _deferredFor = 0;
            Report(RewardedResult.LoadFailed, waiting);
        }
        StopTimer(ref retryCo);
        if (Root is { } root) retryCo = root.WaitRealTimeAndCallback(LoadRetrySeconds, () => { retryCo = default; LoadRewardedAd(); });
        Log.Debug("---------------OnRewardedAdFailedEvent : " + e.Error);
    }

    private void OnRewardedAdFailedToDisplayEvent(AdEvent e)
    {
        SetAdvertShowing(false);
        if (_shownFor != 0) Report(RewardedResult.ShowFailed, _shownFor);
        LoadRewardedAd();
        Log.Debug("---------------OnRewardedAdFailedToDisplayEvent : " + e.Error);
    }

    private void OnRewardedAdDisplayedEvent(AdEvent e)
    {
        showingAd = true;
        // Displayed: the advert now plays; it has much longer than the display watchdog to end.
        if (_shownFor != 0 && _shownFor == _openRequest) StartWatchdog(_shownFor, PlayLimitSeconds);
        Log.Debug("---------------OnRewardedAdDisplayedEvent");
    }

    private void OnRewardedAdDismissedEvent(AdEvent e)
    {
        int shown = _shownFor;
        bool ours = shown != 0 && shown == _openRequest;
        var loading = Root?.Loading;
        if ((ours || _onResult == null) && loading != null && loading.IsShown) loading.Hide(true);
        LoadRewardedAd();
        if (ours) StopTimer(ref waitCo);
        SetAdvertShowing(false);
        showingAd = false;
        StopTimer(ref showingCo);
        if (Root is { } root)
        {
            showingCo = root.WaitRealTimeAndCallback(DismissClearSeconds, () => { showingCo = default; showingAd = false; });
            // Closed without a reward: the request ends with false unless a late reward comes first.
            if (ours) root.WaitRealTimeAndCallback(LateRewardSeconds, () => Report(RewardedResult.Closed, shown));
        }
        Log.Debug("---------------OnRewardedAdDismissedEvent");
    }

    private void OnRewardedAdReceivedRewardEvent(AdEvent e)
    {
        if (_shownFor != 0) Report(RewardedResult.Rewarded, _shownFor);
        Log.Debug("---------------OnRewardedAdReceivedRewardEvent");
    }

    // ---- results ----

    /// <summary>Posts the result of request <paramref name="id"/>; it reaches the handler at the dispatcher's next
    /// drain when that request is still the open one, and is dropped otherwise.</summary>
    private void Report(RewardedResult result, int id) => Dispatch(() => Deliver(result, id));

    private void Dispatch(Action action)
    {
        var dispatcher = Root?.MainThreadDispatcher;
        if (dispatcher != null && dispatcher.IsAlive) dispatcher.Enqueue(action);
        else _plugin.World.MainThread.Enqueue(action);
    }

    private void Deliver(RewardedResult result, int id)
    {
        if (_onResult == null || id != _openRequest)
        {
            Log.Info($"rewarded result {result} of request {id} dropped: that request is over");
            return;
        }
        var handler = _onResult;
        var root = Root;
        root?.ShopSystem.InterAdData.SetAdCntValue(-2);
        // The request is closed before its handler runs, so a handler may start the next one.
        _onResult = null;
        _openRequest = 0;
        if (_shownFor == id) _shownFor = 0;
        if (_deferredFor == id) { _deferredFor = 0; cb_loadRewardedAd = null; }
        StopTimer(ref waitCo);
        root?.Loading?.Hide(true);
        adType = AdRewardType.None;
        handler(result);
    }

    // ---- revenue (rewarded and banner) ----

    private void OnAdRevenuePaidEvent(AdEvent e)
    {
        var info = e.Info;
        if (info == null) return;
        var ps = ImpressionParameters(info);
        Analytics.AllEvent(IngameEventType.None, "ad_impression", ps);
        Analytics.AdRevenue(info.NetworkName, MediationNetwork, "USD", info.Revenue,
            new List<KvParameter>
            {
                new("country", info.CountryCode),
                new("ad_unit", info.UnitId),
                new("ad_type", info.Format),
                new("placement", info.Placement),
                new("ad_platform", AdPlatformName),
                new("ad_source", info.NetworkName),
                new("currency", "USD"),
                new("ad_country_code", info.CountryCode),
                new("af_currency", "USD"),
            });
        double r = info.Revenue * 10000;
        if (r < 2147483642) Check_m_Rev_05((int)r);
    }

    /// <summary>The attribution service's name of this mediation service.</summary>
    public const string MediationNetwork = "local_mediation";

    /// <summary>The "ad_impression" parameters: platform, network, format, value truncated to 4 decimals, "USD",
    /// stage, chapter and the A/B tests' parameters.</summary>
    internal List<KvParameter> ImpressionParameters(AdInfo info)
    {
        var user = Root?.UserData;
        var ps = new List<KvParameter>
        {
            new("ad_platform", AdPlatformName),
            new("ad_source", info.NetworkName),
            new("ad_format", info.Format),
            new("value", TruncateRevenue(info.Revenue)),
            new("currency", "USD"),
            new("stage", user?.Stageidx.Value ?? 1),
            new("chapter", user?.Chapteridx ?? 1),
        };
        if (Root is { } root) ps.AddRange(root.ABTestSystem.ABTestParameters);
        return ps;
    }

    /// <summary>Revenue in dollars truncated toward zero to 4 decimals.</summary>
    public static double TruncateRevenue(double revenue) => Math.Truncate(revenue * 10000) / 10000;

    /// <summary>Adds ten-thousandths of a dollar to the accumulator; past half a dollar it sends "m_rev_05" and
    /// starts again from 0.</summary>
    public void Check_m_Rev_05(int add)
    {
        var user = Root?.UserData;
        if (user == null) return;
        int sum = add + user.GetRecordValue(Config.RecordKeys.M_Rev_05);
        if (sum / 10000f > 0.5f)
        {
            user.SetRecordValue(Config.RecordKeys.M_Rev_05, 0);
            Analytics.AllEvent(IngameEventType.None, "m_rev_05", new List<KvParameter> { new("stage", user.Stageidx.Value) });
        }
        else user.SetRecordValue(Config.RecordKeys.M_Rev_05, sum);
    }
}
