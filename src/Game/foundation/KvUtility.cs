using Kestavon.Events;

namespace Kestavon.Foundation;

/// <summary>Framework helpers: short money texts, the user number, the grade pick and the active-state guard.</summary>
public static class KvUtility
{
    public static readonly char[] NumberChar = { 'k', 'm', 'b', 't' };

    /// <summary>The short money text: below 1000 in full; above, a head with one separator, one cut (never
    /// rounded) digit unless it is 0, and the suffix k, m, b or t.</summary>
    public static string CalculateMoneyToString(double _Long)
    {
        if (double.IsNaN(_Long) || _Long < 0) _Long = 0;
        var s = Math.Floor(_Long).ToString("F0", CultureInfo.InvariantCulture);
        return s.Length < 4 ? s : Shorten(s);
    }

    /// <summary>The same for an integer of any size, except that values below 100000 are shown in full.</summary>
    public static string CalculateMoneyToString(BigInteger _Long)
    {
        if (_Long.Sign < 0) _Long = BigInteger.Zero;
        var s = _Long.ToString(CultureInfo.InvariantCulture);
        return s.Length < 6 ? s : Shorten(s);
    }

    /// <summary>A number that two values share exactly when <see cref="CalculateMoneyToString(double)"/> shows them
    /// alike: the value itself below 1000, above it the digits the short form keeps and its suffix group (say 1,850 and
    /// 1,899 both show "1.8k"). Null for values a double cannot hold exactly, whose text is not cached.</summary>
    public static long? MoneyTextKey(long value)
    {
        if (value < 0) value = 0;
        if (value < 1000) return value;
        if (value > 1L << 53) return null;
        int len = 1;
        for (long v = value; v >= 10; v /= 10) len++;
        int group = Math.Min(len > 6 ? (len - 6) / 3 : 0, 3);
        int cut = len - 3 * group - 3;
        long kept = value;
        for (int i = len - cut - 1; i > 0; i--) kept /= 10;
        // The kept digits fix the length for a given group, so (kept, group) names one text; below -1 stays clear
        // of the plain values.
        return -(kept * 4 + group) - 1;
    }

    private static string Shorten(string s)
    {
        int len = s.Length;
        int g = len > 6 ? (len - 6) / 3 : 0;
        int group = Math.Min(g, 3);
        int cut = len - 3 * group - 3;
        char suffix = NumberChar[group];
        var head = s.Substring(0, cut);
        if (head.Length > 3) head = head.Insert(head.Length - 3, ",");
        char digit = s[cut];
        return digit == '0'
            ? string.Format(CultureInfo.InvariantCulture, "{0}{1}", head, suffix)
            : string.Format(CultureInfo.InvariantCulture, "{0}.{1}{2}", head, digit, suffix);
    }

    /// <summary>A new user number: the UTC time of day in 100 ns ticks, times ten, plus a digit drawn from 0 to 9.</summary>
    public static long GetUUID() => DateTime.UtcNow.TimeOfDay.Ticks * 10 + Random.Shared.Next(0, 10);

    public static int PickGrade(int randomValue, int percent1, int percent2, int percent3)
    {
        if (randomValue < percent1) return 1;
        if (randomValue < percent1 + percent2) return 2;
        if (randomValue < percent1 + percent2 + percent3) return 3;
        return 1;
    }

    /// <summary>Sets the object's own active state only when it differs.</summary>
    public static void SetActiveCheck(GameObject? target, bool value)
    {
        if (!target.Exists()) return;
        if (target.ActiveSelf != value) target.SetActive(value);
    }
}

/// <summary>List helpers.</summary>
public static class EnumerableExtension
{
    /// <summary>A seeded permutation in a new list: the same seed and input always give the same order, on every
    /// runtime (<see cref="SubtractiveRandom"/>).</summary>
    public static List<T> Shuffle<T>(this IEnumerable<T> source, int seed)
    {
        var list = new List<T>(source);
        new SubtractiveRandom(seed).Shuffle(list);
        return list;
    }
}
