/*
 * Takes in installations, their events and friend invitations over HTTP, and offers a read-back of
 * stored events. Each handler checks the ids and limits of its request first, answers 400 on a
 * breach, and only then goes to a repository, which does the storing. IsId is the one id check
 * shared by all three endpoint groups. A client needs an id from the install call before its
 * events are accepted.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Kestavon.Services.Storage;

namespace Kestavon.Services.Endpoints;

/// <summary>
/// Attribution: POST /attribution/install {customerUserId, installId?} answers {installId} (the known one when it
/// is given and stored, which from then on names the customer user id given, as after a save loaded from the cloud;
/// otherwise a new one); POST /attribution/events {installId, events: [{seq, name, values}]}
/// stores each event once per installation and number (a resend stores nothing again) and answers {added}.
/// </summary>
public sealed partial class AttributionEndpoints : IEndpointGroup
{
    public const int MaxEventsPerPost = 1000;
    /// <summary>
    /// The error text for a bad event spells out 100 instead of using this constant, so the two
    /// must change together. It also bounds the keys of an event's values.
    /// </summary>
    public const int MaxNameLength = 100;
    public const int MaxValues = 100;
    public const int MaxTextLength = 1000;

    [GeneratedRegex("^[A-Za-z0-9-]{1,64}$")]
    internal static partial Regex IdPattern();

    public static bool IsId(string? s) => s != null && IdPattern().IsMatch(s);

    /// <summary>
    /// The fields of these requests are nullable so that a missing one reaches the handler's own
    /// check; a left-out seq, for example, arrives as null and is refused instead of passing as 0.
    /// </summary>
    public sealed record InstallRequest(string? CustomerUserId, string? InstallId);
    public sealed record EventItem(long? Seq, string? Name, Dictionary<string, string?>? Values);
    public sealed record EventsRequest(string? InstallId, List<EventItem>? Events);

    public void AddServices(IServiceCollection services, ServicesContext context)
    {
        // One instance of each repository serves all requests. The invite and test groups below
        // register nothing themselves and take these same two types in their handlers.
        services.AddSingleton(new AttributionRepository(context.Database));
        services.AddSingleton(new InviteRepository(context.Database));
    }

    public void Map(IEndpointRouteBuilder app, ServicesContext context)
    {
        app.MapPost("/attribution/install", async (InstallRequest request, AttributionRepository repo, CancellationToken token) =>
        {
            if (!IsId(request.CustomerUserId)) return Results.BadRequest(new { error = "customerUserId must be 1-64 letters, digits or '-'" });
            // An absent or malformed installId is not an error here: it becomes null, and the
            // repository is asked as if the client had sent none.
            string? known = IsId(request.InstallId) ? request.InstallId : null;
            string id = await repo.InstallAsync(request.CustomerUserId!, known, token);
            return Results.Json(new { installId = id });
        });

        app.MapPost("/attribution/events", async (EventsRequest request, AttributionRepository repo, CancellationToken token) =>
        {
            if (!IsId(request.InstallId)) return Results.BadRequest(new { error = "installId must be 1-64 letters, digits or '-'" });
            // Null, an empty list and 1001 events all fail this pattern; 1 and 1000 pass.
            if (request.Events is not { Count: > 0 and <= MaxEventsPerPost } events)
                return Results.BadRequest(new { error = $"events must hold 1 to {MaxEventsPerPost} events" });
            // Rows are collected first and stored only after the whole list has passed, so one bad
            // event refuses the post and leaves nothing half stored.
            var rows = new List<(long, string, string?)>(events.Count);
            foreach (var e in events)
            {
                if (e.Seq is not long seq || seq < 0 || string.IsNullOrEmpty(e.Name) || e.Name.Length > MaxNameLength)
                    return Results.BadRequest(new { error = "each event needs a seq of 0 or more and a name of 1-100 characters" });
                // A null value is allowed and counts as length 0; the lengths are in UTF-16 units,
                // not bytes.
                if (e.Values != null && (e.Values.Count > MaxValues || e.Values.Any(kv => kv.Key.Length > MaxNameLength || (kv.Value?.Length ?? 0) > MaxTextLength)))
                    return Results.BadRequest(new { error = "an event's values are too many or too long" });
                // Missing values stay null, while an empty dictionary is stored as "{}", so the
                // two remain distinct on reading back.
                rows.Add((seq, e.Name, e.Values == null ? null : JsonSerializer.Serialize(e.Values)));
            }
            // Comes after the checks on the list, so a malformed post gets 400 even when its
            // installation is unknown.
            if (!await repo.IsInstallAsync(request.InstallId!, token)) return Results.NotFound(new { error = "unknown installation" });
            int added = await repo.AddEventsAsync(request.InstallId!, rows, token);
            return Results.Json(new { added });
        });
    }
}

/// <summary>POST /invite {user_id, friend_user_id}: records that a friend came through an invitation, once per
/// friend; an invitation of oneself or a malformed id is refused.</summary>
public sealed class InviteEndpoints : IEndpointGroup
{
    public void Map(IEndpointRouteBuilder app, ServicesContext context) =>
        app.MapPost("/invite", async (HttpRequest http, InviteRepository repo, CancellationToken token) =>
        {
            string? user, friend;
            try
            {
                // The body is parsed by hand, which lets broken JSON get this endpoint's own
                // error. GetString yields ordinary strings, so user and friend outlive the
                // disposed document.
                using var doc = await JsonDocument.ParseAsync(http.Body, cancellationToken: token);
                user = Text(doc.RootElement, "user_id");
                friend = Text(doc.RootElement, "friend_user_id");
            }
            catch (JsonException) { return Results.BadRequest(new { error = "the body is not JSON" }); }
            if (!AttributionEndpoints.IsId(user) || !AttributionEndpoints.IsId(friend))
                return Results.BadRequest(new { error = "user_id and friend_user_id must be 1-64 letters, digits or '-'" });
            // Ids differing only in case count as the same one here: "ab-1" inviting "AB-1" is
            // refused.
            if (string.Equals(user, friend, StringComparison.OrdinalIgnoreCase))
                return Results.BadRequest(new { error = "an installation cannot invite itself" });
            bool added = await repo.AddAsync(user!, friend!, token);
            return Results.Json(new { added });
        });

    /// <summary>
    /// Gives null for a body that is not an object, a missing property or a non-string such as 5,
    /// which IsId then refuses. The object test must come first, as TryGetProperty throws on other
    /// kinds.
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}

/// <summary>GET /test/attribution/events?installId=ID: the stored events of one installation, in arrival order.</summary>
public sealed class AttributionTestControls : IEndpointGroup
{
    public void Map(IEndpointRouteBuilder app, ServicesContext context) =>
        app.MapGet("/test/attribution/events", async (string? installId, AttributionRepository repo, CancellationToken token) =>
        {
            if (!AttributionEndpoints.IsId(installId)) return Results.BadRequest(new { error = "installId must be 1-64 letters, digits or '-'" });
            var events = await repo.EventsAsync(installId!, token);
            // The values are stored as JSON text; parsing them again puts an object in the answer
            // instead of a quoted string, and null stays null.
            return Results.Json(events.Select(e => new { seq = e.Seq, name = e.Name, values = e.Values == null ? (JsonElement?)null : JsonDocument.Parse(e.Values).RootElement }));
        });
}
