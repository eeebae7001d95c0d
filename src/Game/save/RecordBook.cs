using Kestavon.Foundation;

namespace Kestavon.Save;

/// <summary>
/// The record's named counters (absent reads 0) and named value records (absent reads -1), kept in the order their
/// keys were first added, and the key texts they are stored under: a member's name, joined by "_" with its
/// sub-keys for the members that take them. Every change marks a deferred save.
/// </summary>
internal sealed class RecordBook
{
    // ---- what the book uses: the record's save ----
    private readonly UserDataSystem _owner;

    public RecordBook(UserDataSystem owner) => _owner = owner;

    public OrderedDictionary<string, int> Counts { get; } = new(StringComparer.Ordinal);
    public OrderedDictionary<string, int> Values { get; } = new(StringComparer.Ordinal);

    // ---- key texts ----

    /// <summary>The key text of a counter: the member's name, joined by "_" with the first sub-key for the
    /// members that take one. A sub-keyed member without a sub-key logs an error and uses its name alone.</summary>
    public static string CountKey(Config.RecordCountKeys key, object?[]? subkeys)
    {
        string name = Enum.GetName(key) ?? key.ToString(); // the cached name: no boxing on the battle's hot paths
        switch (key)
        {
            case Config.RecordCountKeys.StartStage:
            case Config.RecordCountKeys.StageFailedCount:
            case Config.RecordCountKeys.FirstDayLogTime:
            case Config.RecordCountKeys.AddAdSkill:
            case Config.RecordCountKeys.LevelSkillUnLockReward:
            case Config.RecordCountKeys.ItemUseInStage:
            case Config.RecordCountKeys.NewSkillPopup:
                return WithSubKey("GetRecordCountText", name, subkeys);
            default:
                return name;
        }
    }

    /// <summary>The key text of a value record: the member's name, with one sub-key for ABTest and SkillUseCount
    /// and two for AcquiredStageReward. Too few sub-keys log an error and use the name alone.</summary>
    public static string ValueKey(Config.RecordKeys key, object?[]? subkeys)
    {
        string name = Enum.GetName(key) ?? key.ToString();
        switch (key)
        {
            case Config.RecordKeys.ABTest:
            case Config.RecordKeys.SkillUseCount:
                return WithSubKey("GetRecordValueText", name, subkeys);
            case Config.RecordKeys.AcquiredStageReward:
                if (subkeys == null || subkeys.Length < 2)
                {
                    Log.Error(string.Format("GetRecordValueText: objs array needs at least 2 elements for key {0}", name));
                    return name;
                }
                return string.Format("{0}_{1}_{2}", name, SubKey(subkeys[0]), SubKey(subkeys[1]));
            default:
                return name;
        }
    }

    /// <summary>"name_sub" with the first sub-key; the name alone, with an error naming <paramref name="caller"/>,
    /// when none is given.</summary>
    private static string WithSubKey(string caller, string name, object?[]? subkeys)
    {
        if (subkeys == null || subkeys.Length == 0)
        {
            Log.Error(string.Format("{0}: objs array is null or empty for key {1}", caller, name));
            return name;
        }
        return string.Format("{0}_{1}", name, SubKey(subkeys[0]));
    }

    private static string SubKey(object? o) => Convert.ToString(o, CultureInfo.InvariantCulture) ?? string.Empty;

    // ---- counters ----

    public int GetCount(Config.RecordCountKeys key, object?[]? subkeys) =>
        Counts.TryGetValue(CountKey(key, subkeys), out var v) ? v : 0;

    /// <summary>Adds to a counter, creating it when absent, and marks a deferred save.</summary>
    public void AddCount(Config.RecordCountKeys key, int count, object?[]? subkeys)
    {
        var k = CountKey(key, subkeys);
        Counts[k] = Counts.TryGetValue(k, out var v) ? v + count : count;
        _owner.Save(false);
    }

    /// <summary>Sets an existing counter to <paramref name="resetvalue"/>; an absent counter stays absent.</summary>
    public void ResetCount(Config.RecordCountKeys key, int resetvalue, object?[]? subkeys)
    {
        var k = CountKey(key, subkeys);
        if (!Counts.TryGetValue(k, out var v)) return;
        if (v == resetvalue) return;
        Counts[k] = resetvalue;
        _owner.Save(false);
    }

    // ---- value records ----

    public int GetValue(Config.RecordKeys key, object?[]? subkeys) =>
        Values.TryGetValue(ValueKey(key, subkeys), out var v) ? v : -1;

    /// <summary>Sets a value record, creating it when absent, and marks a deferred save.</summary>
    public void SetValue(Config.RecordKeys key, int value, object?[]? subkeys)
    {
        Values[ValueKey(key, subkeys)] = value;
        _owner.Save(false);
    }
}
