using System.Text;
using System.Text.Json;
using Kestavon.Events;

namespace Kestavon.Plugins;

public enum IngameEventType
{
    None = 0,
}

/// <summary>
/// One analytics parameter: a key with one of an integer, a real or a text. The slots that are not filled hold
/// their "absent" values (-1, -1, empty); which slot counts is read from them, real first, then integer, then
/// text, so a negative integer or a real of -1 or less is sent as the (empty) text.
/// </summary>
public sealed class KvParameter
{
    public readonly string _key;
    public readonly long _value = -1;
    public readonly double _dvalue = -1;
    public readonly string _strvalue = string.Empty;

    public KvParameter(string key, long value) { _key = key; _value = value; }
    public KvParameter(string key, int value) : this(key, (long)value) { }
    public KvParameter(string key, double value) { _key = key; _dvalue = value; }
    public KvParameter(string key, string value) { _key = key; _strvalue = value ?? string.Empty; }

    public string Key => _key;
    /// <summary>The real counts (it is above -1).</summary>
    public bool IsReal => _dvalue > -1;
    /// <summary>The integer counts (no real, and it is 0 or more).</summary>
    public bool IsInteger => !IsReal && _value >= 0;
    public long? LongValue => IsInteger ? _value : null;
    public string? TextValue => IsReal || IsInteger ? null : _strvalue;
    public object Value => IsReal ? _dvalue : IsInteger ? _value : _strvalue;

    /// <summary>The parameter as the app analytics service takes it: a double, a 64-bit integer or a text.</summary>
    public AnalyticsParameter ConvertToFirebaseParameter() => new(_key, Value);

    /// <summary>The parameter as the attribution service takes it: a key and a text.</summary>
    public KeyValuePair<string, string> ConvertToKeyValuePair() =>
        new(_key, IsReal ? _dvalue.ToString("G", CultureInfo.InvariantCulture)
            : IsInteger ? _value.ToString(CultureInfo.InvariantCulture) : _strvalue);

    public override string ToString() => $"{Key}={Value}";
}

/// <summary>A typed parameter of the app analytics service: <see cref="Value"/> is a double, a long or a string.</summary>
public readonly record struct AnalyticsParameter(string Name, object Value);

/// <summary>An event as one sink took it. <see cref="Bare"/>: sent with no parameter list at all.</summary>
public sealed record AnalyticsEvent(string Sink, string Name, IReadOnlyList<KvParameter> Parameters, bool Bare = false);

/// <summary>One analytics sink.</summary>
public interface IAnalytics
{
    /// <summary>Records one event; <paramref name="args"/> is empty or holds one parameter list.</summary>
    void Event(IngameEventType eventType, string eventName, object[] args);

    /// <summary>Records one completed purchase: currency code, product id, revenue and order id, as texts.</summary>
    void InAppPurchaseEvent(object?[] args);
}

/// <summary>
/// One world's analytics: its two sinks in the order events reach them, the memory of what each sink took (tests
/// read it), whether the app sink writes its journal, the purchase listeners and the values "af_purchase" reads.
/// Reached as <c>KvAnalyticsProp.Of(world)</c>, which also tells it its world.
/// </summary>
public sealed class AnalyticsState
{
    private readonly Queue<AnalyticsEvent> _memory = new();
    private readonly object _lock = new();

    public AnalyticsState()
    {
        Firebase = new KvFirebaseProp(this);
        Appsflyer = new KvAppsflyerProp(this);
        SinkList = new IAnalytics[] { Firebase, Appsflyer };
        SignedInUserId = () => World is { } w ? KvPlatformLoginProp.SignedInUser(w)?.UserId : null;
        ABTestParameters = () => World is { } w && GameRoot.Of(w) is { } root ? root.ABTestSystem.ABTestParameters : Array.Empty<KvParameter>();
    }

    /// <summary>The world these analytics belong to, once <see cref="KvAnalyticsProp.Of"/> has reached them.</summary>
    internal World? World { get; set; }

    /// <summary>The registry of that world, if it has one.</summary>
    internal GameRoot? Root => World is { } w ? GameRoot.Of(w) : null;

    public KvFirebaseProp Firebase { get; }
    public KvAppsflyerProp Appsflyer { get; }

    /// <summary>The sinks in the order events reach them (a test may put a spy in a place).</summary>
    public IAnalytics[] SinkList { get; }

    /// <summary>Size past which the event file is rotated: plenty for days of play, small enough to never matter.</summary>
    public long MaxFileBytes { get; set; } = 4L * 1024 * 1024;

    /// <summary>Whether the app sink writes its journal to the data folder (on by default).</summary>
    public bool WriteToFile { get; set; } = true;

    /// <summary>Every listener to completed purchases (currency, product id, price, order id) subscribes here.</summary>
    public event Action<PurchaseRecord>? PurchaseCompleted;

    /// <summary>The signed-in cloud user's id for "af_purchase", or null when nobody is signed in.</summary>
    public Func<string?> SignedInUserId { get; set; }

    /// <summary>The A/B parameters "af_purchase" carries.</summary>
    public Func<IReadOnlyList<KvParameter>> ABTestParameters { get; set; }

    /// <summary>Most events <see cref="Memory"/> keeps: the latest, so that long play holds no more than this.</summary>
    public const int MemoryLimit = 1000;

    /// <summary>What the sinks took, in order: the latest <see cref="MemoryLimit"/>.</summary>
    public IReadOnlyList<AnalyticsEvent> Memory { get { lock (_lock) return _memory.ToArray(); } }

    public void ClearMemory() { lock (_lock) _memory.Clear(); }

    internal void Remember(AnalyticsEvent e)
    {
        lock (_lock)
        {
            if (_memory.Count >= MemoryLimit) _memory.Dequeue();
            _memory.Enqueue(e);
        }
    }

    internal void RaisePurchaseCompleted(PurchaseRecord purchase) => PurchaseCompleted?.Invoke(purchase);

    /// <summary>Sends an event to every sink. Without a list the event is bare; an empty list is an empty map.</summary>
    public void AllEvent(IngameEventType type, string name, List<KvParameter>? parameters = null)
    {
        var args = KvAnalyticsProp.Args(parameters);
        foreach (var sink in SinkList) KvAnalyticsProp.Guard(sink, s => s.Event(type, name, args));
    }

    /// <summary>Sends an event to the one sink at <paramref name="analytics"/>.</summary>
    public void TargetEvent(KvAnalyticsProp.Analytics analytics, IngameEventType type, string name, List<KvParameter>? parameters = null)
    {
        var args = KvAnalyticsProp.Args(parameters);
        KvAnalyticsProp.Guard(SinkList[(int)analytics], s => s.Event(type, name, args));
    }

    /// <summary>A completed store purchase: <paramref name="args"/> holds the currency code, the product id, the
    /// revenue (the price as text) and the order id. Only the attribution sink records it ("af_purchase").</summary>
    public void InAppPurchaseEvent(params object?[] args)
    {
        foreach (var sink in SinkList) KvAnalyticsProp.Guard(sink, s => s.InAppPurchaseEvent(args));
    }

    /// <summary>A completed store purchase: its listeners hear it, and the sinks record it ("af_purchase" from the
    /// attribution sink).</summary>
    public void InAppPurchaseEvent(PurchaseRecord purchase)
    {
        RaisePurchaseCompleted(purchase);
        InAppPurchaseEvent(purchase.Currency, purchase.ProductId, purchase.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), purchase.OrderId);
    }

    /// <summary>The attribution service is ready: its sink sends what it held back.</summary>
    public void AppsflyerSendReadyLog() =>
        KvAnalyticsProp.Guard(SinkList[(int)KvAnalyticsProp.Analytics.Appsflyer], _ => Appsflyer.AppsflyerReadyLogComplete());

    /// <summary>An advert's revenue for the attribution service's ad-revenue record (the attribution sink only),
    /// recorded as "ad_revenue" with the networks, currency and revenue before the given parameters.</summary>
    public void AdRevenue(string monetizationNetwork, string mediationNetwork, string currency, double revenue, List<KvParameter> parameters)
    {
        var ps = new List<KvParameter>
        {
            new("monetization_network", monetizationNetwork),
            new("mediation_network", mediationNetwork),
            new("currency", currency),
            new("revenue", revenue),
        };
        ps.AddRange(parameters);
        TargetEvent(KvAnalyticsProp.Analytics.Appsflyer, IngameEventType.None, "ad_revenue", ps);
    }
}

/// <summary>
/// The analytics fan-out of the running world (<see cref="AnalyticsState"/>): every event goes to the app sink
/// (<see cref="KvFirebaseProp"/>, the journal "analytics.jsonl" in the data folder) and then to the attribution
/// sink (<see cref="KvAppsflyerProp"/>, the services' attribution store), in that order. A sink that fails is
/// logged and skipped; the others go on. Each sink's latest takes are also kept in memory (<see cref="Memory"/>) for tests.
/// </summary>
public static class KvAnalyticsProp
{
    public enum Analytics { Firebase = 0, Appsflyer = 1 }

    /// <summary>The sinks' names in the order events reach them.</summary>
    public static IReadOnlyList<string> Sinks { get; } = new[] { KvFirebaseProp.SinkName, KvAppsflyerProp.SinkName };

    public const string FileName = "analytics.jsonl";
    /// <summary>The older events once <see cref="FileName"/> grew past <see cref="AnalyticsState.MaxFileBytes"/> (one generation).</summary>
    public const string OlderFileName = "analytics.1.jsonl";

    /// <summary><paramref name="world"/>'s analytics.</summary>
    public static AnalyticsState Of(World world)
    {
        var state = world.Local<AnalyticsState>();
        state.World ??= world;
        return state;
    }


    // The running world's fan-out, for callers without a world at hand.

    internal static object[] Args(List<KvParameter>? parameters) => parameters == null ? Array.Empty<object>() : new object[] { parameters };

    internal static void Guard(IAnalytics sink, Action<IAnalytics> call)
    {
        try { call(sink); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"analytics: the {sink.GetType().Name} sink failed and was skipped: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The journal line of an event: {"sink", "name", "params"}; a bare event has no "params".</summary>
    public static string ToJson(AnalyticsEvent e)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("sink", e.Sink);
            w.WriteString("name", e.Name);
            if (!e.Bare)
            {
                w.WriteStartObject("params");
                foreach (var p in e.Parameters)
                {
                    switch (p.ConvertToFirebaseParameter().Value)
                    {
                        case double d when double.IsFinite(d): w.WriteNumber(p.Key, d); break;
                        case double d: w.WriteString(p.Key, d.ToString(CultureInfo.InvariantCulture)); break;
                        case long l: w.WriteNumber(p.Key, l); break;
                        case var v: w.WriteString(p.Key, (string)v); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>The parameter list of an event's arguments, or null when there is none.</summary>
    internal static List<KvParameter>? ListOf(object[] args) => args.Length > 0 ? args[0] as List<KvParameter> : null;
}

/// <summary>The app analytics sink: each event becomes one line of the journal "analytics.jsonl" in the data folder.</summary>
public sealed class KvFirebaseProp : IAnalytics
{
    public const string SinkName = "app";
    private readonly AnalyticsState _state;

    internal KvFirebaseProp(AnalyticsState state) { _state = state; }

    public void Event(IngameEventType eventType, string eventName, object[] args)
    {
        _ = eventType;
        if (args.Length == 0)
        {
            Log(new AnalyticsEvent(SinkName, eventName, Array.Empty<KvParameter>(), Bare: true));
            return;
        }
        var list = KvAnalyticsProp.ListOf(args);
        Log(new AnalyticsEvent(SinkName, eventName, list?.ToArray() ?? Array.Empty<KvParameter>()));
    }

    /// <summary>The app analytics service gets no purchase record.</summary>
    public void InAppPurchaseEvent(object?[] args) { }

    private void Log(AnalyticsEvent e)
    {
        _state.Remember(e);
        if (!_state.WriteToFile) return;
        try
        {
            var folder = Application.DataFolder;
            if (folder.Exists(KvAnalyticsProp.FileName) && folder.Length(KvAnalyticsProp.FileName) >= _state.MaxFileBytes)
                folder.Move(KvAnalyticsProp.FileName, KvAnalyticsProp.OlderFileName, overwrite: true);
            folder.AppendLine(KvAnalyticsProp.FileName, KvAnalyticsProp.ToJson(e));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Kestavon.Engine.Log.Warning($"analytics not written: {ex.Message}"); }
    }
}

/// <summary>An event held back until the attribution service is ready.</summary>
public sealed record AppsFlyerLogReady(string eventName, Dictionary<string, string>? parameters);

/// <summary>
/// The attribution sink: events as texts to the attribution service (<see cref="AttributionService"/>, the
/// services' attribution store). Until <see cref="PluginSystem.IsInitAppsflyer"/> is set, events wait in
/// <see cref="list_LogReady"/> (at most <see cref="MaxHeld"/>, the oldest dropped and counted) and go out, in
/// order and once, on the first ready answer.
/// </summary>
public sealed class KvAppsflyerProp : IAnalytics
{
    public const string SinkName = "attribution";
    public const int MaxHeld = 1000;
    private readonly AnalyticsState _state;

    internal KvAppsflyerProp(AnalyticsState state) { _state = state; }

    public readonly List<AppsFlyerLogReady> list_LogReady = new();

    /// <summary>Events dropped from a full <see cref="list_LogReady"/>.</summary>
    public int Dropped { get; private set; }

    /// <summary>The attribution service the events go to (the plug-in layer's); none: they are only counted.</summary>
    public AttributionService? Service { get; set; }

    /// <summary>Forgets the held events (a new process's start).</summary>
    public void Reset()
    {
        list_LogReady.Clear();
        Dropped = 0;
    }

    public void Event(IngameEventType eventType, string eventName, object[] args)
    {
        _ = eventType;
        Dictionary<string, string>? map = null;
        var list = KvAnalyticsProp.ListOf(args);
        if (args.Length > 0)
        {
            map = new Dictionary<string, string>();
            if (list != null)
                foreach (var p in list)
                {
                    var (k, v) = p.ConvertToKeyValuePair();
                    map[k] = v;
                }
        }
        _state.Remember(new AnalyticsEvent(SinkName, eventName, list?.ToArray() ?? Array.Empty<KvParameter>(), Bare: args.Length == 0));
        if (_state.World is { } world && PluginSystem.AttributionReadyIn(world))
        {
#if DEBUG
            // One line per event is for developers' builds: a battle sends one per kill.
            Log.Debug("sendEvent = " + eventName);
#endif
            Send(eventName, map);
            return;
        }
        if (list_LogReady.Count >= MaxHeld)
        {
            list_LogReady.RemoveAt(0);
            if (Dropped++ == 0 || Dropped % 100 == 0) Log.Warning($"attribution: {Dropped} held event(s) dropped, the oldest first");
        }
        list_LogReady.Add(new AppsFlyerLogReady(eventName, map));
    }

    /// <summary>Sends the held events in order and empties the list.</summary>
    public void AppsflyerReadyLogComplete()
    {
        var held = list_LogReady.ToArray();
        list_LogReady.Clear();
        foreach (var e in held)
        {
            Log.Debug("sendEvnet(list_LogReady) = " + e.eventName);
            Send(e.eventName, e.parameters);
        }
    }

    /// <summary>"af_purchase": sent at once, ready or not.</summary>
    public void InAppPurchaseEvent(object?[] args)
    {
        string? Arg(int i) => i < args.Length ? args[i] as string : null;
        string? currency = Arg(0), product = Arg(1), revenue = Arg(2), order = Arg(3);
        Service?.SetCurrencyCode(currency);
        var user = _state.Root?.UserData;
        var map = new Dictionary<string, string?>
        {
            ["af_content_id"] = product,
            ["af_content_type"] = "InApp",
            ["af_currency"] = currency,
            ["af_quantity"] = "1",
            ["af_order_id"] = order,
            ["chapter"] = user?.Chapteridx.ToString(CultureInfo.InvariantCulture),
            ["stage"] = user?.Stageidx.Value.ToString(CultureInfo.InvariantCulture),
            ["user_id"] = _state.SignedInUserId(),
            ["af_revenue"] = revenue,
        };
        foreach (var p in _state.ABTestParameters())
        {
            var (k, v) = p.ConvertToKeyValuePair();
            map[k] = v;
        }
        // A key without a value is sent as the empty text.
        var texts = map.ToDictionary(kv => kv.Key, kv => kv.Value ?? string.Empty);
        _state.Remember(new AnalyticsEvent(SinkName, "af_purchase", texts.Select(kv => new KvParameter(kv.Key, kv.Value)).ToArray()));
        Send("af_purchase", texts);
    }

    private void Send(string name, Dictionary<string, string>? map) => Service?.SendEvent(name, map);
}
