using System.Text;
using System.Text.Json;
using Kestavon.Engine;

namespace Kestavon;

public enum IngameEventType
{
    None = 0,
}

/// <summary>One analytics parameter: a key with a 64-bit integer, a real or a text.</summary>
public readonly struct KvParameter
{
    public readonly string Key;
    public readonly long? LongValue;
    public readonly double? DoubleValue;
    public readonly string? TextValue;

    public KvParameter(string key, long value) { Key = key; LongValue = value; DoubleValue = null; TextValue = null; }
    public KvParameter(string key, int value) : this(key, (long)value) { }
    public KvParameter(string key, double value) { Key = key; LongValue = null; DoubleValue = value; TextValue = null; }
    public KvParameter(string key, string value) { Key = key; LongValue = null; DoubleValue = null; TextValue = value ?? string.Empty; }

    public object Value => (object?)LongValue ?? (object?)DoubleValue ?? TextValue ?? string.Empty;
    public override string ToString() => $"{Key}={Value}";
}

/// <summary>A recorded analytics event.</summary>
public sealed record AnalyticsEvent(string Sink, string Name, IReadOnlyList<KvParameter> Parameters);

/// <summary>
/// Analytics: every event goes to each sink in order. The sinks here are local: each event is appended once per
/// sink to "analytics.jsonl" in the data folder as {"sink", "name", "params"} and kept in memory for tests.
/// </summary>
public static class KvAnalyticsProp
{
    public static readonly string[] Sinks = { "app", "attribution" };
    private static readonly List<AnalyticsEvent> s_memory = new();
    private static readonly object s_lock = new();

    public const string FileName = "analytics.jsonl";
    /// <summary>The older events once <see cref="FileName"/> grew past <see cref="MaxFileBytes"/> (one generation).</summary>
    public const string OlderFileName = "analytics.1.jsonl";

    /// <summary>Size past which the event file is rotated: plenty for days of play, small enough to never matter.</summary>
    public static long MaxFileBytes { get; set; } = 4L * 1024 * 1024;

    /// <summary>Whether events are also written to the data folder (on by default).</summary>
    public static bool WriteToFile { get; set; } = true;

    public static IReadOnlyList<AnalyticsEvent> Memory { get { lock (s_lock) return s_memory.ToArray(); } }

    public static void ClearMemory() { lock (s_lock) s_memory.Clear(); }

    public static void AllEvent(IngameEventType type, string name, List<KvParameter>? parameters = null)
    {
        var ps = parameters?.ToArray() ?? Array.Empty<KvParameter>();
        foreach (var sink in Sinks)
        {
            var e = new AnalyticsEvent(sink, name, ps);
            lock (s_lock) s_memory.Add(e);
            if (!WriteToFile) continue;
            try
            {
                var folder = Application.DataFolder;
                if (folder.Exists(FileName) && folder.Length(FileName) >= MaxFileBytes) folder.Move(FileName, OlderFileName, overwrite: true);
                folder.AppendLine(FileName, ToJson(e));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"analytics not written: {ex.Message}"); }
        }
    }

    /// <summary>Every analytics sink that records completed purchases (the attribution sink's purchase record)
    /// subscribes here.</summary>
    public static event Action<PurchaseRecord>? PurchaseCompleted;

    /// <summary>Hands a completed purchase (currency, product id, price, order id) to every purchase sink.</summary>
    public static void InAppPurchaseEvent(PurchaseRecord purchase) => PurchaseCompleted?.Invoke(purchase);

    /// <summary>An advert's revenue for the attribution service's ad-revenue record (the attribution sink only),
    /// recorded as "ad_revenue" with the networks, currency and revenue before the given parameters.</summary>
    public static void AdRevenue(string monetizationNetwork, string mediationNetwork, string currency, double revenue, List<KvParameter> parameters)
    {
        var ps = new List<KvParameter>
        {
            new("monetization_network", monetizationNetwork),
            new("mediation_network", mediationNetwork),
            new("currency", currency),
            new("revenue", revenue),
        };
        ps.AddRange(parameters);
        var e = new AnalyticsEvent("attribution", "ad_revenue", ps);
        lock (s_lock) s_memory.Add(e);
        if (!WriteToFile) return;
        try { Application.DataFolder.AppendLine(FileName, ToJson(e)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"analytics not written: {ex.Message}"); }
    }

    public static string ToJson(AnalyticsEvent e)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("sink", e.Sink);
            w.WriteString("name", e.Name);
            w.WriteStartObject("params");
            foreach (var p in e.Parameters)
            {
                if (p.LongValue.HasValue) w.WriteNumber(p.Key, p.LongValue.Value);
                else if (p.DoubleValue.HasValue) w.WriteNumber(p.Key, p.DoubleValue.Value);
                else w.WriteString(p.Key, p.TextValue);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
