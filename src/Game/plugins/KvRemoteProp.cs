using System.Text.Json;
using System.Text.Json.Nodes;
using Kestavon.Foundation;

namespace Kestavon.Plugins;

/// <summary>Where a remote configuration value came from.</summary>
public enum RemoteValueSource
{
    /// <summary>Neither set remotely nor offered as a default: the empty text.</summary>
    Static,
    /// <summary>The design value offered as the default.</summary>
    Default,
    /// <summary>Set in the services' remote configuration.</summary>
    Remote,
}

/// <summary>One value of the remote configuration, as text, with its source.</summary>
public readonly record struct RemoteValue(string Text, RemoteValueSource Source)
{
}

/// <summary>The range a remote value of one constant must lie in.</summary>
public sealed record RemoteRange(string key, long min, long max);

/// <summary>
/// Remote configuration: at start-up (<see cref="FetchRemote"/>, run by the start-up sequence between the design
/// tables and the save) every <see cref="Define"/> constant is offered as a default, the services' configuration
/// (GET /config, the keys in file order) is fetched within <see cref="FetchTimeoutSeconds"/>, and its values are
/// written over the constants in memory: a constant's own key, or a "Define_Remote" list of {"idx", "value"}
/// entries. Only the constants of the allow-list "RemoteConfig.json" may change, each within its range; a value
/// not allowed, out of range, not a whole number or beyond 32 bits keeps the design value with one log line, and
/// the pass goes on. Other keys (the offer wall's country lists) are read with <see cref="GetValue"/>.
/// </summary>
public static class KvRemoteProp
{
    public const string AllowListFileName = "RemoteConfig.json";
    public const double FetchTimeoutSeconds = 2.0;

    private static readonly JsonSerializerOptions s_allowList = new() { AllowDuplicateProperties = false };

    public enum DependencyStatus { Available, UnavailableOther, UnavailableMissing }

    /// <summary>A world's remote configuration: the fetch under way and the values the last one brought.</summary>
    internal sealed class RemoteState
    {
        public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
        public bool processing, fetching;
        public volatile bool waitFetch;
        public Define? fetchedFor;
        public Dictionary<string, string> defaults = new();
        public List<KeyValuePair<string, JsonNode?>> remote = new();
        public ServicesRequest? pending;
    }

    private static RemoteState StateOf(World world) => world.Local<RemoteState>();

    /// <summary>Whether <paramref name="world"/>'s services answered the last dependency check.</summary>
    public static DependencyStatus DependencyStatusOf(World world) => StateOf(world).dependencyStatus;

    /// <summary>The fetch <paramref name="world"/>'s start-up waits for is on its way (a headless run counts no frames meanwhile).</summary>
    public static bool FetchPendingIn(World world) => StateOf(world).pending is { } p && !p.HandedOver.IsCompleted;

    /// <summary>A fetch of <paramref name="world"/>'s overrides of <paramref name="define"/> through <paramref name="services"/>.</summary>
    internal static IEnumerator<object?> FetchRemote(World world, Define define, ServicesClient? services) => FetchRemote(StateOf(world), define, services);


    /// <summary><paramref name="world"/>'s start-up routine: once per loaded design table (a soft restart keeps the
    /// overrides), through its registry's services.</summary>
    public static IEnumerator<object?> FetchRemote(World world)
    {
        var st = StateOf(world);
        var define = Tables.Get<Define>();
        if (define == null || ReferenceEquals(define, st.fetchedFor)) return Enumerable.Empty<object?>().GetEnumerator();
        return FetchRemote(st, define, GameRoot.Of(world)?.PluginSystem.Services);
    }


    private static IEnumerator<object?> FetchRemote(RemoteState st, Define define, ServicesClient? services)
    {
        st.fetchedFor = define;
        st.remote = new();
        st.processing = false;
        st.fetching = false;

        // The dependency check: the services answer (or are known to be away, and nothing waits).
        st.dependencyStatus = services is { IsConfigured: true, IsOnline: true } ? DependencyStatus.Available
            : services is { IsConfigured: true } ? DependencyStatus.UnavailableOther : DependencyStatus.UnavailableMissing;
        st.processing = st.dependencyStatus == DependencyStatus.Available;
        if (!st.processing)
        {
            yield break;
        }

        st.defaults = define.GetDefaults().ToDictionary(kv => kv.Key, kv => kv.Value.ToString(CultureInfo.InvariantCulture));

        st.waitFetch = false;
        var request = services!.Send(HttpMethod.Get, "config", null, FetchTimeoutSeconds);
        st.pending = request;
        request.OnDone(r =>
        {
            st.fetching = r.Ok && r.Body is JsonObject;
            st.waitFetch = true;
        });
        yield return new WaitUntil(() => st.waitFetch);
        if (!st.fetching)
        {
            Log.Warning($"remote config: not fetched ({request.Reply!.Outcome} {request.Reply.Status}): design values kept");
            yield break;
        }

        var body = (JsonObject)request.Reply!.Body!;
        st.remote = body.Select(kv => new KeyValuePair<string, JsonNode?>(kv.Key, kv.Value?.DeepClone())).ToList();
        var allowed = LoadAllowList(Application.ContentPath, null);
        int applied = ApplyOverrides(define, allowed, st.remote);
        Log.Info($"remote config: {st.remote.Count} key(s), {applied} constant(s) set");
    }

    /// <summary>A value of the remote configuration: the remote one, else the default offered, else the empty
    /// text (<see cref="RemoteValueSource.Static"/>).</summary>
    public static RemoteValue GetValue(World world, string key)
    {
        var st = StateOf(world);
        foreach (var (k, v) in st.remote)
            if (k == key) return new RemoteValue(TextOf(v), RemoteValueSource.Remote);
        return st.defaults.TryGetValue(key, out var d) ? new RemoteValue(d, RemoteValueSource.Default) : new RemoteValue(string.Empty, RemoteValueSource.Static);
    }


    /// <summary>Sets the constant of <paramref name="key"/>; nothing when there is no such row.</summary>
    public static bool SetChangeDefineValue(string key, int value) => Tables.Get<Define>()?.SetChangeDefineValue(key, value) ?? false;

    private static string TextOf(JsonNode? v) => v switch
    {
        null => string.Empty,
        JsonValue jv when jv.TryGetValue(out string? s) => s,
        _ => v.ToJsonString(),
    };

    /// <summary>Applies the remote entries in order. Returns how many constants were set.</summary>
    public static int ApplyOverrides(Define define, IReadOnlyDictionary<string, RemoteRange> allowed, IEnumerable<KeyValuePair<string, JsonNode?>> entries)
    {
        int applied = 0;
        foreach (var (key, node) in entries)
        {
            if (key.Contains(Define.RemoteListMarker, StringComparison.Ordinal))
            {
                applied += ApplyList(define, allowed, key, node);
                continue;
            }
            if (define.GetData(key) == null) continue;
            if (!TryWhole(node, out long value)) { Refuse(key, "is not a whole number"); continue; }
            if (TryApply(define, allowed, key, value)) applied++;
        }
        return applied;
    }

    private static int ApplyList(Define define, IReadOnlyDictionary<string, RemoteRange> allowed, string key, JsonNode? node)
    {
        JsonArray? list = node as JsonArray;
        if (list == null)
        {
            string text = node is JsonValue v && v.TryGetValue(out string? s) ? s : node == null ? string.Empty : "\u0001";
            if (text.Length == 0) return 0;
            try { list = StrictJson.Parse(text) as JsonArray; }
            catch (JsonException) { }
            if (list == null) { Refuse(key, "is not a list of {\"idx\", \"value\"}"); return 0; }
        }
        int applied = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not JsonObject entry || entry["idx"] is not JsonValue idxNode || !idxNode.TryGetValue(out string? idx)
                || !entry.ContainsKey("value"))
            {
                Refuse($"{key}[{i}]", "has no \"idx\" or \"value\"");
                continue;
            }
            if (!TryWhole(entry["value"], out long value)) { Refuse($"{key}[{i}] ({idx})", "is not a whole number"); continue; }
            if (define.GetData(idx) == null) continue;
            if (TryApply(define, allowed, idx, value)) applied++;
        }
        return applied;
    }

    private static bool TryApply(Define define, IReadOnlyDictionary<string, RemoteRange> allowed, string key, long value)
    {
        if (!allowed.TryGetValue(key, out var range)) return Refuse(key, "may not be changed remotely");
        if (value < int.MinValue || value > int.MaxValue) return Refuse(key, "is beyond 32 bits");
        if (value < range.min || value > range.max)
            return Refuse(key, $"is outside {range.min.ToString(CultureInfo.InvariantCulture)}-{range.max.ToString(CultureInfo.InvariantCulture)}");
        define.SetChangeDefineValue(key, (int)value);
        return true;
    }

    /// <summary>A whole number: a JSON integer, or a text holding one.</summary>
    private static bool TryWhole(JsonNode? node, out long value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        if (v.GetValueKind() == JsonValueKind.Number)
        {
            var raw = v.ToJsonString();
            if (long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
            // A whole number beyond 64 bits (no fraction, no exponent) is refused later as beyond 32 bits.
            if (raw.TrimStart('-').All(char.IsAsciiDigit)) { value = raw[0] == '-' ? long.MinValue : long.MaxValue; return true; }
            return false;
        }
        if (v.TryGetValue(out string? s))
        {
            s = s.Trim();
            if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
            if (s.Length > 0 && s.TrimStart('-', '+').All(char.IsAsciiDigit)) { value = s[0] == '-' ? long.MinValue : long.MaxValue; return true; }
        }
        return false;
    }

    private static bool Refuse(string key, string why)
    {
        Log.Warning($"remote config: '{key}' {why}: design value kept");
        return false;
    }

    /// <summary>Reads the allow-list; a missing or broken file allows nothing (and is reported in
    /// <paramref name="errors"/> when given).</summary>
    public static Dictionary<string, RemoteRange> LoadAllowList(string contentPath, List<string>? errors)
    {
        var result = new Dictionary<string, RemoteRange>(StringComparer.Ordinal);
        var path = Path.Combine(contentPath, AllowListFileName);
        try
        {
            var rows = JsonSerializer.Deserialize<List<RemoteRange>>(File.ReadAllText(path), s_allowList) ?? new();
            foreach (var r in rows)
            {
                if (string.IsNullOrEmpty(r.key)) { errors?.Add($"{AllowListFileName}: a row without a key"); continue; }
                if (!result.TryAdd(r.key, r)) errors?.Add($"{AllowListFileName}: '{r.key}' is listed twice");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            if (errors != null) errors.Add($"{AllowListFileName}: {e.Message}");
            else Log.Warning($"remote config: the allow-list cannot be read ({e.Message}): no constant may change");
        }
        return result;
    }

    /// <summary>Checks the allow-list against the design table: each key a constant, its range holding its value.</summary>
    public static int CheckAllowList(string contentPath, Define? define, List<string> errors)
    {
        var allowed = LoadAllowList(contentPath, errors);
        foreach (var r in allowed.Values)
        {
            if (r.min > r.max) errors.Add($"{AllowListFileName}: '{r.key}' has min {r.min} above max {r.max}");
            if (r.min < int.MinValue || r.max > int.MaxValue) errors.Add($"{AllowListFileName}: '{r.key}' has a range beyond 32 bits");
            if (define == null) continue;
            // The table may not be indexed yet (the data check loads it bare): its rows are searched.
            if (define.DataList.FirstOrDefault(d => d.index == r.key) is not { } row) errors.Add($"{AllowListFileName}: '{r.key}' is not a constant of Define");
            else if (row.value < r.min || row.value > r.max) errors.Add($"{AllowListFileName}: the design value of '{r.key}' ({row.value}) is outside {r.min}-{r.max}");
        }
        return allowed.Count;
    }
}
