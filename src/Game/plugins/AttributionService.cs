using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Kestavon.Plugins;

/// <summary>
/// The attribution service, reached through the services program: <see cref="Start"/> posts
/// /attribution/install with the customer user id and keeps the installation id it answers (preference
/// "attributionInstallId", reused by later starts, and posted again when another save changes the customer user
/// id); events go to /attribution/events in the order they were
/// handed over, each numbered once per installation so a resend after a lost answer is stored once. Events not yet
/// delivered wait in a bounded buffer (<see cref="MaxBuffered"/>, the oldest dropped and counted) and go once the
/// services answer again. Every answer's status reaches the response handler given to <see cref="Start"/>. The
/// invitation deep link the game was opened with is reported to the deep-link handler once the installation id is
/// known. <see cref="Pump"/> runs once per frame.
/// </summary>
public sealed partial class AttributionService
{
    public const string InstallIdPreference = "attributionInstallId";
    public const string SeqBasePreference = "attributionSeqBase";
    public const int MaxBuffered = 1000;
    public const int MaxPerPost = 100;
    /// <summary>Events numbered per start: a start's numbers begin at its base times this.</summary>
    private const long SeqSpan = 1_000_000;

    /// <summary>The address form of an invitation: kestavon://invite?deep_link_value=ID.</summary>
    public const string InviteScheme = "kestavon";
    public const string InviteHost = "invite";

    [GeneratedRegex("^[A-Za-z0-9-]{1,64}$")]
    private static partial Regex IdPattern();

    /// <summary>1-64 letters, digits or '-'.</summary>
    public static bool IsValidId(string? id) => id != null && IdPattern().IsMatch(id);

    private readonly ServicesClient _services;
    private readonly LinkedList<(long Seq, string Name, Dictionary<string, string>? Map)> _buffer = new();
    private readonly Stopwatch _sinceFailure = new();
    private Action<int>? _onResponse;
    private Action<bool, string?>? _onDeepLink;
    private string? _customerUserId;
    private ServicesRequest? _inFlight;
    private int _inFlightCount;
    private long _seqBase = -1;
    private long _seqNext;
    private bool _deepLinkReported;

    public AttributionService(ServicesClient services)
    {
        _services = services;
        var known = Application.Preferences.GetString(InstallIdPreference, "");
        if (IsValidId(known)) InstallId = known;
    }

    /// <summary>This installation's attribution id, once the services answered it (kept across starts).</summary>
    public string? InstallId { get; private set; }
    public bool Started { get; private set; }
    public string? CurrencyCode { get; private set; }
    /// <summary>Events delivered to the services (stored or found already stored).</summary>
    public int Delivered { get; private set; }
    /// <summary>Events dropped from a full buffer.</summary>
    public int Dropped { get; private set; }
    public int Buffered => _buffer.Count;
    /// <summary>How long the next try waits after a failed request, in wall-clock time; each further failure in a row
    /// doubles the wait, up to <see cref="MaxRetryInterval"/>. An answer that comes through starts again from here.</summary>
    public TimeSpan RetryInterval { get; set; } = TimeSpan.FromSeconds(1);
    public TimeSpan MaxRetryInterval { get; set; } = TimeSpan.FromMinutes(1);
    /// <summary>Failed requests in a row.</summary>
    public int Failures { get; private set; }

    /// <summary>The wait before the next try: 0 until a request has failed.</summary>
    public TimeSpan NextRetryWait
    {
        get
        {
            if (Failures == 0) return TimeSpan.Zero;
            double ticks = RetryInterval.Ticks * Math.Pow(2, Math.Min(Failures - 1, 30));
            return ticks >= MaxRetryInterval.Ticks ? MaxRetryInterval : TimeSpan.FromTicks((long)ticks);
        }
    }
    /// <summary>The address the game was opened with (the host's --deep-link).</summary>
    public Func<string> LaunchUrl { get; set; } = static () => GameRoot.AbsoluteURL;

    /// <summary>Starts the service for <paramref name="customerUserId"/>; <paramref name="onResponse"/> hears the
    /// status of every answer (0: none came), <paramref name="onDeepLink"/> the launch deep link (found, value).</summary>
    public void Start(string customerUserId, Action<int>? onResponse, Action<bool, string?>? onDeepLink)
    {
        if (Started) return;
        Started = true;
        _customerUserId = customerUserId;
        _onResponse = onResponse;
        _onDeepLink = onDeepLink;
        Log.Info("attribution: started");
        Pump();
    }

    /// <summary>The player's user number changed (another save was loaded): once started, the installation is posted
    /// again with it, so the services record the new customer user id before the next events.</summary>
    public void SetCustomerUserId(string customerUserId)
    {
        if (!Started || customerUserId == _customerUserId) return;
        _customerUserId = customerUserId;
        _installConfirmed = false;
        Pump();
    }

    public void SetCurrencyCode(string? code) => CurrencyCode = code;

    /// <summary>Hands one event over; it goes out in order with the others.</summary>
    public void SendEvent(string name, Dictionary<string, string>? map)
    {
        if (_seqBase < 0) NewSeqBase();
        if (_seqNext >= SeqSpan) NewSeqBase();
        if (_buffer.Count >= MaxBuffered)
        {
            _buffer.RemoveFirst();
            if (_inFlightCount > 0) _inFlightCount--;
            if (Dropped++ == 0 || Dropped % 100 == 0) Log.Warning($"attribution: {Dropped} undelivered event(s) dropped, the oldest first");
        }
        _buffer.AddLast((_seqBase * SeqSpan + _seqNext++, name, map));
        Pump();
    }

    private void NewSeqBase()
    {
        _seqBase = Application.Preferences.GetLong(SeqBasePreference, 0) + 1;
        Application.Preferences.SetLong(SeqBasePreference, _seqBase);
        _seqNext = 0;
    }

    /// <summary>Once per frame: asks for the installation id until it is known, then sends what is buffered.</summary>
    public void Pump()
    {
        if (!Started || _inFlight != null || !_services.IsConfigured) return;
        if (_sinceFailure.IsRunning && _sinceFailure.Elapsed < NextRetryWait) return;
        if (InstallId == null || !_installConfirmed) PostInstall();
        else if (_buffer.Count > 0) PostEvents();
    }

    private bool _installConfirmed;

    /// <summary>The services have confirmed an installation id once: the identity command answers with it from then on.</summary>
    public bool IdentityKnown { get; private set; }

    private void PostInstall()
    {
        var body = new JsonObject { ["customerUserId"] = _customerUserId };
        if (InstallId != null) body["installId"] = InstallId;
        _inFlight = _services.Post("attribution/install", body).OnDone(r =>
        {
            _inFlight = null;
            if (r.Ok && r.Body?["installId"] is JsonValue v && v.TryGetValue(out string? id) && IsValidId(id))
            {
                Succeeded();
                _installConfirmed = true;
                if (InstallId != id)
                {
                    InstallId = id;
                    Application.Preferences.SetString(InstallIdPreference, id);
                }
                IdentityKnown = true;
                Respond(r);
                ReportDeepLink();
                Pump();
                return;
            }
            Failed();
            Respond(r);
        });
    }

    private void PostEvents()
    {
        var items = new JsonArray();
        int n = 0;
        foreach (var (seq, name, map) in _buffer)
        {
            if (n++ == MaxPerPost) break;
            JsonObject? values = null;
            if (map != null)
            {
                values = new JsonObject();
                foreach (var (k, v) in map) values[k] = v;
            }
            items.Add(new JsonObject { ["seq"] = seq, ["name"] = name, ["values"] = values });
        }
        _inFlightCount = items.Count;
        _inFlight = _services.Post("attribution/events", new JsonObject { ["installId"] = InstallId, ["events"] = items }).OnDone(r =>
        {
            _inFlight = null;
            if (r.Ok)
            {
                Succeeded();
                for (int i = 0; i < _inFlightCount && _buffer.Count > 0; i++) _buffer.RemoveFirst();
                Delivered += _inFlightCount;
            }
            else
            {
                Failed();
                // The services forgot the installation (a fresh store): ask for one again.
                if (r.Status == 404) _installConfirmed = false;
                else if (r.Status == 400)
                {
                    // A batch the services refuse would block every later one: it is dropped.
                    Log.Warning($"attribution: the services refused {_inFlightCount} event(s); dropped");
                    for (int i = 0; i < _inFlightCount && _buffer.Count > 0; i++) _buffer.RemoveFirst();
                    Dropped += _inFlightCount;
                }
            }
            _inFlightCount = 0;
            Respond(r);
        });
    }

    private void Succeeded()
    {
        Failures = 0;
        _sinceFailure.Reset();
    }

    private void Failed()
    {
        if (Failures < int.MaxValue) Failures++;
        _sinceFailure.Restart();
    }

    private (ServicesOutcome, int) _lastAnswer = ((ServicesOutcome)(-1), -1);

    private void Respond(ServicesReply r)
    {
        // One line per change of answer, not one per retry.
        var answer = (r.Outcome, r.Status);
        if (answer != _lastAnswer)
        {
            string what = r.Outcome is ServicesOutcome.Ok or ServicesOutcome.Failed ? r.Status.ToString(CultureInfo.InvariantCulture)
                : r.Status == 0 ? $"nothing ({r.Outcome})" : $"{r.Status.ToString(CultureInfo.InvariantCulture)} ({r.Outcome})";
            Log.Info($"attribution: requests answered {what}");
        }
        _lastAnswer = answer;
        _onResponse?.Invoke(r.Status);
    }

    private void ReportDeepLink()
    {
        if (_deepLinkReported) return;
        _deepLinkReported = true;
        var (found, value) = ReadInvite(LaunchUrl());
        if (found) _onDeepLink?.Invoke(true, value);
    }

    /// <summary>Reads an invitation address: found when it is kestavon://invite with a deep_link_value query member.</summary>
    public static (bool Found, string? Value) ReadInvite(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return (false, null);
        if (!uri.Scheme.Equals(InviteScheme, StringComparison.OrdinalIgnoreCase) || !uri.Host.Equals(InviteHost, StringComparison.OrdinalIgnoreCase))
            return (false, null);
        foreach (var part in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0 || part[..eq] != "deep_link_value") continue;
            return (true, Uri.UnescapeDataString(part[(eq + 1)..]));
        }
        return (false, null);
    }
}
