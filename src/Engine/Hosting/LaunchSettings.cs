using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestavon.Engine;

// Host: the running world's launch settings under short names. Only the composition root, the boot and the hosts reach
// the running world through its static look-up.

/// <summary>
/// What a world was started with beyond the data folder: the local settings file (<c>--config</c>) as a JSON
/// object, and where the automation driver listens (<c>--automation</c>). Every key has a default in the code that
/// reads it; an absent key or a missing file means defaults. The host sets it on its world:
/// <c>world.Local&lt;LaunchState&gt;()</c>.
/// </summary>
public sealed class LaunchState
{
    /// <summary>The local settings; empty when no file was given or it does not exist.</summary>
    public JsonObject Values { get; set; } = new();

    /// <summary>The settings file that was read, or null.</summary>
    public string? ConfigPath { get; set; }

    /// <summary>True when the automation driver was asked for.</summary>
    public bool AutomationEnabled { get; set; }
    public string AutomationHost { get; set; } = LaunchSettings.DefaultAutomationHost;
    public int AutomationPort { get; set; } = LaunchSettings.DefaultAutomationPort;

    public string GetString(string key, string fallback) =>
        Values.TryGetPropertyValue(key, out var n) && n is JsonValue v && v.TryGetValue(out string? s) && s != null ? s : fallback;

    public int GetInt(string key, int fallback) =>
        Values.TryGetPropertyValue(key, out var n) && n is JsonValue v && v.TryGetValue(out int i) ? i : fallback;

    public bool GetBool(string key, bool fallback) =>
        Values.TryGetPropertyValue(key, out var n) && n is JsonValue v && v.TryGetValue(out bool b) ? b : fallback;

    /// <summary>The longest wait a setting of seconds may ask for: a day.</summary>
    public const double MaxSeconds = 86400;

    private readonly HashSet<string> _refused = new(StringComparer.Ordinal);

    /// <summary>A number of seconds above 0 and at most <see cref="MaxSeconds"/>; an absent key gives the fallback,
    /// and so does any other value, with one warning for the key.</summary>
    public double GetSeconds(string key, double fallback)
    {
        if (!Values.TryGetPropertyValue(key, out var n) || n == null) return fallback;
        if (n is JsonValue v && v.TryGetValue(out double d) && d > 0 && d <= MaxSeconds) return d;
        bool first;
        lock (_refused) first = _refused.Add(key);
        if (first)
            Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"settings: '{key}' is not a number of seconds above 0 and at most {MaxSeconds}: {fallback} used"));
        return fallback;
    }
}

/// <summary>The running world's <see cref="LaunchState"/> under short names, and the settings file's reader.</summary>
public static class LaunchSettings
{
    public const string DefaultAutomationHost = "127.0.0.1";
    public const int DefaultAutomationPort = 12021;

    private static LaunchState State => World.Current.Local<LaunchState>();

    /// <summary>The running world's local settings.</summary>
    public static JsonObject Values => State.Values;
    public static string? ConfigPath => State.ConfigPath;
    public static bool AutomationEnabled => State.AutomationEnabled;
    public static string AutomationHost => State.AutomationHost;
    public static int AutomationPort => State.AutomationPort;

    public static string GetString(string key, string fallback) => State.GetString(key, fallback);
    public static int GetInt(string key, int fallback) => State.GetInt(key, fallback);
    public static bool GetBool(string key, bool fallback) => State.GetBool(key, fallback);
    public static double GetSeconds(string key, double fallback) => State.GetSeconds(key, fallback);

    private static readonly System.Text.UTF8Encoding s_strictUtf8 = new(false, true);

    /// <summary>Reads a settings file. A missing file gives an empty object; a file that cannot be read (a folder, a
    /// device or pipe, text that is not UTF-8) or is not a JSON object, a key written twice included, throws
    /// <see cref="FormatException"/> naming the file and the fault.</summary>
    public static JsonObject Load(string path)
    {
        if (Directory.Exists(path)) throw new FormatException($"{path}: a folder, not a settings file");
        if (!File.Exists(path)) return new JsonObject();
        // A pipe or a device would be read until it ends, which it may never do.
        if (FileKind.IsSpecial(path)) throw new FormatException($"{path}: not a regular file");
        string text;
        try { text = s_strictUtf8.GetString(File.ReadAllBytes(path)); }
        catch (System.Text.DecoderFallbackException) { throw new FormatException($"{path}: not UTF-8 text"); }
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, documentOptions: StrictJson.HandEdited);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{path}: not valid JSON ({e.Message})", e);
        }
        return node as JsonObject ?? throw new FormatException($"{path}: the settings must be a JSON object");
    }
}
