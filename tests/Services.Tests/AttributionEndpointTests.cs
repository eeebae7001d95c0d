/*
 * These tests drive the attribution, invitation, review and configuration endpoints through a
 * running service, and then read the repositories directly where an HTTP status alone would not
 * prove what was stored. A test first awaits StartAsync, which gives it the HTTP client and the
 * app context with the database and data directory. Event tests must install before they post,
 * because events are accepted only under an installation id the server knows. The storage tests
 * take the provider as a parameter, while the malformed-event and configuration tests use Sqlite
 * alone.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Kestavon.Services.Endpoints;
using Kestavon.Services.Storage;
using Kestavon.Tests.Services;

namespace Kestavon.Services.Tests;

/// <summary>Attribution, invitations, reviews and the remote configuration, over HTTP on both providers.</summary>
public class AttributionEndpointTests : ServicesTests
{
    /// <summary>
    /// Posts the id the client claims to have, or null for a first start, and returns the id the
    /// server answered with. The two can differ, so callers compare them to learn whether the claim
    /// was accepted.
    /// </summary>
    private static async Task<string> InstallAsync(RunningServices s, string customer, string? known = null)
    {
        var r = await s.Http.PostAsJsonAsync("attribution/install", new { customerUserId = customer, installId = known });
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("installId").GetString()!;
    }

    /// <summary>
    /// Returns the raw response without checking its status, so the same helper serves both
    /// accepted and refused posts.
    /// </summary>
    private static Task<HttpResponseMessage> EventsAsync(RunningServices s, string install, params object[] events) =>
        s.Http.PostAsJsonAsync("attribution/events", new { installId = install, events });

    [Theory, BothProviders]
    public async Task AnInstallationKeepsItsIdAndItsEventsAreStoredOnceInArrivalOrder(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        string id = await InstallAsync(s, "12345");
        Assert.Equal(id, await InstallAsync(s, "12345", id));
        // An id the server never issued is not adopted; the answer carries a different one.
        Assert.NotEqual(id, await InstallAsync(s, "12345", "unknown-id"));
        // The known installation started with another player's save: it names the new customer user id from then on.
        var installs = new AttributionRepository(s.App.Context.Database);
        // Read from storage because the install answer holds only the id and would not show which
        // customer it belongs to.
        Assert.Equal("12345", await installs.CustomerUserIdAsync(id));
        Assert.Equal(id, await InstallAsync(s, "67890", id));
        Assert.Equal("67890", await installs.CustomerUserIdAsync(id));

        var first = await EventsAsync(s, id, new { seq = 1, name = "launch", values = new Dictionary<string, string> { ["chapter"] = "1" } },
            new { seq = 2, name = "install", values = (object?)null });
        Assert.Equal(2, (await first.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("added").GetInt32());
        // A resend of an answer that was lost stores nothing again; a new number is stored after it.
        var again = await EventsAsync(s, id, new { seq = 2, name = "install", values = (object?)null }, new { seq = 3, name = "stage_clear", values = new { } });
        // Number 2 is already stored and number 3 is new, so two events sent give an added count
        // of 1.
        Assert.Equal(1, (await again.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("added").GetInt32());

        var stored = await new AttributionRepository(s.App.Context.Database).EventsAsync(id);
        Assert.Equal(new[] { "launch", "install", "stage_clear" }, stored.Select(e => e.Name));
        // Absent values and an empty object stay distinct in storage: null remains null, and an
        // empty object becomes the text "{}".
        Assert.Null(stored[1].Values);
        Assert.Equal("{}", stored[2].Values);
        var listed = await s.Http.GetFromJsonAsync<JsonElement>($"test/attribution/events?installId={id}");
        Assert.Equal("1", listed[0].GetProperty("values").GetProperty("chapter").GetString());
    }

    /// <summary>
    /// Each body breaks one rule: an id with a space, an empty event list, a negative number, an
    /// empty name, a missing name. "ID" is a placeholder for a real installation id.
    /// </summary>
    public static TheoryData<string> RefusedEventBodies => new()
    {
        """{"installId":"x y","events":[{"seq":1,"name":"a"}]}""",
        """{"installId":"ID","events":[]}""",
        """{"installId":"ID","events":[{"seq":-1,"name":"a"}]}""",
        """{"installId":"ID","events":[{"seq":1,"name":""}]}""",
        """{"installId":"ID","events":[{"seq":1}]}""",
    };

    [Theory, MemberData(nameof(RefusedEventBodies))]
    public async Task MalformedEventPostsAreRefusedAndUnknownInstallationsAreNotFound(string body)
    {
        var s = await StartAsync(StorageProvider.Sqlite);
        string id = await InstallAsync(s, "7");
        // The quotes are part of the search text, so only the placeholder value is replaced. With
        // a known id in place, the refusal must come from the events and not from the
        // installation.
        var r = await s.Http.PostAsync("attribution/events", new StringContent(body.Replace("\"ID\"", $"\"{id}\""), Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        // This body is well formed, so the unknown installation is what decides the answer: 404
        // instead of 400.
        var unknown = await EventsAsync(s, "nobody", new { seq = 1, name = "a" });
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    [Theory, BothProviders]
    public async Task AFriendIsRecordedOnceAndSelfOrMalformedInvitesAreRefused(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        Task<HttpResponseMessage> Invite(string user, string friend) => s.Http.PostAsJsonAsync("invite", new { user_id = user, friend_user_id = friend });
        Assert.Equal(HttpStatusCode.OK, (await Invite("inviter-1", "friend-1")).StatusCode);
        // A second inviter for the same friend is answered with OK, yet the table check below
        // shows that the first inviter is kept.
        Assert.Equal(HttpStatusCode.OK, (await Invite("inviter-2", "friend-1")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Invite("same-1", "same-1")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Invite("bad id!", "friend-2")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Invite(new string('a', 65), "friend-2")).StatusCode);
        var all = await new InviteRepository(s.App.Context.Database).AllAsync();
        // Comparing the whole table also proves that the three refused invitations left no row.
        Assert.Equal(new[] { ("inviter-1", "friend-1") }, all);
    }

    [Theory, BothProviders]
    public async Task AReviewUsesItsTicketOnce(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        string ticket = (await s.Http.GetFromJsonAsync<JsonElement>("review/ticket")).GetProperty("ticket").GetString()!;
        // Six stars are refused without using up the ticket, since the next post succeeds with the
        // same one.
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Http.PostAsJsonAsync("review", new { ticket, stars = 6 })).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await s.Http.PostAsJsonAsync("review", new { ticket, stars = 4 })).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.PostAsJsonAsync("review", new { ticket, stars = 5 })).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.PostAsJsonAsync("review", new { ticket = "unknown", stars = 5 })).StatusCode);
        // The stored value is still 4, so the refused second review did not overwrite the first.
        Assert.Equal(4, await new ReviewRepository(s.App.Context.Database).StarsAsync(ticket));
    }

    [Fact]
    public async Task TheConfigurationIsServedInFileOrderWithAnETagThatAnswers304UntilTheFileChanges()
    {
        var s = await StartAsync(StorageProvider.Sqlite);
        var path = Path.Combine(s.App.Context.Options.DataDir, ConfigEndpoints.FileName);
        Assert.Equal("{}", File.ReadAllText(path).Trim());
        File.WriteAllText(path, """{"zeta": 1, "alpha": "KR,JP", "mid_Define_Remote": [{"idx": "a", "value": "5"}]}""");

        var r = await s.Http.GetAsync("config");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // The names are deliberately not in alphabetical order, so an answer that sorted its keys
        // would fail here.
        using (var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync()))
            Assert.Equal(new[] { "zeta", "alpha", "mid_Define_Remote" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        var etag = r.Headers.ETag!;

        var conditional = new HttpRequestMessage(HttpMethod.Get, "config");
        conditional.Headers.IfNoneMatch.Add(etag);
        Assert.Equal(HttpStatusCode.NotModified, (await s.Http.SendAsync(conditional)).StatusCode);

        File.WriteAllText(path, """{"zeta": 2}""");
        // A request message can be sent only once, so the second conditional request is built anew
        // with the old tag.
        var changed = new HttpRequestMessage(HttpMethod.Get, "config");
        changed.Headers.IfNoneMatch.Add(etag);
        var after = await s.Http.SendAsync(changed);
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
        Assert.NotEqual(etag, after.Headers.ETag);

        // An array is valid JSON but not a configuration object, and the endpoint answers 503
        // instead of serving it.
        File.WriteAllText(path, "[1, 2]");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await s.Http.GetAsync("config")).StatusCode);
    }
}
