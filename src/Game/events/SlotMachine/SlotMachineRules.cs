using Kestavon.Foundation;
using WeaponBlock = Kestavon.Foundation.Config.WeaponBlock;
using RouletteIndex = Kestavon.Events.SlotMachine.RouletteIndex;
using Rules = Kestavon.Events.SlotMachine.Rules;
using SpinResult = Kestavon.Events.SlotMachine.SpinResult;

namespace Kestavon.Events;

/// <summary>
/// The rules of a spin, and nothing else: its outcome follows from one seed, the bet, the design values
/// (<see cref="Rules"/>) and the blocks that can be won. Nothing here reads or changes the player's record; the
/// machine pays and grants through <see cref="SlotMachineLedger"/>.
/// </summary>
public static class SlotMachineRules
{
    public static readonly int[] BETTING_RATE_LIST = { 1, 3, 5, 10, 30, 50 };
    public static readonly int[] CHIP_BUNDLE_SIZE = { 1, 1, 1, 1, 2, 2 };
    public const uint HASH_MIX_ROULETTE = 0xC2B2AE35;
    public const uint HASH_MIX_COMBINATION = 0x9E3779B9;
    public const uint HASH_MIX_REORDER = 0x27D4EB2D;
    public const uint HASH_MIX_DROP = 0x517CC1B7;

    // ---- seeds ----

    public static int RouletteSeed(int seed) => unchecked((int)((uint)seed * HASH_MIX_ROULETTE + 1u));
    public static int CombinationSeed(int seed) => unchecked((int)((uint)seed * HASH_MIX_COMBINATION + 1u));
    /// <summary>The seed of reel <paramref name="reel"/> (1 to 3).</summary>
    public static int ReelSeed(int seed, int reel) => unchecked((int)((uint)seed * HASH_MIX_REORDER + (uint)reel));
    public static int DropSeed(int seed) => unchecked((int)((uint)seed * HASH_MIX_DROP + 1u));

    // ---- the bet ----

    public static int ClampBet(int betIndex) => Math.Clamp(betIndex, 0, BETTING_RATE_LIST.Length - 1);

    /// <summary>The bet's multiplier: x1 to x50.</summary>
    public static int Multiplier(int betIndex) => BETTING_RATE_LIST[ClampBet(betIndex)];

    public static int GetSpinCost(int betIndex) => Define.Value("slot_cost") * Multiplier(betIndex);

    // ---- the outcome ----

    /// <summary>Single, double or triple by the weights; weights summing below 1 give a single match without a draw.</summary>
    public static RouletteIndex DetermineRouletteIndex(int seed, Rules rules)
    {
        int total = rules.Ratio1 + rules.Ratio2 + rules.Ratio3;
        if (total < 1) return RouletteIndex.SingleMatch;
        int x = new SubtractiveRandom(RouletteSeed(seed)).Next(total);
        if (x < rules.Ratio1) return RouletteIndex.SingleMatch;
        if (x < rules.Ratio1 + rules.Ratio2) return RouletteIndex.DoubleMatch;
        return RouletteIndex.TripleMatch;
    }

    /// <summary>The roulette the available blocks allow: a single match needs three blocks and a double two, so with
    /// fewer the spin becomes a double or a triple match.</summary>
    public static RouletteIndex FitRoulette(RouletteIndex roulette, int candidates)
    {
        if (candidates <= 1) return RouletteIndex.TripleMatch;
        if (candidates == 2 && roulette == RouletteIndex.SingleMatch) return RouletteIndex.DoubleMatch;
        return roulette;
    }

    /// <summary>The three result-cell blocks: the candidates shuffled with the combination seed, then (b0, b0, b0),
    /// (b0, b0, b1) or (b0, b1, b2).</summary>
    public static List<WeaponBlock> DetermineMatchBlocks(int seed, RouletteIndex roulette, IReadOnlyList<WeaponBlock> candidates)
    {
        var list = new List<WeaponBlock>(candidates);
        new SubtractiveRandom(CombinationSeed(seed)).Shuffle(list);
        return roulette switch
        {
            RouletteIndex.TripleMatch when list.Count >= 1 => new List<WeaponBlock> { list[0], list[0], list[0] },
            RouletteIndex.DoubleMatch when list.Count >= 2 => new List<WeaponBlock> { list[0], list[0], list[1] },
            RouletteIndex.SingleMatch when list.Count >= 3 => new List<WeaponBlock> { list[0], list[1], list[2] },
            RouletteIndex.TripleMatch or RouletteIndex.DoubleMatch or RouletteIndex.SingleMatch =>
                throw new InvalidOperationException($"{list.Count} blocks are too few for a {roulette}"),
            _ => throw new InvalidOperationException("Invalid roulette index"),
        };
    }

    /// <summary>Chips of a spin: multiplier x ("slot_req" + 5 x roulette - 5).</summary>
    public static int CalculateChipCount(RouletteIndex roulette, int betIndex, int slotReq) =>
        Multiplier(betIndex) * (slotReq + 5 * (int)roulette - 5);

    /// <summary>Three shares of <paramref name="n"/> chips: n div 3, n div 3 and the rest, one per result cell.</summary>
    public static List<(WeaponBlock block, int count)> DetermineChips(IReadOnlyList<WeaponBlock> matchBlocks, int n)
    {
        if (matchBlocks.Count != 3) throw new InvalidOperationException("Invalid roulette index");
        int third = n / 3;
        return new List<(WeaponBlock, int)> { (matchBlocks[0], third), (matchBlocks[1], third), (matchBlocks[2], third + n % 3) };
    }

    /// <summary>The whole outcome of a spin from its seed, bet, design values and the blocks that can be won.</summary>
    public static SpinResult CreateSpinResult(int seed, bool isLuckySpin, int betIndex, Rules rules, IReadOnlyList<WeaponBlock> candidates)
    {
        var roulette = DetermineRouletteIndex(seed, rules);
        if (isLuckySpin) roulette = RouletteIndex.TripleMatch;
        roulette = FitRoulette(roulette, candidates.Count);
        var match = DetermineMatchBlocks(seed, roulette, candidates);
        var chips = DetermineChips(match, CalculateChipCount(roulette, betIndex, rules.SlotReq));
        return new SpinResult(seed, roulette, match, chips);
    }

    // ---- the blocks that can be won ----

    /// <summary>Whether a block can show on the reels and win chips: its unlock stage is reached and it is no event
    /// block. Owning it does not matter.</summary>
    public static bool IsAvailableSymbol(BlockWeaponInfoData row) =>
        row.buy_type != 3 && ProjectUtility.IsStageCleared(row.unlock_chapter, row.unlock_stage, -1);

    /// <summary>The blocks of a spin: every available block, in the table's row order.</summary>
    public static List<WeaponBlock> Candidates()
    {
        var list = new List<WeaponBlock>();
        var table = Tables.Get<BlockWeaponInfo>();
        if (table == null) return list;
        foreach (var row in table.DataList)
            if (IsAvailableSymbol(row)) list.Add((WeaponBlock)row.idx);
        return list;
    }
}
