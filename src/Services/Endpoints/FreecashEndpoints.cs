using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Kestavon.Services.Storage;

namespace Kestavon.Services.Endpoints;

/// <summary>
/// The offer wall. A game registers its account (POST /api/freecash/accounts) with the owner key its save carries
/// and receives a secret that it sends as "Authorization: Bearer …" with every later request; the services keep
/// only hashes. Registering again with the same key issues a new secret (the old one stops working), so a game
/// that lost its secret (a logout, a save loaded from the cloud on another device) gets one back, while another
/// key gets an account of its own under the same account id: nobody can take over or block an account. To link,
/// the game asks for a one-time link token (10 minutes) and opens GET /link-account?…&amp;link_token=… in the
/// browser; that page's "Link" button (POST /link-account/confirm) uses the token and creates the account's one
/// grant for the campaign. The game then checks (POST /api/freecash/is_linked) and claims the grant (POST
/// /api/freecash/claim), which answers granted true with the amount until the game reports it paid (POST
/// /api/freecash/paid), so an answer lost on the way loses no reward.
/// </summary>
public sealed class FreecashEndpoints : IEndpointGroup
{
    public static readonly TimeSpan LinkTokenLifetime = TimeSpan.FromMinutes(10);
    /// <summary>Silver coins of a grant unless the remote configuration's "freecash_reward" says otherwise: the
    /// game's design value of the same constant, which it also overrides from that file.</summary>
    public const int DefaultGrantAmount = 1000;
    public const string GrantAmountKey = "freecash_reward";
    public const int MaxGrantAmount = 1_000_000;
    public const int MaxIdLength = 64;
    public const int MinOwnerKeyLength = 32, MaxOwnerKeyLength = 128;

    public sealed record AccountRequest(
        [property: JsonPropertyName("account_id")] string? AccountId,
        [property: JsonPropertyName("owner_key")] string? OwnerKey = null);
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
            if (!IsOwnerKey(request.OwnerKey))
                return Results.BadRequest(new { error = $"owner_key must be {MinOwnerKeyLength}-{MaxOwnerKeyLength} letters, digits, '-' or '_'" });
            string secret = NewSecret();
            if (!await repo.RegisterAsync(OwnedAccountKey(request.OwnerKey!), request.AccountId!, Hash(secret), context.Clock.UtcNow, token))
                return Results.Conflict(new { error = "the owner key belongs to another account" });
            return Results.Json(new { account_id = request.AccountId, secret });
        });

        app.MapPost("/api/freecash/link-token", async (HttpRequest http, AccountRequest request, FreecashRepository repo, CancellationToken token) =>
        {
            var account = await AuthorisedAsync(http, request.AccountId, repo, token);
            if (account == null) return Results.Unauthorized();
            string linkToken = NewSecret();
            await repo.AddLinkTokenAsync(Hash(linkToken), account, context.Clock.UtcNow + LinkTokenLifetime, token);
            return Results.Json(new { link_token = linkToken, expires_in = (int)LinkTokenLifetime.TotalSeconds });
        });

        app.MapPost("/api/freecash/is_linked", async (HttpRequest http, IsLinkedRequest request, FreecashRepository repo, CancellationToken token) =>
        {
            var account = await AuthorisedAsync(http, request.AccountId, repo, token);
            if (account == null) return Results.Unauthorized();
            if (string.IsNullOrEmpty(request.Campaign) || request.Campaign.Length > MaxIdLength)
                return Results.Json(new { code = 1, message = "utm_campaign is missing", is_linked = false, account_id = request.AccountId, grant_id = "" });
            var grant = await repo.GrantIdAsync(account, request.Campaign, token);
            return Results.Json(new { code = 0, message = grant == null ? "not linked" : "linked", is_linked = grant != null, account_id = request.AccountId, grant_id = grant ?? "" });
        });

        app.MapPost("/api/freecash/claim", async (HttpRequest http, ClaimRequest request, FreecashRepository repo, CancellationToken token) =>
        {
            if (string.IsNullOrEmpty(request.GrantId) || request.GrantId.Length > MaxIdLength) return Results.BadRequest(new { granted = false, amount = 0 });
            // An unknown grant answers like a wrong secret: nobody learns which grant ids exist.
            var account = await GrantAccountAsync(http, request.GrantId, repo, token);
            if (account == null) return Results.Unauthorized();
            var amount = await repo.ClaimAsync(request.GrantId, account, context.Clock.UtcNow, token);
            return Results.Json(new { granted = amount != null, amount = amount ?? 0 });
        });

        app.MapPost("/api/freecash/paid", async (HttpRequest http, ClaimRequest request, FreecashRepository repo, CancellationToken token) =>
        {
            if (string.IsNullOrEmpty(request.GrantId) || request.GrantId.Length > MaxIdLength) return Results.BadRequest(new { paid = false });
            var account = await GrantAccountAsync(http, request.GrantId, repo, token);
            if (account == null || !await repo.MarkPaidAsync(request.GrantId, account, context.Clock.UtcNow, token)) return Results.Unauthorized();
            return Results.Json(new { paid = true });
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
                || await repo.ConfirmLinkAsync(Hash(linkToken), campaign, GrantAmount(context), NewGrantId(), context.Clock.UtcNow, token) == null)
                return Page(400, "This link is no longer valid", "<p>Open the offer wall from the game again.</p>");
            return Page(200, "Linked", "<p>Your account is linked. Go back to the game to collect your reward.</p>");
        }).DisableAntiforgery();
    }

    /// <summary>The key of <paramref name="accountId"/>'s account whose secret the request carries, or null.</summary>
    private static async Task<string?> AuthorisedAsync(HttpRequest http, string? accountId, FreecashRepository repo, CancellationToken token)
    {
        if (!IsAccountId(accountId) || BearerSecret(http) is not { } secret) return null;
        return await repo.AccountOfSecretAsync(accountId!, Hash(secret), token);
    }

    /// <summary>The key of the grant's account when the request carries that account's secret, or null.</summary>
    private static async Task<string?> GrantAccountAsync(HttpRequest http, string grantId, FreecashRepository repo, CancellationToken token) =>
        BearerSecret(http) is { } secret ? await repo.GrantAccountAsync(grantId, Hash(secret), token) : null;

    private static string? BearerSecret(HttpRequest http)
    {
        string header = http.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal) || header.Length > 200 || header.Length == 7) return null;
        return header[7..];
    }

    /// <summary>The grant of a link made now: the remote configuration's "freecash_reward" (its own key, or an entry
    /// of a "Define_Remote" list, as the game reads it) when it is a whole number from 0 to 1,000,000, else the
    /// design value.</summary>
    public static int GrantAmount(ServicesContext context)
    {
        string path = Path.Combine(context.Options.DataDir, ConfigEndpoints.FileName);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > ConfigEndpoints.MaxFileBytes) return DefaultGrantAmount;
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject config) return DefaultGrantAmount;
            long? amount = null;
            foreach (var (key, node) in config)
            {
                if (key == GrantAmountKey) amount = Whole(node) ?? amount;
                else if (key.Contains("Define_Remote", StringComparison.Ordinal) && RemoteList(node) is { } list)
                    foreach (var entry in list)
                        if (entry is JsonObject o && o["idx"] is JsonValue idx && idx.TryGetValue(out string? name) && name == GrantAmountKey)
                            amount = Whole(o["value"]) ?? amount;
            }
            return amount is >= 0 and <= MaxGrantAmount ? (int)amount.Value : DefaultGrantAmount;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return DefaultGrantAmount; }
    }

    private static JsonArray? RemoteList(JsonNode? node) =>
        node as JsonArray ?? (node is JsonValue v && v.TryGetValue(out string? text) && text.Length > 0 ? JsonNode.Parse(text) as JsonArray : null);

    private static long? Whole(JsonNode? node)
    {
        if (node is not JsonValue v) return null;
        string raw = v.GetValueKind() == JsonValueKind.Number ? v.ToJsonString() : v.TryGetValue(out string? s) ? s.Trim() : string.Empty;
        return long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) ? n : null;
    }

    public static bool IsOwnerKey(string? key) =>
        key != null && key.Length is >= MinOwnerKeyLength and <= MaxOwnerKeyLength && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>The row key of the account an owner key holds.</summary>
    public static string OwnedAccountKey(string ownerKey) => "o_" + Hash(ownerKey);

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
