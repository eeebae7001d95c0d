using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Kestavon.Engine;
using R3;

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

/// <summary>A failure of the offer wall's page build or check (carried by the asynchronous result).</summary>
public sealed class FreecashException(string message) : Exception(message);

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
/// services program is the offer wall here: the game registers its account once and keeps the secret it gets in
/// auth.json (key "freecash"), sent as a bearer header with every later request; the link page is opened with
/// a one-time link token instead of the account and device ids. Every request ends within 10 s; addresses and
/// ids reach the log only through <see cref="Redact"/> and <see cref="UriHost"/>.
/// </summary>
public class FreecashSystem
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

    /// <summary>JSON POSTs of the running world; the request ids are "fc_1", "fc_2", ...</summary>
    public static long reqCounter => Interlocked.Read(ref World.Current.Local<RequestCounter>().Value);

    /// <summary>Opens an address; the platform's opener unless a test puts its own.</summary>
    public Action<string> UrlOpener { get; set; } = KestavonNative.OpenURL;

    /// <summary>Every completed link check's is_linked, on the main loop, before the check completes.</summary>
    public Observable<bool> OnRecvIsLinkedResObservable => _onRecvIsLinkedRes;

    private void OnRecvIsLinkedRes(bool linked) => _onRecvIsLinkedRes.OnNext(linked);

    public void Init(string _account)
    {
        account = _account ?? string.Empty;
        Log.Info("[Freecash] Initialized — account=" + Redact(account));
    }

    // ---- country gate ----

    public static bool IsAllowCountryCode(string? countryCode) =>
        !string.IsNullOrEmpty(countryCode) && Array.IndexOf(AllowedCountries, countryCode) >= 0 && !IsBlockedCountry(countryCode);

    public static bool IsBlockedCountry(string? countryCode) =>
        IsBlockedCountry(countryCode, FreecashConfig.IsAOS, FreecashConfig.IsIOS, KvRemoteProp.GetValue);

    /// <summary>The block-list test for a platform and a remote-configuration reader.</summary>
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

    public Task<string> OpenUrl() => OpenUrl(account, UrlOpener);

    public static Task<string> OpenUrl(string account) => OpenUrl(account, KestavonNative.OpenURL);

    private static async Task<string> OpenUrl(string account, Action<string> opener)
    {
        var url = await BuildLinkUrl(account);
        opener(url);
        return account;
    }

    /// <summary>The link page's address: the page, source and medium, then the campaign, the sub id and a fresh
    /// one-time link token (the desktop has no advertising ids, and the account travels only in the token).</summary>
    public static async Task<string> BuildLinkUrl(string account)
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
        string secret = await SecretAsync(account);
        var (token, result) = await PostJsonAsync<FreecashAccountReqArg, FreecashLinkTokenResArg>(
            FreecashConfig.GetS2sBaseUrl() + "/api/freecash/link-token", new FreecashAccountReqArg { account_id = account }, "LinkTokenReq", secret);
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
        // Only the page build registers the account: a check sends the kept secret, or none (and is refused).
        var (answer, result) = await IsLinkedReq(address, request, KeptSecret(_account));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Freecash] IsLinked result — result={0}, code={1}, ", result, answer.code)
            + string.Format(CultureInfo.InvariantCulture, "linked={0}", answer.is_linked ? "True" : "False"));
        OnRecvIsLinkedRes(answer.is_linked);
        return (answer, result);
    }

    public static Task<(FreecashIsLinkedResArg, FreecashResult)> IsLinkedReq(string url, FreecashIsLinkedReqArg arg, string? secret = null) =>
        PostJsonAsync<FreecashIsLinkedReqArg, FreecashIsLinkedResArg>(url, arg, "IsLinkedReq", secret);

    /// <summary>Claims a grant at the server: granted is true exactly once per grant.</summary>
    public Task<(FreecashClaimResArg, FreecashResult)> ClaimAsync(string grantId) =>
        PostJsonAsync<FreecashClaimReqArg, FreecashClaimResArg>(
            FreecashConfig.GetS2sBaseUrl() + "/api/freecash/claim", new FreecashClaimReqArg { grant_id = grantId }, "ClaimReq", KeptSecret(account));

    // ---- the account's secret ----

    /// <summary>The account's secret from auth.json, registering the account first when none is kept for it.</summary>
    private static async Task<string> SecretAsync(string account)
    {
        var kept = KeptSecret(account);
        if (kept != null) return kept;
        var (answer, result) = await PostJsonAsync<FreecashAccountReqArg, FreecashAccountResArg>(
            FreecashConfig.GetS2sBaseUrl() + "/api/freecash/accounts", new FreecashAccountReqArg { account_id = account }, "AccountReq");
        if (result != FreecashResult.Success || string.IsNullOrEmpty(answer.secret))
            throw new FreecashException($"[Freecash] Account registration failed — result={result}");
        if (!AuthFile.Set(Application.DataFolder.Root, AuthKey, new JsonObject { ["account_id"] = account, ["secret"] = answer.secret }))
            throw new FreecashException("[Freecash] Account secret could not be kept");
        return answer.secret;
    }

    public static string? KeptSecret(string account) =>
        AuthFile.Get(Application.DataFolder.Root, AuthKey) is JsonObject o && (string?)o["account_id"] == account && o["secret"] is JsonValue v
        && v.TryGetValue(out string? s) && !string.IsNullOrEmpty(s) ? s : null;

    // ---- the JSON POST ----

    /// <summary>One JSON POST: (answer, outcome). Never throws for the transfer; ends within 10 s of wall time and
    /// completes on the main loop.</summary>
    public static async Task<(TRes, FreecashResult)> PostJsonAsync<TReq, TRes>(string url, TReq arg, string logTag, string? secret = null)
        where TRes : FreecashAnswer, new()
    {
        var answer = new TRes();
        long n = Interlocked.Increment(ref World.Current.Local<RequestCounter>().Value);
        string reqId = string.Format(CultureInfo.InvariantCulture, "fc_{0}", n);
        var start = Stopwatch.StartNew();
        string body = JsonSerializer.Serialize(arg, s_json);
        Log.Info("[Freecash] HTTP request — tag=" + logTag + ", host=" + UriHost(url) + ", reqId=" + reqId);
        var queue = World.Current.MainThread;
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
        return (answer, result);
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
            return true;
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
