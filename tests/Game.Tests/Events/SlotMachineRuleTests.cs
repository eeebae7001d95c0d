/*
 * Pins the slot machine's rules with fixed seeds and expected values, without playing a spin in
 * the lobby. The checks build on each other: the generator's known draws, then the seeds derived
 * from a spin seed, then the roulette, blocks and chips computed from them. Spin seed 0 is useful
 * because its roulette and combination seeds are both 1, so its results can be followed from the
 * generator's sequence for seed 1. Only the gauge test creates an engine host; the others call the
 * rules and the generator directly.
 */
using Kestavon.Events;
using Kestavon.Foundation;
using WeaponBlock = Kestavon.Foundation.Config.WeaponBlock;
using R = Kestavon.Events.SlotMachine.RouletteIndex;

namespace Kestavon.Tests.Events;

/// <summary>The seeded generator, the derived seeds and the pure rules of a spin.</summary>
public class SlotMachineRuleTests
{
    [Fact]
    public void TheGeneratorDrawsTheKnownSequences()
    {
        Assert.Equal(534011718, new SubtractiveRandom(1).NextRaw());
        Assert.Equal(1559595546, new SubtractiveRandom(0).NextRaw());
        var g = new SubtractiveRandom(1);
        // The first value agrees with the raw draw above: 534011718 / int.MaxValue is about
        // 0.2487, which scales to 24 in [0, 100).
        Assert.Equal(new[] { 24, 11, 46, 77, 65 }, Enumerable.Range(0, 5).Select(_ => g.Next(100)));
        Assert.Equal(new[] { 6, 8, 4, 1, 9, 7, 5, 3, 0, 2 }, Enumerable.Range(0, 10).Shuffle(1));
        // The most negative seed behaves as the largest positive one; reseeding starts the sequence again.
        Assert.Equal(new SubtractiveRandom(int.MaxValue).NextRaw(), new SubtractiveRandom(int.MinValue).NextRaw());
        // Five values have been drawn from g by now, so getting the first raw draw again proves
        // that Reseed resets the whole state.
        g.Reseed(1);
        Assert.Equal(534011718, g.NextRaw());
    }

    /// <summary>
    /// Reel seeds are consecutive, one apart per reel number, as in 668265262, 668265263,
    /// 668265264. The large products for seed 1 wrap into negative ints, so the arithmetic must
    /// stay unchecked 32-bit.
    /// </summary>
    [Theory]
    [InlineData(1, -1028477386, -1640531526, 668265262, 668265263, 668265264, 1367130552)]
    [InlineData(0, 1, 1, 1, 2, 3, 1)]
    public void DerivedSeeds(int seed, int roulette, int combination, int reel1, int reel2, int reel3, int drop)
    {
        Assert.Equal(roulette, SlotMachine.RouletteSeed(seed));
        Assert.Equal(combination, SlotMachine.CombinationSeed(seed));
        Assert.Equal(new[] { reel1, reel2, reel3 }, new[] { 1, 2, 3 }.Select(k => SlotMachine.ReelSeed(seed, k)));
        Assert.Equal(drop, SlotMachine.DropSeed(seed));
    }

    /// <summary>
    /// Three different blocks, the fewest that let a SingleMatch show a different block on each
    /// reel.
    /// </summary>
    private static readonly WeaponBlock[] Three = { WeaponBlock.BasicBlock, WeaponBlock.BouncyBallBlock, WeaponBlock.MineBlock };

    /// <summary>
    /// Chips are slot_req times the bet's multiplier times the roulette value: bet index 2 gives 5
    /// * 5 * 1 = 25 on a single and 5 * 5 * 2 = 50 on a double. All weight sits on one roulette, so
    /// the seed can't change the outcome. In the last row lucky overrides the weights and forces a
    /// triple, 5 * 3 * 3 = 45.
    /// </summary>
    [Theory]
    // weights, bet index, lucky -> roulette and chips (slot_req 5)
    [InlineData(0, 0, 0, 0, false, R.SingleMatch, 5)]
    [InlineData(0, 0, 0, 4, false, R.SingleMatch, 150)]
    [InlineData(1, 0, 0, 2, false, R.SingleMatch, 25)]
    [InlineData(0, 1, 0, 2, false, R.DoubleMatch, 50)]
    [InlineData(0, 0, 1, 5, false, R.TripleMatch, 750)]
    [InlineData(1, 0, 0, 1, true, R.TripleMatch, 45)]
    public void RouletteAndChipCount(int w1, int w2, int w3, int bet, bool lucky, R roulette, int chips)
    {
        var r = SlotMachine.CreateSpinResult(7, lucky, bet, new SlotMachine.Rules(w1, w2, w3, 5), Three);
        Assert.Equal(roulette, r.Roulette);
        Assert.Equal(chips, r.Chips.Sum(c => c.count));
        Assert.Equal(r.MatchBlocks, r.Chips.Select(c => c.block));
        int distinct = r.MatchBlocks.Distinct().Count();
        // SingleMatch, DoubleMatch and TripleMatch are 1, 2 and 3, so they show 3, 2 and 1
        // different blocks.
        Assert.Equal(4 - (int)roulette, distinct);
    }

    [Fact]
    public void TheRouletteDrawUsesTheRouletteSeedAgainstTheCumulativeWeights()
    {
        // The first draw in [0, 100) of the roulette seed of spin seed 0 (that is seed 1) is 24.
        var rules = new SlotMachine.Rules(70, 25, 5, 5);
        Assert.Equal(R.SingleMatch, SlotMachine.DetermineRouletteIndex(0, rules));
        // Bounds are exclusive: with cumulative weights 24 and 25, a draw of 24 misses the single
        // and lands on the double. Below, the bounds 20 and 24 are both missed, which leaves the
        // triple.
        Assert.Equal(R.DoubleMatch, SlotMachine.DetermineRouletteIndex(0, new SlotMachine.Rules(24, 1, 75, 5)));
        Assert.Equal(R.TripleMatch, SlotMachine.DetermineRouletteIndex(0, new SlotMachine.Rules(20, 4, 76, 5)));
        // Spin seed 0: the combination seed is 1, so the shuffle of three candidates follows seed 1.
        var shuffled = Three.Shuffle(1);
        Assert.Equal(shuffled, SlotMachine.DetermineMatchBlocks(0, R.SingleMatch, Three));
        Assert.Equal(new[] { shuffled[0], shuffled[0], shuffled[1] }, SlotMachine.DetermineMatchBlocks(0, R.DoubleMatch, Three));
    }

    /// <summary>
    /// The first two shares are n / 3 rounded down and the last takes the remainder: 10 gives 3, 3
    /// and 10 - 6 = 4, while 2 gives 0, 0, 2. No chip is lost to rounding.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 3, 4)]
    [InlineData(2, 0, 0, 2)]
    [InlineData(15, 5, 5, 5)]
    public void SharesSplitIntoThirdsWithTheRestLast(int n, int a, int b, int c)
    {
        var shares = SlotMachine.DetermineChips(Three, n);
        Assert.Equal(new[] { a, b, c }, shares.Select(s => s.count));
        Assert.Equal(Three, shares.Select(s => s.block));
    }

    /// <summary>
    /// The roulette played is the larger of the drawn value and 4 - candidates, so one candidate
    /// always gives a triple.
    /// </summary>
    [Theory]
    // candidates available, drawn roulette -> roulette played
    [InlineData(3, R.SingleMatch, R.SingleMatch)]
    [InlineData(2, R.SingleMatch, R.DoubleMatch)]
    [InlineData(2, R.DoubleMatch, R.DoubleMatch)]
    [InlineData(1, R.SingleMatch, R.TripleMatch)]
    [InlineData(1, R.DoubleMatch, R.TripleMatch)]
    public void TooFewBlocksStepTheRouletteDown(int candidates, R drawn, R played)
    {
        Assert.Equal(played, SlotMachine.FitRoulette(drawn, candidates));
        // Puts all the weight on the drawn roulette, so seed 3 has no say; the default arm serves
        // DoubleMatch, the only other value in the rows.
        var r = SlotMachine.CreateSpinResult(3, false, 0, drawn switch
        {
            R.SingleMatch => new SlotMachine.Rules(1, 0, 0, 5),
            _ => new SlotMachine.Rules(0, 1, 0, 5),
        }, Three.Take(candidates).ToList());
        Assert.Equal(played, r.Roulette);
        // Chips follow the roulette played, not the one drawn: a single drawn with one candidate
        // pays 5 + 5 * 2 = 15.
        Assert.Equal(5 + 5 * ((int)played - 1), r.Chips.Sum(c => c.count));
    }

    [Fact]
    public void AnUnknownRouletteIsAnInternalError()
    {
        var e = Assert.Throws<InvalidOperationException>(() => SlotMachine.DetermineMatchBlocks(1, (R)4, Three));
        Assert.Equal("Invalid roulette index", e.Message);
    }

    /// <summary>
    /// The rows fit a cost of 2 * level + 1 chips per level, with the surplus carried over: level 2
    /// holding 4 gains 2, pays 5 and shows level 3 with 1. Every row crosses a level, so AddChip
    /// must return true each time.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 2, 3, 1)]
    [InlineData(1, 0, 3, 2, 0)]
    [InlineData(1, 2, 2, 2, 1)]
    [InlineData(5, 10, 1, 6, 0)]
    public void AGaugeRunsAheadOneLevelPerLanding(int level, int chips, int add, int shownLevel, int shownChips)
    {
        _ = new Engine.HeadlessHost();
        var g = new Engine.GameObject("g").AddComponent<SlotMachineBlockLevelComponent>();
        g.cachedLevel = level;
        g.cachedChips = chips;
        Assert.Equal(shownLevel > level, g.AddChip(add));
        Assert.Equal((shownLevel, shownChips), (g.cachedLevel, g.cachedChips));
        // The arguments are chips, then level: 1 chip at level 3 is 1/7. The two calls below check
        // that the result is clamped to 0..1.
        Assert.Equal(1f / 7f, SlotMachineBlockLevelComponent.GetBlockLevelUpProgress(1, 3), 5);
        Assert.Equal(1f, SlotMachineBlockLevelComponent.GetBlockLevelUpProgress(9, 1));
        Assert.Equal(0f, SlotMachineBlockLevelComponent.GetBlockLevelUpProgress(-2, 1));
    }
}
