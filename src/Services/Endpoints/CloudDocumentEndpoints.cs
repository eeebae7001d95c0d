using Kestavon.Services.Accounts;
using Kestavon.Services.Storage;

namespace Kestavon.Services.Endpoints;

/// <summary>
/// The cloud save document of the user whom the bearer access token names; no request names a user itself.
/// PUT /cloud/document {saveDate, binary_str} (or the bytes as "binary", Base64; over 256 KiB decoded: 413);
/// GET /cloud/document/date {saveDate} or 404; GET /cloud/document {userid, saveDate, binary_str, sha256,
/// modified} or 404; DELETE /cloud/account removes the document, the cloud user and its provider account. A token of a
/// deleted user answers 401 everywhere.
/// </summary>
public sealed class CloudDocumentEndpoints : IEndpointGroup
{
    public const int MaxDocumentBytes = 256 * 1024;

    public sealed record PutRequest(long? SaveDate, string? Binary_str, string? Binary);

    private static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);

    private static string? UserOf(HttpRequest request, TokenSigner signer)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        return signer.Validate(header[scheme.Length..].Trim(), TokenSigner.AccessKind);
    }

    private static IResult Unauthorized() => Error(401, "sign in first");

    /// <summary>404 for a user without a document; 401 when the user is gone (a deleted account's token still
    /// verifies until it expires, but reaches nothing). A deleted user has no document, so only a miss asks.</summary>
    private static async Task<IResult> NoDocument(string user, AccountRepository accounts, CancellationToken ct) =>
        await accounts.CloudUserExistsAsync(user, ct) ? Error(404, "no document") : Unauthorized();

    public void Map(IEndpointRouteBuilder app, ServicesContext context)
    {
        app.MapPut("/cloud/document", async (HttpRequest http, PutRequest r, TokenSigner signer, DocumentRepository docs, CancellationToken ct) =>
        {
            if (UserOf(http, signer) is not { } user) return Unauthorized();
            if (r.SaveDate is not long date || date < 0) return Error(400, "saveDate must be a positive number of ticks");
            var text = !string.IsNullOrEmpty(r.Binary_str) ? r.Binary_str : r.Binary;
            if (string.IsNullOrEmpty(text)) return Error(400, "the document holds no save");
            if (text.Length > (MaxDocumentBytes + 2) / 3 * 4 + 4) return Error(413, $"the save is larger than {MaxDocumentBytes} bytes");
            byte[] bytes;
            try { bytes = Convert.FromBase64String(text); }
            catch (FormatException) { return Error(400, "binary_str is not Base64"); }
            if (bytes.Length > MaxDocumentBytes) return Error(413, $"the save is larger than {MaxDocumentBytes} bytes");
            var doc = await docs.PutAsync(user, date, bytes, context.Clock.UtcNow, ct);
            if (doc == null) return Unauthorized();
            return Results.Json(new { saveDate = doc.SaveDate, sha256 = doc.Sha256, modified = doc.Modified });
        });

        app.MapGet("/cloud/document/date", async (HttpRequest http, TokenSigner signer, DocumentRepository docs, AccountRepository accounts, CancellationToken ct) =>
        {
            if (UserOf(http, signer) is not { } user) return Unauthorized();
            return await docs.SaveDateAsync(user, ct) is long date ? Results.Json(new { saveDate = date }) : await NoDocument(user, accounts, ct);
        });

        app.MapGet("/cloud/document", async (HttpRequest http, TokenSigner signer, DocumentRepository docs, AccountRepository accounts, CancellationToken ct) =>
        {
            if (UserOf(http, signer) is not { } user) return Unauthorized();
            var doc = await docs.GetAsync(user, ct);
            if (doc == null) return await NoDocument(user, accounts, ct);
            return Results.Json(new
            {
                userid = doc.UserId, saveDate = doc.SaveDate, binary_str = Convert.ToBase64String(doc.Bytes),
                sha256 = doc.Sha256, modified = doc.Modified,
            });
        });

        app.MapDelete("/cloud/account", async (HttpRequest http, TokenSigner signer, AccountRepository accounts, CancellationToken ct) =>
        {
            if (UserOf(http, signer) is not { } user) return Unauthorized();
            return await accounts.DeleteCloudUserAsync(user, ct) ? Results.NoContent() : Unauthorized();
        });
    }
}
