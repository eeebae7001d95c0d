/*
 * Runs the booted game and checks that changes made through the save record reach the skill,
 * stage, unlock, energy and analytics systems, and that the results are kept. Most tests act on
 * User, with SetReward as the main way in, and then read the state from the other system. Where
 * keeping matters, the test saves, restarts and reads the new game's objects. Tests about time set
 * the clock with SetNow before they act.
 */
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Tests.Rewards;

namespace Kestavon.Tests.Core;

/// <summary>The save record's links to the other systems, as the booted game connects them.</summary>
public class SaveLinkTests : RewardFixture
{
    /// <summary>
    /// A missing record gives -1, so it cannot pass for a record with a count of 0.
    /// </summary>
    private int SkillCount(int idx) => Root.SkillSystem.GetSkillData(idx)?.Count.Value ?? -1;
    private int PassiveCount(int idx) => Root.SkillSystem.GetPassiveSkillData(idx)?.Count.Value ?? -1;

    [Fact]
    public void SkillAndPassiveItemsGrantedThroughTheSaveReachTheirRecordsAndSurviveARestart()
    {
        // Every battle skill of the data has a record from the start.
        Assert.All(Tables.Get<BlockSkillInfo>()!.DataList, r => Assert.Equal(0, SkillCount(r.idx)));

        // The fraction is cut, not rounded: 3.9 adds 3 items.
        User.SetReward(Config.RewardType.SkillItem, 2, 3.9, false, Config.CurrencyUsage.None);
        // Two grants of the same passive add up, 2 + 1 = 3, so a grant adds to the record instead
        // of replacing it.
        User.SetReward(Config.RewardType.PassiveSkill, 1, 2, false, Config.CurrencyUsage.None);
        User.SetReward(Config.RewardType.PassiveSkill, 1, 1, false, Config.CurrencyUsage.None);
        Assert.Equal(3, SkillCount(2));
        Assert.Equal(3, PassiveCount(1));

        User.Save(true);
        var skills = Restart().SkillSystem;
        Assert.Equal(3, skills.GetSkillData(2)!.Count.Value);
        Assert.Equal(3, skills.GetPassiveSkillData(1)!.Count.Value);
    }

    [Fact]
    public void NextStageFollowsTheStageTableAndStopsAtItsLastStage()
    {
        // The table's last row is taken as the last stage of the last chapter, so the final check
        // relies on the order of the rows.
        var stages = Tables.Get<BlockChapterStageInfo>()!.DataList;
        int lastChapter = stages[^1].chapter, lastStage = stages[^1].stage;
        var stage = User.CurMode.StageData;

        stage.NextStage();
        Assert.Equal((1, 2), (User.Chapteridx, User.Stageidx.Value));

        // The highest stage number of chapter 1 puts the player at its end, so the next step must
        // move to chapter 2, stage 1 and log the chapter as cleared.
        stage.SetStageIdx(stages.Where(r => r.chapter == 1).Max(r => r.stage));
        stage.NextStage();
        Assert.Equal((2, 1), (User.Chapteridx, User.Stageidx.Value));
        Assert.Contains("m_chapter_clear_1", KvAnalyticsProp.Of(Host.World).Memory.Select(e => e.Name));

        // The chapter is set on its own because SetStageIdx takes only a stage number. At the end
        // of the table NextStage must leave both values as they are.
        User.Chapteridx = lastChapter;
        stage.SetStageIdx(lastStage);
        stage.NextStage();
        Assert.Equal((lastChapter, lastStage), (User.Chapteridx, User.Stageidx.Value));
    }

    [Fact]
    public void SettingTheStageRunsTheWaitingUnlockCallbacks()
    {
        var contents = Root.ContentsOpenSystem;
        contents.UnLoad(); // the lobby's own waiting callbacks
        var calls = new List<bool>();
        contents.RegisterOpenWaitContentByStage(ContentsOpenSystem.ContentsOpenType.Pass, calls.Add);
        // Pass is still closed here, so setting the stage must leave the callback waiting.
        User.CurMode.StageData.SetStageIdx(2);
        Assert.Empty(calls);

        Open(ContentsOpenSystem.ContentsOpenType.Pass);
        // With Pass open, the first stage change runs the callback with true and drops it; the
        // second finds nothing waiting, so the list holds one entry.
        User.CurMode.StageData.SetStageIdx(3);
        User.CurMode.StageData.SetStageIdx(4);
        Assert.Equal(new[] { true }, calls);
    }

    [Fact]
    public void TheDamageBonusTextReadsTheWeaponTable()
    {
        // The row needs both a base damage and a growth per level, or the level 5 text could be 0%
        // as well. Level 1 is the base and so has no bonus.
        var row = Tables.Get<BlockWeaponInfo>()!.DataList.First(r => r.damage > 0 && r.damage_level > 0);
        var block = (Config.WeaponBlock)row.idx;
        Assert.Equal("0%", User.GetBlockLevelDamageIncreasePercentString(block, 1));
        Assert.NotEqual("0%", User.GetBlockLevelDamageIncreasePercentString(block, 5));
    }

    [Fact]
    public void TheStageLogsCountEveryBattleSkillOfTheData()
    {
        // Taking the last skill of the table shows that the log walks through the whole data; a
        // log limited to the first few skills would miss this one.
        int skill = Tables.Get<BlockSkillInfo>()!.DataList[^1].idx;
        string sub = skill.ToString(System.Globalization.CultureInfo.InvariantCulture);
        User.AddRecordCount(Config.RecordCountKeys.ItemUseInStage, 2, sub);
        User.StageClearLog(false, false);
        var fail = KvAnalyticsProp.Of(Host.World).Memory.Last(e => e.Name == "m_stage_fail");
        Assert.Contains(fail.Parameters, p => p.Key == $"i_{skill}");

        // The reset clears the per-stage counter, so uses from this stage are not counted again in
        // the next.
        User.StageClearResetLog();
        Assert.Equal(0, User.GetRecordCount(Config.RecordCountKeys.ItemUseInStage, sub));
    }

    [Fact]
    public void StarterClaimsOfSkillItemsAndOfAnEnergyWindowAreKept()
    {
        var daily = Root.DailyResetSystem;
        var now = new DateTime(2024, 3, 10, 12, 0, 0);
        SetNow(now);
        User.Starterpackdata.Isbuy.Value = true;
        User.Starterpackdata.Starterpackbuytime = now;
        int before = SkillCount(2);

        daily.GiveStarterPackageReward(null); // claim 1: coins and a block
        SetNow(now = now.AddDays(1));
        daily.GiveStarterPackageReward(null); // claim 2: three items of skill 2
        Assert.Equal(before + 3, SkillCount(2));

        SetNow(now = now.AddDays(1));
        daily.GiveStarterPackageReward(null); // claim 3: the hour of unlimited energy, announced by its popup
        // The popup is open but the window has not begun: the end time stays at MinValue until the
        // player presses the button.
        Host.StepSeconds(0.3);
        var popup = Host.World.FindObjectsOfType<PopupInfinityEnergy>(includeInactive: true).Single();
        Assert.True(popup.GameObject.ActiveInHierarchy);
        Assert.Equal(DateTime.MinValue, User.Energydata.Energymaxtime);
        Host.StepSeconds(0.6); // the close button unlocks
        popup.OkBtn!.Press();
        // The window runs 3600 s from the press. The slack of 2 s covers the 0.9 s stepped since
        // the clock was set.
        Assert.Equal(now.AddSeconds(3600), User.Energydata.Energymaxtime, TimeSpan.FromSeconds(2));
        Assert.True(Root.EnergySystem.IsEnergyMaxCheck());
    }

    [Fact]
    public void ARunningEnergyWindowIsExtendedAtOnceAndKeptInTheSave()
    {
        var now = new DateTime(2024, 3, 10, 12, 0, 0);
        SetNow(now);
        // A window is already running, so the grant below extends it directly and opens no popup.
        Root.EnergySystem.AddEnergyMaxTime(900);
        var end = User.Energydata.Energymaxtime;

        // The 1800 s are added to the end already set, not to the current time.
        User.SetReward(Config.RewardType.EnergyMaxTime, 2, 5, false, Config.CurrencyUsage.None);
        Assert.DoesNotContain(LobbyPopup.PopupInfinityEnergy, Opener.Names);
        Assert.Equal(end.AddSeconds(1800), User.Energydata.Energymaxtime);

        User.SetReward(Config.RewardType.EnergyMaxTime, 99, 1, false, Config.CurrencyUsage.None);
        Assert.Equal(end.AddSeconds(1800), User.Energydata.Energymaxtime);

        User.Save(true);
        Assert.Equal(end.AddSeconds(1800), Restart().UserData.Energydata.Energymaxtime);
    }

    [Fact]
    public void TheEnergyCapComesFromTheDataAndGrowsWithThePremiumPass()
    {
        int cap = Define.Value("energy_max_count");
        Assert.Equal(cap, Root.EnergySystem.GetEnergyMaxCount());
        User.Passinfodata.Premiumpassproperty.Value = true;
        Assert.Equal(cap + Define.Value("energy_pass_add_count"), Root.EnergySystem.GetEnergyMaxCount());

        User.Energy.Value = 0;
        // The two amounts sum to the base cap: 0 + 1000 - 1000 + cap. That would be full without
        // the pass but lies below the raised cap, so the time of the energy loss must be noted.
        User.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.Energy, 1000, false, Config.CurrencyUsage.None);
        User.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.Energy, -1000 + cap, false, Config.CurrencyUsage.None);
        Assert.True(User.Lastenergylosstime > 0, "below the raised cap the refill clock runs");
    }
}
