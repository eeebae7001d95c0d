/*
 * Checks the level-up offers of a booted battle: which choices the catalogue holds, how a tier is
 * drawn, when offers are scripted or natural, and what applying a choice changes. The tests set
 * the chapter, the owned kinds and UpgradeCount before drawing, because these decide which path
 * GetUpgrades takes. They then inspect the offers, or take a clone from the catalogue, give it a
 * tier and apply it. The battle and the user data are shared within a test and changed in place,
 * so a later section starts from what the earlier one left.
 */
using Kestavon.Castle;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Save;
namespace Kestavon.Tests.Battle;

/// <summary>The level-up draws and the upgrade kinds, in the 1-1 battle of the real boot.</summary>
public class UpgradeTests : BattleFixture
{
    /// <summary>
    /// The base constructor has already run here, so the battle exists. The fixed seed makes
    /// whatever is drawn from Battle.Random repeat from run to run, which the sampled checks below
    /// rely on.
    /// </summary>
    public UpgradeTests() => Battle.Random = new Random(1234);

    private InGameUpgradeSystem Up => Root.InGameUpgradeSystem;

    /// <summary>
    /// Hands out a clone of the first matching entry, so a test sets the tier on its own copy and
    /// not on the catalogue's entry. It throws when nothing matches.
    /// </summary>
    private T Entry<T>(Func<T, bool>? match = null) where T : InGameUpgrade =>
        (T)Up.AllUpgrades.First(u => u is T t && (match == null || match(t))).Clone();

    private InGameUpgrade_AddBlock AddBlockOf(int blockidx) => Entry<InGameUpgrade_AddBlock>(a => a.BlockIdx == blockidx);

    /// <summary>
    /// Replaces the owned kinds outright: the starting kind is gone too unless it is listed. Only
    /// ownership changes, and blocks already standing in the castle stay.
    /// </summary>
    private void Own(params int[] kinds)
    {
        User.Blockdata.Clear();
        foreach (int k in kinds) User.Blockdata.Add(new BlockData { Blockidx = k });
    }

    /// <summary>Leaves chapter 1, whose draws are scripted.</summary>
    private void Chapter(int chapter, int stage = 3)
    {
        User.Chapteridx = chapter;
        User.Stageidx.Value = stage;
    }

    [Fact]
    public void TheCatalogueHoldsTheTwentyFiveChoicesInOrder()
    {
        var rows = Up.AllUpgrades.Select(u => u.upgradeChoiceIndex).ToArray();
        // The order matters as well as the content, since a draw with zero weights falls back to
        // it. Fifteen single choices come first, with 22 to 24 before 8 and 10 before 9. Ten rows
        // of choice 21 follow, one for each block kind from 0 to 9.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 22, 23, 24, 8, 10, 9, 11, 12 }.Concat(Enumerable.Repeat(21, 10)), rows);
        Assert.Equal(Enumerable.Range(0, 10), Up.AllUpgrades.OfType<InGameUpgrade_UpgradeBlock>().Select(u => u.blockIndex));
        Assert.All(Up.AllUpgrades, u => Assert.NotNull(u.UpgradeChoiceData));
    }

    /// <summary>
    /// The rows sit on the edges of the steps: 2 copies up to chapter 2, 3 from chapter 3, 4 from
    /// chapter 6. Chapter 12 checks that the limit is still 4 well past the last step.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(5, 3)]
    [InlineData(6, 4)]
    [InlineData(12, 4)]
    public void TheCopyLimitGrowsWithTheChapter(int chapter, int limit) => Assert.Equal(limit, InGameUpgrade_AddBlock.CopyLimit(chapter));

    [Fact]
    public void AddBlockStopsAtTheCopyLimitWithSeveralKindsAndAtTheCastleLimitAlways()
    {
        // Chapter 4, two owned kinds, three blocks of kind 0 and a castle limit of 6.
        Chapter(4);
        Own(0, 1);
        FillCastle(3);
        Assert.Equal(6, Root.BlockSystem.GetInGameBlockCount());
        // Three of the six places are free, so the castle limit is not what refuses kind 0: its
        // three copies have reached the copy limit of chapter 4. Kind 1 still has copies left.
        Assert.False(AddBlockOf(0).CanSpawn());
        Assert.True(AddBlockOf(1).CanSpawn());
        Assert.False(AddBlockOf(2).CanSpawn()); // not owned

        // A single owned kind has no copy limit, only the castle's: 3 blocks in chapter 1.
        Chapter(1, 1);
        Own(0);
        var add = AddBlockOf(0);
        Assert.Equal(3, Root.BlockSystem.GetInGameBlockCount());
        Assert.False(add.CanSpawn());
        // A block without hit points leaves the castle once a few frames have run, which brings it
        // from 3 of 3 to 2 of 3. The same offer object then answers differently, so CanSpawn must
        // look at the castle on each call.
        BlockAt(0).Hp = 0;
        Host.StepFrames(5);
        Assert.True(add.CanSpawn());
    }

    [Fact]
    public void TheTierComesFromTheChapterOneScriptThenTheWeights()
    {
        // 1-1 without failures: choices [1, 1, 2, 1, 3]; count 0 is always Rare and counts 4, 7 ... are block-level Rare.
        var tiers = new List<UpgradeTier>();
        // UpgradeCount is a zero-based index into the script: counts 1, 2 and 3 read 1, 2 and 1,
        // that is Rare, Epic and Rare.
        for (int count = 1; count <= 3; count++)
        {
            Up.UpgradeCount = count;
            tiers.Add(Up.SelectTierByWeight(UpgradeTier.Rare));
        }
        Assert.Equal(new[] { UpgradeTier.Rare, UpgradeTier.Epic, UpgradeTier.Rare }, tiers);
        // The script says Rare at count 1, but the requested minimum lifts the result to Epic.
        Up.UpgradeCount = 1;
        Assert.Equal(UpgradeTier.Epic, Up.SelectTierByWeight(UpgradeTier.Epic));

        // One failure of stage 1: [1, 2, 2, 3].
        User.AddRecordCount(Config.RecordCountKeys.StageFailedCount, 1, 1);
        // Index 3 of the one-failure script is 3, Legendary, where the script without failures
        // gave Rare at the same count.
        Up.UpgradeCount = 3;
        Assert.Equal(UpgradeTier.Legendary, Up.SelectTierByWeight(UpgradeTier.Rare));

        // Past the script, and outside chapter 1, the ChoicesGroup weights (70/25/5) decide, raised to the minimum.
        Up.UpgradeCount = 9;
        // A weight of 5 in 100 gives about 20 Legendary results in 400 draws, so all three tiers
        // are expected to turn up. The comparison after it checks only that 70 beats 25, not the
        // exact shares.
        var drawn = Enumerable.Range(0, 400).Select(_ => Up.SelectTierByWeight(UpgradeTier.Rare)).ToList();
        Assert.Equal(new[] { UpgradeTier.Rare, UpgradeTier.Epic, UpgradeTier.Legendary }, drawn.Distinct().Order());
        Assert.True(drawn.Count(t => t == UpgradeTier.Rare) > drawn.Count(t => t == UpgradeTier.Epic));
        Chapter(2);
        Assert.All(Enumerable.Range(0, 50), _ => Assert.True(Up.SelectTierByWeight(UpgradeTier.Epic) >= UpgradeTier.Epic));
        Up.UpgradeCount = 4;
        Assert.All(Up.GetUpgrades(UpgradeTier.Rare)!, o => Assert.Equal(UpgradeTier.Rare, o.Tier));
        Up.UpgradeCount = 0;
        Assert.All(Up.GetUpgrades(UpgradeTier.Rare)!, o => Assert.Equal(UpgradeTier.Rare, o.Tier));
    }

    [Theory]
    [InlineData(0, 0, new[] { 1, 9, 8 }, 0)]
    [InlineData(1, 0, new[] { 1, 10, 11 }, 1)]
    [InlineData(4, 0, new[] { 21, 9, 10 }, 0)]
    public void ChapterOneScriptRowsOfferExactlyWhatTheyName(int count, int failures, int[] rows, int recommended)
    {
        if (failures > 0) User.AddRecordCount(Config.RecordCountKeys.StageFailedCount, failures, 1);
        Up.UpgradeCount = count;
        var offers = Up.GetUpgrades(UpgradeTier.Rare)!;
        Assert.Equal(rows, offers.Select(o => o.upgradeChoiceIndex));
        // Builds the expected flags from the slot number: with recommended 1 and three offers this
        // is false, true, false.
        Assert.Equal(Enumerable.Range(0, offers.Count).Select(i => i == recommended), offers.Select(o => o.IsRecommend));
        // Ten catalogue rows share index 21, so the index alone does not tell which block kind was
        // offered.
        if (rows[0] == 21) Assert.Equal(0, ((InGameUpgrade_UpgradeBlock)offers[0]).blockIndex);
        // The analytics row is the one the draw used.
        Assert.Equal(rows, Up.GetSelectInfoData()!.choices_idx);
    }

    [Fact]
    public void WithoutAScriptRowTheDrawIsNatural()
    {
        User.AddRecordCount(Config.RecordCountKeys.StageFailedCount, 1, 1);
        // The tier script of one failure does reach count 2. What is absent is a row naming the
        // offers, so GetSelectInfoData returns null and the offers are drawn from the choices that
        // can spawn.
        Up.UpgradeCount = 2;
        Assert.Null(Up.GetSelectInfoData());
        var offers = Up.GetUpgrades(UpgradeTier.Rare)!;
        Assert.Equal(3, offers.Count);
        Assert.All(offers, o => Assert.True(o.CanSpawn()));
    }

    [Fact]
    public void TheGuaranteedAddBlockOfferIsNeverInTheThirdSlot()
    {
        // One owned kind and one block: the basic block's choice is the only add-block candidate.
        Chapter(2);
        var slots = new int[3];
        for (int i = 0; i < 200; i++)
        {
            var offers = Up.GetUpgrades(UpgradeTier.Rare)!;
            Assert.Equal(3, offers.Count);
            Assert.Equal(1, offers.Count(o => o.Category == 1));
            // FindIndex would give -1 if no add-block offer were there. The count check above
            // rules that out before the result is used as an index.
            slots[offers.FindIndex(o => o.Category == 1)]++;
        }
        // Both of the first two slots must occur over the 200 draws, or a fixed position would
        // pass as well. The tallies are printed on failure.
        Assert.True(slots[0] > 0 && slots[1] > 0, string.Join(",", slots));
        Assert.Equal(0, slots[2]);
    }

    [Fact]
    public void CountOneAlsoTakesAnAddBlockOfferAndZeroWeightsFallBackToCatalogueOrder()
    {
        Chapter(2);
        Up.UpgradeCount = 1;
        Assert.All(Enumerable.Range(0, 30), _ => Assert.Contains(Up.GetUpgrades(UpgradeTier.Rare)!, o => o.Category == 1));

        Up.UpgradeCount = 5;
        var candidates = Up.FilterUpgrades(Up.AllUpgrades, UpgradeTier.Rare);
        // With category 3 and weight 0 everywhere, no candidate counts as an add-block offer and
        // no weight favours one over another, which leaves catalogue order to decide.
        foreach (var c in candidates) c.UpgradeChoiceData = new InGameUpgradeChoiceData { idx = c.upgradeChoiceIndex, category = 3, weight = 0 };
        var offers = Up.SelectNormalUpgrades(candidates);
        // The weighted picks take candidates 0, 1, 2; then the first moves to slot 0 or 1.
        Assert.Equal(candidates.Take(3).ToHashSet(), offers.ToHashSet());
        // Moving the first pick gives the order 0, 1, 2 or 1, 0, 2, so candidate 2 is last in
        // both. The line above compares sets because the first two may swap.
        Assert.Same(candidates[2], offers[2]);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(10)]
    public void BlockLevelCountsOfferTwoKindsOnTheFieldAndOneFill(int count)
    {
        Chapter(2);
        Own(0, 1);
        // Owning kind 1 is not enough for a block-level offer; a block of it must stand in the
        // castle. The frames after this let it settle.
        TheCastle.AddBlock(1, UpgradeTier.Rare);
        Host.StepFrames(30);
        Up.UpgradeCount = count;
        for (int i = 0; i < 30; i++)
        {
            var offers = Up.GetUpgrades(UpgradeTier.Rare)!;
            // The two kinds may come in either order, hence the sort. The cast throws if one of
            // the first two slots holds another sort of choice.
            Assert.Equal(new[] { 0, 1 }, offers.Take(2).Cast<InGameUpgrade_UpgradeBlock>().Select(u => u.blockIndex).Order());
            Assert.True(offers[2] is InGameUpgrade_HealBlocks or InGameUpgrade_Cooldown or InGameUpgrade_Damage or InGameUpgrade_CritDamage);
        }
        // An Epic minimum is no block-level tier: fills only, at least Epic.
        var epic = Up.GetUpgrades(UpgradeTier.Epic)!;
        Assert.DoesNotContain(epic, o => o is InGameUpgrade_UpgradeBlock or InGameUpgrade_CritChance);
        Assert.All(epic, o => Assert.True(o.Tier >= UpgradeTier.Epic));
    }

    [Fact]
    public void AnOfferKeepsItsTierWhateverLaterDrawsDo()
    {
        Chapter(2);
        Up.UpgradeCount = 3;
        var legendary = Up.GetUpgradesWithTier(UpgradeTier.Legendary)!;
        // ToList reads the values now. A lazy query would be evaluated after the second draw, and
        // both sides would then show the same changed values.
        var values = legendary.Select(o => (o.Tier, o.TierValue)).ToList();
        _ = Up.GetUpgradesWithTier(UpgradeTier.Rare);
        Assert.Equal(values, legendary.Select(o => (o.Tier, o.TierValue)));
        Assert.All(legendary, o => Assert.Equal(UpgradeTier.Legendary, o.Tier));
        Assert.DoesNotContain(legendary, o => Up.AllUpgrades.Contains(o));
    }

    /// <summary>
    /// A kind with no raises reads as level 1. Four raises give 2, 3, 4 and 4, so the last one
    /// meets the cap without failing. Kind 3 shows that levels are kept per kind.
    /// </summary>
    [Fact]
    public void BlockLevelsRiseToFourAndReservationsAreCounted()
    {
        var levels = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            Up.IncreaseBlockLevel(7);
            levels.Add(Up.GetBlockUpgradeLevel(7));
        }
        Assert.Equal(new[] { 2, 3, 4, 4 }, levels);
        Assert.Equal(1, Up.GetBlockUpgradeLevel(3));

        Up.ReserveSingleBlockUpgrade(2, 2);
        Up.ConsumeSingleBlockUpgrade(2);
        Assert.True(Up.HasSingleBlockUpgrade(2));
        // Two reservations were made and one is already used, so this call takes the last. The
        // next one finds none and must neither throw nor leave one behind.
        Up.ConsumeSingleBlockUpgrade(2);
        Up.ConsumeSingleBlockUpgrade(2);
        Assert.False(Up.HasSingleBlockUpgrade(2));

        Up.Reset();
        Assert.Equal(1, Up.GetBlockUpgradeLevel(7));
    }

    /// <summary>
    /// Each kind formats its value in its own way. Cooldown shows the distance from 100 without a
    /// sign, so 110 and 90 both read 10%. Damage keeps the sign, so 90 reads -10%. Critical damage
    /// also subtracts 100, while critical chance, heal and add-block show the number itself.
    /// </summary>
    [Theory]
    [InlineData(typeof(InGameUpgrade_Cooldown), 110, "10%")]
    [InlineData(typeof(InGameUpgrade_Cooldown), 90, "10%")]
    [InlineData(typeof(InGameUpgrade_Damage), 90, "-10%")]
    [InlineData(typeof(InGameUpgrade_Damage), 1200, "1100%")]
    [InlineData(typeof(InGameUpgrade_CritDamage), 140, "40%")]
    [InlineData(typeof(InGameUpgrade_CritChance), 5, "5%")]
    [InlineData(typeof(InGameUpgrade_HealBlocks), 20, "20%")]
    [InlineData(typeof(InGameUpgrade_AddBlock), 1234, "1,234")]
    public void ValueTexts(Type kind, int value, string text)
    {
        var offer = Up.AllUpgrades.First(u => u.GetType() == kind).Clone();
        offer.TierValue = value;
        Assert.Equal(text, offer.GetFormatedValue());
    }

    [Fact]
    public void StatChoicesChangeEveryBlockAndCountAsChoices()
    {
        var block = BlockAt(0);
        // Read before any choice is applied, because the block's own values change in place.
        float damage = block.AttackInfo.Damage, cooldown = block.Cooldown;

        var dmg = Entry<InGameUpgrade_Damage>();
        dmg.SetTier(UpgradeTier.Rare); // 110
        dmg.CallApply(false);
        Assert.Equal(damage * 1.1f, block.AttackInfo.Damage, 3);

        var cd = Entry<InGameUpgrade_Cooldown>();
        cd.SetTier(UpgradeTier.Legendary); // 75
        cd.CallApply(false);
        Assert.Equal(cooldown * 0.75f, block.Cooldown, 3);

        // Critical damage waits for some critical chance.
        Assert.False(Entry<InGameUpgrade_CritDamage>().CanSpawn());
        var cc = Entry<InGameUpgrade_CritChance>();
        cc.SetTier(UpgradeTier.Rare);
        cc.CallApply(false);
        Assert.True(Entry<InGameUpgrade_CritDamage>().CanSpawn());

        Assert.Equal(3, Up.UpgradeCount);
        // Each pair holds the choice index and the tier number, so the Legendary cooldown appears
        // as (10, 3).
        Assert.Equal(new[] { (9, 1), (10, 3), (11, 1) }, Up.ChoiceLog());
        Assert.Equal(Up.ChoiceLog(), User.Links.GetChoiceUpgrades());
        // A lucky choice applies without counting.
        dmg.Clone().CallApply(true);
        Assert.Equal(3, Up.UpgradeCount);
    }

    [Fact]
    public void HealHasNoCapAndRaisesTheHpOfLaterBlocks()
    {
        var block = BlockAt(0);
        double start = block.Hp, original = block.OriginalHp;
        var heal = Entry<InGameUpgrade_HealBlocks>();
        heal.SetTier(UpgradeTier.Rare); // 20
        heal.CallApply(false);
        // The heal adds 20% of the original hit points to the current ones without stopping at the
        // original: a full block of 100 would go to 120.
        Assert.Equal(start + original * 0.2f, block.Hp, 3);
        Assert.Equal(1.2f, TheCastle.GlobalBlockBonusHpMultiplier, 5);
        TheCastle.AddBlock(0, UpgradeTier.Rare);
        Host.StepFrames(30);
        // Index 0 is now the block just added, not the healed one. It gets its extra hit points
        // through the castle's multiplier.
        Assert.Equal(original * 1.2f, BlockAt(0).Hp, 1);
    }

    [Fact]
    public void TheBlockLevelChoiceDescribesTheLevelItReachesAndStopsAtFour()
    {
        var up = Entry<InGameUpgrade_UpgradeBlock>(u => u.blockIndex == 0);
        up.SetTier(UpgradeTier.Rare);
        Assert.True(up.CanSpawn());
        Assert.False(up.SetTierAndCheckSpawn(UpgradeTier.Epic));
        // Block levels are offered at Rare only. Setting Rare again keeps the steps below
        // independent of the tier the Epic check left behind.
        up.SetTier(UpgradeTier.Rare);
        Assert.False(Entry<InGameUpgrade_UpgradeBlock>(u => u.blockIndex == 1).CanSpawn()); // not on the field

        // Two raises take kind 0 from level 1 to 3, so applying the choice reaches 4, after which
        // it can no longer spawn.
        Up.IncreaseBlockLevel(0);
        Up.IncreaseBlockLevel(0);
        // Level 3: the level4 value (20) of BlockUpgradeInfo row 0, in the text of key "upgrade_block_desc_0_3".
        Assert.Equal(Tables.Get<Localize>().GetFormat(Host.World, "upgrade_block_desc_0_3", 20, 0.2f), up.GetDesc());
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "upgrade_block_name_0"), up.GetName());
        up.CallApply(false);
        Assert.Equal(4, Up.GetBlockUpgradeLevel(0));
        Assert.False(up.CanSpawn());
    }

    [Fact]
    public void TheLuckyChoiceOffersTheKindWithMostBlocksThenALegendaryOne()
    {
        Own(0, 1);
        // Two blocks of kind 0 against one of kind 1 make kind 0 the clear majority, so the first
        // offer does not hang on a tie.
        FillCastle(2);
        TheCastle.AddBlock(1, UpgradeTier.Rare);
        Host.StepFrames(30);
        var offers = Up.GetLuckyChoiceUpgrades();
        Assert.Equal(2, offers.Count);
        var first = Assert.IsType<InGameUpgrade_UpgradeBlock>(offers[0]);
        Assert.Equal((0, UpgradeTier.Rare), (first.blockIndex, first.Tier));
        Assert.Equal(UpgradeTier.Legendary, offers[1].Tier);
    }
}
