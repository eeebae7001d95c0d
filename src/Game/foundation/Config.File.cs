/*
 * Fills a Config from one JSON file and checks it while reading. The throwing LoadFromFile calls
 * the collecting one, which goes through the columns with small private readers that all add to
 * the same error list. A reader that meets a bad value adds a message and hands back what it has,
 * or null, so one run can report many problems at once. The colour lists have to be filled before
 * the duplicate and required-key checks, which look at the finished lists.
 */
using System.Text.Json;

namespace Kestavon.Foundation;

public sealed partial class Config
{
    /// <summary>Text colour keys the code asks for; the authored asset must define each of them.</summary>
    public static readonly string[] RequiredTextColorKeys =
        { "TextColor_Difficulty_1", "TextColor_Difficulty_2", "TextColor_Difficulty_3", "TextColor_Red", "TextColor_White" };

    /// <summary>Image colour keys the code asks for.</summary>
    public static readonly string[] RequiredImageColorKeys =
        { "Stage_Color_0", "Stage_Color_1", "ImageColor_WeaponSlot_Blue", "ImageColor_WeaponSlot_Purple", "ImageColor_WeaponSlot_Yellow" };

    /// <summary>Reads the asset from its file; throws a <see cref="DataException"/> naming the file, the entry and
    /// the column of every problem. Duplicate colour keys are problems too (at run time the first one is kept).</summary>
    public static Config LoadFromFile(string path)
    {
        // Errors are gathered first and thrown together. When there are any, the throw comes
        // before the loop below, so duplicates are logged only for a file that otherwise loads.
        var errors = new List<string>();
        var config = LoadFromFile(path, errors, out var duplicates);
        if (errors.Count > 0) throw new DataException(errors);
        // a duplicate colour key keeps its first colour and is reported; the game still starts
        foreach (var d in duplicates) Log.Error(d);
        // Config is not null here: the other overload returns null only after adding an error, and
        // any error has already thrown.
        return config!;
    }

    /// <summary>Reads what it can; structural problems go to <paramref name="errors"/>, duplicate colour keys to
    /// <paramref name="duplicates"/>.</summary>
    public static Config? LoadFromFile(string path, List<string> errors, out List<string> duplicates)
    {
        duplicates = new List<string>();
        var file = Path.GetFileName(path);
        if (!File.Exists(path)) { errors.Add($"{file}: file missing ({path})"); return null; }
        JsonDocument doc;
        // Only malformed JSON becomes an error entry. A failed read, such as a locked file, leaves
        // as its own exception.
        try { doc = StrictJson.Document(File.ReadAllBytes(path)); }
        catch (JsonException e) { errors.Add($"{file}: not valid JSON: {e.Message}"); return null; }
        // The elements are views into the document, so everything kept in the Config is read out
        // as strings, numbers and new objects before it is disposed.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { errors.Add($"{file}: the file must hold an object"); return null; }
            var c = new Config();
            // A new column must be added here as well as read below, or the loop reports it as
            // unknown. Being listed does not make a column compulsory: 'materials', the material
            // lists, 'loadcount' and 'slowGraphic' may be absent.
            var known = new HashSet<string> { "mainfont", "_fontDefines", "_textColorDefines", "_eventTextColorDefines", "_imageColorDefines",
                "materials", "WeaponTierMaterials", "GradeMatList", "ArtifactGradeMatList", "GradeMatInnerList", "loadcount", "slowGraphic" };
            foreach (var p in root.EnumerateObject())
                if (!known.Contains(p.Name)) errors.Add($"{file}: column '{p.Name}': unknown column");

            if (root.TryGetProperty("mainfont", out var mf)) c.mainfont = ReadFont(mf, file, "mainfont", errors);
            else errors.Add($"{file}: column 'mainfont': missing column");

            if (root.TryGetProperty("_fontDefines", out var fds) && fds.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var fd in fds.EnumerateArray())
                {
                    var where = $"{file}: _fontDefines[{i}]";
                    // TryParse also accepts number texts, so "99" parses although no language has
                    // that number; IsDefined turns it away.
                    if (!fd.TryGetProperty("country", out var country) || country.ValueKind != JsonValueKind.String
                        || !Enum.TryParse<Language>(country.GetString(), out var lang) || !Enum.IsDefined(lang))
                        errors.Add($"{where}, column 'country': expected a language name");
                    else if (!fd.TryGetProperty("font", out var f)) errors.Add($"{where}, column 'font': missing column");
                    else c._fontDefines.Add(new FontDefine { country = lang, font = ReadFont(f, file, $"_fontDefines[{i}].font", errors) });
                    // Counts refused entries too, so the index in a message is the entry's place
                    // in the file.
                    i++;
                }
            }
            else errors.Add($"{file}: column '_fontDefines': expected a list");

            c._textColorDefines = ReadColors(root, "_textColorDefines", file, errors);
            c._eventTextColorDefines = ReadColors(root, "_eventTextColorDefines", file, errors);
            c._imageColorDefines = ReadColors(root, "_imageColorDefines", file, errors);

            if (root.TryGetProperty("materials", out var mats))
            {
                if (mats.ValueKind != JsonValueKind.Object) errors.Add($"{file}: column 'materials': expected an object of named materials");
                else foreach (var m in mats.EnumerateObject())
                {
                    // The property name is looked up as a public field of Config whose type is
                    // exactly Material, so renaming such a field makes the old name in the file an
                    // unknown material. A field the file does not name keeps its initial value.
                    var field = typeof(Config).GetField(m.Name);
                    if (field == null || field.FieldType != typeof(Material)) { errors.Add($"{file}: materials, column '{m.Name}': unknown material"); continue; }
                    var mat = ReadMaterial(m.Value, m.Name, file, $"materials.{m.Name}", errors);
                    if (mat != null) field.SetValue(c, mat);
                }
            }
            // An absent list gives an empty array or list without an error, replacing whatever the
            // field held before.
            c.WeaponTierMaterials = ReadMaterials(root, "WeaponTierMaterials", file, errors).ToArray();
            c.GradeMatList = ReadMaterials(root, "GradeMatList", file, errors);
            c.ArtifactGradeMatList = ReadMaterials(root, "ArtifactGradeMatList", file, errors);
            c.GradeMatInnerList = ReadMaterials(root, "GradeMatInnerList", file, errors);
            if (root.TryGetProperty("loadcount", out var lc))
            {
                // The kind is tested first because TryGetInt32 throws on anything but a number.
                // 1.5 and 3000000000 are numbers but do not fit, so they get the same error.
                if (lc.ValueKind == JsonValueKind.Number && lc.TryGetInt32(out var n)) c.loadcount = n;
                else errors.Add($"{file}: column 'loadcount': wrong type: expected a 32-bit integer");
            }
            if (root.TryGetProperty("slowGraphic", out var sg))
            {
                if (sg.ValueKind is JsonValueKind.True or JsonValueKind.False) c.slowGraphic = sg.GetBoolean();
                else errors.Add($"{file}: column 'slowGraphic': wrong type: expected a flag");
            }

            // Duplicates go to their own list because they do not stop the load, while the missing
            // keys checked below do.
            foreach (var (list, index, key) in c.DuplicateColorKeys())
                duplicates.Add($"{file}: {list}[{index}] (key {key}), column 'key_string': duplicate colour key, the first definition is kept");
            // A required text colour may stand in either text list, so the two are joined; a
            // required image colour counts only in the image list. If a whole colour list is
            // absent, its missing column and the required keys it would have supplied are all
            // reported.
            var textKeys = new HashSet<string>(c._textColorDefines.Concat(c._eventTextColorDefines).Select(x => x.key_string));
            foreach (var k in RequiredTextColorKeys)
                if (!textKeys.Contains(k)) errors.Add($"{file}: _textColorDefines, column 'key_string': the colour \"{k}\" that the game reads is not defined");
            var imageKeys = new HashSet<string>(c._imageColorDefines.Select(x => x.key_string));
            foreach (var k in RequiredImageColorKeys)
                if (!imageKeys.Contains(k)) errors.Add($"{file}: _imageColorDefines, column 'key_string': the colour \"{k}\" that the game reads is not defined");
            // The Config comes back even when errors were added, so a caller of this overload must
            // look at the error list before using it.
            return c;
        }
    }

    /// <summary>
    /// Returns a font in every case, with empty names when the entry is not an object. FontNames
    /// must be present, though an empty list passes; FallbackNames may be left out.
    /// </summary>
    private static FontAsset ReadFont(JsonElement e, string file, string where, List<string> errors)
    {
        var font = new FontAsset();
        if (e.ValueKind != JsonValueKind.Object) { errors.Add($"{file}: {where}: expected an object with 'FontNames'"); return font; }
        font.FontNames = ReadNames(e, "FontNames", file, where, errors, required: true);
        font.FallbackNames = ReadNames(e, "FallbackNames", file, where, errors, required: false);
        return font;
    }

    private static List<string> ReadNames(JsonElement e, string col, string file, string where, List<string> errors, bool required)
    {
        var names = new List<string>();
        if (!e.TryGetProperty(col, out var arr)) { if (required) errors.Add($"{file}: {where}, column '{col}': missing column"); return names; }
        if (arr.ValueKind != JsonValueKind.Array) { errors.Add($"{file}: {where}, column '{col}': expected a list of texts"); return names; }
        foreach (var x in arr.EnumerateArray())
        {
            // Stops at the first entry that is not text, keeping the names before it: ["A", 3,
            // "B"] gives only "A" and a single error.
            if (x.ValueKind == JsonValueKind.String) names.Add(x.GetString()!);
            else { errors.Add($"{file}: {where}, column '{col}': expected a list of texts"); break; }
        }
        return names;
    }

    private static List<ColorDefine> ReadColors(JsonElement root, string col, string file, List<string> errors)
    {
        var list = new List<ColorDefine>();
        if (!root.TryGetProperty(col, out var arr)) { errors.Add($"{file}: column '{col}': missing column"); return list; }
        if (arr.ValueKind != JsonValueKind.Array) { errors.Add($"{file}: column '{col}': expected a list"); return list; }
        int i = 0;
        foreach (var e in arr.EnumerateArray())
        {
            // The object test must come first, since TryGetProperty throws on other kinds. A null
            // key stands for all three failures: not an object, no 'key_string', or one that is
            // not text.
            var key = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("key_string", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : null;
            var where = key != null ? $"{file}: {col}[{i}] (key {key})" : $"{file}: {col}[{i}]";
            // Moves on before the skips below, so refused entries still count and later messages
            // keep the right index.
            i++;
            if (key == null) { errors.Add($"{where}, column 'key_string': expected a text"); continue; }
            if (!e.TryGetProperty("color", out var colour) || !TryColor(colour, out var c)) { errors.Add($"{where}, column 'color': expected [r, g, b, a] with each 0 to 1"); continue; }
            foreach (var p in e.EnumerateObject())
                if (p.Name != "key_string" && p.Name != "color") errors.Add($"{where}, column '{p.Name}': unknown column");
            // Reached even when an unknown column was reported, since the key and colour
            // themselves are good.
            list.Add(new ColorDefine { key_string = key, color = c });
        }
        return list;
    }

    /// <summary>
    /// Takes three or four numbers from 0 to 1, both ends included. With three, alpha stays 1: [1,
    /// 0.5, 0] is opaque orange. Byte-style values fail, as 255 is above 1. On failure the result
    /// is white, which callers discard.
    /// </summary>
    private static bool TryColor(JsonElement e, out Color c)
    {
        c = Color.White;
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is not (3 or 4)) return false;
        var v = new float[] { 1, 1, 1, 1 };
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out var f) || f < 0 || f > 1) return false;
            v[i++] = f;
        }
        c = new Color(v[0], v[1], v[2], v[3]);
        return true;
    }

    /// <summary>
    /// Returns null only after adding an error. The name passed in is a fallback, used unless the
    /// entry has its own 'name' text; a missing 'look' means Normal and a missing 'tint' means
    /// white.
    /// </summary>
    private static Material? ReadMaterial(JsonElement e, string name, string file, string where, List<string> errors)
    {
        if (e.ValueKind != JsonValueKind.Object) { errors.Add($"{file}: {where}: expected an object with 'look'"); return null; }
        if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) name = n.GetString()!;
        var look = MaterialLook.Normal;
        if (e.TryGetProperty("look", out var l) && (l.ValueKind != JsonValueKind.String || !Enum.TryParse(l.GetString(), out look)))
        { errors.Add($"{file}: {where}, column 'look': expected one of {string.Join(", ", Enum.GetNames<MaterialLook>())}"); return null; }
        var tint = Color.White;
        if (e.TryGetProperty("tint", out var t) && !TryColor(t, out tint)) { errors.Add($"{file}: {where}, column 'tint': expected [r, g, b, a] with each 0 to 1"); return null; }
        return new Material(name, look, tint);
    }

    private static List<Material> ReadMaterials(JsonElement root, string col, string file, List<string> errors)
    {
        var list = new List<Material>();
        // Unlike the colour lists, a missing material list is no error.
        if (!root.TryGetProperty(col, out var arr)) return list;
        if (arr.ValueKind != JsonValueKind.Array) { errors.Add($"{file}: column '{col}': expected a list of materials"); return list; }
        int i = 0;
        foreach (var e in arr.EnumerateArray())
        {
            // Unnamed entries are called after column and place, such as GradeMatList_0. A refused
            // entry is left out, so later ones move down a place, but its error makes the throwing
            // overload reject the file.
            var m = ReadMaterial(e, $"{col}_{i}", file, $"{col}[{i}]", errors);
            if (m != null) list.Add(m);
            i++;
        }
        return list;
    }
}
