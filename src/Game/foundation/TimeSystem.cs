namespace Kestavon.Foundation;

/// <summary>
/// The game clock: set once at start-up from the "date" header of one web response (read as UTC, kept in local
/// time) and then advanced by the real seconds since the application started. The response is the services'
/// GET /time, or the address of the setting "clockUrl" when one is given; with neither, no request leaves the
/// machine and the device's UTC time is used. Every deadline, window and daily
/// limit compares against <see cref="GetCurTime"/>. Also keeps a few play-time stamps in the local preferences.
/// <para>The game's time never runs back: the latest time it has trusted is kept in the preferences (every
/// <see cref="TrustedWriteSeconds"/> of play), and a start whose clock lies behind it counts on from that time
/// instead. A device clock put back, then forward again, therefore hands out nothing: the stamps of refills and
/// resets made meanwhile rest on the trusted time, not on the false past. A server's clock is believed over a time
/// that only the device gave; it never goes back behind a time a server gave.</para>
/// </summary>
public sealed class TimeSystem
{
    /// <summary>Settings key of a clock address other than the services' /time (any server with a standard date header).</summary>
    public const string ClockUrlSetting = "clockUrl";
    /// <summary>The services' path of the clock.</summary>
    public const string ServicesClockPath = "time";
    /// <summary>Settings key of the clock request's time-out in seconds; after it the device's UTC time is used.</summary>
    public const string ClockTimeoutSetting = "clockTimeoutSeconds";
    public const double DefaultClockTimeoutSeconds = 3.0;

    /// <summary>Whole seconds of a day and of an hour, for the clock's day windows and the time texts.</summary>
    public const int SecondsPerDay = 86400;
    public const int SecondsPerHour = 3600;

    public const string HttpDateFormat = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";

    /// <summary>Preferences: the latest game time trusted, as UTC ticks, and whether a server's clock gave it (1).</summary>
    public const string TrustedTimePreference = "clock_trusted_utc";
    public const string TrustedByServerPreference = "clock_trusted_server";
    /// <summary>How often, in seconds of the game's time, the trusted time is written while the game runs.</summary>
    public const double TrustedWriteSeconds = 10;
    /// <summary>A clock this far or more behind the trusted time is said so in the log.</summary>
    private static readonly TimeSpan BehindWarning = TimeSpan.FromMinutes(1);

    public const string firststartstagetime = "player_first_start_stagetime";
    public const string firstStartPlayTime = "player_first_start_playtime";
    public const string startstagetime = "player_start_stagetime";

    /// <summary>The clock address of <paramref name="world"/>'s settings, or null: the services' clock (or the device's).</summary>
    public static string? ClockUrl(World world) =>
        world.Local<LaunchState>().GetString(ClockUrlSetting, "") is { Length: > 0 } url ? url : null;

    /// <summary>The clock request's time-out in <paramref name="world"/>'s settings, in seconds.</summary>
    public static double ClockTimeoutSeconds(World world) => world.Local<LaunchState>().GetSeconds(ClockTimeoutSetting, DefaultClockTimeoutSeconds);

    /// <summary>Asks the services program's clock: sends the request with the time-out given, calls back with the
    /// answer's date (null for none) on the main loop, and returns the request's completion as handed over.</summary>
    public delegate Task AskServicesClock(double timeoutSeconds, Action<DateTime?> answered);


    /// <summary>Fetches the clock and runs <paramref name="onLoad"/> when done. The request runs off the main
    /// loop; the routine waits for its answer at most the time-out, then falls back to the device's UTC time, so
    /// start-up never stalls. The time-out is wall-clock time: the world's clocks may run far faster than the wall
    /// (a headless run steps frames as fast as it can), and a server's answer takes wall time. Through the
    /// services a refused connection is tried again within the time-out: they may still be starting.
    /// <paramref name="askServices"/> is null when no services program is configured.</summary>
    public static IEnumerator<object?> GetGoogleTime(World world, Action? onLoad, AskServicesClock? askServices)
    {
        var clock = world.Local<ClockState>();
        double timeout = ClockTimeoutSeconds(world);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        bool done = false;
        DateTime? fetched = null;
        string? url = ClockUrl(world);
        string source = "";
        bool viaServices = false;
        if (url != null)
        {
            source = $"the clock at {url}";
            var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeout));
            var http = clock.Http;
            var request = Task.Run(() => FetchDateAsync(http, url, cts.Token));
            clock.PendingRequest = request.ContinueWith(t =>
            {
                DateTime? value = t.IsCompletedSuccessfully ? t.Result : null;
                world.MainThread.Enqueue(() => { fetched = value; done = true; });
                cts.Dispose();
            }, TaskScheduler.Default);
        }
        else if (askServices != null)
        {
            source = "the services' clock";
            viaServices = true;
            clock.PendingRequest = askServices(timeout, date => { fetched = date; done = true; });
        }
        else
        {
            done = true;
            clock.PendingRequest = Task.Run(() => { });
        }

        // The request's own cancellation ends it at the time-out; the wall check covers a request that ignores it.
        while (!done && wall.Elapsed.TotalSeconds < timeout + 0.5) yield return null;
        if (!done) Log.Warning($"{source} did not answer within {timeout} s: using the device's time");
        else if (viaServices && !fetched.HasValue) Log.Warning($"{source} gave no time: using the device's time");

        var device = clock.DeviceUtcNow();
        var prefs = world.Local<ApplicationState>().Preferences;
        var trusted = ReadTrusted(prefs, out bool trustedByServer);
        // A device clock put back says nothing about the server's answer: it is checked against the later of the two.
        var reference = trusted is { } t && t > device ? t : device;
        if (done && fetched is { } answer && !IsSane(answer, reference))
        {
            Log.Warning($"the clock at {url} answered {answer:yyyy-MM-dd HH:mm:ss} UTC, before this build or more than a day ahead of the device: using the device's time");
            fetched = null;
        }
        clock.LastFetchFromServer = done && fetched.HasValue;
        var utc = clock.LastFetchFromServer ? fetched!.Value : device;
        bool byServer = clock.LastFetchFromServer;
        if (trusted is { } mark && utc < mark && (!byServer || trustedByServer))
        {
            if (mark - utc >= BehindWarning)
            {
                var behind = mark - utc;
                string by = behind.TotalHours >= 1 ? string.Create(CultureInfo.InvariantCulture, $"{behind.TotalHours:0.#} h")
                    : string.Create(CultureInfo.InvariantCulture, $"{behind.TotalMinutes:0} min");
                Log.Warning($"{(byServer ? source : "the device's clock")} is {by} behind the latest time the game trusted: its time counts on from that");
            }
            utc = mark;
            byServer = trustedByServer;
        }
        clock.StandardTime = utc.ToLocalTime();
        Trust(clock, prefs, utc, byServer);
        onLoad?.Invoke();
    }

    private static DateTime? ReadTrusted(Preferences? prefs, out bool byServer)
    {
        byServer = false;
        if (prefs == null) return null;
        long ticks = prefs.GetLong(TrustedTimePreference, 0);
        if (ticks <= 0 || ticks > DateTime.MaxValue.Ticks) return null;
        byServer = prefs.GetInt(TrustedByServerPreference, 0) == 1;
        return new DateTime(ticks, DateTimeKind.Utc);
    }

    private static void Trust(ClockState clock, Preferences? prefs, DateTime utc, bool byServer)
    {
        clock.TrustedUtc = utc;
        clock.TrustedByServer = byServer;
        if (prefs == null) return;
        prefs.SetLong(TrustedTimePreference, utc.Ticks);
        prefs.SetInt(TrustedByServerPreference, byServer ? 1 : 0);
    }

    /// <summary>Once a frame: keeps the game's time as the trusted one, written every <see cref="TrustedWriteSeconds"/>.</summary>
    public static void KeepTrusted(World world)
    {
        var clock = world.Local<ClockState>();
        if (clock.TrustedUtc is not { } last) return;
        var now = GetCurTime(world).ToUniversalTime();
        if ((now - last).TotalSeconds < TrustedWriteSeconds) return;
        Trust(clock, world.Local<ApplicationState>().Preferences, now, clock.TrustedByServer);
    }

    /// <summary>The day this build was made (UTC): no clock answer before it is believed.</summary>
    public static DateTime BuildDateUtc { get; } = ReadBuildDate();

    private static DateTime ReadBuildDate()
    {
        foreach (var a in typeof(TimeSystem).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
            if (a is System.Reflection.AssemblyMetadataAttribute { Key: "BuildDate" } m
                && DateTime.TryParseExact(m.Value, "yyyy-MM-dd", CultureInfo.InvariantCulture,
                    DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var d))
                return DateTime.SpecifyKind(d, DateTimeKind.Utc);
        return new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    }

    /// <summary>Whether a clock answer can be true: not before the build's day, at most a day ahead of the device.</summary>
    public static bool IsSane(DateTime answerUtc, DateTime deviceUtc) =>
        answerUtc >= BuildDateUtc && answerUtc - deviceUtc <= TimeSpan.FromDays(1);

    /// <summary>One GET; the "date" header as a UTC moment, or null for any failure or a missing or odd header.</summary>
    private static async Task<DateTime?> FetchDateAsync(HttpClient http, string url, CancellationToken token)
    {
        try
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return null;
            if (!response.Headers.TryGetValues("date", out var values)) return null;
            return ParseHttpDate(values.FirstOrDefault());
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or UriFormatException)
        {
            return null;
        }
    }

    /// <summary>An HTTP date ("Tue, 15 Nov 2022 08:12:31 GMT") as a UTC moment; null when it is not in that form.</summary>
    public static DateTime? ParseHttpDate(string? text)
    {
        if (text != null && DateTime.TryParseExact(text.Trim(), HttpDateFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var utc))
            return DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        return null;
    }

    /// <summary>The fetched moment plus the real seconds since the application started.</summary>

    /// <summary>That world's fetched moment plus the real seconds since it started.</summary>
    public static DateTime GetCurTime(World world) => world.Local<ClockState>().StandardTime.AddSeconds(world.Time.RealtimeSinceStartup);

    /// <summary>Emits countTime, countTime − 1, ... once a real second, the first at once; ends before the first
    /// value that is 0 or less.</summary>
    public static Observable<float> CreateCountDownObservable(float countTime) =>
        Observable.Interval(TimeSpan.FromSeconds(1))
            .Select((_, i) => countTime - (i + 1))
            .Prepend(countTime)
            .TakeWhile(v => v > 0);

    /// <summary>Seconds of game time since the stage-start stamp in <paramref name="world"/>'s preferences (0 without one).</summary>
    public static int GetOrderRealStartTime(World world)
    {
        var text = Preferences(world).GetString(startstagetime, string.Empty);
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks)) return 0;
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return 0;
        return (int)(GetCurTime(world) - new DateTime(ticks)).TotalSeconds;
    }

    public static int GetOrderFirstActualPlayTime(World world) => Preferences(world).GetInt(firstStartPlayTime, 0);

    private static Preferences Preferences(World world) => world.Local<ApplicationState>().Preferences;





    public static void InitFirstStagePlayTime(World world)
    {
        var prefs = Preferences(world);
        if (!prefs.HasKey(firstStartPlayTime)) prefs.SetInt(firstStartPlayTime, 0);
    }

    public static void AddFirstStagePlayTime(World world, int seconds)
    {
        var prefs = Preferences(world);
        if (prefs.HasKey(firstStartPlayTime)) prefs.SetInt(firstStartPlayTime, prefs.GetInt(firstStartPlayTime, 0) + seconds);
    }
}

/// <summary>
/// One world's game clock: the moment fetched at start-up, whether a server gave it, the request on its way, the
/// device's own clock and the HTTP handler the clock's request goes through. Reached as
/// <c>world.Local&lt;ClockState&gt;()</c>; tests set the device clock and the handler on their world.
/// </summary>
public sealed class ClockState
{
    // The network's client: one for the process, safe for concurrent requests and never changed.
    private static readonly HttpClient s_network = new(new SocketsHttpHandler { AllowAutoRedirect = true })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private HttpMessageHandler? _handler;
    private HttpClient? _client;

    /// <summary>The fetched moment in local time; the game's time is this plus the real seconds since start.</summary>
    public DateTime StandardTime { get; set; }

    /// <summary>Whether the last fetch used the server's date (false: the device's UTC time).</summary>
    public bool LastFetchFromServer { get; internal set; }

    /// <summary>The latest game time trusted (UTC) and whether a server's clock gave it; null before the first fetch.</summary>
    public DateTime? TrustedUtc { get; internal set; }
    public bool TrustedByServer { get; internal set; }

    /// <summary>The running request's completion handed to the main loop (tests wait on it).</summary>
    public Task? PendingRequest { get; internal set; }

    /// <summary>True while the start-up's clock request runs: a fast-forward run waits for it in real time.</summary>
    public bool Pending => PendingRequest is { IsCompleted: false };

    /// <summary>The device's own UTC clock: the fallback when no clock answers, and what a clock's answer is checked
    /// against. Tests that play "a day later" move it with the clock server.</summary>
    public Func<DateTime> DeviceUtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>What the clock's request of a "clockUrl" goes through: null is the network; tests answer or refuse
    /// it at once with a handler of their own.</summary>
    public HttpMessageHandler? Handler
    {
        get => _handler;
        set
        {
            if (ReferenceEquals(value, _handler)) return;
            _handler = value;
            _client = value == null ? null : new HttpClient(value, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
        }
    }

    internal HttpClient Http => _client ?? s_network;
}
