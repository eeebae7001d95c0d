using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Kestavon.Plugins;

/// <summary>The advert formats the game shows.</summary>
public enum AdFormat { Rewarded, Interstitial, Banner }

/// <summary>What the advertising service reports about an advert unit.</summary>
public enum AdEventKind { Loaded, LoadFailed, DisplayFailed, Displayed, Clicked, Hidden, RewardReceived, RevenuePaid, Expanded, Collapsed }

/// <summary>Where the banner sits in the picture.</summary>
public enum BannerPosition { TopCenter, BottomCenter }

/// <summary>Facts about one advert impression, as the service reports them with its events.</summary>
public sealed record AdInfo(string UnitId, string NetworkName, string Format, string Placement, double Revenue, string CountryCode);

/// <summary>One event of the advertising service: the format and unit it concerns, its data and an error text.</summary>
public readonly record struct AdEvent(AdFormat Format, AdEventKind Kind, string UnitId, AdInfo? Info = null, string Error = "");

/// <summary>
/// The advertising mediation service as the game uses it. Calls are made on the main thread; the service may
/// raise <see cref="Raised"/> on any thread, so the adapter brings every event to the main thread before it acts.
/// The ready notification of <see cref="Initialize"/> is delivered on the main thread.
/// </summary>
public interface IAdvertService
{
    event Action<AdEvent>? Raised;

    /// <summary>Tells the service the world it serves; the hub that takes the service calls it once, when it is
    /// made.</summary>
    void AttachTo(World world);

    /// <summary>Starts the service; <paramref name="onReady"/> runs on the main thread (<paramref name="main"/>) once
    /// it is ready.</summary>
    void Initialize(MainThreadQueue main, Action onReady);

    /// <summary>The two-letter country the service reports for the device.</summary>
    string CountryCode { get; }

    void LoadRewarded(string unitId);
    bool IsRewardedReady(string unitId);
    void ShowRewarded(string unitId);

    void LoadInterstitial(string unitId);
    bool IsInterstitialReady(string unitId);
    void ShowInterstitial(string unitId);

    void CreateBanner(string unitId, BannerPosition position);
    void StartBannerAutoRefresh(string unitId);
    void SetBannerPosition(string unitId, BannerPosition position);
    void ShowBanner(string unitId);
    void HideBanner(string unitId);
}

/// <summary>
/// The thread the local advertising service raises its events on, as a real service does from its own threads.
/// One thread serves every service instance; work runs in the order it was posted.
/// </summary>
public static class AdvertSdkThread
{
    private static readonly BlockingCollection<Action> s_work = new();
    private static readonly Thread s_thread = StartThread();

    private static Thread StartThread()
    {
        var t = new Thread(Run) { IsBackground = true, Name = "advert-sdk" };
        // The thread serves every world: it takes none of the starting flow's (its world would stay reachable).
        using (ExecutionContext.SuppressFlow()) t.Start();
        return t;
    }

    private static void Run()
    {
        while (true) RunNext();
    }

    // One item per call, so nothing on the waiting thread's stack keeps the last item (and the world it came
    // from) while the thread waits for the next.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunNext()
    {
        var work = s_work.Take();
        try { work(); }
        catch (Exception e) { Log.Error($"advert service work failed: {Log.Describe(e)}"); }
    }

    /// <summary>Queues work that runs in the poster's flow (its world), whichever world posted it.</summary>
    public static void Post(Action work)
    {
        var flow = ExecutionContext.Capture();
        s_work.Add(flow == null ? work : () => ExecutionContext.Run(flow, static w => ((Action)w!)(), work));
    }

    /// <summary>Blocks until everything posted before the call has run (tests hand events over deterministically).</summary>
    public static bool WaitIdle(int timeoutMs = 10000)
    {
        var done = new ManualResetEventSlim(false);
        s_work.Add(() => done.Set());
        return done.Wait(timeoutMs);
    }
}
