using System.Text.Json.Nodes;
using Kestavon.Engine;

namespace Kestavon.Tests.Core;

/// <summary>A headless world with a fresh data folder and preferences, captured analytics and log lines, a
/// clock address that fails at once, and a fixed device locale.</summary>
public abstract class CoreFixture : IDisposable
{
    private readonly DataFolder _oldFolder;
    private readonly LogCapture _log = new();
    private readonly JsonObject _oldSettings;
    private readonly Func<(string, string)> _oldLocale;

    protected CoreFixture()
    {
        Dir = Path.Combine(Path.GetTempPath(), "kestavon-core-tests", Guid.NewGuid().ToString("N"));
        _oldFolder = Application.DataFolder;
        Application.DataFolder = new DataFolder(Dir);
        Application.Preferences = new Preferences(Path.Combine(Dir, "preferences.json"));
        _oldSettings = LaunchSettings.Values;
        LaunchSettings.Values = new JsonObject { ["clockUrl"] = "http://127.0.0.1:9/", ["clockTimeoutSeconds"] = 0.25 };
        _oldLocale = KestavonNative.LocaleSource;
        KestavonNative.LocaleSource = () => ("en", "US");
        KvAnalyticsProp.WriteToFile = false;
        KvAnalyticsProp.ClearMemory();
        Host = new HeadlessHost();
    }

    protected string Dir { get; }
    protected HeadlessHost Host { get; private set; }
    /// <summary>The replaceable services of the test's world.</summary>
    protected GameServices WorldServices => GameServices.Of(Host.World);
    protected IReadOnlyList<string> Logs => _log.Lines;

    protected IEnumerable<string> EventNames => KvAnalyticsProp.Memory.Where(e => e.Sink == "app").Select(e => e.Name);

    /// <summary>Boots the game as the program does, until start-up has finished and the mode's scene has loaded.</summary>
    protected GameRoot Boot()
    {
        var earlier = TimeSystem.PendingRequest;
        Kestavon.Boot.Start(Host.World);
        // The clock request's refusal takes wall time, which stepped frames do not wait for.
        Assert.True(Host.StepUntil(() => TimeSystem.PendingRequest != earlier, 200), "start-up asked no clock");
        Assert.True(TimeSystem.PendingRequest!.Wait(TimeSpan.FromSeconds(20)), "the clock request did not end");
        // So does the remote configuration's fetch: frames do not count while it is on its way.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(Host.StepUntil(() =>
        {
            while (KvRemoteProp.FetchPending && wall.Elapsed.TotalSeconds < 20) Thread.Sleep(1);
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
        (KvMaxProp.AdRewardType)KvAnalyticsProp.Memory.Last(e => e.Name == "m_ads_reward").Parameters.Single(p => p.Key == "idx").LongValue!.Value;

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
        var services = WorldServices;
        Host = new HeadlessHost();
        CarryServices(services, WorldServices);
        Application.Preferences = new Preferences(Path.Combine(Dir, "preferences.json"));
        beforeBoot?.Invoke();
        return Boot();
    }

    /// <summary>The second process runs with the services the test set for the first.</summary>
    private static void CarryServices(GameServices from, GameServices to)
    {
        foreach (var p in typeof(GameServices).GetProperties())
            if (p.CanWrite && p.GetMethod!.IsStatic == false) p.SetValue(to, p.GetValue(from));
    }

    public void Dispose()
    {
        Application.DataFolder = _oldFolder;
        _log.Dispose();
        LaunchSettings.Values = _oldSettings;
        KestavonNative.LocaleSource = _oldLocale;
        TimeSystem.DeviceUtcNow = static () => DateTime.UtcNow;
        KvAnalyticsProp.ClearMemory();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
