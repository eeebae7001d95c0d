using System.Text.Json.Nodes;

namespace Kestavon.Plugins;

/// <summary>
/// The requests of sign-in and the cloud save, sent through the services client. Each cloud wait has one
/// wall-clock budget ("cloudTimeoutSeconds", default 10 s): a request gets what is left of it, so a retry after a
/// token refresh still ends in time. Requests still on their way can be waited for by tests (never by the game).
/// </summary>
public sealed class CloudRequests(ServicesClient services)
{
    public const string TimeoutSetting = "cloudTimeoutSeconds";
    public const double DefaultTimeoutSeconds = 10.0;
    private readonly List<ServicesRequest> _inFlight = new();

    public ServicesClient Services => services;

    public static double TimeoutSeconds => LaunchSettings.GetSeconds(TimeoutSetting, DefaultTimeoutSeconds);

    /// <summary>When a wait started now must have ended.</summary>
    public static DateTime NewDeadline() => DateTime.UtcNow.AddSeconds(TimeoutSeconds);

    public ServicesRequest Send(HttpMethod method, string path, JsonNode? body, DateTime deadline, string? bearer = null)
    {
        double left = Math.Max(0.05, (deadline - DateTime.UtcNow).TotalSeconds);
        var r = services.Send(method, path, body, left, bearer: bearer);
        lock (_inFlight)
        {
            _inFlight.RemoveAll(x => x.IsDone);
            _inFlight.Add(r);
        }
        return r;
    }

    /// <summary>Waits until every request sent so far has been handed to the main thread (tests).</summary>
    internal bool WaitHandedOver(TimeSpan bound)
    {
        ServicesRequest[] all;
        lock (_inFlight) all = _inFlight.ToArray();
        return Task.WaitAll(all.Select(r => r.HandedOver).ToArray(), bound);
    }

    /// <summary>A short form of an id for logs: its first four characters.</summary>
    public static string Redact(string? id) => string.IsNullOrEmpty(id) ? "-" : id.Length <= 4 ? "****" : id[..4] + "…";
}
