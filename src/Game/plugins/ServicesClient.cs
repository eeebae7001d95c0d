using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestavon.Foundation;

namespace Kestavon.Plugins;

/// <summary>How a request to the services ended.</summary>
public enum ServicesOutcome
{
    /// <summary>A 2xx answer (its JSON body, if any, in <see cref="ServicesReply.Body"/>).</summary>
    Ok,
    /// <summary>An answer with another status (in <see cref="ServicesReply.Status"/>).</summary>
    Failed,
    /// <summary>No services address is set: nothing was sent.</summary>
    NotConfigured,
    /// <summary>The services count as offline: nothing was sent.</summary>
    Offline,
    /// <summary>Nothing listens there (connection refused or unreachable); the services now count as offline.</summary>
    Unreachable,
    /// <summary>No answer within the time-out; the services now count as offline.</summary>
    TimedOut,
    /// <summary>An answer that is not HTTP, is cut short, or whose JSON does not parse.</summary>
    BadReply,
}

/// <summary>One answer of the services. <see cref="Date"/> is the answer's "date" header as UTC, when it has one.</summary>
public sealed record ServicesReply(ServicesOutcome Outcome, int Status = 0, JsonNode? Body = null, DateTime? Date = null)
{
    public bool Ok => Outcome == ServicesOutcome.Ok;
}

/// <summary>A request on its way. Its answer arrives on the main thread: <see cref="IsDone"/> turns true and the
/// <see cref="OnDone"/> callbacks run there, on a later frame. A routine may yield until <see cref="IsDone"/>.</summary>
public sealed class ServicesRequest
{
    private readonly List<Action<ServicesReply>> _callbacks = new();
    private readonly TaskCompletionSource _handedOver = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool IsDone { get; private set; }
    public ServicesReply? Reply { get; private set; }
    /// <summary>Completes once the answer has been queued for the main thread (tests wait on it, never the game).</summary>
    public Task HandedOver => _handedOver.Task;

    /// <summary>Runs <paramref name="callback"/> with the answer on the main thread (at once when it is already there).</summary>
    public ServicesRequest OnDone(Action<ServicesReply> callback)
    {
        if (IsDone) callback(Reply!);
        else _callbacks.Add(callback);
        return this;
    }

    internal void Deliver(MainThreadQueue mainThread, ServicesReply reply)
    {
        mainThread.Enqueue(() =>
        {
            Reply = reply;
            IsDone = true;
            foreach (var c in _callbacks) c(reply);
            _callbacks.Clear();
        });
        _handedOver.TrySetResult();
    }
}

/// <summary>
/// The game's one way to the services program (src/Services) over HTTP: JSON GET and POST against the base
/// address from <c>--services URL</c> or the setting "servicesUrl", each with a wall-clock time-out
/// ("servicesTimeoutSeconds", default 5 s), answers handed to the main thread. Without an address nothing is
/// sent and every request answers <see cref="ServicesOutcome.NotConfigured"/>: the game plays offline.
/// Once a request has timed out or found nothing listening, the services count as offline and later requests
/// fail at once, so one start-up waits once; a GET /health every 30 s brings them back.
/// An adapter of an outside service calls <see cref="Get"/> or <see cref="Post"/> with its path ("store/orders")
/// and reads <see cref="ServicesReply"/>; it holds no HTTP client of its own.
/// </summary>
public sealed class ServicesClient : IDisposable
{
    public const string UrlSetting = "servicesUrl";
    public const string TimeoutSetting = "servicesTimeoutSeconds";
    /// <summary>How often, in seconds, /health is asked while the services count as offline (default 30).</summary>
    public const string ProbeSetting = "servicesProbeSeconds";
    public const double DefaultTimeoutSeconds = 5.0;
    public const double DefaultProbeSeconds = 30.0;
    /// <summary>Answers above this size are not read.</summary>
    public const int MaxReplyBytes = 4 * 1024 * 1024;
    public static readonly TimeSpan RefusedRetryInterval = TimeSpan.FromMilliseconds(100);

    private static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxReplyBytes,
    };

    private readonly MainThreadQueue _mainThread;
    private readonly CancellationTokenSource _disposed = new();
    private int _offline;

    public ServicesClient(MainThreadQueue mainThread, Uri? baseUri, double timeoutSeconds = DefaultTimeoutSeconds)
    {
        _mainThread = mainThread;
        BaseUri = baseUri;
        TimeoutSeconds = timeoutSeconds > 0 ? timeoutSeconds : DefaultTimeoutSeconds;
    }

    /// <summary>The client of the settings: the address of "servicesUrl" (set by --services), when it is an
    /// absolute http address; anything else is logged and means no services.</summary>
    public static ServicesClient FromSettings(World world)
    {
        var text = LaunchSettings.GetString(UrlSetting, "");
        Uri? uri = null;
        if (text.Length > 0)
        {
            if (Uri.TryCreate(text.EndsWith('/') ? text : text + "/", UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
                uri = u;
            else
                Log.Warning($"services: '{text}' is not an http address: playing offline");
        }
        var settings = world.Local<LaunchState>();
        var client = new ServicesClient(world.MainThread, uri, settings.GetSeconds(TimeoutSetting, DefaultTimeoutSeconds));
        client.ProbeInterval = TimeSpan.FromSeconds(settings.GetSeconds(ProbeSetting, DefaultProbeSeconds));
        return client;
    }

    /// <summary>The services' base address (ends with "/"), or null when the game plays without them.</summary>
    public Uri? BaseUri { get; }
    public bool IsConfigured => BaseUri != null;
    public bool IsOnline => IsConfigured && Volatile.Read(ref _offline) == 0;
    public double TimeoutSeconds { get; }
    /// <summary>How often /health is asked while the services count as offline.</summary>
    public TimeSpan ProbeInterval { get; set; } = TimeSpan.FromSeconds(DefaultProbeSeconds);
    /// <summary>The storage the services named on /health ("sqlite", "postgresql"), once they answered.</summary>
    public string? Storage { get; private set; }

    /// <summary>At start-up: asks /health (waiting for services that are still starting) and logs the services'
    /// address and storage, or that the game plays offline.</summary>
    public ServicesRequest? Start()
    {
        if (!IsConfigured)
        {
            Log.Info("services: none: playing offline");
            return null;
        }
        var request = Send(HttpMethod.Get, "health", null, TimeoutSeconds, retryRefused: true);
        request.OnDone(r =>
        {
            if (r.Ok && r.Body is JsonObject o && o["storage"] is JsonValue s && s.TryGetValue(out string? storage))
            {
                Storage = storage;
                Log.Info($"services: {Display} ({storage})");
            }
            else if (r.Outcome is not (ServicesOutcome.Offline or ServicesOutcome.Unreachable or ServicesOutcome.TimedOut))
                Log.Warning($"services: {Display} answered /health with {Describe(r)}");
        });
        return request;
    }

    public ServicesRequest Get(string path) => Send(HttpMethod.Get, path, null);

    public ServicesRequest Post(string path, JsonNode body) => Send(HttpMethod.Post, path, body);

    /// <summary>Sends one request off the main thread. <paramref name="retryRefused"/>: a refused connection is
    /// tried again every 100 ms within the time-out (for services that may still be starting). <paramref name="bearer"/>:
    /// an access token sent as the Authorization header (never logged).</summary>
    public ServicesRequest Send(HttpMethod method, string path, JsonNode? body, double? timeoutSeconds = null, bool retryRefused = false, string? bearer = null)
    {
        var request = new ServicesRequest();
        double timeout = timeoutSeconds is > 0 ? timeoutSeconds.Value : TimeoutSeconds;
        _ = Task.Run(async () => request.Deliver(_mainThread, await SendAsync(method, path, body, timeout, retryRefused, bearer)));
        return request;
    }

    private string Display => BaseUri == null ? "-" : BaseUri.GetLeftPart(UriPartial.Authority);

    private static string Describe(ServicesReply r) => r.Outcome == ServicesOutcome.Failed ? $"status {r.Status}" : r.Outcome.ToString();

    private async Task<ServicesReply> SendAsync(HttpMethod method, string path, JsonNode? body, double timeout, bool retryRefused, string? bearer)
    {
        if (BaseUri == null) return new ServicesReply(ServicesOutcome.NotConfigured);
        if (!IsOnline) return new ServicesReply(ServicesOutcome.Offline);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_disposed.Token);
        cts.CancelAfter(TimeSpan.FromSeconds(timeout));
        var uri = new Uri(BaseUri, path.TrimStart('/'));
        string? json = body?.ToJsonString();
        while (true)
        {
            try
            {
                using var message = new HttpRequestMessage(method, uri);
                if (json != null) message.Content = new StringContent(json, Encoding.UTF8, "application/json");
                if (!string.IsNullOrEmpty(bearer)) message.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
                using var response = await s_http.SendAsync(message, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
                DateTime? date = response.Headers.TryGetValues("date", out var dates) ? TimeSystem.ParseHttpDate(dates.FirstOrDefault()) : null;
                var text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
                JsonNode? node = null;
                if (text.Length > 0 && response.Content.Headers.ContentType?.MediaType == "application/json")
                {
                    try { node = StrictJson.Parse(text); }
                    catch (JsonException) { return new ServicesReply(ServicesOutcome.BadReply, (int)response.StatusCode, null, date); }
                }
                var outcome = response.IsSuccessStatusCode ? ServicesOutcome.Ok : ServicesOutcome.Failed;
                return new ServicesReply(outcome, (int)response.StatusCode, node, date);
            }
            catch (HttpRequestException e) when (IsUnreachable(e))
            {
                if (retryRefused && !cts.IsCancellationRequested)
                {
                    try
                    {
                        await Task.Delay(RefusedRetryInterval, cts.Token).ConfigureAwait(false);
                        continue;
                    }
                    catch (OperationCanceledException) { }
                }
                GoOffline("nothing answers there");
                return new ServicesReply(ServicesOutcome.Unreachable);
            }
            catch (OperationCanceledException) when (cts.IsCancellationRequested)
            {
                if (_disposed.IsCancellationRequested) return new ServicesReply(ServicesOutcome.Offline);
                GoOffline($"no answer within {timeout:0.##} s");
                return new ServicesReply(ServicesOutcome.TimedOut);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
            {
                return new ServicesReply(ServicesOutcome.BadReply);
            }
        }
    }

    private static bool IsUnreachable(HttpRequestException e) =>
        e.HttpRequestError == HttpRequestError.ConnectionError
        && e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused or SocketError.HostUnreachable or SocketError.NetworkUnreachable or SocketError.HostNotFound };

    /// <summary>Counts the services offline (once) and asks /health every <see cref="ProbeInterval"/> until they answer.</summary>
    private void GoOffline(string why)
    {
        if (Interlocked.Exchange(ref _offline, 1) == 1) return;
        Log.Warning($"services: {Display}: {why}: playing offline");
        _ = Task.Run(ProbeUntilBack);
    }

    private async Task ProbeUntilBack()
    {
        var token = _disposed.Token;
        while (!token.IsCancellationRequested)
        {
            try { await Task.Delay(ProbeInterval, token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
            cts.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
            try
            {
                using var response = await s_http.GetAsync(new Uri(BaseUri!, "health"), cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) continue;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException) { continue; }
            Volatile.Write(ref _offline, 0);
            Log.Info($"services: {Display}: back online");
            return;
        }
    }

    /// <summary>Stops the offline probe and ends requests in flight (they answer <see cref="ServicesOutcome.Offline"/>).</summary>
    public void Dispose() => _disposed.Cancel();
}
