namespace Kestavon.Engine;

// Host: the running world's application facts under short names. Only the composition root, the boot and the hosts
// reach the running world through its static look-up.

/// <summary>
/// What the host gives one world: its data folder and preferences, the product's names, whether it has a window,
/// how addresses open and how a frame is captured. The host (or a test) sets it on its world before the game boots:
/// <c>world.Local&lt;ApplicationState&gt;()</c>.
/// </summary>
public sealed class ApplicationState
{
    private DataFolder? _data;
    private Preferences? _prefs;

    public string Version { get; set; } = "1.0.0";
    public string Identifier { get; set; } = "com.kestavon.castle";
    public string ProductName { get; set; } = "Kestavon";
    public bool IsHeadless { get; set; } = true;
    /// <summary>Where the game's authored data (tables, texts, settings) lives.</summary>
    public string ContentPath { get; set; } = Application.DefaultContentPath;

    /// <summary>The world's data folder; unless the host names one, a folder of its own under the process's temporary
    /// folder, so two worlds never share a save.</summary>
    public DataFolder DataFolder
    {
        get => _data ??= new DataFolder(Path.Combine(Path.GetTempPath(), "kestavon-" + Environment.ProcessId, Guid.NewGuid().ToString("N")[..12]));
        set => _data = value;
    }

    /// <summary>The world's preferences: preferences.json in the data folder, unless the host opened others.</summary>
    public Preferences Preferences
    {
        get => _prefs ??= new Preferences(Path.Combine(DataFolder.Root, "preferences.json")) { InBackground = WritesInBackground };
        set => _prefs = value;
    }

    /// <summary>Where start-up keeps what it computes the same way every time (the painted atlas pages), remade when
    /// missing, damaged or made by something else; none (tests, unless they set one): nothing is kept.</summary>
    public string? CacheFolder { get; set; }

    /// <summary>Whether saves and preferences are written off the frame's thread (the window host) or each write is
    /// waited for where it is asked (the headless host and tests, so that a frame ends with its files on disk).</summary>
    public bool WritesInBackground
    {
        get => _writesInBackground;
        set
        {
            _writesInBackground = value;
            if (_prefs != null) _prefs.InBackground = value;
        }
    }
    private bool _writesInBackground;

    /// <summary>Writes the preferences if any were opened and changed (the world calls it on pause).</summary>
    public void SavePreferences() => _prefs?.Save();

    /// <summary>Writes the preferences if any were opened and changed, and waits for the file (quit).</summary>
    public void SavePreferencesAndWait() => _prefs?.SaveAndWait();

    /// <summary>Opens an address in the desktop's browser; the host sets it (tests: only its host is logged).</summary>
    public Action<string> UrlOpener { get; set; } = static url =>
        Log.Info($"open url on {(Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Host : "<invalid-url>")}");

    /// <summary>Opens an address and answers whether a browser took it; the host sets it where it can tell. Unset,
    /// <see cref="UrlOpener"/> opens it and the answer is yes.</summary>
    public Func<string, Task<bool>>? CheckedUrlOpener { get; set; }

    /// <summary>An 8-bit RGB PNG of the last rendered frame; null where nothing is rendered (the headless host).</summary>
    public Func<byte[]?>? ScreenshotProvider { get; set; }
}

/// <summary>The running world's <see cref="ApplicationState"/> under short names, and the process's own facts.</summary>
public static class Application
{
    /// <summary>The machine's memory: a fact of the process, the same for every world.</summary>
    public static int SystemMemoryMB { get; } = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    /// <summary>The shipped data beside the program: every world's content path unless its host names another.</summary>
    public static readonly string DefaultContentPath = Path.Combine(AppContext.BaseDirectory, "data");

    private static ApplicationState State => World.Current.Local<ApplicationState>();

    public static string Version => State.Version;
    public static string Identifier => State.Identifier;
    public static string ProductName => State.ProductName;
    public static bool IsHeadless => State.IsHeadless;
    public static string ContentPath => State.ContentPath;
    public static DataFolder DataFolder => State.DataFolder;
    public static Preferences Preferences => State.Preferences;

    public static void OpenURL(string url) => State.UrlOpener(url);

    /// <summary>Opens an address; the answer says whether a browser took it.</summary>
    public static Task<bool> OpenURLAsync(string url)
    {
        var state = State;
        if (state.CheckedUrlOpener is { } opener) return opener(url);
        state.UrlOpener(url);
        return Task.FromResult(true);
    }

    public static void Quit() => World.Current.RequestQuit();

    /// <summary>The default per-user data folder of the game: $XDG_DATA_HOME or ~/.local/share, then "Kestavon".</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Kestavon");
    }
}
