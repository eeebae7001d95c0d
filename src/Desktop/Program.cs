using System.Diagnostics;
using System.Runtime.InteropServices;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;

namespace Kestavon.Desktop;

// Host: the program's entry; it makes the world and hands it to the boot. Only the composition root, the boot and the
// hosts reach the running registry or world through their static look-ups (list in src/Game/root/GameRoot.cs).

public static class Program
{
    private static volatile bool s_interrupted;

    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Kestavon: {error}");
            Console.Error.WriteLine("run with --help for the options");
            return 2;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        // The data check reads the design data only: it leaves the data folder, its lock and its log to the game.
        if (options.CheckData)
        {
            using var checkLog = new LogFile(null);
            return RunCheckData();
        }

        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(options.DataDir ?? Application.DefaultDataFolder());
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Kestavon: cannot use the data folder: {e.Message}");
            return 2;
        }
        // One game per data folder: a second one would write over the first's save and log in silence.
        using var folderLock = LockDataFolder(dataDir, out var lockError);
        if (folderLock == null)
        {
            Console.Error.WriteLine($"Kestavon: {lockError}");
            return 2;
        }
        var data = new DataFolder(dataDir);
        var launch = new LaunchState();

        using var log = OpenLog(dataDir);

        if (options.ConfigFile != null)
        {
            try
            {
                var path = Path.GetFullPath(options.ConfigFile);
                if (!File.Exists(path)) Log.Info($"settings file {path} not found: using defaults");
                launch.Values = LaunchSettings.Load(path);
                launch.ConfigPath = path;
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"Kestavon: the settings file cannot be used: {e.Message}");
                return 2;
            }
        }
        if (options.ServicesUrl != null) launch.Values[ServicesClient.UrlSetting] = options.ServicesUrl;
        if (options.StoreKey != null) launch.Values[InAppPurchaseManager.KeySetting] = options.StoreKey;
        launch.AutomationEnabled = options.Automation;
        launch.AutomationHost = options.AutomationHost;
        launch.AutomationPort = options.AutomationPort;

        Console.CancelKeyPress += (_, e) => { e.Cancel = true; s_interrupted = true; };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; s_interrupted = true; });

        try
        {
            return options.Headless ? RunHeadless(options, data, launch) : RunWindow(options, data, launch);
        }
        catch (Exception e)
        {
            Log.Error($"the game stopped: {Log.Describe(e)}");
            return 1;
        }
    }

    /// <summary>Loads and checks every design table and text; 0 when all are sound.</summary>
    internal static int RunCheckData() => DataCheck.Run(Console.Out, Application.DefaultContentPath);

    /// <summary>Gives the world the program's data folder, settings and desktop services.</summary>
    private static void Configure(World world, DataFolder data, LaunchState launch, bool headless)
    {
        var app = world.Local<ApplicationState>();
        app.DataFolder = data;
        app.IsHeadless = headless;
        // The window writes saves and preferences off its frame; the headless run waits for each, frame by frame.
        app.WritesInBackground = !headless;
        app.CacheFolder = Path.Combine(data.Root, CacheFolderName);
        app.UrlOpener = OpenUrl;
        app.CheckedUrlOpener = url => OpenUrlChecked(url);
        var settings = world.Local<LaunchState>();
        settings.Values = launch.Values;
        settings.ConfigPath = launch.ConfigPath;
        settings.AutomationEnabled = launch.AutomationEnabled;
        settings.AutomationHost = launch.AutomationHost;
        settings.AutomationPort = launch.AutomationPort;
    }

    private static int RunHeadless(LaunchOptions options, DataFolder data, LaunchState launch)
    {
        if (options.Screenshot != null) Log.Warning("--screenshot needs a window; ignored in headless mode");
        var host = new HeadlessHost(resumeAsyncOnLoop: true);
        Painter.PaintPixels = false;
        Configure(host.World, data, launch, headless: true);
        if (options.DeepLink != null) GameRoot.SetAbsoluteURL(host.World, options.DeepLink);
        var clock = host.World.Local<ClockState>();
        Boot.Start(host.World);
        // Without a frame limit the game runs in real time; with one it steps as fast as it can once start-up is over,
        // and counts its frames from there. Start-up waits on the clock, background loading and other threads, so
        // until it ends every frame takes its real time, on a fast machine as on a busy one.
        bool paced = options.Frames == null;
        var wall = Stopwatch.StartNew();
        long frames = 0, counted = 0;
        double due = 0;
        while (!s_interrupted && !host.World.QuitRequested)
        {
            bool starting = !Boot.StartUpEnded(host.World);
            host.StepFrame();
            // Fast-forward never outruns the clock's answer: while start-up waits for it, frames do not count.
            if (!paced && (clock.Pending || KvRemoteProp.FetchPendingIn(host.World)))
            {
                Thread.Sleep(1);
                continue;
            }
            frames++;
            if (!starting) counted++;
            if (options.Frames is int n && counted >= n) break;
            if (paced) due = frames * HeadlessHost.Step;
            else if (starting) due += HeadlessHost.Step;
            else continue;
            double ahead = due - wall.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            else if (!paced) due = wall.Elapsed.TotalSeconds;
        }
        host.World.NotifyQuit();
        host.World.Step(0);
        Log.Info($"headless run ended after {counted} frames ({frames - counted} of start-up)");
        return host.World.Failure == null ? 0 : 1;
    }

    private static int RunWindow(LaunchOptions options, DataFolder data, LaunchState launch)
    {
        StartJitProfile(Path.Combine(data.Root, CacheFolderName));
        ColdStart.Begin();
        var world = new World(new StopwatchClock());
        Configure(world, data, launch, headless: false);
        // The loading screen's own sprites are painted while the window opens, so the screen is built at once.
        Kestavon.UI.Loading.PaintSpritesEarly();
        if (options.DeepLink != null) GameRoot.SetAbsoluteURL(world, options.DeepLink);
        SynchronizationContext.SetSynchronizationContext(new MainLoopSynchronizationContext(world.MainThread));
        // The reactive clock and the game come up right after the window's first frame. The sound device opens once
        // the loading screen is up, in the first frame after it shows: nothing plays before the lobby, which is built
        // behind that screen, and the frames before it are the start-up's longest.
        void Start()
        {
            ReactiveClock.Install(world);
            Boot.Start(world);
        }
        using var game = new DesktopGame(world, options, Start, () => s_interrupted);
        game.AfterLoadingShown = () => Kestavon.Engine.Audio.Install(world, Kestavon.Desktop.Audio.DesktopAudio.TryCreate(world));
        // The profile records the start-up only, and is written as it ends.
        game.AfterStartUp = static () => System.Runtime.ProfileOptimization.StartProfile(null);
        game.Run();
        game.Finish();
        return game.ScreenshotError == null && world.Failure == null ? 0 : 1;
    }

    /// <summary>The data folder's folder of what start-up computes the same way every time.</summary>
    private const string CacheFolderName = "cache";

    /// <summary>The runtime's record of the methods a start compiled, kept in the cache folder.</summary>
    internal const string JitProfileName = "startup.jitprofile";

    /// <summary>Has the runtime record which methods this start compiles, and compile those the last start recorded
    /// on threads of their own ahead of their first call: the boot's first frames then run code that is ready. The
    /// runtime writes the record when recording stops (as start-up ends, or at the exit), checks it when it reads it
    /// (a damaged or missing one is only not used) and skips methods of assemblies that another build made.</summary>
    private static void StartJitProfile(string folder)
    {
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"no start-up profile: the cache folder cannot be made ({e.Message})");
            return;
        }
        System.Runtime.ProfileOptimization.SetProfileRoot(folder);
        System.Runtime.ProfileOptimization.StartProfile(JitProfileName);
    }

    /// <summary>How long xdg-open may take to say it found nothing; one still running has started a browser.</summary>
    private const double OpenerAnswerSeconds = 5;

    private static void OpenUrl(string url) => _ = OpenUrlChecked(url);

    /// <summary>Opens an address with xdg-open ($BROWSER is honoured; windowless runs too) and answers whether a
    /// browser took it. The address is one argument, never a shell line. The opener's own output is swallowed (it names the whole address, which may carry a one-time token); the log
    /// names only the host.</summary>
    internal static async Task<bool> OpenUrlChecked(string url, string opener = "xdg-open")
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            Log.Warning("not opening an address: only absolute http, https and mailto addresses are opened");
            return false;
        }
        Process? p;
        try
        {
            var psi = new ProcessStartInfo(opener)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
            };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            p = Process.Start(psi);
            if (p == null) throw new InvalidOperationException("xdg-open did not start");
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.StandardInput.Close();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"could not open an address on {uri.Host}: xdg-open could not be started ({e.GetType().Name})");
            return false;
        }
        using (p)
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(OpenerAnswerSeconds));
            try { await p.WaitForExitAsync(cts.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return true; }
            if (p.ExitCode == 0) return true;
            Log.Warning($"could not open an address on {uri.Host}: no browser took it (xdg-open exit {p.ExitCode})");
            return false;
        }
    }

    public const string LogFileName = "log.txt";
    /// <summary>The previous run's log, kept so that a crash can still be read after the next start.</summary>
    public const string PreviousLogFileName = "log.previous.txt";

    /// <summary>Log lines go to stderr and to log.txt in the data folder; the previous run's log.txt is kept as
    /// log.previous.txt.</summary>
    /// <summary>The name of the data folder's lock file, held open and locked while a game runs on the folder.</summary>
    internal const string LockFileName = ".kestavon.lock";

    /// <summary>Takes the data folder's exclusive lock (released by the system when the process ends, however it
    /// ends); null and the reason when another process holds it or it cannot be taken.</summary>
    private static FileStream? LockDataFolder(string dataDir, out string error)
    {
        error = "";
        try
        {
            return new FileStream(Path.Combine(dataDir, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            error = $"another game is already running on the data folder {dataDir} ({e.Message})";
        }
        catch (UnauthorizedAccessException e)
        {
            error = $"the data folder {dataDir} cannot be locked: {e.Message}";
        }
        return null;
    }

    private static LogFile OpenLog(string dataDir)
    {
        StreamWriter? file = null;
        var path = Path.Combine(dataDir, LogFileName);
        try
        {
            if (File.Exists(path)) File.Move(path, Path.Combine(dataDir, PreviousLogFileName), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"the previous log.txt could not be kept: {e.Message}");
        }
        try
        {
            file = new StreamWriter(path, append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"log.txt cannot be written: {e.Message}");
        }
        return new LogFile(file);
    }

    private sealed class LogFile : IDisposable
    {
        private StreamWriter? _file;

        public LogFile(StreamWriter? file)
        {
            _file = file;
            var stderr = Console.Error;
            Log.Sink = line =>
            {
                stderr.WriteLine(line);
                try { _file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}"); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            };
            // Developers' lines go to the log file only, marked as the debug level.
            Log.DebugSink = line =>
            {
                try { _file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} debug: {line}"); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            };
        }

        public void Dispose()
        {
            Log.Sink = null;
            Log.DebugSink = null;
            _file?.Dispose();
            _file = null;
        }
    }
}
