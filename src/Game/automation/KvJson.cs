/*
 * Turns request text into parameter records, and results and replies into JSON text.
 * ReadBaseRecord picks out just the command name and id, so that a caller can choose the type
 * ReadParams fills from the same text. WriteData walks a result with a DataWriter, which gets an
 * object's members from a per-type reflection cache, and WriteResponse puts the finished text,
 * plain or compressed, into the reply as a string. The static options and the cache are shared,
 * while nesting depth and the list of open objects belong to a single WriteData call.
 */
using System.Buffers;
using System.Collections;
using System.IO.Compression;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestavon.Automation;

/// <summary>The driver's JSON rules: how requests are read, how reply data is written (to a fixed object depth,
/// without reference loops), how long data is compressed, and the reply record's exact layout.</summary>
public static class KvJson
{
    /// <summary>Data longer than this many UTF-16 characters is gzip-compressed and Base64-encoded.</summary>
    public const int CompressionThreshold = 32768;

    private static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
    /// <summary>
    /// Has to stay below Encoder: static fields are initialized in textual order, so above it the
    /// encoder would still be null and the writer would use its default escaping.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = Encoder, Indented = false, SkipValidation = false };

    /// <summary>Request reading: members by name without regard to case, unknown members ignored, enumerations by
    /// number or name, scalars that arrive as text (or texts that arrive as scalars) accepted.</summary>
    public static readonly JsonSerializerOptions RequestOptions = CreateRequestOptions();

    private static JsonSerializerOptions CreateRequestOptions()
    {
        // IncludeFields is essential because the request records expose public fields, which the
        // serializer ignores by default. A member given twice, a trailing comma or nesting beyond
        // 64 levels fails with a JsonException.
        var o = new JsonSerializerOptions
        {
            PropertyNameCaseInsensitive = true,
            IncludeFields = true,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            AllowTrailingCommas = false,
            AllowDuplicateProperties = false,
            MaxDepth = 64,
        };
        // Accepts 2 as well as "Parent" for a BoundType. A number with no named member is also let
        // through, so a switch over such a value needs a default case.
        o.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: true));
        o.Converters.Add(new LenientStringConverter());
        o.Converters.Add(new LenientBoolConverter());
        // Freezes the options so that threads can share them; adding a converter later throws. The
        // flag supplies the reflection-based resolver, which freezing requires.
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>Reads the two common members of a request. Fails with a <see cref="JsonException"/> when the text
    /// is not JSON or not a JSON object.</summary>
    public static KvCommandParams ReadBaseRecord(string text)
    {
        using var doc = StrictJson.Document(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException($"Expected a JSON object but the request is {DescribeKind(root.ValueKind)}. Path: $ | LineNumber: 0 | BytePositionInLine: 0.");
        string? name = null, id = null;
        // A later match replaces an earlier one. An absent member and one sent as null both end up
        // as null.
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name.Equals("commandName", StringComparison.OrdinalIgnoreCase)) name = ReadText(p.Value, "commandName");
            else if (p.Name.Equals("messageId", StringComparison.OrdinalIgnoreCase)) id = ReadText(p.Value, "messageId");
        }
        return new KvCommandParams(name, id);
    }

    private static string DescribeKind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };

    /// <summary>
    /// Matches the leniency of LenientStringConverter, so both readings of a request agree on its
    /// id: 7 becomes "7", and 1.50 stays "1.50" because the raw text is kept.
    /// </summary>
    private static string? ReadText(JsonElement e, string member) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Null => null,
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        _ => throw new JsonException($"The JSON value could not be converted to System.String. Path: $.{member}."),
    };

    /// <summary>
    /// The record's parameterless constructor sets commandName from its attribute, then members of
    /// the text overwrite the fields. The type must derive from KvCommandParams or the cast fails;
    /// the JSON text null yields a null reference, turned here into a JsonException.
    /// </summary>
    public static KvCommandParams ReadParams(string text, Type paramsType) =>
        (KvCommandParams)(JsonSerializer.Deserialize(text, paramsType, RequestOptions)
                          ?? throw new JsonException("The request is null."));

    // ---- reply data ----

    /// <summary>Writes a command's result as JSON text: the properties of an object are written only while at most
    /// <paramref name="maxDepth"/> objects are open (that object included; arrays do not count), a deeper object is
    /// written empty, and a member whose value is an object already being written is left out.</summary>
    public static string WriteData(object? value, int maxDepth)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // The block ends before the buffer is read because disposing the writer flushes it; read
        // earlier, the text could be incomplete.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            var state = new DataWriter(w, maxDepth);
            state.Write(value);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Writes a value recursively. With a maxDepth of 1, an object holding a = 1 and a child object
    /// comes out as {"a":1,"child":{}}: the outer object raises the depth to 1 and lists its
    /// members, the child raises it to 2 and gets bare braces.
    /// </summary>
    private sealed class DataWriter
    {
        private readonly Utf8JsonWriter _w;
        private readonly int _maxDepth;
        /// <summary>
        /// Reference-type objects and dictionaries from the root down to the current value,
        /// innermost last. An entry is removed once its object is written, so an object shared by
        /// two siblings is written twice and just a reference back to an ancestor is dropped.
        /// </summary>
        private readonly List<object> _open = new();
        private int _depth;

        public DataWriter(Utf8JsonWriter w, int maxDepth)
        {
            _w = w;
            _maxDepth = maxDepth;
        }

        public void Write(object? value)
        {
            // The order matters: string and IDictionary are enumerable too, so they must come
            // before IEnumerable or they would be written as arrays. The default case writes
            // member by member, which is why dates, Guid and JsonElement have their own cases.
            switch (value)
            {
                case null: _w.WriteNullValue(); return;
                case string s: _w.WriteStringValue(s); return;
                case bool b: _w.WriteBooleanValue(b); return;
                case char c: _w.WriteStringValue(c.ToString()); return;
                // Written as its number, so PropertyType.text gives 4. The conversion goes through
                // long, so a ulong-based value above long.MaxValue throws an OverflowException.
                case Enum e: _w.WriteRawValue(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); return;
                case int i: _w.WriteNumberValue(i); return;
                case long l: _w.WriteNumberValue(l); return;
                case short sh: _w.WriteNumberValue(sh); return;
                case byte by: _w.WriteNumberValue(by); return;
                case sbyte sb: _w.WriteNumberValue(sb); return;
                case ushort us: _w.WriteNumberValue(us); return;
                case uint ui: _w.WriteNumberValue(ui); return;
                case ulong ul: _w.WriteNumberValue(ul); return;
                case decimal m: _w.WriteNumberValue(m); return;
                case float f: WriteFloating(f.ToString("R", CultureInfo.InvariantCulture), float.IsFinite(f)); return;
                case double d: WriteFloating(d.ToString("R", CultureInfo.InvariantCulture), double.IsFinite(d)); return;
                case DateTime dt: _w.WriteStringValue(dt); return;
                case DateTimeOffset dto: _w.WriteStringValue(dto); return;
                case Guid g: _w.WriteStringValue(g); return;
                case JsonElement je: je.WriteTo(_w); return;
                case IDictionary dict: WriteDictionary(dict); return;
                case IEnumerable list: WriteList(list); return;
                default: WriteObject(value); return;
            }
        }

        /// <summary>
        /// Keeps floating-point values recognizable: 5 becomes 5.0, while 1.5 and 1E+20 stay as
        /// they are. NaN and the infinities have no JSON number form and are written as strings.
        /// </summary>
        private void WriteFloating(string text, bool finite)
        {
            if (!finite) { _w.WriteStringValue(text); return; }
            if (text.IndexOfAny(['.', 'E', 'e']) < 0) text += ".0";
            _w.WriteRawValue(text, skipInputValidation: true);
        }

        private void WriteList(IEnumerable list)
        {
            _w.WriteStartArray();
            foreach (var item in list)
            {
                // A reference back to an open object is skipped, so the array gets shorter and
                // later items move up; null items are kept as null.
                if (item != null && !item.GetType().IsValueType && _open.Contains(item)) continue;
                Write(item);
            }
            _w.WriteEndArray();
        }

        private void WriteDictionary(IDictionary dict)
        {
            _w.WriteStartObject();
            _depth++;
            _open.Add(dict);
            if (_depth <= _maxDepth)
            {
                foreach (DictionaryEntry entry in dict)
                {
                    // Tested before the name is written, since a property name with no value after
                    // it would leave the JSON invalid.
                    if (IsLoop(entry.Value)) continue;
                    // An enumeration used as a key is written by its name, although one used as a
                    // value is written as its number.
                    _w.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                    Write(entry.Value);
                }
            }
            _open.RemoveAt(_open.Count - 1);
            _depth--;
            _w.WriteEndObject();
        }

        private void WriteObject(object value)
        {
            _w.WriteStartObject();
            _depth++;
            bool tracked = !value.GetType().IsValueType;
            if (tracked) _open.Add(value);
            if (_depth <= _maxDepth)
            {
                foreach (var member in Members(value.GetType()))
                {
                    // A failing getter fails the whole reply data (reported as an unknown error).
                    var v = member.Get(value);
                    if (IsLoop(v)) continue;
                    _w.WritePropertyName(member.Name);
                    Write(v);
                }
            }
            if (tracked) _open.RemoveAt(_open.Count - 1);
            _depth--;
            _w.WriteEndObject();
        }

        private bool IsLoop(object? v) => v != null && !v.GetType().IsValueType && v is not string && _open.Contains(v);
    }

    private sealed record Member(string Name, Func<object, object?> Get);

    // Derived from the types alone: shared by every world, made once per type.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Member[]> MemberCache = new();

    /// <summary>
    /// Threads that meet a new type at the same moment may both run FindMembers, but one array is
    /// kept, and the results are equivalent.
    /// </summary>
    private static Member[] Members(Type t) => MemberCache.GetOrAdd(t, static t => FindMembers(t));

    private static Member[] FindMembers(Type t)
    {
        var list = new List<Member>();
        // Reflection promises no order, so sorting by metadata token keeps the output stable,
        // normally in declaration order. Fields come before properties, and the Instance flag
        // leaves out constants and static members.
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken))
        {
            if (f.IsDefined(typeof(JsonIgnoreAttribute))) continue;
            var field = f;
            list.Add(new Member(f.Name, o => field.GetValue(o)));
        }
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.MetadataToken))
        {
            if (!p.CanRead || p.GetIndexParameters().Length > 0 || p.GetMethod?.IsPublic != true) continue;
            if (p.IsDefined(typeof(JsonIgnoreAttribute))) continue;
            var prop = p;
            list.Add(new Member(p.Name, o =>
            {
                try { return prop.GetValue(o); }
                catch (TargetInvocationException e) when (e.InnerException != null)
                {
                    // Reflection wraps a getter's exception in TargetInvocationException; this
                    // rethrows the inner one with its stack trace, so callers see the real cause.
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                    throw;
                }
            }));
        }
        return list.ToArray();
    }

    // ---- compression ----

    /// <summary>UTF-8 (no byte-order mark), one gzip stream at the default level, standard Base64 with padding.</summary>
    public static string Compress(string text)
    {
        var bytes = new UTF8Encoding(false).GetBytes(text);
        using var ms = new MemoryStream();
        // The gzip trailer is written when the stream is closed, so it is disposed before ToArray;
        // leaveOpen keeps the memory stream open.
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(bytes, 0, bytes.Length);
        return Convert.ToBase64String(ms.ToArray());
    }

    public static string Decompress(string base64)
    {
        var bytes = Convert.FromBase64String(base64);
        using var gz = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var reader = new StreamReader(gz, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    // ---- reply record ----

    /// <summary>The reply as compact JSON with its fields in the fixed order, nulls written as null.</summary>
    public static string WriteResponse(CommandResponse r)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            // Names and order are spelled out rather than reflected, so a field added to
            // CommandResponse is not sent until it is written here too.
            w.WriteStartObject();
            WriteNullable(w, "messageId", r.messageId);
            WriteNullable(w, "commandName", r.commandName);
            w.WritePropertyName("error");
            if (r.error == null) w.WriteNullValue();
            else
            {
                w.WriteStartObject();
                w.WriteString("type", r.error.type);
                WriteNullable(w, "message", r.error.message);
                WriteNullable(w, "trace", r.error.trace);
                w.WriteEndObject();
            }
            // Uncompressed data is itself JSON text and goes in as a string, so its reader parses
            // a second time: the result 5 appears as "data":"5".
            WriteNullable(w, "data", r.data);
            w.WriteBoolean("isCompressed", r.isCompressed);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteNullable(Utf8JsonWriter w, string name, string? value)
    {
        if (value == null) w.WriteNull(name);
        else w.WriteString(name, value);
    }

    // ---- lenient scalars ----

    private sealed class LenientStringConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.String: return reader.GetString();
                case JsonTokenType.Null: return null;
                case JsonTokenType.True: return "true";
                case JsonTokenType.False: return "false";
                case JsonTokenType.Number:
                    // Keeps the token's own characters, so no digits are lost. A token may lie
                    // across buffer segments, and then ValueSpan does not hold it.
                    return Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan.ToArray());
                default: throw new JsonException($"The JSON value could not be converted to System.String.");
            }
        }

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }

    private sealed class LenientBoolConverter : JsonConverter<bool>
    {
        /// <summary>
        /// Text goes through bool.TryParse, so "True" and " false " pass but "1" and "yes" fail.
        /// Among numbers, 0 is false and any other integer within long is true; 1.5 fails its guard
        /// and falls through to the exception.
        /// </summary>
        public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.True: return true;
                case JsonTokenType.False: return false;
                case JsonTokenType.String when bool.TryParse(reader.GetString(), out var b): return b;
                case JsonTokenType.Number when reader.TryGetInt64(out var n): return n != 0;
                default: throw new JsonException("The JSON value could not be converted to System.Boolean.");
            }
        }

        public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
    }
}
