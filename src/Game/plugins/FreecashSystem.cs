using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Kestavon.Foundation;
using Kestavon.Save;

namespace Kestavon.Plugins;

/// <summary>How one JSON POST of the offer wall ended (the numbers are the ones the log lines print).</summary>
public enum FreecashResult
{
    InProgress = 0,
    Success = 1,
    ConnectionError = 2,
    ProtocolError = 3,
    DataProcessingError = 4,
}

/// <summary>An answer record of the offer wall; <see cref="Read"/> tells whether its body read as JSON.</summary>
public abstract class FreecashAnswer
{
    [JsonIgnore] public bool Read { get; set; }
}

public sealed class FreecashIsLinkedReqArg
{
    public string account_id { get; set; } = string.Empty;
    public string utm_campaign { get; set; } = string.Empty;
}

public sealed class FreecashIsLinkedResArg : FreecashAnswer
{
    public int code { get; set; }
    public string message { get; set; } = string.Empty;
    public bool is_linked { get; set; }
    public string account_id { get; set; } = string.Empty;
    /// <summary>The grant the link created, claimed once with <see cref="FreecashSystem.ClaimAsync"/>.</summary>
    public string grant_id { get; set; } = string.Empty;
}

public sealed class FreecashAccountReqArg
{
    public string account_id { get; set; } = string.Empty;
}

public sealed class FreecashRegisterReqArg
{
    public string account_id { get; set; } = string.Empty;
    /// <summary>The save's owner key: it proves the account is this save's.</summary>
    public string owner_key { get; set; } = string.Empty;
}

public sealed class FreecashAccountResArg : FreecashAnswer
{
    public string account_id { get; set; } = string.Empty;
    public string secret { get; set; } = string.Empty;
}

public sealed class FreecashLinkTokenResArg : FreecashAnswer
{
    public string link_token { get; set; } = string.Empty;
}

public sealed class FreecashClaimReqArg
{
    public string grant_id { get; set; } = string.Empty;
}

public sealed class FreecashClaimResArg : FreecashAnswer
{
    public bool granted { get; set; }
    public int amount { get; set; }
}

public sealed class FreecashPaidResArg : FreecashAnswer
{
    public bool paid { get; set; }
}

/// <summary>A failure of the offer wall's page build or check (carried by the asynchronous result);
/// <see cref="NoBrowser"/> when the page was built but no browser took it.</summary>
public sealed class FreecashException(string message, bool noBrowser = false) : Exception(message)
{
    public bool NoBrowser { get; } = noBrowser;
}

/// <summary>
/// The offer wall's values for this application. Addresses and ids are settings, none in source: the link-check
/// server is "offerWallServer" (default: the services program), the account-link page's origin
/// "offerWallLinkPage" (default: the link-check server), the sub id "offerWallSub".
/// </summary>
public static class FreecashConfig
{
    public const string AppIdentifier = "com.kest.hybrid.cubequarry";
    public const string ServerSetting = "offerWallServer";
    public const string LinkPageSetting = "offerWallLinkPage";
    public const string SubSetting = "offerWallSub";

    /// <summary>The desktop is neither of the two phone platforms.</summary>
    public static bool IsAOS => false;
    public static bool IsIOS => false;

    public static string GetSource() => "kestavon";

    public static string GetCampaign() => IsAOS ? "freecash_link_kestavon_cubequarry_aos" : "freecash_link_kestavon_cubequarry_ios";

    public static string GetSub() => LaunchSettings.GetString(SubSetting, string.Empty);

    public static string GetS2sBaseUrl()
    {
        var url = LaunchSettings.GetString(ServerSetting, string.Empty);
        if (url.Length == 0) url = LaunchSettings.GetString(ServicesClient.UrlSetting, string.Empty);
        url = url.TrimEnd('/');
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            throw new FreecashException($"Freecash unknown s2s base url — identifier={AppIdentifier}. Add this app id to FreecashConfig.GetS2sBaseUrl.");
        return url;
    }

    public static string GetUrlIsLinked() => GetS2sBaseUrl() + "/api/freecash/is_linked";

    /// <summary>The account-link page: its origin followed by "/link-account".</summary>
    public static string GetLinkPageUrl()
    {
        var origin = LaunchSettings.GetString(LinkPageSetting, string.Empty).TrimEnd('/');
        return (origin.Length > 0 ? origin : GetS2sBaseUrl()) + "/link-account";
    }
}

/// <summary>
/// The offer wall's client: the account id, the country gate, the account-link page and the link check. The
/// services program is the offer wall here: the game registers its account with the owner key that the save
/// carries and keeps the secret it gets in auth.json (key "freecash"), sent as a bearer header with every later
/// request. A lost or refused secret (logged out on an old build, a save loaded from the cloud, another device
/// registering the same save) is replaced by registering again with the key. The link page is opened with a
/// one-time link token instead of the account and device ids. Every request ends within 10 s; addresses, ids
/// and keys reach the log only through <see cref="Redact"/> and <see cref="UriHost"/>, or not at all.
/// </summary>
public class FreecashSystem : IRegistryPart
{
    public const string AuthKey = "freecash";
    public const double RequestTimeoutSeconds = 10.0;

    public static readonly string[] AllowedCountries =
        { "AT", "AU", "BE", "CA", "CH", "DE", "ES", "FR", "GB", "IT", "JP", "KR", "NL", "PL", "SE", "US" };

    /// <summary>A world's count of JSON POSTs (the ids count on across soft restarts of the world).</summary>
    private sealed class RequestCounter { public long Value; }
    private static readonly HttpClient s_http = new(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = TimeSpan.FromSeconds(RequestTimeoutSeconds) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = 1024 * 1024,
    };
    private static readonly JsonSerializerOptions s_json = new() { PropertyNameCaseInsensitive = false, AllowDuplicateProperties = false };

    private readonly Subject<bool> _onRecvIsLinkedRes = new();

    /// <summary>The account id (the save's user number in decimal); empty until <see cref="Init"/>.</summary>
    public string account { get; private set; } = string.Empty;

    // ---- what the system uses: the world of its registry (its request count and main loop) ----
    private GameRoot? _root;
    private World World => (_root ?? throw new InvalidOperationException("the offer wall is not part of a registry")).GameObject.World;

    public void Attach(GameRoot root) => _root = root;

    /// <summary>JSON POSTs of <paramref name="world"/>; the request ids are "fc_1", "fc_2", ...</summary>
    public static long RequestsIn(World world) => Interlocked.Read(ref world.Local<RequestCounter>().Value);

    /// <summary>JSON POSTs of the running world.</summary>

    /// <summary>Opens an address and answers whether a browser took it; the platform's opener unless a test puts
    /// its own.</summary>
    public Func<string, Task<bool>> UrlOpener { get; set; } = KestavonNative.OpenURLAsync;

    /// <summary>The save's owner key, made on first use; the registry wires it to the save (null: none, and only a
    /// kept secret can be used).</summary>
    public Func<string?> OwnerKey { get; set; } = static () => null;

    /// <summary>Every completed link check's is_linked, on the main loop, before the check completes.</summary>
    public Observable<bool> OnRecvIsLinkedResObservable => _onRecvIsLinkedRes;

    private void OnRecvIsLinkedRes(bool linked) => _onRecvIsLinkedRes.OnNext(linked);

    public void Init(string _account)
    {
        account = _account ?? string.Empty;
        Log.Info("[Freecash] Initialized — account=" + Redact(account));
    }

    // ---- country gate ----

    /// <summary>The block-list test for a platform and a remote-configuration reader.</summary>
    /// <summary>Whether the offer wall may pay out in <paramref name="countryCode"/>: an allowed country that
    /// <paramref name="world"/>'s remote settings do not block.</summary>
    public static bool IsAllowCountryCode(World world, string? countryCode) =>
        !string.IsNullOrEmpty(countryCode) && Array.IndexOf(AllowedCountries, countryCode) >= 0 && !IsBlockedCountry(world, countryCode);

    /// <summary>Whether <paramref name="world"/>'s remote settings block <paramref name="countryCode"/>.</summary>
    public static bool IsBlockedCountry(World world, string? countryCode) =>
        IsBlockedCountry(countryCode, FreecashConfig.IsAOS, FreecashConfig.IsIOS, key => KvRemoteProp.GetValue(world, key));

    public static bool IsBlockedCountry(string? countryCode, bool android, bool ios, Func<string, RemoteValue> read)
    {
        if (string.IsNullOrEmpty(countryCode)) return false;
        string key;
        if (android) key = "freecash_blocked_countries_android";
        else if (ios) key = "freecash_blocked_countries_ios";
        else return false;
        try
        {
            var value = read(key);
            if (value.Source == RemoteValueSource.Default || string.IsNullOrEmpty(value.Text)) return false;
            var code = countryCode.Trim().ToUpperInvariant();
            return value.Text.Split(',', ';').Any(p => p.Trim().ToUpperInvariant() == code);
        }
        catch (Exception e)
        {
            Log.Error($"[Freecash] Remote config read failed — key={key}, error={e.GetType().Name}: {e.Message}. Treating country as not blocked (fallback).");
            return false;
        }
    }

    // ---- the account-link page ----

    public Task<string> OpenUrl() => OpenUrl(account, UrlOpener, OwnerKey);

    private async Task<string> OpenUrl(string account, Func<string, Task<bool>> opener, Func<string?>? ownerKey)
    {
        var url = await BuildLinkUrl(account, ownerKey);
        if (!await opener(url)) throw new FreecashException("[Freecash] No browser took the link page", noBrowser: true);
        return account;
    }

    /// <summary>The link page's address: the page, source and medium, then the campaign, the sub id and a fresh
    /// one-time link token (the desktop has no advertising ids, and the account travels only in the token).</summary>
    private async Task<string> BuildLinkUrl(string account, Func<string?>? ownerKey)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Freecash] BuildLinkUrl started — platform={0}, account={1}", PlatformName, Redact(account)));
        if (string.IsNullOrEmpty(account))
        {
            Log.Error("[Freecash] BuildLinkUrl aborted — account=<none>. Expected a logged-in user id.");
            throw new FreecashException("[Freecash] Account is null or empty");
        }
        var start = Stopwatch.StartNew();
        string source = FreecashConfig.GetSource();
        string campaign = FreecashConfig.GetCampaign();
        string sub = FreecashConfig.GetSub();
        string address = FreecashConfig.GetLinkPageUrl() + "?utm_source=" + source + "&utm_medium=offer";
        var (token, result) = await AuthorisedPostAsync<FreecashAccountReqArg, FreecashLinkTokenResArg>(account, ownerKey,
            FreecashConfig.GetS2sBaseUrl() + "/api/freecash/link-token", new FreecashAccountReqArg { account_id = account }, "LinkTokenReq");
        if (result != FreecashResult.Success || string.IsNullOrEmpty(token.link_token))
            throw new FreecashException($"[Freecash] Link token request failed — result={result}");
        address += "&utm_campaign=" + campaign + "&sub1=" + Uri.EscapeDataString(sub) + "&link_token=" + Uri.EscapeDataString(token.link_token);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Freecash] BuildLinkUrl completed — host={0}, elapsed={1:F0}ms", UriHost(address), start.Elapsed.TotalMilliseconds));
        return address;
    }

    private static string PlatformName => FreecashConfig.IsAOS ? "Android" : FreecashConfig.IsIOS ? "IPhonePlayer" : "Desktop";

    // ---- the link check ----

    public Task<(FreecashIsLinkedResArg, FreecashResult)> SendIsLinkedReq() => SendIsLinkedReq(account);

    public async Task<(FreecashIsLinkedResArg, FreecashResult)> SendIsLinkedReq(string _account)
    {
        if (string.IsNullOrEmpty(_account))
        {
            Log.Error("[Freecash] IsLinked request aborted — account=<none>. Expected a logged-in user id; check FreecashSystem.Init and the caller's GetAccount.");
            throw new FreecashException("[Freecash] Account is null or empty");
        }
        string address = FreecashConfig.GetUrlIsLinked();
        var request = new FreecashIsLinkedReqArg { account_id = _account, utm_campaign = FreecashConfig.GetCampaign() };
        Log.Info("[Freecash] IsLinked request — account=" + Redact(_account) + ", campaign=" + request.utm_campaign + ", host=" + UriHost(address));
        // A check before the page was ever opened registers the account too, and so answers "not linked".
        var (answer, result) = await AuthorisedPostAsync<FreecashIsLinkedReqArg, FreecashIsLinkedResArg>(_account, OwnerKey, address, request, "IsLinkedReq");
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Freecash] IsLinked result — result={0}, code={1}, ", result, answer.code)
            + string.Format(CultureInfo.InvariantCulture, "linked={0}", answer.is_linked ? "True" : "False"));
        OnRecvIsLinkedRes(answer.is_linked);
        return (answer, result);
    }

    /// <summary>Claims a grant at the server: granted with its amount until <see cref="PaidAsync"/> reports it paid.</summary>
    public Task<(FreecashClaimResArg, FreecashResult)> ClaimAsync(string grantId) =>
        AuthorisedPostAsync<FreecashClaimReqArg, FreecashClaimResArg>(account, OwnerKey,
            FreecashConfig.GetS2sBaseUrl() + "/api/freecash/claim", new FreecashClaimReqArg { grant_id = grantId }, "ClaimReq");

    /// <summary>Tells the server the grant is paid and saved: later claims of it answer granted false.</summary>
    public Task<(FreecashPaidResArg, FreecashResult)> PaidAsync(string grantId) =>
        AuthorisedPostAsync<FreecashClaimReqArg, FreecashPaidResArg>(account, OwnerKey,
            FreecashConfig.GetS2sBaseUrl() + "/api/freecash/paid", new FreecashClaimReqArg { grant_id = grantId }, "PaidReq");

    // ---- the account's secret ----

    /// <summary>A JSON POST with the account's secret: the kept one, or one got by registering with the save's owner
    /// key. A kept secret the server refuses (401) is replaced the same way, and the request sent once more. When no
    /// secret can be had, the registration's outcome is the answer.</summary>
    private async Task<(TRes, FreecashResult)> AuthorisedPostAsync<TReq, TRes>(string account, Func<string?>? ownerKey, string url, TReq arg, string logTag)
        where TRes : FreecashAnswer, new()
    {
        var kept = KeptSecret(account);
        string? secret = kept;
        if (secret == null)
        {
            var (registered, outcome) = await RegisterAsync(account, ownerKey);
            if (registered == null) return (new TRes(), outcome);
            secret = registered;
        }
        var (answer, result, status) = await PostCoreAsync<TReq, TRes>(url, arg, logTag, secret);
        if (status != 401 || kept == null) return (answer, result);
        Log.Info("[Freecash] the kept secret was refused: registering again");
        var (renewed, _) = await RegisterAsync(account, ownerKey);
        if (renewed == null) return (answer, result);
        var (retried, retriedResult, _) = await PostCoreAsync<TReq, TRes>(url, arg, logTag, renewed);
        return (retried, retriedResult);
    }

    /// <summary>Registers the account with the save's owner key and keeps the new secret: (secret, outcome), the
    /// secret null when there is none.</summary>
    private async Task<(string?, FreecashResult)> RegisterAsync(string account, Func<string?>? ownerKey)
    {
        string? key = ownerKey?.Invoke();
        if (string.IsNullOrEmpty(key))
        {
            Log.Warning("[Freecash] Account registration skipped — the save has no owner key");
            return (null, FreecashResult.DataProcessingError);
        }
        var (answer, result, _) = await PostCoreAsync<FreecashRegisterReqArg, FreecashAccountResArg>(
            FreecashConfig.GetS2sBaseUrl() + "/api/freecash/accounts", new FreecashRegisterReqArg { account_id = account, owner_key = key }, "AccountReq", null);
        if (result != FreecashResult.Success || string.IsNullOrEmpty(answer.secret))
        {
            Log.Warning($"[Freecash] Account registration failed — result={result}");
            return (null, result == FreecashResult.Success ? FreecashResult.DataProcessingError : result);
        }
        if (!AuthFile.Set(Application.DataFolder.Root, AuthKey, new JsonObject { ["account_id"] = account, ["secret"] = answer.secret }))
            Log.Warning("[Freecash] Account secret could not be kept: the next request registers again");
        return (answer.secret, result);
    }

    public static string? KeptSecret(string account) =>
        AuthFile.Get(Application.DataFolder.Root, AuthKey) is JsonObject o && (string?)o["account_id"] == account && o["secret"] is JsonValue v
        && v.TryGetValue(out string? s) && !string.IsNullOrEmpty(s) ? s : null;

    // ---- the JSON POST ----

    /// <summary>One JSON POST: (answer, outcome, HTTP status, 0 when no answer arrived). Never throws for the
    /// transfer; ends within 10 s of wall time and completes on the main loop.</summary>
    private async Task<(TRes, FreecashResult, int)> PostCoreAsync<TReq, TRes>(string url, TReq arg, string logTag, string? secret)
        where TRes : FreecashAnswer, new()
    {
        var answer = new TRes();
        var world = World;
        long n = Interlocked.Increment(ref world.Local<RequestCounter>().Value);
        string reqId = string.Format(CultureInfo.InvariantCulture, "fc_{0}", n);
        var start = Stopwatch.StartNew();
        string body = JsonSerializer.Serialize(arg, s_json);
        Log.Info("[Freecash] HTTP request — tag=" + logTag + ", host=" + UriHost(url) + ", reqId=" + reqId);
        var queue = world.MainThread;
        var (result, status, text, error) = await Task.Run(() => SendAsync(url, body, secret)).ConfigureAwait(false);
        // Back on the main loop before anything else is looked at.
        var back = new TaskCompletionSource();
        queue.Enqueue(back.SetResult);
        await back.Task;
        double elapsed = start.Elapsed.TotalMilliseconds;
        if (result == FreecashResult.Success)
        {
            int chars = text?.Length ?? 0;
            TRes? read = null;
            if (!string.IsNullOrEmpty(text))
            {
                try { read = JsonSerializer.Deserialize<TRes>(text, s_json); }
                catch (JsonException) { }
                catch (NotSupportedException) { }
            }
            if (read != null)
            {
                read.Read = true;
                answer = read;
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[Freecash] HTTP response — tag={0}, httpCode={1}, ", logTag, status)
                    + string.Format(CultureInfo.InvariantCulture, "bytes={0}, elapsed={1:F0}ms, reqId={2}", chars, elapsed, reqId));
            }
            else
                Log.Error("[Freecash] HTTP response parse failed — tag=" + logTag + ", "
                    + string.Format(CultureInfo.InvariantCulture, "httpCode={0}, bytes={1}, elapsed={2:F0}ms, reqId={3}. ", status, chars, elapsed, reqId)
                    + "Response was not valid JSON for " + typeof(TRes).Name + ".");
        }
        else
            Log.Error(string.Format(CultureInfo.InvariantCulture, "[Freecash] HTTP request failed — tag={0}, result={1}, ", logTag, result)
                + string.Format(CultureInfo.InvariantCulture, "httpCode={0}, error={1}, elapsed={2:F0}ms, ", status, error ?? "<none>", elapsed)
                + "reqId=" + reqId + ". Check network connectivity and the s2s endpoint availability.");
        return (answer, result, status);
    }

    private static async Task<(FreecashResult, int, string?, string?)> SendAsync(string url, string body, string? secret)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(RequestTimeoutSeconds));
        HttpResponseMessage response;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            if (!string.IsNullOrEmpty(secret)) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
            response = await s_http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) { return (FreecashResult.ConnectionError, 0, null, "timed out"); }
        catch (HttpRequestException e) { return (FreecashResult.ConnectionError, 0, null, e.HttpRequestError.ToString()); }
        catch (Exception e) when (e is IOException or InvalidOperationException or UriFormatException) { return (FreecashResult.ConnectionError, 0, null, e.GetType().Name); }
        using (response)
        {
            int status = (int)response.StatusCode;
            try
            {
                string text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) return (FreecashResult.ProtocolError, status, null, "HTTP/1.1 " + status);
                return (FreecashResult.Success, status, text, null);
            }
            catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException or InvalidOperationException)
            {
                return (response.IsSuccessStatusCode ? FreecashResult.DataProcessingError : FreecashResult.ProtocolError, status, null, e.GetType().Name);
            }
        }
    }

    // ---- log forms ----

    public static string Redact(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "<none>";
        if (value.Length < 5) return "***";
        return string.Format(CultureInfo.InvariantCulture, "{0}***({1})", value[..4], value.Length);
    }

    public static string UriHost(string? url) =>
        url != null && Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Host.Length > 0 ? u.Host : "<invalid-url>";
}

/// <summary>
/// auth.json in the data folder (mode 0600): one JSON object whose keys belong to the services' clients (sign-in
/// tokens, the offer wall's secret). A change rewrites the whole file through a temporary one and keeps every
/// other key; a file that does not read is left as it is and nothing is written.
/// </summary>
public static class AuthFile
{
    public const string FileName = "auth.json";
    private static readonly object s_lock = new();

    public static JsonNode? Get(string folder, string key)
    {
        lock (s_lock) return Load(Path.Combine(folder, FileName), out var o) ? o?[key]?.DeepClone() : null;
    }

    /// <summary>Sets (or with null removes) one key; false when the file exists but does not read.</summary>
    public static bool Set(string folder, string key, JsonNode? value)
    {
        lock (s_lock)
        {
            var path = Path.Combine(folder, FileName);
            if (!Load(path, out var o))
            {
                Log.Warning($"{FileName} does not read: left as it is");
                return false;
            }
            o ??= new JsonObject();
            if (value == null) o.Remove(key);
            else o[key] = value;
            Write(folder, path, o);
            return true;
        }
    }

    private static void Write(string folder, string path, JsonObject o)
    {
        Directory.CreateDirectory(folder);
        var tmp = Path.Combine(folder, "." + FileName + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(Encoding.UTF8.GetBytes(o.ToJsonString()));
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>Removes keys; the file goes when no key is left, or when it does not read (nothing in it can be kept).</summary>
    public static void Remove(string folder, params string[] keys)
    {
        lock (s_lock)
        {
            var path = Path.Combine(folder, FileName);
            if (!File.Exists(path)) return;
            if (!Load(path, out var o) || o == null)
            {
                File.Delete(path);
                return;
            }
            bool changed = false;
            foreach (var key in keys) changed |= o.Remove(key);
            if (o.Count == 0) File.Delete(path);
            else if (changed) Write(folder, path, o);
        }
    }

    /// <summary>True with the object (null when there is no file yet); false when the file does not read.</summary>
    private static bool Load(string path, out JsonObject? obj)
    {
        obj = null;
        if (!File.Exists(path)) return true;
        try
        {
            obj = StrictJson.Parse(File.ReadAllText(path, Encoding.UTF8)) as JsonObject;
            return obj != null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { return false; }
    }
}

/// <summary>
/// The offer wall's owner key in the save: a random key (32 bytes, base64url) made when the offer wall first needs
/// it, kept as the name of one counter record, "FreecashOwner_" followed by the key, so that it travels with the
/// save (and its cloud copy) and proves that an offer-wall account is this save's.
/// </summary>
public static class FreecashOwnerKey
{
    public const string RecordPrefix = "FreecashOwner_";

    public static string? Find(UserDataSystem user)
    {
        foreach (var key in user.RecordCount.Keys)
            if (key.StartsWith(RecordPrefix, StringComparison.Ordinal) && key.Length > RecordPrefix.Length) return key[RecordPrefix.Length..];
        return null;
    }

    /// <summary>The save's key, made and written at once when it has none.</summary>
    public static string Ensure(UserDataSystem user)
    {
        var key = Find(user);
        if (key != null) return key;
        key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        user.RecordCount[RecordPrefix + key] = 1;
        user.Save(true);
        return key;
    }
}
