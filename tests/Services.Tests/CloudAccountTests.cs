/*
 * These tests follow an account from local registration through cloud sign-in to its save
 * document, checking statuses over HTTP and table contents by SQL. Tokens form a chain: local
 * registration or sign-in gives a provider token, cloud sign-in exchanges it for an access token,
 * and the document calls need that access token as bearer. Each stage also hands out a refresh
 * secret that buys a new token of its own kind. Limits and expiry are tested by moving the app's
 * clock with SetOffsetAsync, so no test waits for real time. Every test starts its own service
 * through StartAsync before using the helpers.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Dapper;
using Kestavon.Services.Storage;
using Kestavon.Tests.Services;

namespace Kestavon.Services.Tests;

/// <summary>The local account provider, cloud sign-in and the owner-only save document, on both storages.</summary>
public class CloudAccountTests : ServicesTests
{
    /// <summary>
    /// Sends one request and returns its status with the parsed body. The body is null when the
    /// answer is empty, has a media type other than application/json, or is JSON but not an object,
    /// so callers use the null-forgiving operator only where they expect an object.
    /// </summary>
    private static async Task<(HttpStatusCode status, JsonObject? body)> Call(RunningServices s, HttpMethod method, string path, object? body = null, string? bearer = null)
    {
        using var m = new HttpRequestMessage(method, path);
        if (body != null) m.Content = JsonContent.Create(body);
        // Only null leaves the header out. An empty string still sends the Bearer scheme with no
        // token, which lets the tests tell the two cases apart.
        if (bearer != null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var r = await s.Http.SendAsync(m);
        var text = await r.Content.ReadAsStringAsync();
        return (r.StatusCode, text.Length > 0 && r.Content.Headers.ContentType?.MediaType == "application/json" ? JsonNode.Parse(text) as JsonObject : null);
    }

    private static Task<(HttpStatusCode, JsonObject?)> Post(RunningServices s, string path, object body) => Call(s, HttpMethod.Post, path, body);

    /// <summary>Registers a local account and signs in to the cloud with it: (user id, access token).</summary>
    private static async Task<(string user, string access)> NewUser(RunningServices s, string name)
    {
        // The password is the same for every user made here; the hash test relies on that to
        // compare two accounts with one password.
        var (status, local) = await Post(s, "auth/local/register", new { name, password = "correct horse" });
        Assert.Equal(HttpStatusCode.OK, status);
        var (cs, cloud) = await Post(s, "auth/cloud/signin", new { provider = "local", token = (string?)local!["token"] });
        Assert.Equal(HttpStatusCode.OK, cs);
        return ((string)cloud!["user_id"]!, (string)cloud["access_token"]!);
    }

    /// <summary>
    /// Builds an upload body with the bytes in Base64. The default date is far beyond the int
    /// range, so it has to travel as a 64-bit number.
    /// </summary>
    private static object Document(byte[] bytes, long date = 638000000000000000) => new { saveDate = date, binary_str = Convert.ToBase64String(bytes) };

    [Theory, BothProviders]
    public async Task ASignInGivesTheSameUserEachTimeAndBadPasswordsAreRefusedThenLimited(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        var (user, _) = await NewUser(s, "alice");
        // A taken name is a conflict even with a different password, and the sign-in below shows
        // the first password still works.
        Assert.Equal(HttpStatusCode.Conflict, (await Post(s, "auth/local/register", new { name = "alice", password = "another one" })).Item1);

        var (status, local) = await Post(s, "auth/local/signin", new { name = "alice", password = "correct horse" });
        Assert.Equal(HttpStatusCode.OK, status);
        var (_, cloud) = await Post(s, "auth/cloud/signin", new { provider = "local", token = (string?)local!["token"] });
        // The provider token is a new sign-in's, but the cloud user id matches the one from
        // registration: the user belongs to the account, not to the token.
        Assert.Equal(user, (string?)cloud!["user_id"]);
        // The refresh secret buys a new provider token for the same account.
        var (rs, refreshed) = await Post(s, "auth/local/refresh", new { refresh = (string?)local["refresh"] });
        Assert.Equal((HttpStatusCode.OK, "alice"), (rs, (string?)refreshed!["name"]));

        // All five wrong tries are answered 401 although a correct sign-in came just before them,
        // so that success did not use up one of the five.
        for (int i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await Post(s, "auth/local/signin", new { name = "alice", password = "wrong" + i })).Item1);
        // The sixth try within the minute is refused even with the right password; another name is not affected.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Post(s, "auth/local/signin", new { name = "alice", password = "correct horse" })).Item1);
        // No account has this name, and the answer is the same 401 as for a wrong password, so it
        // does not reveal whether the name exists.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(s, "auth/local/signin", new { name = "bob", password = "whatever" })).Item1);
        // Moves the app's clock 61 seconds ahead, just past the one-minute window, after which the
        // right password works again.
        await s.App.Context.Clock.SetOffsetAsync(61);
        Assert.Equal(HttpStatusCode.OK, (await Post(s, "auth/local/signin", new { name = "alice", password = "correct horse" })).Item1);

        // Passwords are stored only as salted hashes: two accounts with one password have different hashes.
        await NewUser(s, "carol");
        await using var c = await s.App.Context.Database.OpenAsync();
        // The tuple is filled by column order: Item1 is the hash and Item2 the salt.
        var rows = (await c.QueryAsync<(string, string)>("SELECT password_hash, salt FROM local_accounts WHERE name IN ('alice', 'carol');")).ToList();
        Assert.Equal(2, rows.Select(r => r.Item1).Distinct().Count());
        // No stored hash may contain a readable part of the password, and no salt may be shorter
        // than 20 characters.
        Assert.DoesNotContain(rows, r => r.Item1.Contains("correct") || r.Item2.Length < 20);
    }

    /// <summary>Guesses sent all at once get no more password checks than guesses sent one after another.</summary>
    [Theory, BothProviders]
    public async Task ParallelWrongGuessesGetFivePasswordChecksBeforeTheLimit(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        await NewUser(s, "victim");
        // ToList is not needed to start the calls together: WhenAll enumerates the sequence and so
        // starts all 200 posts before any of them is awaited.
        var answers = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => Post(s, "auth/local/signin", new { name = "victim", password = "guess" + i })));
        var counts = answers.GroupBy(a => a.Item1).ToDictionary(g => g.Key, g => g.Count());
        // Comparing the whole dictionary rules out any third status as well: 5 checked guesses and
        // 195 refused ones account for all 200.
        Assert.Equal(new Dictionary<HttpStatusCode, int> { [HttpStatusCode.Unauthorized] = 5, [HttpStatusCode.TooManyRequests] = 195 }, counts);
        // The limit holds for the right password too, so a correct guess within the same minute
        // cannot be recognised.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Post(s, "auth/local/signin", new { name = "victim", password = "correct horse" })).Item1);
        await s.App.Context.Clock.SetOffsetAsync(61);
        Assert.Equal(HttpStatusCode.OK, (await Post(s, "auth/local/signin", new { name = "victim", password = "correct horse" })).Item1);
    }

    /// <summary>A client address registers at most 20 accounts a minute, even all at once; another address is not
    /// affected, and the next minute allows more.</summary>
    [Theory, BothProviders]
    public async Task RegistrationsAreLimitedPerClientAddress(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        // The names all differ, so none of the 30 can fail as a duplicate; the split into 20
        // accepted and 10 refused comes from the limit alone.
        var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => Post(s, "auth/local/register", new { name = "many" + i, password = "correct horse" })));
        Assert.Equal(20, answers.Count(a => a.Item1 == HttpStatusCode.OK));
        Assert.Equal(10, answers.Count(a => a.Item1 == HttpStatusCode.TooManyRequests));
        // A malformed request is refused before anything is counted.
        Assert.Equal(HttpStatusCode.BadRequest, (await Post(s, "auth/local/register", new { name = "", password = "correct horse" })).Item1);

        // This client reaches the same server from another loopback address. HttpClient has no
        // setting for the source address, so the connection is opened by hand in the callback.
        using var other = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (context, token) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                // Binding must come before connecting, because it fixes the address the server
                // sees as the client. Port 0 lets the system pick a free port.
                socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                await socket.ConnectAsync(context.DnsEndPoint, token);
                // The stream takes ownership of the socket, so closing the connection also closes
                // the socket.
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            },
        }) { BaseAddress = s.Http.BaseAddress };
        using (var r = await other.PostAsJsonAsync("auth/local/register", new { name = "elsewhere", password = "correct horse" }))
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);

        await s.App.Context.Clock.SetOffsetAsync(61);
        Assert.Equal(HttpStatusCode.OK, (await Post(s, "auth/local/register", new { name = "next-minute", password = "correct horse" })).Item1);
    }

    [Theory, BothProviders]
    public async Task TheDocumentIsStoredByteExactForItsOwnerOnly(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        var (alice, aliceToken) = await NewUser(s, "alice");
        var (_, bobToken) = await NewUser(s, "bob");

        // The token is valid but nothing has been uploaded yet, so the answer is 404 and not 401.
        Assert.Equal(HttpStatusCode.NotFound, (await Call(s, HttpMethod.Get, "cloud/document/date", bearer: aliceToken)).Item1);
        Assert.Equal(HttpStatusCode.NotFound, (await Call(s, HttpMethod.Get, "cloud/document", bearer: aliceToken)).Item1);

        // Includes zero and bytes from 250 up, which never occur in valid UTF-8, so any handling
        // of the save as text would damage it.
        byte[] save = [0, 1, 2, 250, 251, 252, 253, 254, 255, 42];
        var (put, ack) = await Call(s, HttpMethod.Put, "cloud/document", Document(save), aliceToken);
        Assert.Equal(HttpStatusCode.OK, put);
        // The acknowledgement is the lowercase hex hash of the decoded bytes, not of the Base64
        // text that was sent.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(save)), (string?)ack!["sha256"]);

        var (_, date) = await Call(s, HttpMethod.Get, "cloud/document/date", bearer: aliceToken);
        Assert.Equal(638000000000000000, (long)date!["saveDate"]!);
        var (_, doc) = await Call(s, HttpMethod.Get, "cloud/document", bearer: aliceToken);
        Assert.Equal(alice, (string?)doc!["userid"]);
        // Base64 writes 4 characters for every started group of 3 bytes: 10 bytes make 4 groups,
        // hence 16 characters.
        Assert.Equal(16, ((string)doc["binary_str"]!).Length);
        Assert.Equal(save, Convert.FromBase64String((string)doc["binary_str"]!));
        Assert.True(DateTime.TryParse((string?)doc["modified"], out _));

        // Bob's token reaches Bob's (missing) document, never Alice's; no token or a forged one reaches nothing.
        Assert.Equal(HttpStatusCode.NotFound, (await Call(s, HttpMethod.Get, "cloud/document", bearer: bobToken)).Item1);
        // Changes the second-to-last character and keeps the length. Choosing B when it is already
        // A guarantees that the result differs from the real token.
        string forged = aliceToken[..^2] + (aliceToken[^2] == 'A' ? "B" : "A") + aliceToken[^1];
        // The cases are no header, a header without a token, an altered token, text that is no
        // token, and a real token with one character added.
        foreach (var bad in new string?[] { null, "", forged, "not.a-token", bobToken + "x" })
            Assert.Equal(HttpStatusCode.Unauthorized, (await Call(s, HttpMethod.Get, "cloud/document", bearer: bad)).Item1);
        // A provider token is not an access token.
        var (_, local) = await Post(s, "auth/local/signin", new { name = "alice", password = "correct horse" });
        // It was issued a moment ago and still works for cloud sign-in, so the refusal is about
        // its kind and not its age.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Call(s, HttpMethod.Get, "cloud/document", bearer: (string)local!["token"]!)).Item1);

        // Bob's upload replaces only Bob's document.
        await Call(s, HttpMethod.Put, "cloud/document", Document([9, 9, 9], 5), bobToken);
        (_, doc) = await Call(s, HttpMethod.Get, "cloud/document", bearer: aliceToken);
        Assert.Equal(save, Convert.FromBase64String((string)doc!["binary_str"]!));

        // Bytes-only documents are read from "binary"; larger than 256 KiB decoded is refused and changes nothing.
        (put, _) = await Call(s, HttpMethod.Put, "cloud/document", new { saveDate = 7L, binary_str = "", binary = Convert.ToBase64String([1, 2, 3]) }, bobToken);
        Assert.Equal(HttpStatusCode.OK, put);
        (_, doc) = await Call(s, HttpMethod.Get, "cloud/document", bearer: bobToken);
        // The bytes 1, 2, 3 encode to "AQID". They were sent in "binary" with an empty
        // "binary_str", but come back in "binary_str".
        Assert.Equal("AQID", (string?)doc!["binary_str"]);
        // This goes to the account that already holds a save, so the last check of the test can
        // show that the refusal left it alone.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Call(s, HttpMethod.Put, "cloud/document", Document(new byte[300 * 1024]), aliceToken)).Item1);
        // Exactly 256 KiB is still accepted. The limit counts decoded bytes: the Base64 text of
        // this document is 349,528 characters long.
        Assert.Equal(HttpStatusCode.OK, (await Call(s, HttpMethod.Put, "cloud/document", Document(new byte[256 * 1024]), bobToken)).Item1);
        // The three bodies have invalid Base64, no bytes at all, and no save date.
        foreach (var bad in new object[] { new { saveDate = 1L, binary_str = "%%%" }, new { saveDate = 1L }, new { binary_str = "AQID" } })
            Assert.Equal(HttpStatusCode.BadRequest, (await Call(s, HttpMethod.Put, "cloud/document", bad, aliceToken)).Item1);
        (_, doc) = await Call(s, HttpMethod.Get, "cloud/document", bearer: aliceToken);
        // After one oversized and three malformed uploads, the first save is still there byte for
        // byte.
        Assert.Equal(save, Convert.FromBase64String((string)doc!["binary_str"]!));
    }

    [Theory, BothProviders]
    public async Task AnAccessTokenExpiresAfterAnHourAndTheRefreshTokenBuysANewOne(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        var (status, local) = await Post(s, "auth/local/register", new { name = "dana", password = "correct horse" });
        var (_, cloud) = await Post(s, "auth/cloud/signin", new { provider = "local", token = (string?)local!["token"] });
        string access = (string)cloud!["access_token"]!;
        Assert.Equal(HttpStatusCode.OK, (await Call(s, HttpMethod.Put, "cloud/document", Document([1, 2]), access)).Item1);

        // One second past the hour of 3600 seconds.
        await s.App.Context.Clock.SetOffsetAsync(3601);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Call(s, HttpMethod.Get, "cloud/document/date", bearer: access)).Item1);
        // The provider token from registration has also run out by now, so it cannot stand in for
        // the refresh token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(s, "auth/cloud/signin", new { provider = "local", token = (string?)local["token"] })).Item1);
        var (rs, renewed) = await Post(s, "auth/cloud/refresh", new { refresh_token = (string?)cloud["refresh_token"] });
        Assert.Equal(HttpStatusCode.OK, rs);
        // The renewed token belongs to the same user: it finds the document uploaded before the
        // expiry, where another user would get 404.
        Assert.Equal(HttpStatusCode.OK, (await Call(s, HttpMethod.Get, "cloud/document/date", bearer: (string)renewed!["access_token"]!)).Item1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(s, "auth/cloud/refresh", new { refresh_token = "made-up" })).Item1);
        // An unknown provider name is a malformed request, answered 400, whereas a bad token for a
        // known provider gives 401.
        Assert.Equal(HttpStatusCode.BadRequest, (await Post(s, "auth/cloud/signin", new { provider = "elsewhere", token = "x" })).Item1);
        _ = status;
    }

    /// <summary>A sign-in ends: its refresh secrets buy nothing 30 days after it, or once logged out; a logout ends
    /// that sign-in only.</summary>
    [Theory, BothProviders]
    public async Task RefreshSecretsEndAfterThirtyDaysOrAtLogout(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        await NewUser(s, "gale");
        // Each call makes a separate sign-in for the same account and returns its two refresh
        // secrets, the local one and the cloud one.
        async Task<(string refresh, string cloudRefresh)> SignIn()
        {
            var (_, local) = await Post(s, "auth/local/signin", new { name = "gale", password = "correct horse" });
            var (_, cloud) = await Post(s, "auth/cloud/signin", new { provider = "local", token = (string?)local!["token"] });
            return ((string)local["refresh"]!, (string)cloud!["refresh_token"]!);
        }
        // Tries both secrets of one sign-in and returns the two statuses as a pair, so one
        // comparison with ok or ended covers both.
        async Task<(HttpStatusCode local, HttpStatusCode cloud)> Refresh((string refresh, string cloudRefresh) session) =>
            ((await Post(s, "auth/local/refresh", new { refresh = session.refresh })).Item1,
             (await Post(s, "auth/cloud/refresh", new { refresh_token = session.cloudRefresh })).Item1);
        var ok = (HttpStatusCode.OK, HttpStatusCode.OK);
        var ended = (HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized);

        var first = await SignIn();
        var second = await SignIn();
        Assert.Equal(HttpStatusCode.NoContent, (await Post(s, "auth/local/logout", new { refresh = first.refresh })).Item1);
        Assert.Equal(HttpStatusCode.NoContent, (await Post(s, "auth/cloud/logout", new { refresh_token = first.cloudRefresh })).Item1);
        // The two logouts are separate calls, each ending its own secret; both are needed before
        // the pair counts as ended.
        Assert.Equal(ended, await Refresh(first));
        Assert.Equal(ok, await Refresh(second));
        // Logging out twice, or with a made-up secret, tells nothing.
        Assert.Equal(HttpStatusCode.NoContent, (await Post(s, "auth/cloud/logout", new { refresh_token = first.cloudRefresh })).Item1);
        Assert.Equal(HttpStatusCode.NoContent, (await Post(s, "auth/local/logout", new { refresh = "made-up" })).Item1);

        // Sets the clock to one minute before the 30 days are over. The remaining 60 seconds leave
        // room for the time the test itself takes.
        await s.App.Context.Clock.SetOffsetAsync(TimeSpan.FromDays(30).TotalSeconds - 60);
        var late = await SignIn();
        // The same secrets were already used above and work again, so a refresh does not use them
        // up.
        Assert.Equal(ok, await Refresh(second));
        // An offset replaces the earlier one instead of adding to it. The later sign-in is
        // therefore only about 61 seconds old here, while the second one is just over 30 days old.
        await s.App.Context.Clock.SetOffsetAsync(TimeSpan.FromDays(30).TotalSeconds + 1);
        // This sign-in was refreshed about a minute earlier by the app's clock and still ends, so
        // the 30 days run from the sign-in and a refresh does not extend them.
        Assert.Equal(ended, await Refresh(second));
        Assert.Equal(ok, await Refresh(late));
    }

    [Theory, BothProviders]
    public async Task DeletingTheAccountRemovesDocumentUserAndProviderAccount(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        var (status, local) = await Post(s, "auth/local/register", new { name = "erin", password = "correct horse" });
        var (_, cloud) = await Post(s, "auth/cloud/signin", new { provider = "local", token = (string?)local!["token"] });
        string user = (string)cloud!["user_id"]!, access = (string)cloud["access_token"]!;
        await Call(s, HttpMethod.Put, "cloud/document", Document([1, 2, 3]), access);
        // A second account with its own document serves as the control: deletion must leave it
        // untouched.
        var (other, otherToken) = await NewUser(s, "frank");
        await Call(s, HttpMethod.Put, "cloud/document", Document([4]), otherToken);

        Assert.Equal(HttpStatusCode.NoContent, (await Call(s, HttpMethod.Delete, "cloud/account", bearer: access)).Item1);
        // The old tokens and secrets lead nowhere: no document, no upload, no sign-in, no refresh.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Call(s, HttpMethod.Put, "cloud/document", Document([1]), access)).Item1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Call(s, HttpMethod.Get, "cloud/document/date", bearer: access)).Item1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Call(s, HttpMethod.Get, "cloud/document", bearer: access)).Item1);
        // Deleting again is refused with 401, because the access token ended together with its
        // user.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Call(s, HttpMethod.Delete, "cloud/account", bearer: access)).Item1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(s, "auth/cloud/signin", new { provider = "local", token = (string?)local["token"] })).Item1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(s, "auth/local/refresh", new { refresh = (string?)local["refresh"] })).Item1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(s, "auth/cloud/refresh", new { refresh_token = (string?)cloud["refresh_token"] })).Item1);
        // The password was right until the deletion, so this shows that the local account is gone
        // too, not just its tokens.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(s, "auth/local/signin", new { name = "erin", password = "correct horse" })).Item1);
        await using (var c = await s.App.Context.Database.OpenAsync())
        {
            // The tables are read directly, because a refused token would hide rows that had been
            // left behind.
            Assert.Equal(0, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM cloud_documents WHERE user_id = @user;", new { user }));
            Assert.Equal(0, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM cloud_users WHERE user_id = @user;", new { user }));
            // Two accounts were registered, and the one left is the control account.
            Assert.Equal(1, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM local_accounts;"));
        }
        // The name is free again, and signs in as a new user with no document; the other user keeps theirs.
        var (again, againToken) = await NewUser(s, "erin");
        // The user id is not derived from the name alone: registering the name again gives a
        // different id, so the old user's data cannot be reached through it.
        Assert.NotEqual(user, again);
        Assert.Equal(HttpStatusCode.NotFound, (await Call(s, HttpMethod.Get, "cloud/document/date", bearer: againToken)).Item1);
        Assert.Equal(HttpStatusCode.OK, (await Call(s, HttpMethod.Get, "cloud/document/date", bearer: otherToken)).Item1);
        _ = (status, other);
    }
}
