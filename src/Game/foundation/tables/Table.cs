using System.Collections;

namespace Kestavon.Foundation;

/// <summary>The columns whose values make a table's key (one column, or two for a pair key).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class TableKeyAttribute : Attribute
{
    public string First { get; }
    public string? Second { get; }
    public TableKeyAttribute(string first, string? second = null) { First = first; Second = second; }
}

/// <summary>Three parallel list columns (or three single columns) that hold reward triples (type, index, amount).
/// Types listed in <see cref="ExtraTypes"/> are codes of their own that need no reward row.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class RewardColumnsAttribute : Attribute
{
    public string Type { get; }
    public string Index { get; }
    public string Amount { get; }
    public int[] ExtraTypes { get; set; } = Array.Empty<int>();
    public RewardColumnsAttribute(string type, string index, string amount) { Type = type; Index = index; Amount = amount; }
}

/// <summary>List columns that must have the same length in every row.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class ParallelListsAttribute : Attribute
{
    public string[] Columns { get; }
    public ParallelListsAttribute(params string[] columns) { Columns = columns; }
}

/// <summary>A text column that holds a key of the <c>Localize</c> table (checked by the data tests).</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class TextKeyAttribute : Attribute { }

/// <summary>The base of every design table.</summary>
public abstract class Table
{
    public virtual void Load() { }

    /// <summary>The row class of the table.</summary>
    public abstract Type RowType { get; }
    public abstract int Count { get; }
    public abstract IEnumerable<object> Rows { get; }

    /// <summary>Replaces the stored content: the rows and, per row, the key texts.</summary>
    internal abstract void SetContent(IList rows, IList<string> firstKeys, IList<string> secondKeys);
}

/// <summary>A design table of rows <typeparamref name="T"/> keyed by <typeparamref name="K"/>: an int, a text, or a pair
/// such as (int, int). The key texts are stored beside the rows; the first row of a key wins.</summary>
public class Table<T, K> : Table where T : class where K : notnull
{
    public List<string> mFirstKey = new();
    public List<string> mSecondKey = new();
    public List<T> mDataList = new();
    public Dictionary<K, T> dicData = new();

    private static readonly bool s_isPair = typeof(K).IsGenericType && typeof(K).FullName!.StartsWith("System.ValueTuple`2", StringComparison.Ordinal);

    public Table() { }

    public override Type RowType => typeof(T);
    public override int Count => mDataList.Count;
    public override IEnumerable<object> Rows => mDataList;

    /// <summary>The rows in stored order; readers walk, count and index it.</summary>
    public List<T> DataList => mDataList;

    public T? GetData(K key) => dicData.TryGetValue(key, out var row) ? row : null;

    public bool ContainsKey(K key) => dicData.ContainsKey(key);

    internal override void SetContent(IList rows, IList<string> firstKeys, IList<string> secondKeys)
    {
        mDataList = rows.Cast<T>().ToList();
        mFirstKey = firstKeys.ToList();
        mSecondKey = secondKeys.ToList();
    }

    public override void Load()
    {
        dicData.Clear();
        int n = Math.Min(mFirstKey.Count, mDataList.Count);
        if (s_isPair)
        {
            var args = typeof(K).GetGenericArguments();
            for (int i = 0; i < n; i++)
            {
                var second = i < mSecondKey.Count ? mSecondKey[i] : string.Empty;
                if (!TryConvert(mFirstKey[i], args[0], out var a) || !TryConvert(second, args[1], out var b))
                {
                    Log.Error($"Unreadable key [{mFirstKey[i]}, {second}]. Index: {i}, Table: {GetType().Name}");
                    continue;
                }
                var key = (K)Activator.CreateInstance(typeof(K), a, b)!;
                if (dicData.ContainsKey(key))
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "Duplicate key found: {0}. Index: {1}, Table: {2}",
                        $"[{FormatPart(a)}, {FormatPart(b)}]", i, GetType().Name));
                    continue;
                }
                dicData.Add(key, mDataList[i]);
            }
            return;
        }
        for (int i = 0; i < n; i++)
        {
            if (!TryConvert(mFirstKey[i], typeof(K), out var k))
            {
                Log.Error($"Unreadable key '{mFirstKey[i]}'. Index: {i}, Table: {GetType().Name}");
                continue;
            }
            var key = (K)k!;
            if (!dicData.ContainsKey(key)) dicData.Add(key, mDataList[i]);
        }
    }

    private static string FormatPart(object? v) => Convert.ToString(v, CultureInfo.InvariantCulture) ?? string.Empty;

    internal static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        if (type == typeof(int))
        {
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return false;
            value = i; return true;
        }
        if (type == typeof(float))
        {
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return false;
            value = f; return true;
        }
        if (type == typeof(string)) { value = text; return true; }
        return false;
    }
}
