using System.Security.Cryptography;
using System.Text.Json;

namespace Kestavon.Services.Endpoints;

/// <summary>
/// GET /config: the remote configuration, the JSON object of "remote-config.json" in the data folder as it stands
/// (its keys in file order), with an ETag; a request whose If-None-Match names it answers 304. The file is made
/// empty ({}) at the first start and edited by hand; a file that is not a JSON object answers 503 and is logged.
/// </summary>
public sealed class ConfigEndpoints : IEndpointGroup
{
    public const string FileName = "remote-config.json";
    public const int MaxFileBytes = 256 * 1024;

    public void Map(IEndpointRouteBuilder app, ServicesContext context)
    {
        string path = Path.Combine(context.Options.DataDir, FileName);
        if (!File.Exists(path))
        {
            try { using var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write); f.Write("{}\n"u8); }
            catch (IOException) { } // another program made it first
        }
        var log = context.Logs.CreateLogger("config");
        app.MapGet("/config", async (HttpRequest request, HttpResponse response, CancellationToken token) =>
        {
            byte[] bytes;
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists) bytes = "{}"u8.ToArray();
                else if (info.Length > MaxFileBytes) return Refuse(log, "is larger than 256 KiB");
                else bytes = await File.ReadAllBytesAsync(path, token);
            }
            catch (IOException) { return Refuse(log, "cannot be read"); }
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return Refuse(log, "is not a JSON object");
            }
            catch (JsonException) { return Refuse(log, "is not JSON"); }
            string etag = "\"" + Convert.ToHexString(SHA256.HashData(bytes))[..32].ToLowerInvariant() + "\"";
            response.Headers.ETag = etag;
            response.Headers.CacheControl = "no-cache";
            if (request.Headers.IfNoneMatch.Any(v => v != null && v.Split(',').Select(s => s.Trim()).Contains(etag)))
                return Results.StatusCode(StatusCodes.Status304NotModified);
            return Results.Bytes(bytes, "application/json");
        });
    }

    private static IResult Refuse(ILogger log, string why)
    {
        log.LogWarning("{File} {Why}: configuration not served", FileName, why);
        return Results.Json(new { error = $"{FileName} {why}" }, statusCode: StatusCodes.Status503ServiceUnavailable);
    }
}
