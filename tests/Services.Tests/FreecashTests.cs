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
    private const string Campaign = "freecash_link_test";

    private static async Task<JsonObject> PostAsync(RunningServices s, string path, object body, string? secret, HttpStatusCode expect = HttpStatusCode.OK)
    {
        using var m = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        if (secret != null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
        using var r = await s.Http.SendAsync(m);
        Assert.Equal(expect, r.StatusCode);
        var text = await r.Content.ReadAsStringAsync();
        return text.Length > 0 ? (JsonNode.Parse(text) as JsonObject ?? new JsonObject()) : new JsonObject();
    }

    private static async Task<string> RegisterAsync(RunningServices s, string account) =>
        (string)(await PostAsync(s, "api/freecash/accounts", new { account_id = account }, null))["secret"]!;

    private static async Task<string> LinkTokenAsync(RunningServices s, string account, string secret) =>
        (string)(await PostAsync(s, "api/freecash/link-token", new { account_id = account }, secret))["link_token"]!;

    /// <summary>Opens the link page like a browser and submits its form.</summary>
    private static async Task<HttpStatusCode> ConfirmAsync(RunningServices s, string linkToken)
    {
        var page = await s.Http.GetStringAsync($"link-account?utm_source=kestavon&utm_medium=offer&utm_campaign={Campaign}&sub1=&link_token={Uri.EscapeDataString(linkToken)}");
        var fields = Regex.Matches(page, "name=\"([a-z_]+)\" value=\"([^\"]*)\"").ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
        Assert.Contains(">Link</button>", page);
        using var r = await s.Http.PostAsync("link-account/confirm", new FormUrlEncodedContent(fields));
        return r.StatusCode;
    }

    private static object Check(string account) => new { account_id = account, utm_campaign = Campaign };

    [Theory, BothProviders]
    public async Task ALinkCreatesOneGrantThatIsClaimedOnceEvenByFiftyClaimsAtOnce(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        string secret = await RegisterAsync(s, "1234567890123");
        var before = await PostAsync(s, "api/freecash/is_linked", Check("1234567890123"), secret);
        Assert.Equal((0, false, "1234567890123", ""), ((int)before["code"]!, (bool)before["is_linked"]!, (string?)before["account_id"], (string?)before["grant_id"]));

        Assert.Equal(HttpStatusCode.OK, await ConfirmAsync(s, await LinkTokenAsync(s, "1234567890123", secret)));
        var linked = await PostAsync(s, "api/freecash/is_linked", Check("1234567890123"), secret);
        Assert.True((bool)linked["is_linked"]!);
        string grant = (string)linked["grant_id"]!;
        Assert.False(string.IsNullOrEmpty(grant));

        // A second link keeps the one grant.
        Assert.Equal(HttpStatusCode.OK, await ConfirmAsync(s, await LinkTokenAsync(s, "1234567890123", secret)));
        Assert.Equal(grant, (string?)(await PostAsync(s, "api/freecash/is_linked", Check("1234567890123"), secret))["grant_id"]);

        var claims = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => PostAsync(s, "api/freecash/claim", new { grant_id = grant }, secret)));
        Assert.Equal(1, claims.Count(c => (bool)c["granted"]!));
        Assert.Equal(FreecashEndpoints.GrantAmount, claims.Single(c => (bool)c["granted"]!)["amount"]!.GetValue<int>());
        Assert.False((bool)(await PostAsync(s, "api/freecash/claim", new { grant_id = grant }, secret))["granted"]!);
    }

    [Theory, BothProviders]
    public async Task ALinkTokenWorksOnceAndOnlyWithinTenMinutes(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        string secret = await RegisterAsync(s, "42");
        string used = await LinkTokenAsync(s, "42", secret);
        string late = await LinkTokenAsync(s, "42", secret);
        Assert.Equal(HttpStatusCode.OK, await ConfirmAsync(s, used));
        Assert.Equal(HttpStatusCode.BadRequest, await ConfirmAsync(s, used));
        Assert.Equal(HttpStatusCode.BadRequest, await ConfirmAsync(s, "made-up-token"));
        using (var moved = await s.Http.PostAsync("test/clock", new StringContent("{\"offsetSeconds\": 601}", Encoding.UTF8, "application/json")))
            Assert.Equal(HttpStatusCode.OK, moved.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, await ConfirmAsync(s, late));
    }

    [Theory, BothProviders]
    public async Task EveryRequestAfterRegistrationNeedsTheAccountsOwnSecret(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        string mine = await RegisterAsync(s, "1001");
        string theirs = await RegisterAsync(s, "1002");
        await PostAsync(s, "api/freecash/accounts", new { account_id = "1001" }, null, HttpStatusCode.Conflict);
        foreach (var bad in new[] { "0", "-5", "12a", "", "123456789012345678901" })
            await PostAsync(s, "api/freecash/accounts", new { account_id = bad }, null, HttpStatusCode.BadRequest);

        foreach (string? secret in new[] { null, "", theirs, mine + "x" })
        {
            await PostAsync(s, "api/freecash/is_linked", Check("1001"), secret, HttpStatusCode.Unauthorized);
            await PostAsync(s, "api/freecash/link-token", new { account_id = "1001" }, secret, HttpStatusCode.Unauthorized);
        }
        await PostAsync(s, "api/freecash/is_linked", Check("9999"), mine, HttpStatusCode.Unauthorized);

        Assert.Equal(HttpStatusCode.OK, await ConfirmAsync(s, await LinkTokenAsync(s, "1001", mine)));
        string grant = (string)(await PostAsync(s, "api/freecash/is_linked", Check("1001"), mine))["grant_id"]!;
        await PostAsync(s, "api/freecash/claim", new { grant_id = grant }, theirs, HttpStatusCode.Unauthorized);
        await PostAsync(s, "api/freecash/claim", new { grant_id = "g_unknown" }, mine, HttpStatusCode.Unauthorized);
        Assert.True((bool)(await PostAsync(s, "api/freecash/claim", new { grant_id = grant }, mine))["granted"]!);

        var noCampaign = await PostAsync(s, "api/freecash/is_linked", new { account_id = "1001" }, mine);
        Assert.Equal((1, false), ((int)noCampaign["code"]!, (bool)noCampaign["is_linked"]!));
        Assert.DoesNotContain(mine, s.Log);
    }

    [Theory, BothProviders]
    public async Task TheRepositoryKeepsOneGrantPerAccountAndCampaign(StorageProvider provider)
    {
        var s = await StartAsync(provider);
        var repo = new FreecashRepository(s.App.Context.Database);
        var now = DateTime.UtcNow;
        Assert.True(await repo.CreateAccountAsync("7", "h", now));
        Assert.False(await repo.CreateAccountAsync("7", "other", now));
        Assert.Equal("h", await repo.SecretHashAsync("7"));
        await repo.AddLinkTokenAsync("t1", "7", now.AddMinutes(10));
        await repo.AddLinkTokenAsync("t2", "7", now.AddMinutes(10));
        Assert.Equal("7", await repo.ConfirmLinkAsync("t1", "a", 5, "g1", now));
        Assert.Null(await repo.ConfirmLinkAsync("t1", "a", 5, "g9", now));
        Assert.Equal("7", await repo.ConfirmLinkAsync("t2", "b", 6, "g2", now));
        Assert.Equal(("g1", "g2", null), (await repo.GrantIdAsync("7", "a"), await repo.GrantIdAsync("7", "b"), await repo.GrantIdAsync("7", "c")));
        Assert.Null(await repo.ClaimAsync("g1", "8", now));
        Assert.Equal(5, await repo.ClaimAsync("g1", "7", now));
        Assert.Null(await repo.ClaimAsync("g1", "7", now));
    }
}
