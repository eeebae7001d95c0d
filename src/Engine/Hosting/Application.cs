namespace Kestavon.Engine;

/// <summary>Process-wide services the host provides: data folder, preferences, version, URL opener, device facts.</summary>
public static class Application
{
    private static DataFolder? s_data;
    private static Preferences? s_prefs;

    public static string Version { get; set; } = "1.0.0";
    public static string Identifier { get; set; } = "com.kestavon.castle";
    public static string ProductName { get; set; } = "Kestavon";
    public static bool IsHeadless { get; set; } = true;
    public static int SystemMemoryMB { get; set; } = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    /// <summary>Where the game's authored data (tables, texts, settings) lives.</summary>
    public static string ContentPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "data");

    public static DataFolder DataFolder
    {
        get => s_data ??= new DataFolder(Path.Combine(Path.GetTempPath(), "kestavon-" + Environment.ProcessId));
        set => s_data = value;
    }

    public static string PersistentDataPath => DataFolder.Root;

    public static Preferences Preferences
    {
        get => s_prefs ??= new Preferences(Path.Combine(DataFolder.Root, "preferences.json"));
        set => s_prefs = value;
    }

    /// <summary>Writes the preferences if any were opened and changed (the world calls it on pause and quit).</summary>
    public static void SavePreferences() => s_prefs?.Save();

    /// <summary>Opens an address in the desktop's browser; the host sets it (tests: only its host is logged).</summary>
    public static Action<string> UrlOpener { get; set; } = url =>
        Log.Info($"open url on {(Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Host : "<invalid-url>")}");

    public static void OpenURL(string url) => UrlOpener(url);

    public static void Quit() => World.Current.RequestQuit();

    /// <summary>The default per-user data folder of the game: $XDG_DATA_HOME or ~/.local/share, then "Kestavon".</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Kestavon");
    }
}
