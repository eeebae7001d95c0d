using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestavon.Engine;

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

    /// <summary>A positive number of seconds, else the fallback.</summary>
    public double GetSeconds(string key, double fallback) =>
        Values.TryGetPropertyValue(key, out var n) && n is JsonValue v && v.TryGetValue(out double d) && d > 0 ? d : fallback;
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

    /// <summary>Reads a settings file. A missing file gives an empty object; a file that is not a JSON object
    /// throws <see cref="FormatException"/> naming the file and the fault.</summary>
    public static JsonObject Load(string path)
    {
        if (!File.Exists(path)) return new JsonObject();
        string text = File.ReadAllText(path);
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
