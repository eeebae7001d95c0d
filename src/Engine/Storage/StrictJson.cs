using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestavon.Engine;

/// <summary>
/// How JSON from outside the program (settings, saved sessions, answers of the services, design data, the driver's
/// messages) is read: a key written twice in any object makes the whole text unreadable at once, as a
/// <see cref="JsonException"/>, like any other syntax fault. Left to the defaults, such a text parses and then fails
/// later, with an <see cref="ArgumentException"/>, wherever an object of it is first read into a dictionary.
/// </summary>
public static class StrictJson
{
    /// <summary>Strict parsing of machine-written text.</summary>
    public static readonly JsonDocumentOptions Options = new() { AllowDuplicateProperties = false };

    /// <summary>Strict parsing of a file people edit by hand: comments and trailing commas are allowed.</summary>
    public static readonly JsonDocumentOptions HandEdited = new()
    {
        AllowDuplicateProperties = false,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static JsonNode? Parse(string text) => JsonNode.Parse(text, documentOptions: Options);

    public static JsonDocument Document(string text) => JsonDocument.Parse(text, Options);

    public static JsonDocument Document(ReadOnlyMemory<byte> utf8) => JsonDocument.Parse(utf8, Options);
}
