/*
 * Tests the battle skills directly on the skill system, without the buttons of the bar. Make
 * creates and sets up a skill, ExecuteSkill starts it, and stepping the host runs it to its end
 * unless StopExecution or leaving the stage ends it early. Effects are read from the castle and
 * the battle, whose multipliers and flags the skills share, so the tests check that these return
 * to their neutral values. Other tests cover the item records in the save and the skill
 * descriptions.
 */
using Kestavon.Castle;
using Kestavon.Engine;
using Kestavon.Foundation;

namespace Kestavon.Tests.Battle;

/// <summary>The battle skills: items in the save, each skill's effect and what it gives back, one run at a time.</summary>
public class SkillTests : BattleFixture
{
    private SkillSystem Skills => Root.SkillSystem;

    /// <summary>
    /// Creation and setup belong together: one class can serve several indexes, so Set has to tell
    /// the instance which one it is. Afterwards the instance is found in InstancedSkills under that
    /// index.
    /// </summary>
    private InGameSkillData Make(int index)
    {
        var skill = Skills.GetSkillInstanceByIndex(index);
        skill.Set(index);
        return skill;
    }

    [Fact]
    public void CreatingTheItemsKeepsSavedCountsAndAGrantCreatesTheRecordWithADeferredSave()
    {
        // Start-up already made a record per row; a save holding counts keeps them.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, User.Skilldatas.Select(s => s.Skillidx));
        Assert.Equal(new[] { 1, 2 }, User.Passiveskilldatas.Select(s => s.Skillidx));
        Skills.GetSkillData(3)!.Count.Value = 7;
        // Creates a gap so that Create has one record to add (skill 5, at 0) and one to leave
        // alone (skill 3, at 7).
        User.Skilldatas.RemoveAll(s => s.Skillidx == 5);
        Skills.Create();
        Assert.Equal(7, Skills.GetSkillData(3)!.Count.Value);
        Assert.Equal(0, Skills.GetSkillData(5)!.Count.Value);
        Assert.Single(User.Skilldatas, s => s.Skillidx == 3);

        int writes = User.WriteCount;
        // Index 42 has no record yet, so the grant creates one, and the negative amount is stored
        // as it is.
        Skills.AddSkill(42, -2);
        Skills.AddPassiveSkill(9, 3);
        Assert.Equal(-2, Skills.GetSkillData(42)!.Count.Value);
        Assert.Equal(3, Skills.GetPassiveSkillData(9)!.Count.Value);
        // The passive grant for 9 went to its own list and must not show up among the battle
        // skills.
        Assert.Null(Skills.GetSkillData(9));
        // The grants change the records at once but write nothing yet; the save follows within the
        // next 5 s.
        Assert.Equal(writes, User.WriteCount);
        Host.StepSeconds(5);
        Assert.True(User.WriteCount > writes, "the grant was never saved");

        // The player record's reward grant reaches the items too.
        User.SetReward((int)Config.RewardType.SkillItem, 3, 2, true, Config.CurrencyUsage.None);
        User.SetReward((int)Config.RewardType.PassiveSkill, 2, 1, true, Config.CurrencyUsage.None);
        // 7 kept from above + 2 granted = 9.
        Assert.Equal(9, Skills.GetSkillData(3)!.Count.Value);
        Assert.Equal(1, Skills.GetPassiveSkillData(2)!.Count.Value);
    }

    /// <summary>
    /// An index without a class of its own, such as 77, falls back to the damage boost and has an
    /// empty description.
    /// </summary>
    [Theory]
    [InlineData(1, typeof(InGameSkill_ReduceCooldown), "All blocks attack twice as fast for 10 s.")]
    [InlineData(2, typeof(InGameSkill_MaxAddBlock), "Adds 2 blocks to the castle.")]
    [InlineData(3, typeof(InGameSkill_BlockUpgradeLegend), "Every block in the castle becomes Legendary.")]
    [InlineData(4, typeof(InGameSkill_Invincible), "Blocks take no damage for 5 s.")]
    [InlineData(5, typeof(InGameSkill_DamageBoost), "")]
    [InlineData(77, typeof(InGameSkill_DamageBoost), "")]
    public void EachIndexHasItsKindAndDescription(int index, Type kind, string desc)
    {
        Assert.IsType(kind, Skills.GetSkillInstanceByIndex(index));
        Assert.Equal(desc, Skills.GetSkillDesc(index));
    }

    [Fact]
    public void PassiveDescriptionsFormatOnlyTheDamageBooster()
    {
        // The first text has its percentage filled in, the second is the localized string
        // unchanged, and an unknown index gives an empty string.
        Assert.Equal("Blocks in the field deal 20% more damage.", Skills.GetPassiveSkillDesc(1));
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "passive_desc_2"), Skills.GetPassiveSkillDesc(2));
        Assert.Equal("", Skills.GetPassiveSkillDesc(3));
    }

    [Fact]
    public void ASkillRunsOnceAtATimeAndCanRunAgainAsSoonAsItHasFinished()
    {
        var skill = Make(4);
        Assert.Same(skill, Skills.InstancedSkills[4]);
        Assert.True(Skills.HasSkillInGame(4));
        int finished = 0;
        Assert.True(skill.ExecuteSkill(() => finished++));
        // The odd 100 would expose a refused call that still kept its callback: finished would end
        // at 101 instead of 1.
        Assert.False(skill.ExecuteSkill(() => finished += 100));
        Assert.Equal(1, User.Statdata.Skillusecount);
        Host.StepSeconds(5.1);
        Assert.Equal(1, finished);
        Assert.False(skill.IsExecuting);
        Assert.True(skill.ExecuteSkill(() => finished++));
        Assert.Equal(2, User.Statdata.Skillusecount);
        skill.StopExecution();
        // Stopping runs the finish callback, but a second stop finds nothing running, so the
        // counter goes from 1 to 2 and no further.
        skill.StopExecution();
        Assert.Equal(2, finished);
    }

    [Fact]
    public void CooldownCutHalvesEveryCooldownForItsDurationAndShowsItsLabel()
    {
        var block = BlockAt(0);
        // Measured before the skill starts, since Cooldown already includes the castle's
        // multiplier: a cooldown of 4 s would read 2 s during the skill.
        float cooldown = block.Cooldown;
        var skill = Make(1);
        skill.ExecuteSkill(null);
        Host.StepFrames(3);
        Assert.Equal(0.5f, TheCastle.GlobalCooldownMultiplier);
        Assert.Equal(cooldown * 0.5f, block.Cooldown, 4);
        Assert.False(TheCastle.IsInvincible);
        var label = ((InGameSkill_ReduceCooldown)skill).effect;
        Assert.NotNull(label);
        // Together with the frames above this stays just under 10 s; the next 0.2 s passes the
        // end.
        Host.StepSeconds(9.9);
        Assert.True(skill.IsExecuting);
        Host.StepSeconds(0.2);
        Assert.False(skill.IsExecuting);
        Assert.Equal(cooldown, block.Cooldown, 4);
        Assert.True(label!.IsAlive, "the label is kept for the next use");
    }

    [Fact]
    public void OnTheTeachingStageTheCooldownCutLastsTwentySecondsWithTheCastleInvincible()
    {
        QuietField(); // no level-up choice pauses the twenty seconds
        // Set before the skill is executed, as the stage decides both the longer duration and the
        // added invincibility.
        User.Stageidx.Value = 5;
        var skill = Make(1);
        skill.ExecuteSkill(null);
        Host.StepFrames(2);
        Assert.True(TheCastle.IsInvincible);
        Host.StepSeconds(19.9);
        Assert.True(skill.IsExecuting);
        Assert.True(TheCastle.IsInvincible);
        Host.StepSeconds(0.2);
        Assert.False(skill.IsExecuting);
        Assert.False(TheCastle.IsInvincible);
        Assert.Equal(1f, TheCastle.GlobalCooldownMultiplier);
    }

    [Fact]
    public void ExtraBlocksComeAsRareBlocksFourTenthsApartEvenPastTheLimit()
    {
        // Six blocks, so that the two extra ones take the castle to 7 and then to 8.
        FillCastle(6);
        var skill = Make(2);
        Assert.Equal(2, skill.BlockSkillInfoTd!.value1);
        skill.ExecuteSkill(null);
        // The first block comes within the call itself. The second is due at 0.4 s, so there are
        // still 7 at 0.35 s and 8 at 0.45 s.
        Assert.Equal(7, TheCastle.ActiveBlocks.Count);
        Host.StepSeconds(0.35);
        Assert.Equal(7, TheCastle.ActiveBlocks.Count);
        Host.StepSeconds(0.1);
        Assert.Equal(8, TheCastle.ActiveBlocks.Count);
        Assert.All(TheCastle.ActiveBlocks, b => Assert.Equal(UpgradeTier.Rare, b.Tier));
        Host.StepSeconds(0.4);
        Assert.False(skill.IsExecuting);
        Assert.Equal(8, TheCastle.ActiveBlocks.Count);

        // Stopped after its first block, it adds no more.
        skill.ExecuteSkill(null);
        skill.StopExecution();
        Host.StepSeconds(1);
        // 8 + 1 = 9: the first block of the second run stays, and the stop cancels the one that
        // was to follow.
        Assert.Equal(9, TheCastle.ActiveBlocks.Count);
    }

    [Fact]
    public void LegendaryBlocksStayLegendaryAndLaterBlocksKeepTheirOwnTier()
    {
        FillCastle(2);
        var skill = Make(3);
        skill.ExecuteSkill(null);
        Assert.True(Battle.LegendaryEffectAnim!.ActiveSelf);
        Assert.All(TheCastle.ActiveBlocks, b => Assert.Equal(UpgradeTier.Legendary, b.Tier));
        Host.StepSeconds(1);
        Assert.False(skill.IsExecuting);
        Assert.All(TheCastle.ActiveBlocks, b => Assert.Equal(UpgradeTier.Legendary, b.Tier));
        // Added after the skill has ended, this block must stay Rare while the earlier two keep
        // the raised tier.
        TheCastle.AddBlock(0, UpgradeTier.Rare);
        Assert.Equal(2, TheCastle.ActiveBlocks.Count(b => b.Tier == UpgradeTier.Legendary));
        Assert.Single(TheCastle.ActiveBlocks, b => b.Tier == UpgradeTier.Rare);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InvincibilityAndDoubleDamageEndWithTheirDurationOrWhenStopped(bool stop)
    {
        var shield = Make(4);
        var fury = Make(5);
        shield.ExecuteSkill(null);
        fury.ExecuteSkill(null);
        Assert.True(TheCastle.IsInvincible);
        Assert.Equal(2f, Battle.GlobalEnemyDamageMultiplier);
        // Both ways of ending must give the same result. The wait of 10.1 s outlasts both skills,
        // while the stop acts without a frame being stepped.
        if (stop)
        {
            shield.StopExecution();
            fury.StopExecution();
        }
        else Host.StepSeconds(10.1);
        Assert.False(TheCastle.IsInvincible);
        Assert.Equal(1f, Battle.GlobalEnemyDamageMultiplier);
        Assert.False(shield.IsExecuting || fury.IsExecuting);
    }

    [Fact]
    public void LeavingTheBattleWhileSkillsRunGivesBackEverythingTheyChanged()
    {
        var cooldown = (InGameSkill_ReduceCooldown)Make(1);
        var shield = Make(4);
        var fury = Make(5);
        foreach (var s in new[] { cooldown, shield, fury }) s.ExecuteSkill(null);
        Host.StepFrames(3);
        // Kept in a variable because the label has to be checked after the skill has been dropped
        // from the system.
        var label = cooldown.effect!;

        Stage.ReturnMainScreen();
        // Checked before a frame is stepped: leaving the stage stops the skills within the call,
        // while the label is checked after the frames that follow.
        Assert.Empty(Skills.InstancedSkills);
        Assert.False(cooldown.IsExecuting || shield.IsExecuting || fury.IsExecuting);
        Host.StepFrames(60);
        Assert.False(label.IsAlive);
        Assert.Equal(1f, Battle.GlobalEnemyDamageMultiplier);

        // The next battle on the same objects starts clean, and the stopped skills never reach into it.
        Stage.StartSequence();
        Assert.True(Host.StepUntil(() => TheCastle.ActiveBlocks.Count == 1, 300));
        // Longer than the 10 s of the cooldown cut, so a timer left over from the first battle
        // would have fired by now and upset the values below.
        Host.StepSeconds(12);
        Assert.Equal(1f, Battle.GlobalEnemyDamageMultiplier);
        Assert.Equal(1f, TheCastle.GlobalCooldownMultiplier);
        Assert.False(TheCastle.IsInvincible);
    }
}
