/*
 * Drives the skill buttons of a running battle, the popups that sell, grant or restore skill
 * items, and the adverts behind them, all through a booted game. Many of the tests call Restart to
 * reach a player level that unlocks the skills they need, set item counts straight in the save and
 * press a button. They then step the host so that popups, timers and adverts can advance before
 * the asserts. Save, clock and bar carry over between the phases of one test, so the counts left
 * by one phase are the starting point of the next.
 */
using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;

namespace Kestavon.Tests.Battle;

/// <summary>The skill bar of the battle and the skill popups, through the booted game.</summary>
public class SkillBarTests : BattleFixture
{
    /// <summary>
    /// Looked up again on each access, so it follows whatever popup the UI system holds at that
    /// moment. Reading it before that popup exists throws a null reference instead of failing an
    /// assert.
    /// </summary>
    private SkillGroup Bar => Root.UISystem.GetUI<PopupInGameBottom>()!.SkillGroup!;

    /// <summary>
    /// Returns the live record of the save: setting its Count.Value updates the button's text
    /// without a frame being stepped.
    /// </summary>
    private skillidata Item(int index) => Root.SkillSystem.GetSkillData(index)!;

    private float TimeScale => Host.World.Time.TimeScale;

    /// <summary>Leaves the running stage and starts it again with the player at <paramref name="level"/>.</summary>
    private void Restart(int level, bool skillTutorialStarted = true)
    {
        // The level must be in the save before the stage starts again, because the bar is filled
        // for the level found then: level 5 gives skills 1 to 3, level 7 gives 1 to 4.
        User.Playerdata.SetPlayerLevel(level);
        // With "7" in the list the buttons appear at full scale on the first stages. Passing false
        // leaves the list as it is and does not take an entry out.
        if (skillTutorialStarted && !User.Tutorial.Contains("7")) User.Tutorial.Add("7");
        Stage.ReturnMainScreen();
        // Gives the return to the main screen time to play out before the next start.
        Host.StepFrames(60);
        Stage.StartSequence();
        // The first block in the castle is the sign that the stage is under way. While there is no
        // castle the comparison is false, so the wait goes on.
        Assert.True(Host.StepUntil(() => Castle?.ActiveBlocks.Count == 1, 300), "the stage did not start again");
    }

    private void Tap(Component target)
    {
        // Goes through the screen position and the input system, unlike a direct OnClickSelect, so
        // the button must really be where it can be hit. The frame stepped afterwards lets the
        // input be handled.
        Host.World.Input.Tap(Canvas.WorldToScreenPoint(target.Transform));
        Host.StepFrame();
    }

    /// <summary>What the next rewarded advert does: it is watched to its end and pays, or is closed early.</summary>
    private void NextAdvertPays(bool paid) => ScriptAdverts(Root, paid ? AdOutcome.Reward : AdOutcome.Close);


    /// <summary>
    /// A hidden popup can remain registered with the UI system, so existence is not enough: an
    /// inactive one counts as closed and gives null.
    /// </summary>
    private PopupSkillAdd? OpenBuyPopup() => Root.UISystem.GetUI<PopupSkillAdd>() is { } p && p.GameObject.ActiveSelf ? p : null;

    [Fact]
    public void TheBarHoldsOneButtonPerUnlockedSkillAndHidesItUntilTheSkillTutorialOnTheFirstStages()
    {
        Assert.Empty(Bar.SpawnedSkillComponents);

        Restart(7, skillTutorialStarted: false);
        Assert.Equal(new[] { 1, 2, 3, 4 }, Bar.SpawnedSkillComponents.Select(b => b.SkillIndex));
        Assert.All(Bar.SpawnedSkillComponents, b => Assert.Equal(0f, b.Transform.LocalScale.X));
        Assert.Same(Bar.SpawnedSkillComponents[0], Bar.GetTutorialSkill());
        Assert.Same(Bar.SpawnedSkillComponents[2], Bar.GetSkill(3));
        Assert.Null(Bar.GetSkill(5));
        // A copy, because the next start refills the bar and the old buttons could no longer be
        // reached through it.
        var previous = Bar.SpawnedSkillComponents.ToList();

        Restart(7);
        Assert.All(previous, b => Assert.False(b.IsAlive));
        Assert.Equal(4, Bar.SpawnedSkillComponents.Count);
        Assert.All(Bar.SpawnedSkillComponents, b => Assert.Equal(1f, b.Transform.LocalScale.X));
        // Still four after two starts at level 7: the skill instances do not pile up from one
        // start to the next.
        Assert.Equal(4, Root.SkillSystem.InstancedSkills.Count);
    }

    [Fact]
    public void TheSkillLessonOnStageFivePopsTheFirstButtonInWithItsFirstItem()
    {
        // Set before the restart, since the lesson belongs to the stage that is started.
        User.Stageidx.Value = 5;
        Restart(5, skillTutorialStarted: false);
        QuietField(); // no waves: no kill opens a level-up choice that would stop the clock meanwhile
        Assert.Equal(new[] { 1, 2, 3 }, Bar.SpawnedSkillComponents.Select(b => b.SkillIndex));
        Assert.All(Bar.SpawnedSkillComponents, b => Assert.Equal(0f, b.Transform.LocalScale.X));
        // Read before the lesson begins, as the lesson itself adds one item.
        int items = Item(1).Count.Value;

        Host.StepSeconds(InGameBaseStage.SkillTutorialDelay + 0.5);
        Assert.Equal(0f, TimeScale);
        // The time scale is zero here, so the pop-in has to advance without game time. The wait is
        // therefore a number of frames, not of game seconds.
        Assert.True(Host.StepUntil(() => Bar.SpawnedSkillComponents[0].Transform.LocalScale.X >= 1f, 600), "the first button never popped in");
        Assert.Equal(items + 1, Item(1).Count.Value);
        Assert.Equal((items + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Bar.SpawnedSkillComponents[0].CountText!.Value);
        Assert.Equal(0f, Bar.SpawnedSkillComponents[1].Transform.LocalScale.X);
    }

    [Fact]
    public void ATapSpendsOneItemFiresTheSkillAndRunsItsBarAndATapWhileItRunsDoesNothing()
    {
        Restart(7);
        // Two items, so that one is left after the first tap and the refusal of the second tap
        // cannot be put down to an empty stock.
        Item(4).Count.Value = 2;
        var button = Bar.GetSkill(4)!;
        Assert.Equal("2", button.CountText!.Value);

        Tap(button);
        Assert.Equal(1, Item(4).Count.Value);
        Assert.Equal("1", button.CountText.Value);
        Assert.True(button.Skill!.IsExecuting);
        Assert.True(TheCastle.IsInvincible);
        Assert.True(button.ActiveOnCheck!.ActiveSelf);
        Assert.Equal(1, Battle.UsedSkills[4].usedCount);
        Assert.Equal(1, User.GetRecordCount(Config.RecordCountKeys.ItemUseInStage, "4"));
        var used = KvAnalyticsProp.Of(Host.World).Memory.Last(e => e.Sink == "app" && e.Name == "m_item");
        // "left" is the count after spending: 2 - 1 = 1. The parameters are compared as a
        // sequence, so their order matters too.
        Assert.Equal(new (string, long?)[] { ("stage", 1), ("chapter", 1), ("try", User.GetRecordCount(Config.RecordCountKeys.TryStageClear)), ("item", 4), ("left", 1) },
            used.Parameters.Select(p => (p.Key, p.LongValue)));

        Tap(button);
        Assert.Equal(1, Item(4).Count.Value);
        Host.StepSeconds(2.5);
        // Skill 4 runs for 5 s, so 2.5 s leaves the bar near one half. The range leaves room for
        // the frames the taps took.
        Assert.InRange(button.SkillOnSliderValue, 0.45f, 0.55f);
        // 2.5 + 2.6 = 5.1 s, just past the end of the skill.
        Host.StepSeconds(2.6);
        Assert.Equal(0f, button.SkillOnSliderValue);
        Assert.False(button.ActiveOnCheck.ActiveSelf);
        Assert.False(TheCastle.IsInvincible);
    }

    [Fact]
    public void EndingTheBattleDestroysTheButtonsAndStopsTheirSkills()
    {
        // Skill 5 is not yet on the bar at level 7, hence the higher level.
        Restart(10);
        Item(5).Count.Value = 1;
        var button = Bar.GetSkill(5)!;
        button.OnClickSelect();
        Assert.Equal(2f, Battle.GlobalEnemyDamageMultiplier);
        Stage.ReturnMainScreen();
        Host.StepFrames(60);
        Assert.False(button.IsAlive);
        // The skill object can still be read through the destroyed button, which is how the test
        // sees that it was stopped as well.
        Assert.False(button.Skill!.IsExecuting);
        Assert.Equal(1f, Battle.GlobalEnemyDamageMultiplier);
    }

    [Fact]
    public void WithNoItemTheBuyPopupStopsTheGameAndBuyingWithExactlyThePriceFiresTheSkill()
    {
        Restart(7);
        var button = Bar.GetSkill(4)!;
        // A negative count is treated as having no item: the plus sign replaces the number.
        Item(4).Count.Value = -1;
        Assert.True(button.PlusObj!.ActiveSelf);
        Assert.False(button.CountText!.GameObject.ActiveSelf);
        int coinPopups = 0;
        // Stands in for the coin popup: it counts the call and reports itself loaded at once, so
        // no real popup opens.
        WorldServices.OpenCoinInsufficient = loaded => { coinPopups++; loaded(); };
        // One coin short of the price of 400, to test the limit from below.
        User.SilverCoin.Value = 399;
        button.OnClickSelect();
        Host.StepFrames(5);
        var popup = OpenBuyPopup()!;
        Assert.NotNull(popup);
        Assert.Equal(0f, TimeScale);
        Assert.Equal(400, popup.CoinCostvalue);
        Assert.Equal("x3", popup.AddSkillCountText!.Value);
        Assert.Equal(new Color(1, 0, 0, 1), popup.CostText!.Color);
        Assert.False(button.Skill!.IsExecuting);

        // A refused purchase takes no coins and leaves the buy popup open with the game stopped.
        popup.OnClickBuy();
        Assert.Equal(1, coinPopups);
        Assert.Equal(399, User.SilverCoin.Value);
        Assert.Equal(0f, TimeScale);

        // Exactly the price must do, so the comparison has to include equality. The price text
        // changes colour with the coins, without a frame in between.
        User.SilverCoin.Value = 400;
        Assert.Equal(Color.White, popup.CostText.Color);
        popup.OnClickBuy();
        Host.StepFrames(20);
        Assert.Null(OpenBuyPopup());
        Assert.Equal(0, User.SilverCoin.Value);
        Assert.True(TimeScale > 0f);
        Assert.True(button.Skill.IsExecuting);
        Assert.Equal(1, Item(4).Count.Value); // -1 + 3 bought - 1 spent
        Assert.Equal("1", button.CountText.Value);

        // Closing without a purchase changes nothing and lets the game run on.
        Host.StepSeconds(5.1);
        Item(4).Count.Value = 0;
        button.OnClickSelect();
        Host.StepFrames(5);
        OpenBuyPopup()!.Hide();
        Host.StepFrames(20);
        Assert.True(TimeScale > 0f);
        Assert.Equal(0, Item(4).Count.Value);
        Assert.True(button.PlusObj.ActiveSelf);
    }

    [Fact]
    public void TwoAdvertsADayPerSkillEachGrantingOnceAndTheNextDayBringsThemBack()
    {
        Restart(7);
        var button = Bar.GetSkill(4)!;
        Item(4).Count.Value = 0;

        // Works while skill 4 has no item and is not running; with an item in stock the press
        // would fire the skill and no popup would open.
        PopupSkillAdd Open()
        {
            button.OnClickSelect();
            Host.StepFrames(5);
            return OpenBuyPopup()!;
        }

        // A failed advert grants nothing and the offer stays.
        var popup = Open();
        Assert.True(popup.AdsRoot!.ActiveSelf);
        Assert.Equal("Attempts left: 2", popup.AdRewardRemainText!.Value);
        NextAdvertPays(false);
        popup.AdsBtn!.OnClickAd();
        // The result arrives some frames after the press, so the adverts are played until the
        // button stops waiting.
        PlayAdverts(Root, () => !popup.AdsBtn!.IsWaitingForAdvert);
        Assert.Equal(0, Item(4).Count.Value);
        Assert.NotNull(OpenBuyPopup());
        NextAdvertPays(true);

        // A paid advert: one item, fired at once; a repeated result for the same advert grants nothing more.
        int uses = User.Statdata.Skillusecount;
        popup.AdsBtn!.OnClickAd();
        PlayAdverts(Root, () => !popup.AdsBtn!.IsWaitingForAdvert);
        // Calls the reward a second time by hand. The record count of 1 below shows that it was
        // not paid twice.
        popup.OnAdReward();
        Assert.Equal(1, User.GetRecordCount(Config.RecordCountKeys.AddAdSkill, 4));
        // 0 + 1 granted - 1 spent = 0, the same as if nothing had happened. The use counter and
        // IsExecuting are what prove the grant.
        Assert.Equal(0, Item(4).Count.Value);
        Assert.Equal(uses + 1, User.Statdata.Skillusecount);
        Assert.True(button.Skill!.IsExecuting);
        Assert.Equal(KvMaxProp.AdRewardType.AddSkill, LastAdvertPlacement);
        // Lets the 5 s skill finish, as a press during its run is ignored and would open no popup.
        Host.StepSeconds(5.1);

        popup = Open();
        Assert.Equal("Attempts left: 1", popup.AdRewardRemainText!.Value);
        popup.AdsBtn!.OnClickAd();
        PlayAdverts(Root, () => !popup.AdsBtn!.IsWaitingForAdvert);
        Assert.Equal(2, User.GetRecordCount(Config.RecordCountKeys.AddAdSkill, 4));
        Host.StepSeconds(5.1);

        popup = Open();
        Assert.False(popup.AdsRoot!.ActiveSelf);
        // With both adverts used up, even a direct reward call must leave the count at zero.
        popup.OnAdReward();
        Assert.Equal(0, Item(4).Count.Value);
        popup.Hide();
        Host.StepFrames(10);

        // The next day's reset.
        var now = TimeSystem.GetCurTime(Host.World);
        // The uptime is taken off because the current time is the standard time plus the uptime.
        // With 100 s of uptime at noon, this sets noon tomorrow less 100 s, which reads as noon
        // tomorrow.
        Clock.StandardTime = now.AddDays(1).AddSeconds(-Host.World.Time.RealtimeSinceStartup);
        Host.StepSeconds(2);
        Assert.Equal(0, User.GetRecordCount(Config.RecordCountKeys.AddAdSkill, 4));
        popup = Open();
        Assert.True(popup.AdsRoot!.ActiveSelf);
        Assert.Equal("Attempts left: 2", popup.AdRewardRemainText!.Value);
    }

    [Fact]
    public void AFirstGrantShowsTheSkillPopupWhichGrantsTheItemsOfItsKindOnly()
    {
        // Battle skill 1 and passive skill 1 share a number, so both counts are noted to show that
        // the grant touches the passive one alone.
        int battleItems = Item(1).Count.Value;
        int passive = Root.SkillSystem.GetPassiveSkillData(1)!.Count.Value;
        // Grant's result decides whether the reward still has to be shown, so the show call
        // depends on it.
        if (Kestavon.Events.Rewards.Grant(Root, (int)Config.RewardType.PassiveSkill, 1, 2, GrantAs.RewardRow))
            RewardShow.RewardRow(Root, (int)Config.RewardType.PassiveSkill, 1, 2);
        Host.StepFrames(5);
        var popup = Root.UISystem.GetUI<PopupSkillUnlock>()!;
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.True(popup.IsPassive);
        Assert.Equal("x2", popup.SkillAddCountText!.Value);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "passive_name_1"), popup.SkillNameText!.Value);
        Assert.Equal(passive + 2, Root.SkillSystem.GetPassiveSkillData(1)!.Count.Value);
        Assert.Equal(battleItems, Item(1).Count.Value);
        popup.Hide();
        Host.StepFrames(20);

        // Not the first time: no popup, the items come straight.
        if (Kestavon.Events.Rewards.Grant(Root, (int)Config.RewardType.PassiveSkill, 1, 1, GrantAs.RewardRow))
            RewardShow.RewardRow(Root, (int)Config.RewardType.PassiveSkill, 1, 1);
        Host.StepFrames(5);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal(passive + 3, Root.SkillSystem.GetPassiveSkillData(1)!.Count.Value);
    }

    [Fact]
    public void TheRestorePopupOffersUsedUpSkillsUpToTwoEachForOneAdvert()
    {
        Item(2).Count.Value = 0;
        Item(4).Count.Value = 1;
        // Three uses with an empty stock are offered as min(3, 2) = 2. Skill 4 was used as well
        // but still has an item, so it is left out.
        for (int i = 0; i < 3; i++) Battle.SkillUsed(2);
        Battle.SkillUsed(4);
        User.AddRecordCount(Config.RecordCountKeys.NewSkillPopup, 1, 2);

        GameServices.Of(Host.World).LobbyPopups.Open(new LobbyPopupRequest(LobbyPopup.PopupRestoreSkills));
        Host.StepFrames(5);
        var popup = Root.UISystem.GetUI<PopupRestoreSkills>()!;
        Assert.Equal(new[] { (2, 2) }, popup.SkillToRestore);
        Assert.Equal(new[] { true, false, false, false }, popup.RewardIcons.Select(i => i.GameObject.ActiveSelf));
        Assert.Equal("2", popup.RewardIcons[0].CountText!.Value);

        popup.RestoreButton!.OnClickAd();
        PlayAdverts(Root, () => !popup.RestoreButton!.IsWaitingForAdvert);
        Assert.Equal(KvMaxProp.AdRewardType.RestoreSkills, LastAdvertPlacement);
        // Whatever the advert has granted, this extra call must not add to it: skill 2 ends at 0 +
        // 2, not 4.
        popup.OnRestore();
        Host.StepFrames(20);
        Assert.Equal(2, Item(2).Count.Value);
        Assert.Equal(1, Item(4).Count.Value);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Empty(popup.SkillToRestore);
    }
}
