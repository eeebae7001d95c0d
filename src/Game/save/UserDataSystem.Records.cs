using System.Globalization;
using Kestavon.Engine;
using Kestavon.Foundation;

namespace Kestavon.Save;

public sealed partial class UserDataSystem
{
    // ---- key texts ----

    /// <summary>The key text of a counter: the member's name, joined by "_" with the first sub-key for the
    /// members that take one. A sub-keyed member without a sub-key logs an error and uses its name alone.</summary>
    public static string GetRecordCountText(Config.RecordCountKeys key, params object?[]? subkeys)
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
                if (subkeys == null || subkeys.Length == 0)
                {
                    Log.Error(string.Format("GetRecordCountText: objs array is null or empty for key {0}", name));
                    return name;
                }
                return string.Format("{0}_{1}", name, SubKey(subkeys[0]));
            default:
                return name;
        }
    }

    /// <summary>The key text of a value record: the member's name, with one sub-key for ABTest and SkillUseCount
    /// and two for AcquiredStageReward. Too few sub-keys log an error and use the name alone.</summary>
    public static string GetRecordValueText(Config.RecordKeys key, params object?[]? subkeys)
    {
        string name = Enum.GetName(key) ?? key.ToString();
        switch (key)
        {
            case Config.RecordKeys.ABTest:
            case Config.RecordKeys.SkillUseCount:
                if (subkeys == null || subkeys.Length == 0)
                {
                    Log.Error(string.Format("GetRecordValueText: objs array is null or empty for key {0}", name));
                    return name;
                }
                return string.Format("{0}_{1}", name, SubKey(subkeys[0]));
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

    private static string SubKey(object? o) => Convert.ToString(o, CultureInfo.InvariantCulture) ?? string.Empty;

    // ---- counters ----

    public int GetRecordCount(Config.RecordCountKeys key, params object?[]? subkeys) =>
        RecordCount.TryGetValue(GetRecordCountText(key, subkeys), out var v) ? v : 0;

    /// <summary>Adds to a counter, creating it when absent, and marks a deferred save.</summary>
    public void AddRecordCount(Config.RecordCountKeys key, int count, params object?[]? subkeys)
    {
        var k = GetRecordCountText(key, subkeys);
        RecordCount[k] = RecordCount.TryGetValue(k, out var v) ? v + count : count;
        Save(false);
    }

    /// <summary>Sets an existing counter to 0; an absent counter stays absent. Pass a sub-key as text or in an
    /// array (an int alone is taken as the value of the other overload).</summary>
    public void ResetRecordCount(Config.RecordCountKeys key, params object?[]? subkeys) => ResetRecordCount(key, 0, subkeys);

    /// <summary>Sets an existing counter to <paramref name="resetvalue"/>; an absent counter stays absent.</summary>
    public void ResetRecordCount(Config.RecordCountKeys key, int resetvalue, params object?[]? subkeys)
    {
        var k = GetRecordCountText(key, subkeys);
        if (!RecordCount.TryGetValue(k, out var v)) return;
        if (v == resetvalue) return;
        RecordCount[k] = resetvalue;
        Save(false);
    }

    // ---- value records ----

    public int GetRecordValue(Config.RecordKeys key, params object?[]? subkeys) =>
        RecordValue.TryGetValue(GetRecordValueText(key, subkeys), out var v) ? v : -1;

    /// <summary>Sets a value record, creating it when absent, and marks a deferred save.</summary>
    public void SetRecordValue(Config.RecordKeys key, int value, params object?[]? subkeys)
    {
        RecordValue[GetRecordValueText(key, subkeys)] = value;
        Save(false);
    }
}
