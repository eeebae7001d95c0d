using System.Globalization;
using Kestavon.Foundation;
using Kestavon.Plugins;
using BlockLevelRecord = Kestavon.Save.BlockLevelData;

namespace Kestavon.Save;

public sealed partial class UserDataSystem
{
    // ---- slot machine ----

    public int GetSlotmachineSpinSeed() => SlotMachineData.Seed;

    /// <summary>Draws and stores a new spin seed in [0, 2^31 - 1).</summary>
    public int NewSlotmachineSpinSeed()
    {
        int seed = new Random().Next(0, int.MaxValue);
        SlotMachineData.Seed = seed;
        return seed;
    }

    /// <summary>True once more than 30 minutes of game time have passed since the last jackpot spin.</summary>
    public bool IsSlotmachineLuckySpinAvailable() => Links.GetCurTime() - SlotMachineData.LastSpinTime > TimeSpan.FromMinutes(30);

    public void UpdateSlotmachineLuckySpinTime() => SlotMachineData.LastSpinTime = Links.GetCurTime();

    // ---- block levels ----

    /// <summary>The block's level record, created at level 1 (and kept) when it has none.</summary>
    public BlockLevelRecord GetBlockLevelData(Config.WeaponBlock block) => GetBlockLevelData((int)block);

    public BlockLevelRecord GetBlockLevelData(int blockidx)
    {
        foreach (var l in BlockLevelData)
            if (l.Blockidx == blockidx) return l;
        var created = new BlockLevelRecord(blockidx, 1, 0, 0);
        BlockLevelData.Add(created);
        return created;
    }

    /// <summary>The live level records of the listed blocks (created when missing), ordered by block index.</summary>
    public List<BlockLevelRecord> GetBlockLevelDataList(IEnumerable<Config.WeaponBlock> blocks) =>
        blocks.Select(GetBlockLevelData).ToList().OrderBy(l => l.Blockidx).ToList();

    /// <summary>Adds slot-machine chips and levels blocks up; answers copies of the touched records as they were
    /// before, ordered by block index.</summary>
    public List<BlockLevelRecord> AddSlotmachineBlockChips(IEnumerable<(Config.WeaponBlock block, int count)> chips)
    {
        var pairs = chips.ToList();
        var before = new List<BlockLevelRecord>();
        var seen = new HashSet<int>();
        foreach (var (block, _) in pairs)
            if (seen.Add((int)block)) before.Add(GetBlockLevelData(block).Copy());
        foreach (var (block, n) in pairs)
        {
            var l = GetBlockLevelData(block);
            l.TotalChips += n;
            l.Chips += n;
            for (int cost = Links.GetSlotMachineLevelUpChips(l.Level); cost > 0 && l.Chips >= cost; cost = Links.GetSlotMachineLevelUpChips(l.Level))
            {
                l.Chips -= cost;
                l.Level += 1;
            }
        }
        return before.OrderBy(l => l.Blockidx).ToList();
    }

    /// <summary>The damage bonus of the block's recorded level as "{0}%", or "0" when it has no record.</summary>
    public string GetBlockLevelDamageIncreasePercentString(Config.WeaponBlock block)
    {
        foreach (var l in BlockLevelData)
            if (l.Blockidx == (int)block) return GetBlockLevelDamageIncreasePercentString(block, l.Level);
        return "0";
    }

    /// <summary>The damage bonus of a block at a slot-machine level over its base damage, in whole percent
    /// (halves to even), as "{0}%".</summary>
    public string GetBlockLevelDamageIncreasePercentString(Config.WeaponBlock block, int level)
    {
        var row = Links.GetBlockWeaponInfoDamage(block);
        float p = 0f;
        if (row is { } r && r.damage != 0f)
        {
            float d = Links.GetSlotMachineBlockDamageByLevel(r.damage, r.damageLevel, level);
            p = (d - r.damage) / r.damage * 100f;
        }
        if (!float.IsFinite(p)) p = 0f;
        int rounded = (int)MathF.Round(p, MidpointRounding.ToEven);
        return string.Format(CultureInfo.InvariantCulture, "{0}%", rounded);
    }

    // ---- stage result analytics ----

    /// <summary>The analytics of a finished stage: "m_stage_clear", "m_stage_spec" and "m_choice" after a clear,
    /// "m_stage_fail" otherwise (with "types" 0 for a give-up). The third argument is not used.</summary>
    public void StageClearLog(bool isClear, bool isGiveUp, bool isLucky = false)
    {
        var l = Links;
        int stage = Stageidx.Value;
        int chapter = Chapteridx;
        var common = new List<KvParameter>
        {
            new("stage", stage),
            new("chapter", chapter),
            new("time", l.GetOrderRealStartTime()),
            new("try", GetRecordCount(Config.RecordCountKeys.TryStageClear)),
            new("lucky", l.HasLuckySpin() ? 1 : 0),
            new("streak", GetRecordCount(Config.RecordCountKeys.WinStreak)),
            new("b1", l.HasPassiveEffect(Config.PassiveEffect.DamageBoostArea) ? 1 : 0),
            new("b2", l.HasPassiveEffect(Config.PassiveEffect.DoubleExp) ? 1 : 0),
        };

        if (!isClear)
        {
            common.Add(new KvParameter("types", isGiveUp ? 0 : 1));
            AddSkillUseCounts(common);
            KvAnalyticsProp.AllEvent(IngameEventType.None, "m_stage_fail", common);
            return;
        }

        common.Add(new KvParameter("time_all", l.GetOrderFirstActualPlayTime()));
        KvAnalyticsProp.AllEvent(IngameEventType.None, "m_stage_clear", common);

        var spec = new List<KvParameter> { new("stage", stage), new("chapter", chapter) };
        var blocks = l.GetActiveBlockIndexes();
        for (int i = 0; i < blocks.Count; i++) spec.Add(new KvParameter(string.Format("b_{0}", i), blocks[i]));
        AddSkillUseCounts(spec);
        KvAnalyticsProp.AllEvent(IngameEventType.None, "m_stage_spec", spec);

        var choice = new List<KvParameter> { new("stage", stage), new("chapter", chapter) };
        var choices = l.GetChoiceUpgrades();
        for (int i = 0; i < choices.Count; i++)
        {
            choice.Add(new KvParameter(string.Format("get_{0}", i), choices[i].idx));
            choice.Add(new KvParameter(string.Format("grade_{0}", i), choices[i].tier));
        }
        KvAnalyticsProp.AllEvent(IngameEventType.None, "m_choice", choice);
    }

    private void AddSkillUseCounts(List<KvParameter> into)
    {
        foreach (var idx in Links.GetBlockSkillInfoIndexes())
        {
            int n = GetRecordCount(Config.RecordCountKeys.ItemUseInStage, idx.ToString(CultureInfo.InvariantCulture));
            if (n >= 1) into.Add(new KvParameter(string.Format("i_{0}", idx), n));
        }
    }

    /// <summary>Resets the per-stage counters after a cleared stage (only those that exist).</summary>
    public void StageClearResetLog()
    {
        ResetRecordCount(Config.RecordCountKeys.StageClearAllTimeCount);
        ResetRecordCount(Config.RecordCountKeys.TryStageClear);
        ResetRecordCount(Config.RecordCountKeys.WaveFailedCount);
        ResetRecordCount(Config.RecordCountKeys.StageFailedCount, new object[] { Stageidx.Value });
        foreach (var idx in Links.GetBlockSkillInfoIndexes())
            ResetRecordCount(Config.RecordCountKeys.ItemUseInStage, idx.ToString(CultureInfo.InvariantCulture));
    }
}
