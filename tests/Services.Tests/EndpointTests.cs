/*
 * Runs the services over real HTTP and checks the health answer, the served clock, the limits on
 * request bodies, the warning about the listening address and the refusal of NUL characters. A
 * test calls StartAsync when one server is enough, or takes a storage from StorageAsync first when
 * several servers must open the same data or an option must change. Requests go through the
 * server's own Http client with relative paths. Results are read from the answer, and side effects
 * from the running App.Context or from the text collected in Log.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Kestavon.Services.Storage;
using Kestavon.Tests.Services;

namespace Kestavon.Services.Tests;

public class EndpointTests : ServicesTests
{
    /// <summary>
    /// Sends the text exactly as written instead of serializing an object, so a test can post
    /// broken JSON and hand-written escapes.
    /// </summary>
    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// Reads the server's clock from the Date header, as the 204 answer has no body. That header
    /// holds whole seconds, so callers compare with a tolerance of 5 seconds.
    /// </summary>
    private static async Task<DateTimeOffset> ServedTime(RunningServices s)
    {
        using var r = await s.Http.GetAsync("time");
        Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        // A cached answer would carry an old Date, so the endpoint must forbid storing it.
        Assert.Equal("no-store", r.Headers.CacheControl?.ToString());
        return r.Headers.Date!.Value;
    }

    [Theory, BothProviders]
    public async Task HealthNamesTheVersionTheStorageAndTheSchema(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        var health = await s.Http.GetFromJsonAsync<JsonObject>("health");
        Assert.Equal(provider == StorageProvider.Sqlite ? "sqlite" : "postgresql", (string?)health!["storage"]);
        // The expected number is the version of the last migration that Load returns, so adding a
        // migration at the end of the list needs no change here.
        Assert.Equal(Migrator.Load(provider)[^1].Version, (int)health["schema"]!);
        Assert.False(string.IsNullOrEmpty((string?)health["version"]));
    }

    [Theory, BothProviders]
    public async Task TheTestClockMovesTheServedTimeAndARestartKeepsItOnlyWithTheTestControls(StorageProvider provider)
    {
        // The storage outlives the servers below: three are started on it in turn, which is how
        // the test sees what a restart keeps.
        var storage = await StorageAsync(provider);
        await using (var s = await storage.StartAsync())
        {
            Assert.InRange((await ServedTime(s) - DateTimeOffset.UtcNow).Duration().TotalSeconds, 0, 5);
            // 259200 seconds are 3 × 86400, the three days that the assertions add to the real
            // time.
            using var moved = await s.Http.PostAsync("test/clock", Json("{\"offsetSeconds\": 259200}"));
            Assert.Equal(HttpStatusCode.OK, moved.StatusCode);
            Assert.InRange((await ServedTime(s) - DateTimeOffset.UtcNow.AddDays(3)).Duration().TotalSeconds, 0, 5);
        }
        // Nothing is posted to this second server, so its three days can come only from what the
        // first one stored.
        await using (var again = await storage.StartAsync())
            Assert.InRange((await ServedTime(again) - DateTimeOffset.UtcNow.AddDays(3)).Duration().TotalSeconds, 0, 5);
        // The moved offset is still in the storage, yet a server without the test controls serves
        // the real time. It answers 404 on the clock path even for a valid body.
        await using var played = await storage.StartAsync(testControls: false);
        Assert.InRange((await ServedTime(played) - DateTimeOffset.UtcNow).Duration().TotalSeconds, 0, 5);
        using var refused = await played.Http.PostAsync("test/clock", Json("{\"offsetSeconds\": 1}"));
        Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
    }

    /// <summary>
    /// In order: the field is missing, is text, is far too large, lies about 127 years back, and
    /// then two bodies that are no JSON object at all. Each must give 400, not a server error.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"offsetSeconds\": \"soon\"}")]
    [InlineData("{\"offsetSeconds\": 1e300}")]
    [InlineData("{\"offsetSeconds\": -4000000000}")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    public async Task ABadClockRequestIsRefusedAndMovesNothing(string body)
    {
        var s = await StartAsync(StorageProvider.Sqlite);
        using var r = await s.Http.PostAsync("test/clock", Json(body));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        // The offset is read from the running server because a 400 alone would not show that the
        // clock stayed put.
        Assert.Equal(0, s.App.Context.Clock.OffsetSeconds);
    }

    [Fact]
    public async Task ABodyOverOneMebibyteIsRefusedWith413()
    {
        var s = await StartAsync(StorageProvider.Sqlite);
        // The padding is 2,097,152 one-byte characters, twice the limit. The JSON is well formed
        // and its offset is acceptable, so size is the one reason left to refuse it; an offset of
        // 1 afterwards would mean the body was read anyway.
        var big = "{\"offsetSeconds\": 1, \"pad\": \"" + new string('a', 2 * 1024 * 1024) + "\"}";
        using var r = await s.Http.PostAsync("test/clock", Json(big));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        Assert.Equal(0, s.App.Context.Clock.OffsetSeconds);
        // The program goes on answering.
        Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync("health")).StatusCode);
    }

    [Fact]
    public async Task ListeningBeyondLoopbackIsWarnedAbout()
    {
        var storage = await StorageAsync(StorageProvider.Sqlite);
        await using var wide = await storage.StartAsync(adjust: o => o.Host = "0.0.0.0");
        Assert.Contains("services: warning: listening on 0.0.0.0, which is not a loopback address", wide.Log);
        await using var local = await storage.StartAsync();
        Assert.DoesNotContain("warning", local.Log);
    }
    /// <summary>A NUL character in any field of any endpoint is refused with 400 before it reaches the storage (nothing
    /// logged as an error); an escaped backslash before "u0000" is ordinary text.</summary>
    [Theory, BothProviders]
    public async Task ANulCharacterInAnyFieldIsRefusedWith400(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        // In C# this is a backslash followed by u0000, six plain characters, which become a NUL
        // only when the server decodes the JSON. The last case below holds a real NUL byte
        // instead, and the two GET cases carry it as %00.
        const string nul = "\\u0000";
        (HttpMethod method, string path, string? body)[] cases =
        [
            (HttpMethod.Post, "auth/local/register", $"{{\"name\": \"a{nul}b\", \"password\": \"correct horse\"}}"),
            (HttpMethod.Post, "auth/local/register", $"{{\"name\": \"nul\", \"password\": \"correct{nul}horse\"}}"),
            (HttpMethod.Post, "auth/local/signin", $"{{\"name\": \"a{nul}\", \"password\": \"x\"}}"),
            (HttpMethod.Post, "auth/local/refresh", $"{{\"refresh\": \"{nul}\"}}"),
            (HttpMethod.Post, "auth/cloud/signin", $"{{\"provider\": \"local{nul}\", \"token\": \"t\"}}"),
            (HttpMethod.Post, "auth/cloud/refresh", $"{{\"refresh_token\": \"{nul}\"}}"),
            (HttpMethod.Put, "cloud/document", $"{{\"saveDate\": 1, \"binary_str\": \"AQID{nul}\"}}"),
            (HttpMethod.Post, "attribution/install", $"{{\"customerUserId\": \"abc\", \"installId\": \"a{nul}b\"}}"),
            (HttpMethod.Post, "attribution/events", $"{{\"installId\": \"abc\", \"events\": [{{\"seq\": 1, \"name\": \"e\", \"values\": {{\"k{nul}\": \"v\"}}}}]}}"),
            (HttpMethod.Post, "invite", $"{{\"user_id\": \"a{nul}\", \"friend_user_id\": \"b\"}}"),
            (HttpMethod.Post, "review", $"{{\"ticket\": \"{nul}\", \"stars\": 5}}"),
            (HttpMethod.Post, "store/orders", $"{{\"accountId\": \"a{nul}\", \"productId\": \"p\"}}"),
            (HttpMethod.Post, "api/freecash/accounts", $"{{\"account_id\": \"1{nul}\"}}"),
            (HttpMethod.Post, "api/freecash/claim", $"{{\"grant_id\": \"{nul}\"}}"),
            (HttpMethod.Get, "test/attribution/events?installId=a%00b", null),
            (HttpMethod.Get, "link-account?account_id=1&link_token=%00", null),
            (HttpMethod.Post, "auth/local/signin", "{\"name\": \"raw\u0000\", \"password\": \"x\"}"),
        ];
        foreach (var (method, path, body) in cases)
        {
            using var m = new HttpRequestMessage(method, path) { Content = body == null ? null : Json(body) };
            using var r = await s.Http.SendAsync(m);
            // The message names the method, path and status, since a bare comparison would not
            // tell which case of the loop failed.
            Assert.True(r.StatusCode == HttpStatusCode.BadRequest, $"{method} {path}: {(int)r.StatusCode}");
        }
        // The confirm form is URL-encoded, so its NUL arrives by another route than the JSON
        // bodies above.
        using (var form = await s.Http.PostAsync("link-account/confirm",
            new StringContent("link_token=a%00b", Encoding.UTF8, "application/x-www-form-urlencoded")))
            Assert.Equal(HttpStatusCode.BadRequest, form.StatusCode);
        Assert.DoesNotContain("error:", s.Log);

        // Nothing was stored; text that only looks like an escape is kept as it is.
        await using (var c = await s.App.Context.Database.OpenAsync())
            Assert.Equal(0, await Dapper.SqlMapper.ExecuteScalarAsync<int>(c, "SELECT COUNT(*) FROM local_accounts;"));
        // The body carries two backslashes before u0000. JSON decodes them to one backslash
        // followed by the plain text u0000, so the name contains no NUL and must come back
        // unchanged.
        using var ok = await s.Http.PostAsync("auth/local/register", Json("{\"name\": \"back\\\\u0000slash\", \"password\": \"correct horse\"}"));
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal("back\\u0000slash", (string?)(await ok.Content.ReadFromJsonAsync<JsonObject>())!["name"]);
    }
}
