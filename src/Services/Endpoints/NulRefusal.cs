using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;

namespace Kestavon.Services.Endpoints;

/// <summary>
/// Refuses with 400, before any endpoint sees it, a request that carries a NUL character in any field: the path, a
/// query key or value, or the body (a raw NUL byte, a JSON string or name holding "\u0000", a form field holding
/// "%00"). No text the services keep or compare may hold one (PostgreSQL refuses them outright). The body is read
/// once here and handed on from memory.
/// </summary>
internal static class NulRefusal
{
    public static async Task InvokeAsync(HttpContext http, RequestDelegate next)
    {
        var request = http.Request;
        bool nul = (request.Path.Value?.Contains('\0') ?? false)
            || request.Query.Any(q => q.Key.Contains('\0') || q.Value.Any(v => v != null && v.Contains('\0')));
        if (!nul && http.Features.Get<IHttpRequestBodyDetectionFeature>()?.CanHaveBody == true)
        {
            byte[] body;
            try
            {
                using var copy = new MemoryStream(request.ContentLength is long n and > 0 and < int.MaxValue ? (int)n : 0);
                await request.Body.CopyToAsync(copy, http.RequestAborted);
                body = copy.ToArray();
            }
            catch (BadHttpRequestException e)
            {
                // Larger than the body limit (413), or cut short.
                await Refuse(http, e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "the body is too large" : "the body is not whole");
                return;
            }
            nul = HasNul(body, request.HasFormContentType);
            request.Body = new MemoryStream(body, writable: false);
        }
        if (nul)
        {
            await Refuse(http, StatusCodes.Status400BadRequest, "a field holds a NUL character");
            return;
        }
        await next(http);
    }

    private static Task Refuse(HttpContext http, int status, string message)
    {
        http.Response.StatusCode = status;
        return http.Response.WriteAsJsonAsync(new ErrorReply(message), ErrorJson.Default.ErrorReply);
    }

    internal static bool HasNul(ReadOnlySpan<byte> body, bool form)
    {
        if (body.IndexOf((byte)0) >= 0) return true;
        // In a URL-encoded form '%' only starts an escape, so "%00" is a NUL and nothing else.
        if (form) return body.IndexOf("%00"u8) >= 0;
        if (body.IndexOf(@"\u0000"u8) < 0) return false;
        // The text is there: whether it is an escaped NUL or an escaped backslash before "u0000" takes the reader.
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped
                    && reader.GetString()!.Contains('\0'))
                    return true;
            }
        }
        catch (JsonException) { } // not JSON: the endpoint answers for that
        catch (InvalidOperationException) { }
        return false;
    }
}

internal sealed record ErrorReply(string Error);

[System.Text.Json.Serialization.JsonSourceGenerationOptions(PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
[System.Text.Json.Serialization.JsonSerializable(typeof(ErrorReply))]
internal sealed partial class ErrorJson : System.Text.Json.Serialization.JsonSerializerContext;
