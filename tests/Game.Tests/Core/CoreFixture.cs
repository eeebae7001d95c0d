using System.Text.Json.Nodes;
using Kestavon.Engine;

namespace Kestavon.Tests.Core;

/// <summary>A headless world with a fresh data folder and preferences, captured analytics and log lines, a
/// clock address that fails at once, and a fixed device locale.</summary>
public abstract class CoreFixture : IDisposable
{
    private readonly DataFolder _oldFolder;
    private readonly Action<string>? _oldSink;
    private readonly JsonObject _oldSettings;
    private readonly Func<(string, string)> _oldLocale;

    protected CoreFixture()
    {
        Dir = Path.Combine(Path.GetTempPath(), "kestavon-core-tests", Guid.NewGuid().ToString("N"));
        _oldFolder = Application.DataFolder;
        Application.DataFolder = new DataFolder(Dir);
        Application.Preferences = new Preferences(Path.Combine(Dir, "preferences.json"));
        _oldSink = Log.Sink;
        Log.Sink = line => { lock (Logs) Logs.Add(line); };
        _oldSettings = LaunchSettings.Values;
        LaunchSettings.Values = new JsonObject { ["clockUrl"] = "http://127.0.0.1:9/", ["clockTimeoutSeconds"] = 0.25 };
        _oldLocale = KestavonNative.LocaleSource;
        KestavonNative.LocaleSource = () => ("en", "US");
        KvAnalyticsProp.WriteToFile = false;
        KvAnalyticsProp.ClearMemory();
        GameRoot.ResetForTests();
        Host = new HeadlessHost();
    }

    protected string Dir { get; }
    protected HeadlessHost Host { get; private set; }
    protected List<string> Logs { get; } = new();
    protected List<string> Trace { get; } = new();

    protected IEnumerable<string> EventNames => KvAnalyticsProp.Memory.Where(e => e.Sink == "app").Select(e => e.Name);

    /// <summary>Boots the game as the program does, until start-up has finished and the mode's scene has loaded.</summary>
    protected GameRoot Boot()
    {
        GameRoot.Trace = s => { lock (Trace) Trace.Add(s); };
        Kestavon.Boot.Start(Host.World, new BootOptions());
        Assert.True(Host.StepUntil(() => GameRoot.LoadComplete && Trace.Contains("done"), 2000), "start-up did not finish");
        Host.StepFrames(3);
        return GameRoot.Instance;
    }

    /// <summary>Steps until the loading screen has faded from the lobby and the lobby queue has run its
    /// first-entry actions.</summary>
    protected void SettleLobby()
    {
        var root = GameRoot.Instance;
        Assert.True(Host.StepUntil(() => root.Loading != null && !root.Loading.IsShown, 600), "the lobby did not show");
        Host.StepFrames(2);
    }

    /// <summary>A second process on the same data folder.</summary>
    protected GameRoot Restart()
    {
        GameRoot.ResetForTests();
        Trace.Clear();
        Host = new HeadlessHost();
        Application.Preferences = new Preferences(Path.Combine(Dir, "preferences.json"));
        return Boot();
    }

    public void Dispose()
    {
        GameRoot.ResetForTests();
        Application.DataFolder = _oldFolder;
        Log.Sink = _oldSink;
        LaunchSettings.Values = _oldSettings;
        KestavonNative.LocaleSource = _oldLocale;
        KvAnalyticsProp.ClearMemory();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
