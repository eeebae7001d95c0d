/*
 * Reads the design tables from disk and gathers problems in the data as messages in one shared
 * list, so a single run can show them together. LoadTables takes each type in Tables.TableTypes,
 * sends the text table through LoadTexts and the others through LoadTable and ReadTable, then
 * hands what loaded to Validate for the checks that span tables. Both readers store rows and key
 * texts with SetContent but do not call Table.Load, so the key index is still empty during
 * validation and checks must walk the stored lists instead of calling GetData. Column maps and
 * table readers are built on first use and kept in static caches, each under its own lock, because
 * a load may run off the main thread.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Kestavon.Foundation;

/// <summary>A design data file or row that cannot be used; the message names the file, the row and the column.</summary>
public sealed class DataException : Exception
{
    /// <summary>
    /// Holds one message per problem. The list constructor keeps the list it is given, so entries
    /// added to that list later would appear here but not in Message, which is joined once.
    /// </summary>
    public IReadOnlyList<string> Errors { get; }
    public DataException(string message) : base(message) { Errors = new[] { message }; }
    public DataException(IReadOnlyList<string> errors) : base(string.Join(Environment.NewLine, errors)) { Errors = errors; }
}

/// <summary>Reads the design tables from their files (one JSON array per table, the texts as one TSV) and checks them.</summary>
public static class TableLoader
{
    /// <summary>
    /// A table's file name is its class name plus ".json" in this folder, so renaming a table class
    /// means renaming its file too.
    /// </summary>
    public const string TablesFolder = "tables";
    public const string TextsFile = "texts/Localize.tsv";

    /// <summary>
    /// Reflection view of the row classes, used by Validate to read columns from finished rows;
    /// reading the files goes through s_readers instead.
    /// </summary>
    private static readonly Dictionary<Type, Dictionary<string, PropertyInfo>> s_columns = new();
    private static readonly byte[] Utf8Bom = { 0xEF, 0xBB, 0xBF };
    /// <summary>
    /// The second argument makes invalid bytes throw a DecoderFallbackException; the default would
    /// turn them into replacement characters and hide the damage.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>The columns of a row class by stored name, in declaration order.</summary>
    public static IReadOnlyDictionary<string, PropertyInfo> Columns(Type rowType)
    {
        // The lock covers both lookup and fill, since a plain Dictionary must not be read while
        // another thread writes it. A map is complete before it is stored and is not changed
        // afterwards, so callers can read it outside the lock.
        lock (s_columns)
        {
            if (!s_columns.TryGetValue(rowType, out var map))
            {
                map = new Dictionary<string, PropertyInfo>(StringComparer.Ordinal);
                // Get-only properties are computed values, not stored columns, and are left out.
                foreach (var p in rowType.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                    if (p.CanWrite) map[p.Name] = p;
                s_columns[rowType] = map;
            }
            return map;
        }
    }

    /// <summary>Loads and checks every table under <paramref name="contentPath"/>; throws a <see cref="DataException"/>
    /// listing every problem found.</summary>
    public static Tables LoadTables(string contentPath)
    {
        var errors = new List<string>();
        var tables = LoadTables(contentPath, errors);
        // Throws only after all tables and cross checks have run, so the exception carries the
        // full list instead of the first problem.
        if (errors.Count > 0) throw new DataException(errors);
        return tables;
    }

    /// <summary>Loads every table it can, adding one message per problem to <paramref name="errors"/>.</summary>
    public static Tables LoadTables(string contentPath, List<string> errors)
    {
        var tables = new Tables();
        foreach (var type in Tables.TableTypes)
        {
            // The text table is the one type read from TSV; its path comes from TextsFile and not
            // from its class name.
            Table? table = type == typeof(Localize)
                ? LoadTexts(Path.Combine(contentPath, TextsFile), errors)
                : LoadTable(type, Path.Combine(contentPath, TablesFolder, type.Name + ".json"), errors);
            // A table that could not be read is left out of the list with its error already
            // recorded. Validate then finds no such table and skips the checks that are guarded by
            // its presence.
            if (table != null) tables.tableList.Add(table);
        }
        // Must follow the loop, because the checks compare tables with each other. Rejected rows
        // are already gone here, so one bad row can cause further messages in tables that refer to
        // it, and row numbers count kept rows: with file row 2 rejected, file row 3 is reported as
        // row 2.
        Validate(tables, errors);
        return tables;
    }

    /// <summary>Reads one JSON table file: an array of row objects with the stored column names.</summary>
    public static Table? LoadTable(Type tableType, string path, List<string> errors)
    {
        var file = Path.GetFileName(path);
        if (!File.Exists(path)) { errors.Add($"{file}: file missing ({path})"); return null; }
        var bytes = (ReadOnlyMemory<byte>)File.ReadAllBytes(path);
        // The JSON parser does not accept a byte order mark in a byte buffer, so it is cut off
        // first.
        if (bytes.Span.StartsWith(Utf8Bom)) bytes = bytes[Utf8Bom.Length..];
        // Decodes the whole file without building a string, only to find bad bytes.
        // JsonDocument.Parse can let them through inside a text, and they would then surface as a
        // different exception when the text is read.
        try { StrictUtf8.GetCharCount(bytes.Span); }
        catch (DecoderFallbackException e) { errors.Add($"{file}: not valid UTF-8: {e.Message}"); return null; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException e) { errors.Add($"{file}: not valid JSON: {e.Message}"); return null; }
        // The root element is only valid until the document is disposed, so the rows must be built
        // inside this using. TryRead copies the values out, and nothing in the finished table
        // points back to the document.
        using (doc) return ReadTable(tableType, file, doc.RootElement, errors);
    }

    /// <summary>How the rows of one table are read: its row class's columns from the generated JSON metadata (made,
    /// set and read without reflection), its key columns and its groups of parallel lists, found once per table.</summary>
    private sealed class TableReader
    {
        /// <summary>
        /// Creates an empty row; ReadTable then fills it column by column through the setters.
        /// </summary>
        public required Func<object> NewRow { get; init; }
        /// <summary>The columns by stored name, in declaration order.</summary>
        public required Dictionary<string, JsonPropertyInfo> Columns { get; init; }
        public required TableKeyAttribute Key { get; init; }
        /// <summary>Groups of columns whose lists must be of one length; the first column is the reference.</summary>
        public required string[][] ParallelLists { get; init; }
        public required Type RowType { get; init; }
    }

    /// <summary>
    /// Cached by table type and not by row type, because the key and the parallel lists come from
    /// attributes on the table class.
    /// </summary>
    private static readonly Dictionary<Type, TableReader> s_readers = new();

    private static TableReader ReaderOf(Type tableType, Type rowType)
    {
        lock (s_readers)
        {
            if (s_readers.TryGetValue(tableType, out var reader)) return reader;
            // Missing metadata, constructor or key attribute is a mistake in the program, not in a
            // data file, so it throws instead of adding to the error list. Nothing is cached in
            // that case.
            var info = TableRowJson.Default.GetTypeInfo(rowType)
                ?? throw new InvalidOperationException($"{rowType.Name} has no generated JSON metadata (add it to {nameof(TableRowJson)})");
            var columns = new Dictionary<string, JsonPropertyInfo>(StringComparer.Ordinal);
            foreach (var p in info.Properties)
                if (p.Set != null) columns[p.Name] = p;
            // Each reward attribute also becomes a parallel group of type, index and amount. For
            // tables that hold a reward in three single columns the group has no effect, since
            // ListLength gives null for them.
            reader = new TableReader
            {
                NewRow = info.CreateObject ?? throw new InvalidOperationException($"{rowType.Name} cannot be made from its generated JSON metadata"),
                Columns = columns,
                Key = tableType.GetCustomAttribute<TableKeyAttribute>() ?? throw new InvalidOperationException($"{tableType.Name} has no key columns"),
                ParallelLists = tableType.GetCustomAttributes<ParallelListsAttribute>().Select(a => a.Columns)
                    .Concat(tableType.GetCustomAttributes<RewardColumnsAttribute>().Select(a => new[] { a.Type, a.Index, a.Amount })).ToArray(),
                RowType = rowType,
            };
            s_readers[tableType] = reader;
            return reader;
        }
    }

    /// <summary>The stored column names of a table's rows as its reader has them, in order.</summary>
    internal static IReadOnlyList<string> ReaderColumns(Type tableType) =>
        ReaderOf(tableType, ((Table)Activator.CreateInstance(tableType)!).RowType).Columns.Keys.ToList();

    /// <summary>Builds a table from a JSON array of rows (also used by tools and tests).</summary>
    public static Table? ReadTable(Type tableType, string file, JsonElement root, List<string> errors)
    {
        if (root.ValueKind != JsonValueKind.Array) { errors.Add($"{file}: the file must hold an array of rows, found {root.ValueKind}"); return null; }
        // The instance is created first because it alone knows its row type, which ReaderOf needs.
        var table = (Table)Activator.CreateInstance(tableType)!;
        var reader = ReaderOf(tableType, table.RowType);
        var columns = reader.Columns;
        var keyAttr = reader.Key;
        // The row type is known only at run time, so the typed list is built by reflection and
        // used through IList.
        var rows = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(reader.RowType))!;
        var first = new List<string>();
        var second = new List<string>();
        // Maps each key to the row that first used it, so that a duplicate can be reported with
        // both positions.
        var keyRows = new Dictionary<(string, string), int>();
        int index = -1;
        foreach (var element in root.EnumerateArray())
        {
            // Counted before any check can skip the row, so the number in a message is the
            // position in the file's array, starting at 0, even after rejected rows.
            index++;
            if (element.ValueKind != JsonValueKind.Object) { errors.Add($"{file}: row {index}: a row must be an object, found {element.ValueKind}"); continue; }
            string where = RowLabel(file, index, element, keyAttr);
            var row = reader.NewRow();
            // A bad column clears this flag and reading goes on, so one pass reports all the
            // column problems of the row.
            bool ok = true;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var prop in element.EnumerateObject())
            {
                // JSON allows a repeated name, so it is refused here. The name is recorded even if
                // its value later proves unreadable, which keeps the check below from also calling
                // it missing.
                if (!seen.Add(prop.Name)) { errors.Add($"{where}, column '{prop.Name}': given twice"); ok = false; continue; }
                if (!columns.TryGetValue(prop.Name, out var pi)) { errors.Add($"{where}, column '{prop.Name}': unknown column"); ok = false; continue; }
                if (!TryRead(prop.Value, pi.PropertyType, out var value, out var problem)) { errors.Add($"{where}, column '{prop.Name}': {problem}"); ok = false; continue; }
                pi.Set!(row, value);
            }
            // There are no default values: a row must give every column that has a setter.
            foreach (var name in columns.Keys)
                if (!seen.Contains(name)) { errors.Add($"{where}, column '{name}': missing column"); ok = false; }
            if (!ok) continue;
            // Runs only on rows whose columns were all read; on a half-filled row the list lengths
            // would mean nothing.
            if (!CheckRow(reader, row, where, errors)) continue;
            // The key text comes from the typed value and not from the file's spelling, so 1.5 and
            // 1.50 in a float key column count as the same key.
            var a = KeyText(columns[keyAttr.First].Get!(row));
            var b = keyAttr.Second != null ? KeyText(columns[keyAttr.Second].Get!(row)) : string.Empty;
            // A later row with the same key is reported and dropped. Rows rejected above never
            // reach keyRows, so a key they share with a good row is not reported as a duplicate.
            if (keyRows.TryGetValue((a, b), out int earlier))
            {
                var cols = keyAttr.Second == null ? $"column '{keyAttr.First}'" : $"columns '{keyAttr.First}' and '{keyAttr.Second}'";
                errors.Add($"{where}, {cols}: the key is given twice (first in row {earlier})");
                continue;
            }
            keyRows[(a, b)] = index;
            // The three lists must grow together: position i in each belongs to the same row, and
            // Table.Load pairs them by position.
            rows.Add(row);
            first.Add(a);
            second.Add(b);
        }
        table.SetContent(rows, first, second);
        return table;
    }

    /// <summary>
    /// Takes the key from the raw JSON, because the label is needed before any column has been
    /// read. Key columns that are absent leave just the row number. The element must be an object,
    /// which the caller has checked.
    /// </summary>
    private static string RowLabel(string file, int index, JsonElement element, TableKeyAttribute key)
    {
        string? Part(string col) => element.TryGetProperty(col, out var v)
            ? (v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText()) : null;
        var a = Part(key.First);
        if (a == null) return $"{file}: row {index}";
        if (key.Second == null) return $"{file}: row {index} (key {a})";
        var b = Part(key.Second);
        return b == null ? $"{file}: row {index}" : $"{file}: row {index} (key [{a}, {b}])";
    }

    /// <summary>
    /// The invariant culture keeps the text parseable by Table.TryConvert on any machine: 1.5 does
    /// not become "1,5".
    /// </summary>
    private static string KeyText(object? v) => Convert.ToString(v, CultureInfo.InvariantCulture) ?? string.Empty;

    /// <summary>
    /// Numbers are shown as written, so a rejected 3000000000 in an integer column explains itself
    /// in the message.
    /// </summary>
    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => "a number " + e.GetRawText(),
        JsonValueKind.String => "a text",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => "a flag",
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString(),
    };

    /// <summary>
    /// Converts by exact column type with no coercion, so a number written as text is refused. The
    /// problem text is set only when the result is false.
    /// </summary>
    private static bool TryRead(JsonElement e, Type type, out object? value, out string problem)
    {
        value = null; problem = string.Empty;
        if (type == typeof(int))
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // returns false for 1.5 and for values beyond 32 bits.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i)) { value = i; return true; }
            problem = $"wrong type: expected a 32-bit integer, found {Kind(e)}"; return false;
        }
        if (type == typeof(float))
        {
            // A number too large for a float, such as 1e40, can be read as infinity, so the finite
            // check is needed as well.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f)) { value = f; return true; }
            problem = $"wrong type: expected a number, found {Kind(e)}"; return false;
        }
        if (type == typeof(string))
        {
            // A JSON null is refused here, so text columns hold a string, possibly an empty one.
            if (e.ValueKind == JsonValueKind.String) { value = e.GetString() ?? string.Empty; return true; }
            problem = $"wrong type: expected a text, found {Kind(e)}"; return false;
        }
        if (type == typeof(List<int>) || type == typeof(List<float>))
        {
            bool ints = type == typeof(List<int>);
            if (e.ValueKind != JsonValueKind.Array) { problem = $"wrong type: expected a list of {(ints ? "integers" : "numbers")}, found {Kind(e)}"; return false; }
            // Only the list matching the column type is filled and returned. An empty array gives
            // an empty list, and the first bad entry rejects the whole column.
            var li = new List<int>(); var lf = new List<float>();
            int n = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (ints && x.ValueKind == JsonValueKind.Number && x.TryGetInt32(out var i)) li.Add(i);
                else if (!ints && x.ValueKind == JsonValueKind.Number && x.TryGetSingle(out var f) && float.IsFinite(f)) lf.Add(f);
                else { problem = $"wrong type: entry {n} of the list should be {(ints ? "a 32-bit integer" : "a number")}, found {Kind(x)}"; return false; }
                n++;
            }
            value = ints ? li : lf; return true;
        }
        // A row class that gains a column of another type needs a branch above, or all rows giving
        // that column are rejected.
        problem = $"unsupported column type {type.Name}"; return false;
    }

    /// <summary>
    /// Null means the column is unknown or holds a single value, which tells "not a list" apart
    /// from a list of length 0.
    /// </summary>
    private static int? ListLength(object row, Dictionary<string, JsonPropertyInfo> cols, string col)
        => cols.TryGetValue(col, out var p) && p.Get!(row) is ICollection c ? c.Count : null;

    /// <summary>Row-local rules: parallel lists of equal length.</summary>
    private static bool CheckRow(TableReader reader, object row, string where, List<string> errors)
    {
        var cols = reader.Columns;
        bool ok = true;
        foreach (var group in reader.ParallelLists)
        {
            // The first column sets the expected length. Lists of 3, 3 and 2 entries give one
            // message, for the third column.
            var n0 = ListLength(row, cols, group[0]);
            if (n0 == null) continue;
            foreach (var c in group.Skip(1))
            {
                var n = ListLength(row, cols, c);
                if (n != null && n != n0)
                {
                    errors.Add($"{where}, column '{c}': list of {n} entries, but '{group[0]}' has {n0} (parallel lists must have the same length)");
                    ok = false;
                }
            }
        }
        return ok;
    }

    /// <summary>Checks that span tables: required constants, reward rows, enemy types and stage rows.</summary>
    public static void Validate(Tables tables, List<string> errors)
    {
        // Gives null for a table that did not load, which turns off the blocks below that need it.
        T? Get<T>() where T : Table => tables.tableList.OfType<T>().FirstOrDefault();

        if (Get<Define>() is { } define)
        {
            // Reads the stored key texts because dicData has not been built yet; GetData would
            // find nothing here.
            var keys = new HashSet<string>(define.mFirstKey, StringComparer.Ordinal);
            foreach (var k in Define.RequiredKeys)
                if (!keys.Contains(k)) errors.Add($"Define.json: column 'index': the constant \"{k}\" that the game reads has no row");
        }

        if (Get<Localize>() is { } texts)
        {
            var known = new HashSet<string>(texts.mFirstKey, StringComparer.Ordinal);
            foreach (var table in tables.tableList)
            {
                if (table == null || table is Localize) continue;
                var textCols = table.RowType.GetProperties().Where(p => p.GetCustomAttribute<TextKeyAttribute>() != null).ToList();
                if (textCols.Count == 0) continue;
                var cols = Columns(table.RowType);
                // The attribute is present on tables read from JSON, since ReaderOf throws without
                // it, and Localize was skipped above.
                var keyAttr = table.GetType().GetCustomAttribute<TableKeyAttribute>()!;
                int i = 0;
                foreach (var row in table.Rows)
                {
                    foreach (var p in textCols)
                    {
                        // Empty: no text; a key with a placeholder is a pattern that the code fills in.
                        if (p.GetValue(row) is not string key || key.Length == 0 || key.Contains('{')) continue;
                        if (!known.Contains(key))
                            errors.Add($"{table.GetType().Name}.json: row {i} (key {RowKey(row, cols, keyAttr)}), column '{p.Name}': text key \"{key}\" has no row in {Path.GetFileName(TextsFile)}");
                    }
                    i++;
                }
            }
        }

        // Without a loaded RewardTypeInfo the set is empty, so all rewards outside a table's
        // ExtraTypes are reported in addition to the file's own error.
        var rewardKinds = Get<RewardTypeInfo>() is { } rti
            ? new HashSet<(int, int)>(rti.DataList.Select(r => (r.type, r.idx)))
            : new HashSet<(int, int)>();
        foreach (var table in tables.tableList)
        {
            if (table == null) continue;
            var attrs = table.GetType().GetCustomAttributes<RewardColumnsAttribute>().ToList();
            if (attrs.Count == 0) continue;
            var cols = Columns(table.RowType);
            var keyAttr = table.GetType().GetCustomAttribute<TableKeyAttribute>()!;
            int i = 0;
            foreach (var row in table.Rows)
            {
                foreach (var a in attrs)
                {
                    // AsList turns a single column into a list of one, so both forms of reward
                    // columns go through the same loop.
                    var types = AsList(cols[a.Type].GetValue(row));
                    var idxs = AsList(cols[a.Index].GetValue(row));
                    for (int j = 0; j < types.Count && j < idxs.Count; j++)
                    {
                        // An extra type passes whatever its index is; other types need the exact
                        // pair of type and index.
                        if (a.ExtraTypes.Contains(types[j]) || rewardKinds.Contains((types[j], idxs[j]))) continue;
                        // The entry number is added for list columns even when they hold one
                        // entry, and left out for single columns, where it would say nothing.
                        var entry = types.Count > 1 || cols[a.Type].PropertyType == typeof(List<int>) ? $" entry {j}" : string.Empty;
                        errors.Add($"{table.GetType().Name}.json: row {i} (key {RowKey(row, cols, keyAttr)}), column '{a.Type}':{entry} reward ({types[j]}, {idxs[j]}) has no RewardTypeInfo row");
                    }
                }
                i++;
            }
        }

        // The treasure hunter's rules walk the thresholds in order and read the last one.
        if (Get<TreasureHunterPointRewards>() is { } hunt)
        {
            if (hunt.DataList.Count == 0)
                errors.Add("TreasureHunterPointRewards.json: the table needs at least one point reward");
            // Compares each row with the one before, so equal points pass: 10, 10, 20 is accepted
            // and 10, 5 is reported at the second row.
            for (int i = 1; i < hunt.DataList.Count; i++)
                if (hunt.DataList[i].point < hunt.DataList[i - 1].point)
                    errors.Add($"TreasureHunterPointRewards.json: row {i} (key {hunt.DataList[i].idx}), column 'point': {hunt.DataList[i].point} is below the row before ({hunt.DataList[i - 1].point}); rows go in ascending points");
        }

        if (Get<WaveInfo>() is { } waves && Get<EnemyTypeInfo>() is { } enemies)
        {
            var known = new HashSet<int>(enemies.DataList.Select(e => e.idx));
            for (int i = 0; i < waves.DataList.Count; i++)
            {
                var w = waves.DataList[i];
                if (w.hp.Count == 0) errors.Add($"WaveInfo.json: row {i} (key {w.stage_order}), column 'hp': a wave needs at least one enemy");
                if (w.enemy_type.Count == 0) errors.Add($"WaveInfo.json: row {i} (key {w.stage_order}), column 'enemy_type': a wave needs an enemy type");
                // Stops at the first unknown type, so a wave gives at most one such message.
                foreach (var t in w.enemy_type)
                    if (!known.Contains(t)) { errors.Add($"WaveInfo.json: row {i} (key {w.stage_order}), column 'enemy_type': enemy type {t} has no EnemyTypeInfo row"); break; }
            }
        }

        // Either table may be null here; the method checks each one on its own.
        EventTableRules.CheckGoldGrab(Get<GoldGrabOpponentLevel>(), Get<Define>(), errors);
        EventTableRules.CheckShopPackages(Get<ShopProduct>(), errors);

        if (Get<StageRewardInfo>() is { } stages && Get<BlockChapterStageInfo>() is { } stageInfo)
        {
            var known = new HashSet<(int, int)>(stageInfo.DataList.Select(s => (s.chapter, s.stage)));
            for (int i = 0; i < stages.DataList.Count; i++)
            {
                var s = stages.DataList[i];
                if (!known.Contains((s.chapter, s.stage)))
                    errors.Add($"StageRewardInfo.json: row {i} (key [{s.chapter}, {s.stage}]), column 'stage': stage has no BlockChapterStageInfo row");
                if (s.background_color.Count != 3)
                    errors.Add($"StageRewardInfo.json: row {i} (key [{s.chapter}, {s.stage}]), column 'background_color': expected red, green and blue, found {s.background_color.Count} entries");
            }
            // Nested in the block above, so wave types are checked only when all three tables have
            // loaded.
            if (Get<WaveTypes>() is { } waveTypes)
            {
                var types = new HashSet<int>(waveTypes.DataList.Select(w => w.idx));
                for (int i = 0; i < stageInfo.DataList.Count; i++)
                {
                    var s = stageInfo.DataList[i];
                    if (!types.Contains(s.wave_type))
                        errors.Add($"BlockChapterStageInfo.json: row {i} (key [{s.chapter}, {s.stage}]), column 'wave_type': wave type {s.wave_type} has no WaveTypes row");
                }
            }
        }
    }

    /// <summary>
    /// Builds the same key form as RowLabel, but from the typed row: 7 for a single key, [3, 7] for
    /// a pair.
    /// </summary>
    private static string RowKey(object row, IReadOnlyDictionary<string, PropertyInfo> cols, TableKeyAttribute key)
    {
        var a = KeyText(cols[key.First].GetValue(row));
        return key.Second == null ? a : $"[{a}, {KeyText(cols[key.Second].GetValue(row))}]";
    }

    /// <summary>
    /// Returns the row's own list and not a copy, so callers must only read it. Null or another
    /// type counts as no entries.
    /// </summary>
    private static List<int> AsList(object? v) => v switch
    {
        List<int> l => l,
        int i => new List<int> { i },
        _ => new List<int>(),
    };

    // ---- texts ----

    /// <summary>Reads the text table: a TSV whose header is "idx" and then language columns; "\n", "\t" and "\\" are escapes.
    /// Every offered language must have a column and a text in every row.</summary>
    public static Localize? LoadTexts(string path, List<string> errors)
    {
        var file = Path.GetFileName(path);
        if (!File.Exists(path)) { errors.Add($"{file}: file missing ({path})"); return null; }
        string[] lines;
        try { lines = File.ReadAllLines(path, new UTF8Encoding(false, true)); }
        catch (DecoderFallbackException e) { errors.Add($"{file}: not valid UTF-8: {e.Message}"); return null; }
        if (lines.Length == 0) { errors.Add($"{file}: empty file, expected a header line"); return null; }
        // A mark left at the start would become part of the first name and make the "idx" check
        // fail.
        var header = lines[0].TrimStart('\uFEFF').Split('\t');
        var cols = ReaderOf(typeof(Localize), typeof(LocalizeData)).Columns;
        bool ok = true;
        if (header[0] != "idx") { errors.Add($"{file}: header, column '{header[0]}': the first column must be 'idx'"); ok = false; }
        for (int c = 0; c < header.Length; c++)
        {
            // IndexOf finds the first position of a name, so a different position means a repeat:
            // for a name at 1 and 2, the check at 2 finds 1.
            if (!cols.ContainsKey(header[c])) { errors.Add($"{file}: header, column '{header[c]}': unknown column"); ok = false; }
            else if (Array.IndexOf(header, header[c]) != c) { errors.Add($"{file}: header, column '{header[c]}': given twice"); ok = false; }
        }
        // Column names are the enum names of the languages. A language that is not offered may be
        // left out of the header.
        foreach (var lang in LocalizeExtention.OfferedLanguages)
            if (Array.IndexOf(header, lang.ToString()) < 0) { errors.Add($"{file}: header, column '{lang}': missing column"); ok = false; }
        // Cells are matched to columns by position, so no row can be read under a faulty header.
        if (!ok) return null;

        var rows = new List<LocalizeData>();
        var keys = new List<string>();
        var keyRows = new Dictionary<string, int>(StringComparer.Ordinal);
        int index = -1;
        for (int l = 1; l < lines.Length; l++)
        {
            if (lines[l].Length == 0) continue;
            index++;
            var cells = lines[l].Split('\t');
            var key = cells[0];
            var where = key.Length > 0 ? $"{file}: row {index} (key {key}, line {l + 1})" : $"{file}: row {index} (line {l + 1})";
            // Names the column where the row goes wrong: 3 cells under 5 headers point to the
            // fourth column, the first one missing, and 7 cells point to the last.
            if (cells.Length != header.Length) { errors.Add($"{where}, column '{header[Math.Min(cells.Length, header.Length - 1)]}': expected {header.Length} cells, found {cells.Length}"); continue; }
            if (key.Length == 0) { errors.Add($"{where}, column 'idx': empty key"); continue; }
            var row = new LocalizeData();
            bool rowOk = true;
            for (int c = 0; c < header.Length; c++)
            {
                // Unescaping follows the split on tabs, so an escaped tab stays inside its cell
                // instead of starting a new one.
                var text = Unescape(cells[c]);
                cols[header[c]].Set!(row, text);
                // Only offered languages must have a text; columns of other languages may be
                // empty.
                if (text.Length == 0 && c > 0 && Enum.TryParse<Config.Language>(header[c], out var lang) && LocalizeExtention.OfferedLanguages.Contains(lang))
                { errors.Add($"{where}, column '{header[c]}': missing text"); rowOk = false; }
            }
            if (!rowOk) continue;
            if (keyRows.TryGetValue(key, out int earlier))
            {
                errors.Add($"{where}, column 'idx': the key is given twice (first in row {earlier})");
                continue;
            }
            keyRows[key] = index;
            rows.Add(row);
            keys.Add(key);
        }
        var table = new Localize();
        // Single keys get an empty second text per row, as ReadTable does, so the key lists keep
        // the same length as the rows.
        table.SetContent(rows, keys, Enumerable.Repeat(string.Empty, keys.Count).ToList());
        return table;
    }

    internal static string Unescape(string s)
    {
        // Most of the work is avoided for texts without a backslash, which are returned as they
        // are.
        if (s.IndexOf('\\') < 0) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            // Reads left to right and consumes both characters of a known escape, so two
            // backslashes followed by n give one backslash and the letter n, not a line break. An
            // unknown escape, or a backslash at the very end, is kept as written.
            if (s[i] == '\\' && i + 1 < s.Length)
            {
                char n = s[i + 1];
                if (n == 'n') { sb.Append('\n'); i++; continue; }
                if (n == 't') { sb.Append('\t'); i++; continue; }
                if (n == '\\') { sb.Append('\\'); i++; continue; }
            }
            sb.Append(s[i]);
        }
        return sb.ToString();
    }
}
