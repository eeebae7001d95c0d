/*
 * Checks the Freecash flow from registration to payment, mostly over HTTP and at the end on the
 * repository itself. An account registers with an owner key and gets a secret, the secret buys a
 * link token, and confirming that token on the link page creates a grant. The grant can be claimed
 * repeatedly until it is reported paid. The helpers follow that order, RegisterAsync,
 * LinkTokenAsync, ConfirmAsync, and the tests combine them with PostAsync for the remaining calls.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kestavon.Services.Endpoints;
using Kestavon.Services.Storage;
using Kestavon.Tests.Services;

namespace Kestavon.Services.Tests;

public class FreecashTests : ServicesTests
{
    /// <summary>
    /// ConfirmAsync puts this in the link and Check asks about it. Grants are kept per campaign, so
    /// the two must agree or a linked account would look unlinked.
    /// </summary>
    private const string Campaign = "freecash_link_test";

    /// <summary>
    /// Asserts the status itself, so a test of a refusal can await the call and ignore the result.
    /// A null secret sends no Authorization header at all. An empty body, or JSON that is not an
    /// object, gives an empty object instead of null.
    /// </summary>
    private static async Task<JsonObject> PostAsync(RunningServices s, string path, object body, string? secret, HttpStatusCode expect = HttpStatusCode.OK)
    {
        using var m = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        if (secret != null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
        using var r = await s.Http.SendAsync(m);
        Assert.Equal(expect, r.StatusCode);
        var text = await r.Content.ReadAsStringAsync();
        return text.Length > 0 ? (JsonNode.Parse(text) as JsonObject ?? new JsonObject()) : new JsonObject();
    }

    /// <summary>
    /// 24 random bytes become 48 lower-case hex characters, a key the server accepts.
    /// </summary>
    private static string NewOwnerKey() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24));

    /// <summary>
    /// Without an owner key a fresh one is made, so two such calls with the same account id stand
    /// for two different owners. Pass the same key again to act as the same owner.
    /// </summary>
    private static async Task<string> RegisterAsync(RunningServices s, string account, string? ownerKey = null) =>
        (string)(await PostAsync(s, "api/freecash/accounts", new { account_id = account, owner_key = ownerKey ?? NewOwnerKey() }, null))["secret"]!;

    private static async Task<string> LinkTokenAsync(RunningServices s, string account, string secret) =>
        (string)(await PostAsync(s, "api/freecash/link-token", new { account_id = account }, secret))["link_token"]!;

    /// <summary>Opens the link page like a browser and submits its form.</summary>
    private static async Task<HttpStatusCode> ConfirmAsync(RunningServices s, string linkToken)
    {
        // GetStringAsync throws on an error status, so the page has to open even for a used or
        // invented token; the refusal is expected from the confirm request.
        var page = await s.Http.GetStringAsync($"link-account?utm_source=kestavon&utm_medium=offer&utm_campaign={Campaign}&sub1=&link_token={Uri.EscapeDataString(linkToken)}");
        // Collects the fields the page itself offers, so the test posts what a browser would. The
        // pattern needs value directly after name, and names of lower-case letters and
        // underscores; a change to the page's markup can leave the form empty. Values are
        // HTML-decoded as a browser does, and a repeated name would make ToDictionary throw.
        var fields = Regex.Matches(page, "name=\"([a-z_]+)\" value=\"([^\"]*)\"").ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
        Assert.Contains(">Link</button>", page);
        using var r = await s.Http.PostAsync("link-account/confirm", new FormUrlEncodedContent(fields));
        return r.StatusCode;
    }

    private static object Check(string account) => new { account_id = account, utm_campaign = Campaign };

    [Theory, BothProviders]
    public async Task ALinkCreatesOneGrantThatIsClaimedUntilTheGameReportsItPaid(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        string secret = await RegisterAsync(s, "1234567890123");
        var before = await PostAsync(s, "api/freecash/is_linked", Check("1234567890123"), secret);
        // Before any link the call succeeds with code 0, and the grant id is an empty string
        // rather than null.
        Assert.Equal((0, false, "1234567890123", ""), ((int)before["code"]!, (bool)before["is_linked"]!, (string?)before["account_id"], (string?)before["grant_id"]));

        Assert.Equal(HttpStatusCode.OK, await ConfirmAsync(s, await LinkTokenAsync(s, "1234567890123", secret)));
        var linked = await PostAsync(s, "api/freecash/is_linked", Check("1234567890123"), secret);
        Assert.True((bool)linked["is_linked"]!);
        string grant = (string)linked["grant_id"]!;
        Assert.False(string.IsNullOrEmpty(grant));

        // A second link keeps the one grant.
        Assert.Equal(HttpStatusCode.OK, await ConfirmAsync(s, await LinkTokenAsync(s, "1234567890123", secret)));
        Assert.Equal(grant, (string?)(await PostAsync(s, "api/freecash/is_linked", Check("1234567890123"), secret))["grant_id"]);

        // A claim whose answer was lost is claimed again; once the game reports the payment, every claim, even fifty
        // at once, answers that nothing is left, and a second report changes nothing.
        for (int i = 0; i < 2; i++)
        {
            var claim = await PostAsync(s, "api/freecash/claim", new { grant_id = grant }, secret);
            Assert.Equal((true, FreecashEndpoints.DefaultGrantAmount), ((bool)claim["granted"]!, claim["amount"]!.GetValue<int>()));
        }
        for (int i = 0; i < 2; i++)
            Assert.True((bool)(await PostAsync(s, "api/freecash/paid", new { grant_id = grant }, secret))["paid"]!);
        // The fifty claims run at the same time to catch an answer that depends on their order;
        // each must report false and 0.
        var claims = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => PostAsync(s, "api/freecash/claim", new { grant_id = grant }, secret)));
        Assert.All(claims, c => Assert.Equal((false, 0), ((bool)c["granted"]!, c["amount"]!.GetValue<int>())));
    }

    [Theory, BothProviders]
    public async Task ALinkTokenWorksOnceAndOnlyWithinTenMinutes(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        string secret = await RegisterAsync(s, "42");
        // Both tokens are issued before the clock moves: one is spent at once, the other is left
        // to age.
        string used = await LinkTokenAsync(s, "42", secret);
        string late = await LinkTokenAsync(s, "42", secret);
        Assert.Equal(HttpStatusCode.OK, await ConfirmAsync(s, used));
        Assert.Equal(HttpStatusCode.BadRequest, await ConfirmAsync(s, used));
        Assert.Equal(HttpStatusCode.BadRequest, await ConfirmAsync(s, "made-up-token"));
        // Ten minutes are 600 seconds, so 601 puts the unused token just past its life.
        using (var moved = await s.Http.PostAsync("test/clock", new StringContent("{\"offsetSeconds\": 601}", Encoding.UTF8, "application/json")))
            Assert.Equal(HttpStatusCode.OK, moved.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, await ConfirmAsync(s, late));
    }

    [Theory, BothProviders]
    public async Task EveryRequestAfterRegistrationNeedsTheAccountsOwnSecret(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        // Kept in a variable because the key is used again below, for the conflict and for the
        // search of the log.
        string myKey = NewOwnerKey();
        string mine = await RegisterAsync(s, "1001", myKey);
        string theirs = await RegisterAsync(s, "1002");
        // Zero, a negative number, a letter, nothing, and 21 digits, which is more than a 64-bit
        // integer can hold.
        foreach (var bad in new[] { "0", "-5", "12a", "", "123456789012345678901" })
            await PostAsync(s, "api/freecash/accounts", new { account_id = bad, owner_key = NewOwnerKey() }, null, HttpStatusCode.BadRequest);
        // Registration needs an owner key; one key holds one account id.
        foreach (var key in new[] { null, "", "short", new string('a', 129), NewOwnerKey()[..40] + "+/=" })
            await PostAsync(s, "api/freecash/accounts", new { account_id = "1001", owner_key = key }, null, HttpStatusCode.BadRequest);
        // The key already holds 1001, so asking for 1003 with it is a conflict (409), not a
        // malformed request (400).
        await PostAsync(s, "api/freecash/accounts", new { account_id = "1003", owner_key = myKey }, null, HttpStatusCode.Conflict);

        // No header, an empty secret, a valid secret of another account, and the right secret with
        // one character too many.
        foreach (string? secret in new[] { null, "", theirs, mine + "x" })
        {
            await PostAsync(s, "api/freecash/is_linked", Check("1001"), secret, HttpStatusCode.Unauthorized);
            await PostAsync(s, "api/freecash/link-token", new { account_id = "1001" }, secret, HttpStatusCode.Unauthorized);
        }
        // An account id that nobody registered gets the same 401 as a wrong secret.
        await PostAsync(s, "api/freecash/is_linked", Check("9999"), mine, HttpStatusCode.Unauthorized);

        Assert.Equal(HttpStatusCode.OK, await ConfirmAsync(s, await LinkTokenAsync(s, "1001", mine)));
        string grant = (string)(await PostAsync(s, "api/freecash/is_linked", Check("1001"), mine))["grant_id"]!;
        foreach (var path in new[] { "api/freecash/claim", "api/freecash/paid" })
        {
            await PostAsync(s, path, new { grant_id = grant }, theirs, HttpStatusCode.Unauthorized);
            // An unknown grant id is also answered with 401, not 404, even with a valid secret.
            await PostAsync(s, path, new { grant_id = "g_unknown" }, mine, HttpStatusCode.Unauthorized);
        }
        Assert.True((bool)(await PostAsync(s, "api/freecash/claim", new { grant_id = grant }, mine))["granted"]!);

        // A missing campaign is reported inside a 200 answer: code is 1 and is_linked is false, so
        // a caller has to look at code and not only at the status.
        var noCampaign = await PostAsync(s, "api/freecash/is_linked", new { account_id = "1001" }, mine);
        Assert.Equal((1, false), ((int)noCampaign["code"]!, (bool)noCampaign["is_linked"]!));
        // The log is searched last, after registrations, refusals and claims have all had the
        // chance to write to it.
        Assert.DoesNotContain(mine, s.Log);
        Assert.DoesNotContain(myKey, s.Log);
    }

    [Theory, BothProviders]
    public async Task TheOwnerKeyGetsANewSecretAndAnotherKeyCannotTakeOverOrBlockTheAccountId(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        // Someone who guessed the account id registers it first: an account of their own, not the player's.
        string squatter = await RegisterAsync(s, "77");
        string key = NewOwnerKey();
        // The same account id under another key succeeds and makes a separate account, so from
        // here on the secret decides which of the two a request means.
        string first = await RegisterAsync(s, "77", key);
        Assert.Equal(HttpStatusCode.OK, await ConfirmAsync(s, await LinkTokenAsync(s, "77", first)));
        string grant = (string)(await PostAsync(s, "api/freecash/is_linked", Check("77"), first))["grant_id"]!;
        // The squatter's secret is valid for its own account 77, hence a 200 answer without a
        // link; the grant of the other account 77 stays closed to it.
        var theirs = await PostAsync(s, "api/freecash/is_linked", Check("77"), squatter);
        Assert.Equal((false, "77"), ((bool)theirs["is_linked"]!, (string?)theirs["account_id"]));
        await PostAsync(s, "api/freecash/claim", new { grant_id = grant }, squatter, HttpStatusCode.Unauthorized);

        // The save's owner key, on a device that lost the secret, gets a new one: the old one stops, the link and
        // its unpaid grant stay.
        string second = await RegisterAsync(s, "77", key);
        Assert.NotEqual(first, second);
        // Registering again replaces the secret, so the first one must stop working at once.
        await PostAsync(s, "api/freecash/is_linked", Check("77"), first, HttpStatusCode.Unauthorized);
        var linked = await PostAsync(s, "api/freecash/is_linked", Check("77"), second);
        Assert.Equal((true, grant), ((bool)linked["is_linked"]!, (string?)linked["grant_id"]));
        Assert.True((bool)(await PostAsync(s, "api/freecash/claim", new { grant_id = grant }, second))["granted"]!);
    }

    [Theory, BothProviders]
    public async Task AnAccountMadeBeforeOwnerKeysKeepsItsSecretAndAClaimedGrantStaysPaid(StorageProvider provider)
    {
        var storage = await StorageAsync(provider);
        var all = Migrator.Load(provider);
        string secret = "legacy-secret";
        // Builds a database as it stood without owner keys. The block closes it before the server
        // opens the same storage.
        await using (var db = Database.Open(storage.Options(), storage.DataDir))
        {
            // Leaves out the migration named freecash_owners; the server started below has to cope
            // with the rows written before it ran.
            await Migrator.MigrateAsync(db, all.Where(m => m.Name != "freecash_owners").ToList());
            await using var c = await db.OpenAsync();
            // The secret is stored as the server's own hash, so the plain text can be presented
            // later. The grant has claimed_at filled in, which is what must count as paid after
            // the upgrade; the 'x' values are only there to fill the time columns.
            await Dapper.SqlMapper.ExecuteAsync(c,
                """
                INSERT INTO freecash_accounts (account_id, secret_hash, created_at) VALUES ('31', @h, 'x');
                INSERT INTO freecash_grants (grant_id, account_id, campaign, amount, created_at, claimed_at) VALUES ('g_old', '31', @campaign, 1000, 'x', 'x');
                """, new { h = FreecashEndpoints.Hash(secret), campaign = Campaign });
        }
        var s = await storage.StartAsync();
        var linked = await PostAsync(s, "api/freecash/is_linked", Check("31"), secret);
        Assert.Equal((true, "g_old"), ((bool)linked["is_linked"]!, (string?)linked["grant_id"]));
        // The old claim counts as payment, so nothing is granted again, while a further paid
        // report is still accepted.
        Assert.False((bool)(await PostAsync(s, "api/freecash/claim", new { grant_id = "g_old" }, secret))["granted"]!);
        Assert.True((bool)(await PostAsync(s, "api/freecash/paid", new { grant_id = "g_old" }, secret))["paid"]!);
    }

    /// <summary>
    /// The reward may be a number, numeric text, an entry in the Define_Remote_A list, or that list
    /// packed into a string. No file, no key, broken JSON, a negative, a fraction or 2000000 all
    /// fall back to the default amount.
    /// </summary>
    [Theory]
    [InlineData(null, FreecashEndpoints.DefaultGrantAmount)]
    [InlineData("{}", FreecashEndpoints.DefaultGrantAmount)]
    [InlineData("{\"freecash_reward\": 1234}", 1234)]
    [InlineData("{\"freecash_reward\": \"250\"}", 250)]
    [InlineData("{\"Define_Remote_A\": [{\"idx\": \"freecash_reward\", \"value\": \"4321\"}]}", 4321)]
    [InlineData("{\"Define_Remote_A\": \"[{\\\"idx\\\": \\\"freecash_reward\\\", \\\"value\\\": 77}]\"}", 77)]
    [InlineData("{\"freecash_reward\": 2000000}", FreecashEndpoints.DefaultGrantAmount)]
    [InlineData("{\"freecash_reward\": -1}", FreecashEndpoints.DefaultGrantAmount)]
    [InlineData("{\"freecash_reward\": 1.5}", FreecashEndpoints.DefaultGrantAmount)]
    [InlineData("not json", FreecashEndpoints.DefaultGrantAmount)]
    public async Task ALinksGrantIsTheRemoteConfigurationsRewardAsTheGameReadsIt(string? config, int amount)
    {
        var s = await StartAsync(StorageProvider.Sqlite);
        // The file is changed after the server has started and before the link is confirmed, so a
        // value read once at startup would fail this test.
        string path = Path.Combine(s.App.Context.Options.DataDir, ConfigEndpoints.FileName);
        if (config == null) File.Delete(path);
        else File.WriteAllText(path, config);
        string secret = await RegisterAsync(s, "5");
        Assert.Equal(HttpStatusCode.OK, await ConfirmAsync(s, await LinkTokenAsync(s, "5", secret)));
        string grant = (string)(await PostAsync(s, "api/freecash/is_linked", Check("5"), secret))["grant_id"]!;
        Assert.Equal(amount, (await PostAsync(s, "api/freecash/claim", new { grant_id = grant }, secret))["amount"]!.GetValue<int>());
    }

    [Theory, BothProviders]
    public async Task TheRepositoryKeepsOneGrantPerAccountAndCampaign(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        // Calls the repository directly, so the owner ids and secret hashes are plain made-up
        // strings. One fixed time is used throughout, which keeps the ten-minute tokens from
        // expiring.
        var repo = new FreecashRepository(s.App.Context.Database);
        var now = DateTime.UtcNow;
        Assert.True(await repo.RegisterAsync("o_7", "7", "h", now));
        // The owner already holds account 7, so another id is refused; the same id again succeeds
        // and replaces hash h with h2.
        Assert.False(await repo.RegisterAsync("o_7", "8", "other", now));
        Assert.True(await repo.RegisterAsync("o_7", "7", "h2", now));
        Assert.Equal(("o_7", null), (await repo.AccountOfSecretAsync("7", "h2"), await repo.AccountOfSecretAsync("7", "h")));
        await repo.AddLinkTokenAsync("t1", "o_7", now.AddMinutes(10));
        await repo.AddLinkTokenAsync("t2", "o_7", now.AddMinutes(10));
        Assert.Equal("o_7", await repo.ConfirmLinkAsync("t1", "a", 5, "g1", now));
        // The spent token gives null, and the claim of g1 below still finds amount 5.
        Assert.Null(await repo.ConfirmLinkAsync("t1", "a", 5, "g9", now));
        Assert.Equal("o_7", await repo.ConfirmLinkAsync("t2", "b", 6, "g2", now));
        // One account holds a grant for each campaign it linked, g1 for a and g2 for b; a campaign
        // without a link gives null.
        Assert.Equal(("g1", "g2", null), (await repo.GrantIdAsync("o_7", "a"), await repo.GrantIdAsync("o_7", "b"), await repo.GrantIdAsync("o_7", "c")));
        Assert.Equal(("o_7", null), (await repo.GrantAccountAsync("g1", "h2"), await repo.GrantAccountAsync("g1", "h")));
        // The grant exists but belongs to o_7, so another account gets null, just as for a paid
        // grant.
        Assert.Null(await repo.ClaimAsync("g1", "o_8", now));
        Assert.Equal(5, await repo.ClaimAsync("g1", "o_7", now));
        // Claiming does not use the grant up: it gives 5 again until MarkPaidAsync succeeds for
        // the owner, after which the last claim gives null. The failed attempt by o_8 must not end
        // it.
        Assert.Equal(5, await repo.ClaimAsync("g1", "o_7", now));
        Assert.False(await repo.MarkPaidAsync("g1", "o_8", now));
        Assert.True(await repo.MarkPaidAsync("g1", "o_7", now));
        Assert.Null(await repo.ClaimAsync("g1", "o_7", now));
    }
}
