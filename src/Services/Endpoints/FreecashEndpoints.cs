using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json.Serialization;
using Kestavon.Services.Storage;

namespace Kestavon.Services.Endpoints;

/// <summary>
/// The offer wall. A game registers its account once (POST /api/freecash/accounts) and receives a secret that it
/// sends as "Authorization: Bearer …" with every later request; the services keep only its hash. To link, the
/// game asks for a one-time link token (10 minutes) and opens GET /link-account?…&amp;link_token=… in the browser;
/// that page's "Link" button (POST /link-account/confirm) uses the token and creates the account's one grant for
/// the campaign. The game then checks (POST /api/freecash/is_linked) and claims the grant (POST
/// /api/freecash/claim), which answers granted true exactly once per grant.
/// </summary>
public sealed class FreecashEndpoints : IEndpointGroup
{
    public static readonly TimeSpan LinkTokenLifetime = TimeSpan.FromMinutes(10);
    /// <summary>Silver coins of a grant.</summary>
    public const int GrantAmount = 1000;
    public const int MaxIdLength = 64;

    public sealed record AccountRequest([property: JsonPropertyName("account_id")] string? AccountId);
    public sealed record IsLinkedRequest(
        [property: JsonPropertyName("account_id")] string? AccountId,
        [property: JsonPropertyName("utm_campaign")] string? Campaign);
    public sealed record ClaimRequest([property: JsonPropertyName("grant_id")] string? GrantId);

    public void AddServices(IServiceCollection services, ServicesContext context) =>
        services.AddSingleton(new FreecashRepository(context.Database));

    public void Map(IEndpointRouteBuilder app, ServicesContext context)
    {
        app.MapPost("/api/freecash/accounts", async (AccountRequest request, FreecashRepository repo, CancellationToken token) =>
        {
            if (!IsAccountId(request.AccountId)) return Results.BadRequest(new { error = "account_id must be a positive decimal number" });
            string secret = NewSecret();
            if (!await repo.CreateAccountAsync(request.AccountId!, Hash(secret), context.Clock.UtcNow, token))
                return Results.Conflict(new { error = "the account exists already" });
            return Results.Json(new { account_id = request.AccountId, secret });
        });

        app.MapPost("/api/freecash/link-token", async (HttpRequest http, AccountRequest request, FreecashRepository repo, CancellationToken token) =>
        {
            if (!await AuthorisedAsync(http, request.AccountId, repo, token)) return Results.Unauthorized();
            string linkToken = NewSecret();
            await repo.AddLinkTokenAsync(Hash(linkToken), request.AccountId!, context.Clock.UtcNow + LinkTokenLifetime, token);
            return Results.Json(new { link_token = linkToken, expires_in = (int)LinkTokenLifetime.TotalSeconds });
        });

        app.MapPost("/api/freecash/is_linked", async (HttpRequest http, IsLinkedRequest request, FreecashRepository repo, CancellationToken token) =>
        {
            if (!await AuthorisedAsync(http, request.AccountId, repo, token)) return Results.Unauthorized();
            if (string.IsNullOrEmpty(request.Campaign) || request.Campaign.Length > MaxIdLength)
                return Results.Json(new { code = 1, message = "utm_campaign is missing", is_linked = false, account_id = request.AccountId, grant_id = "" });
            var grant = await repo.GrantIdAsync(request.AccountId!, request.Campaign, token);
            return Results.Json(new { code = 0, message = grant == null ? "not linked" : "linked", is_linked = grant != null, account_id = request.AccountId, grant_id = grant ?? "" });
        });

        app.MapPost("/api/freecash/claim", async (HttpRequest http, ClaimRequest request, FreecashRepository repo, CancellationToken token) =>
        {
            if (string.IsNullOrEmpty(request.GrantId) || request.GrantId.Length > MaxIdLength) return Results.BadRequest(new { granted = false, amount = 0 });
            var account = await repo.GrantAccountAsync(request.GrantId, token);
            // An unknown grant answers like a wrong secret: nobody learns which grant ids exist.
            if (account == null || !await AuthorisedAsync(http, account, repo, token)) return Results.Unauthorized();
            var amount = await repo.ClaimAsync(request.GrantId, account, context.Clock.UtcNow, token);
            return Results.Json(new { granted = amount != null, amount = amount ?? 0 });
        });

        app.MapGet("/link-account", (HttpRequest http) =>
        {
            string linkToken = http.Query["link_token"].ToString();
            string campaign = http.Query["utm_campaign"].ToString();
            if (linkToken.Length == 0 || campaign.Length == 0)
                return Page(400, "This link is incomplete", "<p>Open the offer wall from the game again.</p>");
            var h = HtmlEncoder.Default;
            return Page(200, "Link your account",
                $"""
                <p>Link your game account to collect your reward.</p>
                <form method="post" action="/link-account/confirm">
                <input type="hidden" name="link_token" value="{h.Encode(linkToken)}">
                <input type="hidden" name="utm_campaign" value="{h.Encode(campaign)}">
                <button type="submit" id="link">Link</button>
                </form>
                """);
        });

        app.MapPost("/link-account/confirm", async (HttpRequest http, FreecashRepository repo, CancellationToken token) =>
        {
            if (!http.HasFormContentType) return Page(400, "This link is no longer valid", "<p>Open the offer wall from the game again.</p>");
            var form = await http.ReadFormAsync(token);
            string linkToken = form["link_token"].ToString();
            string campaign = form["utm_campaign"].ToString();
            if (linkToken.Length == 0 || campaign.Length == 0 || campaign.Length > MaxIdLength
                || await repo.ConfirmLinkAsync(Hash(linkToken), campaign, GrantAmount, NewGrantId(), context.Clock.UtcNow, token) == null)
                return Page(400, "This link is no longer valid", "<p>Open the offer wall from the game again.</p>");
            return Page(200, "Linked", "<p>Your account is linked. Go back to the game to collect your reward.</p>");
        }).DisableAntiforgery();
    }

    /// <summary>True when the request's bearer secret belongs to <paramref name="accountId"/>.</summary>
    private static async Task<bool> AuthorisedAsync(HttpRequest http, string? accountId, FreecashRepository repo, CancellationToken token)
    {
        if (!IsAccountId(accountId)) return false;
        string header = http.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal) || header.Length > 200) return false;
        var stored = await repo.SecretHashAsync(accountId!, token);
        if (stored == null) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(stored), Encoding.ASCII.GetBytes(Hash(header[7..])));
    }

    public static bool IsAccountId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 20 && id.All(char.IsAsciiDigit) && id[0] != '0';

    private static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(32));
    private static string NewGrantId() => "g_" + Base64Url(RandomNumberGenerator.GetBytes(12));
    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    private static IResult Page(int status, string title, string body) => Results.Content(
        $$"""
        <!DOCTYPE html>
        <html><head><meta charset="utf-8"><meta name="viewport" content="width=device-width">
        <title>{{title}}</title>
        <style>body{font-family:sans-serif;background:#1b2450;color:#fff;text-align:center;padding:3em}
        button{font-size:1.4em;padding:.6em 2.4em;border:0;border-radius:12px;background:#f5b731;border-bottom:5px solid #b07d10}</style>
        </head><body><h1>{{title}}</h1>
        {{body}}
        </body></html>
        """, "text/html; charset=utf-8", Encoding.UTF8, status);
}
