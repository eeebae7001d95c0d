using Kestavon.Foundation;
using BlockLevelRecord = Kestavon.Save.BlockLevelData;

namespace Kestavon.Save;

/// <summary>
/// The slot machine's part of the record: its spin seed and jackpot clock, and the weapon blocks' levels that its
/// chips raise (with the damage bonus a level gives).
/// </summary>
internal sealed class SlotMachineRecords
{
    // ---- what the records use: the game clock and the tables, through the record's links ----
    private readonly UserDataSystem _owner;
    private UserDataLinks Links => _owner.Links;

    public SlotMachineRecords(UserDataSystem owner) => _owner = owner;

    public SlotMachineData Machine { get; } = new();
    public List<BlockLevelRecord> BlockLevels { get; } = new();

    // ---- spins ----

    /// <summary>Draws and stores a new spin seed in [0, 2^31 - 1).</summary>
    public int NewSpinSeed()
    {
        int seed = new Random().Next(0, int.MaxValue);
        Machine.Seed = seed;
        return seed;
    }

    /// <summary>True once more than 30 minutes of game time have passed since the last jackpot spin.</summary>
    public bool IsLuckySpinAvailable() => Links.GetCurTime() - Machine.LastSpinTime > TimeSpan.FromMinutes(30);

    public void UpdateLuckySpinTime() => Machine.LastSpinTime = Links.GetCurTime();

    // ---- block levels ----

    /// <summary>The block's level record, created at level 1 (and kept) when it has none.</summary>
    public BlockLevelRecord GetBlockLevel(int blockidx)
    {
        foreach (var l in BlockLevels)
            if (l.Blockidx == blockidx) return l;
        var created = new BlockLevelRecord(blockidx, 1, 0, 0);
        BlockLevels.Add(created);
        return created;
    }

    /// <summary>The live level records of the listed blocks (created when missing), ordered by block index.</summary>
    public List<BlockLevelRecord> GetBlockLevels(IEnumerable<Config.WeaponBlock> blocks) =>
        blocks.Select(b => GetBlockLevel((int)b)).ToList().OrderBy(l => l.Blockidx).ToList();

    /// <summary>Adds slot-machine chips and levels blocks up; answers copies of the touched records as they were
    /// before, ordered by block index.</summary>
    public List<BlockLevelRecord> AddChips(IEnumerable<(Config.WeaponBlock block, int count)> chips)
    {
        var pairs = chips.ToList();
        var before = new List<BlockLevelRecord>();
        var seen = new HashSet<int>();
        foreach (var (block, _) in pairs)
            if (seen.Add((int)block)) before.Add(GetBlockLevel((int)block).Copy());
        foreach (var (block, n) in pairs)
        {
            var l = GetBlockLevel((int)block);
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
    public string DamageIncreasePercent(Config.WeaponBlock block)
    {
        foreach (var l in BlockLevels)
            if (l.Blockidx == (int)block) return DamageIncreasePercent(block, l.Level);
        return "0";
    }

    /// <summary>The damage bonus of a block at a slot-machine level over its base damage, in whole percent
    /// (halves to even), as "{0}%".</summary>
    public string DamageIncreasePercent(Config.WeaponBlock block, int level)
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
}
