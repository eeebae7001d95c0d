/*
 * Checks the helpers around a loaded user's save data: stage advance, player level, card and block
 * mirrors, slot machine chips and timing, damage texts and stage-result analytics. Tests that
 * depend on game tables or battle state replace those lookups through Links, take a user from
 * Loaded(), call one helper and compare the resulting state. Analytics are read from an in-memory
 * list that keeps growing, so a test that needs a clean list clears it just before the call.
 */
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;
namespace Kestavon.Tests.Save;

public class StageAndHelperTests : SaveFixture
{
    // Three authored chapters of nine stages.
    private UserDataSystem WithStages()
    {
        // The stub describes a grid of 3 by 9, so stage 10 and chapter 4 do not exist. Those two
        // missing entries are what send (2, 9) on to (3, 1) and leave (3, 9) where it is.
        Links.HasBlockChapterStageInfo = (c, s) => c >= 1 && c <= 3 && s >= 1 && s <= 9;
        Links.GetLastBlockChapterStageInfoChapter = () => 3;
        return Loaded();
    }

    /// <summary>
    /// The rows cover a step inside chapter 1, which sends a stage event, the same step in chapter
    /// 2, which sends none, a roll-over into the next chapter, and the very last stage, which stays
    /// put and sends nothing.
    /// </summary>
    [Theory]
    // chapter, stage → chapter, stage, event
    [InlineData(1, 3, 1, 4, "m_stage_clear_3")]
    [InlineData(2, 3, 2, 4, null)]
    [InlineData(2, 9, 3, 1, "m_chapter_clear_2")]
    [InlineData(3, 9, 3, 9, null)]
    public void NextStage(int chapter, int stage, int toChapter, int toStage, string? eventName)
    {
        var u = WithStages();
        u.Chapteridx = chapter;
        u.CurMode.StageData.SetStageIdx(stage);
        // Drops whatever loading and setup recorded, so the event check below sees only what
        // NextStage sends.
        KvAnalyticsProp.Of(World.Current).ClearMemory();

        u.CurMode.StageData.NextStage();

        Assert.Equal((toChapter, toStage), (u.Chapteridx, u.Stageidx.Value));
        Assert.Equal(toStage, u.CurMode.StageData.SelectStageIdxProperty.Value);
        Assert.Equal(eventName == null ? Array.Empty<string>() : new[] { eventName }, Events().Select(e => e.Name));
        Assert.All(Events(), e => Assert.Empty(e.Parameters));
        // The level is at least the running number of the stage reached: chapter 3 stage 1 gives 2
        // * 9 + 1 = 19.
        Assert.True(u.Playerdata.Playerlevel >= (toChapter - 1) * 9 + toStage);
        // NextStage leaves no save pending, so a caller that wants the progress on disk has to ask
        // for it.
        Assert.False(u.saving);
    }

    [Fact]
    public void ThePlayerLevelNeverFalls()
    {
        var u = WithStages();
        u.Playerdata.Playerlevel = 50;
        // Advancing from an early stage and setting 10 directly would both give less than 50; both
        // routes may only raise the level.
        u.CurMode.StageData.NextStage();
        u.Playerdata.SetPlayerLevel(10);
        Assert.Equal(50, u.Playerdata.Playerlevel);
    }

    [Fact]
    public void CardMirrorsWriteTheSavedFieldsAndBattleValuesReset()
    {
        var card = new CardData(1, 2, 3);
        card.LevelProperty.Value = 5;
        card.CardCountProperty.Value = 9;
        Assert.Equal((5, 9), (card.Level, card.Cardcount));

        var u = Loaded();
        u.CurMode.StageData.ExpRewardValue = 4;
        u.CurMode.StageData.InGameDataClear();
        // The wave goes back to 1, not 0, because waves count from one, while the collected
        // experience goes to 0.
        Assert.Equal((1, 0), (u.CurMode.StageData.WaveIdxProperty.Value, u.CurMode.StageData.ExpRewardValue));
    }

    [Fact]
    public void SlotMachineChipsLevelBlocksUp()
    {
        var u = Loaded();
        var axe = u.GetBlockLevelData(Config.WeaponBlock.AxeBlock);
        axe.Chips = 2;

        // The axe appears twice, and its entries add up: 4 + 5 = 9. The returned list has one
        // entry per block with the level and chips from before the addition, in ascending block
        // index.
        var before = u.AddSlotmachineBlockChips(new[]
        {
            (Config.WeaponBlock.AxeBlock, 4), (Config.WeaponBlock.MineBlock, 1), (Config.WeaponBlock.AxeBlock, 5),
        });

        Assert.Equal(new[] { (2, 1, 0), (5, 1, 2) }, before.Select(l => (l.Blockidx, l.Level, l.Chips)));
        // TotalChips counts the 9 added chips only; the 2 written straight to Chips above are left
        // out of it.
        Assert.Equal((3, 3, 9L), (axe.Level, axe.Chips, axe.TotalChips)); // 11 chips: 3 to level 2, 5 to level 3
        Assert.Equal((1, 1), (u.GetBlockLevelData(Config.WeaponBlock.MineBlock).Level, u.GetBlockLevelData(Config.WeaponBlock.MineBlock).Chips));
        // The list is sorted by block index and keeps repeats: axe, mine, axe comes back as 2, 5,
        // 5.
        Assert.Equal(new[] { 2, 5, 5 }, u.GetBlockLevelDataList(new[] { Config.WeaponBlock.AxeBlock, Config.WeaponBlock.MineBlock, Config.WeaponBlock.AxeBlock }).Select(l => l.Blockidx));
        Assert.False(u.saving);
    }

    [Fact]
    public void TheJackpotSpinWaitsThirtyMinutesOfGameTime()
    {
        var u = Loaded();
        Assert.True(u.IsSlotmachineLuckySpinAvailable());
        u.UpdateSlotmachineLuckySpinTime();
        // Exactly thirty minutes is still too early. The wait must be exceeded, and a single tick
        // is enough.
        Now = Now.AddMinutes(30);
        Assert.False(u.IsSlotmachineLuckySpinAvailable());
        Now = Now.AddTicks(1);
        Assert.True(u.IsSlotmachineLuckySpinAvailable());

        int seed = u.NewSlotmachineSpinSeed();
        Assert.Equal(seed, u.GetSlotmachineSpinSeed());
        Assert.InRange(seed, 0, int.MaxValue - 1);
    }

    [Fact]
    public void DamageBonusTexts()
    {
        Links.GetBlockWeaponInfoDamage = _ => (8f, 0.5f);
        // With damage 8 and step 0.5, level 2 gives 8 * 1.125 = 9, which is 12.5% more, and level
        // 4 gives 8 * 1.375 = 11, which is 37.5% more.
        Links.GetSlotMachineBlockDamageByLevel = (d, step, level) => d * (1 + step * (level - 1) / 4f);
        var u = Loaded();

        // Without a level argument the stored level is used, and no increase reads "0" with no
        // percent sign; an explicit level 1 reads "0%".
        Assert.Equal("0", u.GetBlockLevelDamageIncreasePercentString(Config.WeaponBlock.LaserBlock));
        Assert.Equal("0%", u.GetBlockLevelDamageIncreasePercentString(Config.WeaponBlock.LaserBlock, 1));
        Assert.Equal("12%", u.GetBlockLevelDamageIncreasePercentString(Config.WeaponBlock.LaserBlock, 2)); // 12.5 rounds to even
        Assert.Equal("38%", u.GetBlockLevelDamageIncreasePercentString(Config.WeaponBlock.LaserBlock, 4)); // 37.5
        u.GetBlockLevelData(Config.WeaponBlock.LaserBlock).Level = 2;
        Assert.Equal("12%", u.GetBlockLevelDamageIncreasePercentString(Config.WeaponBlock.LaserBlock));
    }

    [Fact]
    public void StageResultAnalytics()
    {
        Links.GetBlockSkillInfoIndexes = () => new[] { 1, 2, 3 };
        Links.GetOrderRealStartTime = () => 65;
        Links.GetOrderFirstActualPlayTime = () => 900;
        Links.HasPassiveEffect = e => e == Config.PassiveEffect.DoubleExp;
        Links.GetActiveBlockIndexes = () => new[] { 4, 0 };
        Links.GetChoiceUpgrades = () => new[] { (11, 2) };
        var u = Loaded();
        u.AddRecordCount(Config.RecordCountKeys.ItemUseInStage, 2, "2");
        u.AddRecordCount(Config.RecordCountKeys.TryStageClear, 3);

        u.StageClearLog(isClear: true, isGiveUp: false);
        Assert.Equal(new[] { "m_stage_clear", "m_stage_spec", "m_choice" }, Events().Select(e => e.Name));
        Assert.Equal("stage=1 chapter=1 time=65 try=3 lucky=0 streak=0 b1=0 b2=1 time_all=900", Params(Events()[0]));
        // Of the skills 1, 2 and 3 only 2 has a use counter, so only i_2 is sent, whereas an empty
        // block slot is still sent as b_1=0.
        Assert.Equal("stage=1 chapter=1 b_0=4 b_1=0 i_2=2", Params(Events()[1]));
        Assert.Equal("stage=1 chapter=1 get_0=11 grade_0=2", Params(Events()[2]));

        KvAnalyticsProp.Of(World.Current).ClearMemory();
        u.StageClearLog(isClear: false, isGiveUp: true);
        u.StageClearLog(isClear: false, isGiveUp: false);
        Assert.Equal(new[] { "m_stage_fail", "m_stage_fail" }, Events().Select(e => e.Name));
        // Giving up is sent as types=0 and losing as types=1. The item counters are still there
        // for the second call, so logging a result does not reset them.
        Assert.EndsWith("types=0 i_2=2", Params(Events()[0]));
        Assert.EndsWith("types=1 i_2=2", Params(Events()[1]));
    }

    [Fact]
    public void StageClearResetLogResetsOnlyCountersThatExist()
    {
        Links.GetBlockSkillInfoIndexes = () => new[] { 1, 2 };
        var u = Loaded();
        u.Stageidx.Value = 4;
        u.AddRecordCount(Config.RecordCountKeys.TryStageClear, 3);
        u.AddRecordCount(Config.RecordCountKeys.StageFailedCount, 2, 4);
        u.AddRecordCount(Config.RecordCountKeys.ItemUseInStage, 5, "2");

        u.StageClearResetLog();

        // Skill 1 was never used, so no ItemUseInStage_1 entry may appear. The failure counter is
        // picked by the current stage, hence the suffix 4.
        Assert.Equal(new Dictionary<string, int> { ["TryStageClear"] = 0, ["StageFailedCount_4"] = 0, ["ItemUseInStage_2"] = 0 }, u.RecordCount);
    }

    /// <summary>
    /// Joins the parameters in the order they were sent, so the comparisons fix their order as well
    /// as their values.
    /// </summary>
    private static string Params(AnalyticsEvent e) => string.Join(" ", e.Parameters.Select(p => p.ToString()));
}
