using System.Text.Json.Nodes;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;

namespace Kestavon.Tests.Core;

/// <summary>A headless world with a fresh data folder and preferences, captured analytics and log lines, a
/// clock address that is refused at once, and a fixed device locale.</summary>
public abstract class CoreFixture : IDisposable
{
    private readonly LogCapture _log = new();

    protected CoreFixture()
    {
        Dir = Path.Combine(Path.GetTempPath(), "kestavon-core-tests", Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost();
        var world = Host.World;
        var app = world.Local<ApplicationState>();
        app.DataFolder = new DataFolder(Dir);
        app.Preferences = new Preferences(Path.Combine(Dir, "preferences.json"));
        world.Local<LaunchState>().Values = new JsonObject { ["clockUrl"] = "http://127.0.0.1:9/", ["clockTimeoutSeconds"] = 0.25 };
        world.Local<NativeState>().LocaleSource = () => ("en", "US");
        world.Local<AnalyticsState>().WriteToFile = false;
        world.Local<ClockState>().Handler = RefusingHandler.Instance;
    }

    /// <summary>The network of a test world's clock: every request is refused at once, as a closed port would.</summary>
    protected sealed class RefusingHandler : HttpMessageHandler
    {
        public static readonly RefusingHandler Instance = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromException<HttpResponseMessage>(new HttpRequestException($"connection refused by {request.RequestUri?.Authority}"));
    }

    protected string Dir { get; }
    protected HeadlessHost Host { get; private set; }
    /// <summary>The replaceable services of the test's world.</summary>
    protected GameServices WorldServices => GameServices.Of(Host.World);
    protected IReadOnlyList<string> Logs => _log.Lines;

    /// <summary>The world's game clock.</summary>
    protected ClockState Clock => Host.World.Local<ClockState>();

    /// <summary>The world's analytics sinks.</summary>
    protected AnalyticsState Analytics => Host.World.Local<AnalyticsState>();

    /// <summary>The clock's requests go to the real network (a loopback clock of the test) from here on.</summary>
    protected void UseNetworkClock() => Clock.Handler = null;

    protected IEnumerable<string> EventNames => Analytics.Memory.Where(e => e.Sink == "app").Select(e => e.Name);

    /// <summary>Boots the game as the program does, until start-up has finished and the mode's scene has loaded.</summary>
    protected GameRoot Boot()
    {
        var clock = Clock;
        var earlier = clock.PendingRequest;
        Kestavon.Boot.Start(Host.World);
        // The clock's answer takes wall time, which stepped frames do not wait for.
        Assert.True(Host.StepUntil(() => clock.PendingRequest != earlier, 200), "start-up asked no clock");
        Assert.True(clock.PendingRequest!.Wait(TimeSpan.FromSeconds(20)), "the clock request did not end");
        // So does the remote configuration's fetch: frames do not count while it is on its way.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(Host.StepUntil(() =>
        {
            while (KvRemoteProp.FetchPendingIn(Host.World) && wall.Elapsed.TotalSeconds < 20) Thread.Sleep(1);
            return GameRoot.LoadComplete;
        }, 2000), "start-up did not finish");
        // The start-up routine counts the first day right after the load completes.
        Host.StepFrames(3);
        return GameRoot.Instance;
    }

    /// <summary>Lets the advertising service's thread hand over everything it has raised, frame by frame, until
    /// the chain of events it started has reached the main thread.</summary>
    protected void SettleAdverts(int rounds = 4)
    {
        for (int i = 0; i < rounds; i++)
        {
            Assert.True(AdvertSdkThread.WaitIdle(), "the advertising service's thread is stuck");
            Host.StepFrame();
        }
    }

    /// <summary>Steps frame by frame, handing over the advertising service's events each frame, until
    /// <paramref name="done"/>; the viewer taps the close button once a rewarded advert has played to its end.</summary>
    protected void PlayAdverts(GameRoot root, Func<bool> done, int maxFrames = 1200)
    {
        var service = (LocalAdvertService)root.PluginSystem.ADProp.Service;
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Assert.True(AdvertSdkThread.WaitIdle(), "the advertising service's thread is stuck");
            Host.StepFrame();
            var screen = service.Screen;
            if (screen != null && screen.IsAlive && screen.Ended) screen.CloseButton!.Press();
        }
        Assert.True(done(), "the advert request was not answered");
    }

    /// <summary>Steps that many seconds of frames, handing over the advertising service's events before each.</summary>
    protected void StepSecondsSettled(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / HeadlessHost.Step - 1e-9);
        for (int i = 0; i < frames; i++)
        {
            Assert.True(AdvertSdkThread.WaitIdle(), "the advertising service's thread is stuck");
            Host.StepFrame();
        }
    }

    /// <summary>Closes a content for every stage of the data, by moving its ContentsOpen row out of reach.</summary>
    protected static void CloseContent(ContentsOpenSystem.ContentsOpenType type)
    {
        var row = Tables.Get<ContentsOpen>()!.GetData((int)type)!;
        (row.chapter, row.stage) = (99, 1);
    }

    /// <summary>The placement of the last rewarded advert asked for.</summary>
    protected static KvMaxProp.AdRewardType LastAdvertPlacement =>
        (KvMaxProp.AdRewardType)KvAnalyticsProp.Of(World.Current).Memory.Last(e => e.Name == "m_ads_reward").Parameters.Single(p => p.Key == "idx").LongValue!.Value;

    /// <summary>Scripts what the next adverts of the local advert service do.</summary>
    protected static void ScriptAdverts(GameRoot root, params AdOutcome[] outcomes) =>
        ((LocalAdvertService)root.PluginSystem.ADProp.Service).Script(outcomes);

    /// <summary>Opens a content from the first stage on, by moving its ContentsOpen row there.</summary>
    protected static void OpenContentAtFirstStage(ContentsOpenSystem.ContentsOpenType type)
    {
        var row = Tables.Get<ContentsOpen>()!.GetData((int)type)!;
        (row.chapter, row.stage, row.enter, row.streak_fail) = (1, 1, 0, 0);
    }

    /// <summary>Steps until the loading screen has faded from the lobby and the lobby queue has run its
    /// first-entry actions.</summary>
    protected void SettleLobby()
    {
        var root = GameRoot.Instance;
        Assert.True(Host.StepUntil(() => root.Loading != null && !root.Loading.IsShown, 600), "the lobby did not show");
        Host.StepFrames(2);
    }

    /// <summary>A second process on the same data folder; <paramref name="beforeBoot"/> runs on its world before it boots.</summary>
    protected GameRoot Restart(Action? beforeBoot = null)
    {
        NewWorld();
        beforeBoot?.Invoke();
        return Boot();
    }

    /// <summary>A new world on the same machine: the same data folder (preferences read afresh), settings file,
    /// device clock and locale, network, address opener and analytics journal, the analytics taken so far, and the
    /// services the test set.</summary>
    protected void NewWorld()
    {
        var before = Host.World;
        var services = WorldServices;
        Host = new HeadlessHost();
        var world = Host.World;
        CarryServices(services, WorldServices);
        var (app, oldApp) = (world.Local<ApplicationState>(), before.Local<ApplicationState>());
        app.DataFolder = oldApp.DataFolder;
        app.Preferences = new Preferences(Path.Combine(Dir, "preferences.json"));
        app.UrlOpener = oldApp.UrlOpener;
        app.CheckedUrlOpener = oldApp.CheckedUrlOpener;
        world.Local<LaunchState>().Values = before.Local<LaunchState>().Values;
        world.Local<NativeState>().LocaleSource = before.Local<NativeState>().LocaleSource;
        var (clock, oldClock) = (world.Local<ClockState>(), before.Local<ClockState>());
        clock.Handler = oldClock.Handler;
        clock.DeviceUtcNow = oldClock.DeviceUtcNow;
        var (analytics, oldAnalytics) = (world.Local<AnalyticsState>(), before.Local<AnalyticsState>());
        analytics.WriteToFile = oldAnalytics.WriteToFile;
        analytics.MaxFileBytes = oldAnalytics.MaxFileBytes;
        foreach (var e in oldAnalytics.Memory) analytics.Remember(e);
    }

    /// <summary>The second process runs with the services the test set for the first.</summary>
    private static void CarryServices(GameServices from, GameServices to)
    {
        foreach (var p in typeof(GameServices).GetProperties())
        {
            if (!p.CanWrite || p.GetMethod!.IsStatic) continue;
            var value = p.GetValue(from);
            // The set's own defaults answer for the world they belong to: the new world keeps its own, and only what
            // the test put in place travels.
            if (value is Delegate d && ReferenceEquals(d.Target, from)) continue;
            if (value?.GetType() == typeof(LobbyPopupOpener)) continue;
            p.SetValue(to, value);
        }
    }

    /// <summary>Lets the booted world go: a fresh host's world becomes the running one, and nothing of the
    /// fixture refers to the old one any more.</summary>
    protected void DropWorld()
    {
        Host = new HeadlessHost();
    }

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
