using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestavon.Engine;

/// <summary>
/// What the program was started with beyond the data folder: the local settings file (<c>--config</c>) as a JSON
/// object, and where the automation driver listens (<c>--automation</c>). Every key has a default in the code that
/// reads it; an absent key or a missing file means defaults.
/// </summary>
public static class LaunchSettings
{
    public const string DefaultAutomationHost = "127.0.0.1";
    public const int DefaultAutomationPort = 12021;

    /// <summary>The local settings; empty when no file was given or it does not exist.</summary>
    public static JsonObject Values { get; set; } = new();

    /// <summary>The settings file that was read, or null.</summary>
    public static string? ConfigPath { get; set; }

    /// <summary>True when the automation driver was asked for.</summary>
    public static bool AutomationEnabled { get; set; }
    public static string AutomationHost { get; set; } = DefaultAutomationHost;
    public static int AutomationPort { get; set; } = DefaultAutomationPort;

    public static string GetString(string key, string fallback) =>
        Values.TryGetPropertyValue(key, out var n) && n is JsonValue v && v.TryGetValue(out string? s) && s != null ? s : fallback;

    public static int GetInt(string key, int fallback) =>
        Values.TryGetPropertyValue(key, out var n) && n is JsonValue v && v.TryGetValue(out int i) ? i : fallback;

    public static bool GetBool(string key, bool fallback) =>
        Values.TryGetPropertyValue(key, out var n) && n is JsonValue v && v.TryGetValue(out bool b) ? b : fallback;

    /// <summary>Reads a settings file. A missing file gives an empty object; a file that is not a JSON object
    /// throws <see cref="FormatException"/> naming the file and the fault.</summary>
    public static JsonObject Load(string path)
    {
        if (!File.Exists(path)) return new JsonObject();
        string text = File.ReadAllText(path);
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"{path}: not valid JSON ({e.Message})", e);
        }
        return node as JsonObject ?? throw new FormatException($"{path}: the settings must be a JSON object");
    }
}
