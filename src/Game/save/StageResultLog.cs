/*
 * Reports how a stage ended to analytics and clears the counters that belong to it. Send reads the
 * stage, chapter and per-stage counters live from the record, and ResetCounters zeroes several of
 * those same counters, so Send has to run first. Both also read the current stage index, so they
 * belong before StageData.NextStage moves it on; afterwards the events would carry the next
 * stage's number.
 */
using Kestavon.Foundation;
using Kestavon.Plugins;

namespace Kestavon.Save;

/// <summary>
/// The analytics of a finished stage, read from the record's stage, counters and the running battle (through the
/// record's links), and the per-stage counters reset after a clear.
/// </summary>
internal static class StageResultLog
{
    /// <summary>"m_stage_clear", "m_stage_spec" and "m_choice" after a clear, "m_stage_fail" otherwise (with
    /// "types" 0 for a give-up).</summary>
    public static void Send(UserDataSystem u, bool isClear, bool isGiveUp)
    {
        var l = u.Links;
        int stage = u.Stageidx.Value;
        int chapter = u.Chapteridx;
        var common = new List<KvParameter>
        {
            new("stage", stage),
            new("chapter", chapter),
            new("time", l.GetOrderRealStartTime()),
            new("try", u.GetRecordCount(Config.RecordCountKeys.TryStageClear)),
            new("lucky", l.HasLuckySpin() ? 1 : 0),
            new("streak", u.GetRecordCount(Config.RecordCountKeys.WinStreak)),
            new("b1", l.HasPassiveEffect(Config.PassiveEffect.DamageBoostArea) ? 1 : 0),
            new("b2", l.HasPassiveEffect(Config.PassiveEffect.DoubleExp) ? 1 : 0),
        };

        // A failed stage sends this one event and returns, so isGiveUp has no effect on a clear.
        if (!isClear)
        {
            common.Add(new KvParameter("types", isGiveUp ? 0 : 1));
            AddSkillUseCounts(u, common);
            u.Analytics?.AllEvent(IngameEventType.None, "m_stage_fail", common);
            return;
        }

        common.Add(new KvParameter("time_all", l.GetOrderFirstActualPlayTime()));
        u.Analytics?.AllEvent(IngameEventType.None, "m_stage_clear", common);

        var spec = new List<KvParameter> { new("stage", stage), new("chapter", chapter) };
        var blocks = l.GetActiveBlockIndexes();
        // The number in the key is the position in the list and the value is the weapon index:
        // blocks 7 and 3 give b_0 = 7 and b_1 = 3.
        for (int i = 0; i < blocks.Count; i++) spec.Add(new KvParameter(string.Format("b_{0}", i), blocks[i]));
        AddSkillUseCounts(u, spec);
        u.Analytics?.AllEvent(IngameEventType.None, "m_stage_spec", spec);

        var choice = new List<KvParameter> { new("stage", stage), new("chapter", chapter) };
        var choices = l.GetChoiceUpgrades();
        for (int i = 0; i < choices.Count; i++)
        {
            choice.Add(new KvParameter(string.Format("get_{0}", i), choices[i].idx));
            choice.Add(new KvParameter(string.Format("grade_{0}", i), choices[i].tier));
        }
        u.Analytics?.AllEvent(IngameEventType.None, "m_choice", choice);
    }

    /// <summary>
    /// Adds i_&lt;idx&gt; for skills used at least once. With counts 2, 0 and 1 for skills 1, 2 and
    /// 3 it adds i_1 = 2 and i_3 = 1; an empty skill table adds nothing.
    /// </summary>
    private static void AddSkillUseCounts(UserDataSystem u, List<KvParameter> into)
    {
        foreach (var idx in u.Links.GetBlockSkillInfoIndexes())
        {
            int n = u.GetRecordCount(Config.RecordCountKeys.ItemUseInStage, idx.ToString(CultureInfo.InvariantCulture));
            if (n >= 1) into.Add(new KvParameter(string.Format("i_{0}", idx), n));
        }
    }

    /// <summary>Resets the per-stage counters after a cleared stage (only those that exist).</summary>
    public static void ResetCounters(UserDataSystem u)
    {
        u.ResetRecordCount(Config.RecordCountKeys.StageClearAllTimeCount);
        u.ResetRecordCount(Config.RecordCountKeys.TryStageClear);
        u.ResetRecordCount(Config.RecordCountKeys.WaveFailedCount);
        // This counter is kept per stage, so only the current stage's failures are cleared.
        u.ResetRecordCount(Config.RecordCountKeys.StageFailedCount, new object[] { u.Stageidx.Value });
        // The key text must match the one AddSkillUseCounts reads, hence the same invariant
        // formatting.
        foreach (var idx in u.Links.GetBlockSkillInfoIndexes())
            u.ResetRecordCount(Config.RecordCountKeys.ItemUseInStage, idx.ToString(CultureInfo.InvariantCulture));
    }
}
