/*
 * Drives the level-up loop from experience to a taken choice: experience fills the bar, a full bar
 * pauses the battle on the second speed factor and opens a popup, and a pick or an empty draw
 * closes it and releases both. Some tests go through the bar by adding experience; others set the
 * upgrade count and call OpenLevelUpRewardPopup directly to reach a certain kind of choice. Popups
 * load and animate over several steps, so the helpers wait for a state before the cards are read
 * or pressed. The second class checks the experience that the shipped data gives.
 */
using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Tests.Battle;

/// <summary>The bottom bar and the level-up popups in the 1-1 battle of the real boot. Kills arrive as experience
/// added directly; the spawner is told a wave is still to come.</summary>
public class LevelUpFlowTests : BattleFixture
{
    public LevelUpFlowTests()
    {
        // A fixed seed makes the battle's random draws the same on each run.
        Battle.Random = new Random(99);
        // No enemy fights here: the experience is what each case adds; one wave is still to come.
        QuietField();
        Battle.EnemySpawner.RemainingWavesToSpawn = 1;
    }

    private InGameUpgradeSystem Up => Root.InGameUpgradeSystem;
    private PopupInGameBottom BarScreen => Root.UISystem.GetUI<PopupInGameBottom>()!;
    private InGameBottomComponent Bar => BarScreen.BottomComponent;
    private R3.ReactiveProperty<int> Exp => User.Playerdata.InGameExpProperty;
    private GameSpeedSystem Speed => Root.GameSpeedSystem;

    /// <summary>
    /// An active object may still be opening, so the popup must also have reached OnShowAfter
    /// before a test uses it.
    /// </summary>
    private static bool Showing(UIBase? ui) => ui != null && ui.GameObject.ActiveSelf && ui.GetLastUIState == UIBase.LastUIState.OnShowAfter;
    private PopupLevelUpReward? Normal => Root.UISystem.GetUI<PopupLevelUpReward>();
    private PopupLevelUpRewardLegendary? Legendary => Root.UISystem.GetUI<PopupLevelUpRewardLegendary>();

    /// <summary>
    /// The pool can hold inactive cards from other layouts. The list is a copy, so later changes to
    /// the pool's active cards do not alter it.
    /// </summary>
    private static List<LevelUpRewardComponent> Cards(IEnumerable<LevelUpRewardComponent> pool) => pool.Where(c => c.GameObject.ActiveSelf).ToList();

    /// <summary>
    /// Takes a function rather than a popup because the popup may not exist yet; it is looked up
    /// again at each step.
    /// </summary>
    private void WaitShowing(Func<UIBase?> ui, string what) => Assert.True(Host.StepUntil(() => Showing(ui()), 120), what + " did not open");

    /// <summary>
    /// A popup that does not exist counts as closed, as does an inactive one.
    /// </summary>
    private void WaitClosed(Func<UIBase?> ui) => Assert.True(Host.StepUntil(() => ui() is not { } u || !u.GameObject.ActiveSelf, 120), "did not close");

    [Fact]
    public void KillsFillTheBarAPickAppliesAndTheBattleGoesOn()
    {
        Assert.Equal(35, Bar.NeedExpValue);
        // One short of the target: 34 / 35 is 97.1 %, shown as 97%, and no choice may open.
        Exp.Value += 34;
        Host.StepFrames(30);
        Assert.False(Showing(Normal));
        Assert.Equal("97%", Bar.ExpText!.Value);

        Exp.Value += 1;
        WaitShowing(() => Normal, "the level-up");
        // The count starts at 1 and rises when the choice opens, not when a card is picked. The 35
        // points are spent at the same moment, which leaves 0.
        Assert.Equal(2, User.Playerdata.InGameUpgradeCountProperty.Value);
        Assert.Equal(0, Exp.Value);
        Assert.True(Bar.IsUpgradeOpened);
        // Paused on the second factor; the first is untouched.
        Assert.Equal((1f, 0f, 0f), (Speed.CurGameSpeedValue.Value, Speed.CurGameSpeedValue2.Value, Host.World.Time.TimeScale));

        // 1-1's scripted first choice: add a block (recommended), damage, heal.
        var cards = Cards(Normal!.CachedComponents);
        Assert.Equal(new[] { 1, 9, 8 }, cards.Select(c => c.Upgrade!.upgradeChoiceIndex));
        Assert.True(cards[0].RecommendLabel!.ActiveSelf);
        Assert.Equal("Common_Frame_Item_Levelup_Rare", cards[0].BgImg!.Sprite!.Name);
        cards[0].SelectBtn!.Press();
        cards[1].SelectBtn!.Press(); // a second click is ignored
        WaitClosed(() => Normal);
        Assert.True(Host.StepUntil(() => TheCastle.ActiveBlocks.Count == 2, 120), "no block was added");

        // Two cards were pressed, but one upgrade is counted: the first press closes the choice to
        // further picks.
        Assert.Equal(1, Up.UpgradeCount);
        // The target is set when a level-up starts: the second is 35 again, the one after a choice was taken 70.
        Assert.Equal(35, Bar.NeedExpValue);
        Assert.False(Bar.IsUpgradeOpened);
        Assert.Equal(1f, Speed.CurGameSpeedValue2.Value);
        // Exactly one choice event may be logged. Its parameters are compared in order, so
        // reordering them in the log call fails here too.
        var log = Assert.Single(KvAnalyticsProp.Of(Host.World).Memory, e => e.Sink == "app" && e.Name == "m_waychoice");
        Assert.Equal(new (string, long?)[] { ("stage", 1), ("order", 1), ("recommend", 1), ("select", 1) },
            log.Parameters.Select(p => (p.Key, p.LongValue)));
    }

    [Fact]
    public void ExperienceBankedDuringAChoiceOpensTheNextAtOnce()
    {
        Exp.Value += 35;
        WaitShowing(() => Normal, "the level-up");
        // Banked experience must wait while a choice is open: 100 is well over the target, yet the
        // count stays at 2.
        Exp.Value += 100;
        Host.StepFrames(30);
        Assert.Equal(2, User.Playerdata.InGameUpgradeCountProperty.Value);
        Assert.Equal(100, Exp.Value);

        // A pick while the bar still animates: the close's trigger ends that animation, which must not start a
        // second level-up of its own before the first has opened.
        Exp.Value += 100;
        Host.StepFrames(1);
        Cards(Normal!.CachedComponents)[1].SelectBtn!.Press();
        // The close runs the trigger itself, without waiting for the bar's animation.
        Assert.True(Host.StepUntil(() => User.Playerdata.InGameUpgradeCountProperty.Value == 3, 20), "the next choice did not follow");
        // 200 points were banked, and the second level-up spends its target of 35, leaving 165.
        // The target for the level after it is already 70.
        Assert.Equal(165, Exp.Value);
        Assert.Equal(70, Bar.NeedExpValue);
        WaitShowing(() => Normal, "the second level-up");
        Assert.Equal(3, User.Playerdata.InGameUpgradeCountProperty.Value);
        Assert.Equal(0f, Speed.CurGameSpeedValue2.Value);
    }

    [Fact]
    public void ExactlyTheTargetEmptiesTheBarAtOnce()
    {
        Exp.Value += 35;
        // Waits for the bar's flag and not for the popup, because the slider must read 0 as soon
        // as the level-up starts.
        Assert.True(Host.StepUntil(() => Bar.IsUpgradeOpened, 60));
        Assert.Equal(0f, Bar.ExpSlider!.Value);
    }

    [Fact]
    public void NoChoiceOpensWhenTheStageIsOverOrTheCastleHasFallen()
    {
        QuietField();
        Battle.EnemySpawner.RemainingWavesToSpawn = 0;
        // 50 points are enough for a level-up, so it is the missing wave and the empty field that
        // hold the choice back. The popup must not even be created.
        Exp.Value += 50;
        Host.StepFrames(40);
        Assert.Null(Normal);
        Assert.Equal(1, User.Playerdata.InGameUpgradeCountProperty.Value);

        // A wave still to come keeps the stage going.
        Battle.EnemySpawner.RemainingWavesToSpawn = 1;
        // The 50 points are still there, so asking the bar to check again is enough; no new
        // experience is needed.
        Bar.CheckUpgradePossible(false);
        WaitShowing(() => Normal, "the level-up");
    }

    [Fact]
    public void TheKillCounterReadsKilledOverTotal()
    {
        var remaining = User.Playerdata.RemainingEnemyCountProperty;
        var spawner = Battle.EnemySpawner;
        // Killed is total minus remaining, and not below 0: 12 - 14 shows 0. There is no upper
        // limit, so -2 remaining shows 14 of 12. A total of -1 shows as 0.
        var cases = new (int total, int remaining, string text)[] { (12, 12, "0/12"), (12, 9, "3/12"), (12, 14, "0/12"), (12, -2, "14/12"), (-1, 0, "0/0") };
        foreach (var (total, left, text) in cases)
        {
            spawner.CurrentStageTotalEnemyCount = total;
            remaining.Value = left;
            Assert.Equal(text, Bar.EnemyCountText!.Value);
        }
    }

    [Fact]
    public void TheHeaderNamesTheChapterAndHidesGiveUpOnTheFirstStage()
    {
        Assert.False(BarScreen.GiveUpBtn!.GameObject.ActiveSelf);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_chapter_1") + " - 1", BarScreen.ChapterText!.Value);
        // The wave warning and the banner of a normal stage stay hidden when the bar shows.
        Assert.False(BarScreen.WarningAnimator!.GameObject.ActiveInHierarchy);
        Assert.False(BarScreen.DifficultyComponent.GameObject.ActiveInHierarchy);

        // Chapter 12 takes the name of chapter 3 while 9 keeps its own, as names repeating after
        // nine chapters give.
        User.Chapteridx = 12;
        User.Stageidx.Value = 3;
        BarScreen.Init();
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_chapter_3") + " - 3", BarScreen.ChapterText.Value);
        Assert.True(BarScreen.GiveUpBtn.GameObject.ActiveSelf);
        Assert.Equal(9, PopupInGameBottom.ChapterNameNumber(9));

        // The give-up opens its popup while blocks stand and enemies remain.
        User.Playerdata.RemainingEnemyCountProperty.Value = 0;
        BarScreen.GiveUpBtn.Press();
        Host.StepFrames(5);
        Assert.Null(Root.UISystem.GetUI<PopupStageGiveup>());
        User.Playerdata.RemainingEnemyCountProperty.Value = 4;
        BarScreen.GiveUpBtn.Press();
        Assert.True(Host.StepUntil(() => Root.UISystem.GetUI<PopupStageGiveup>() is { GameObject.ActiveSelf: true }, 60));
    }

    [Fact]
    public void EachStageCountsItsPercentageFromEmpty()
    {
        // Leaves a percentage over from an earlier stage; starting the next one must clear it, or
        // the bar would count on from 50.
        Bar.lastValue = 50;
        Stage.ReturnMainScreen();
        Host.StepFrames(60);
        Stage.StartSequence();
        Assert.True(Host.StepUntil(() => TheCastle.ActiveBlocks.Count == 1, 300));
        Assert.Equal(0, Bar.lastValue);
        Assert.Equal("0%", Bar.ExpText!.Value);
    }

    [Fact]
    public void TheDifficultyBannerHoldsTheStartFor1Point7SecondsOfGameTime()
    {
        var banner = BarScreen.DifficultyComponent;
        int done = 0;
        // Difficulty 1 has no banner, so the callback runs inside the call and the start is not
        // delayed.
        banner.Show(1, () => done++);
        Assert.Equal(1, done);
        Assert.False(banner.GameObject.ActiveSelf);

        banner.Show(3, () => done++);
        Assert.True(banner.GameObject.ActiveSelf);
        Assert.True(banner.ExpertIcon!.ActiveSelf);
        Assert.False(banner.HardIcon!.ActiveSelf);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_difficulty_3"), banner.DifficultyText!.Value);
        Speed.StopGameSpeed(true, true);
        Host.StepSeconds(3);
        Assert.Equal(1, done); // game time stood still
        Speed.StopGameSpeed(false, true);
        // 1.6 s is just short of the 1.7 s hold, and 0.2 s more passes it. The banner outlives its
        // callback: it still shows at 1.8 s and is gone by 3.2 s.
        Host.StepSeconds(1.6f);
        Assert.Equal(1, done);
        Host.StepSeconds(0.2f);
        Assert.Equal(2, done);
        Assert.True(banner.GameObject.ActiveSelf);
        Host.StepSeconds(1.4f);
        Assert.False(banner.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheFirstLegendaryChoiceIsFreeWithoutSkipAndItsBlockStartsAtTopLevel()
    {
        OpenContentAtFirstStage(ContentsOpenSystem.ContentsOpenType.LevelUpRewardLegendary);
        // With legendary choices open, an upgrade count of 1 makes the next choice a legendary
        // one.
        Up.UpgradeCount = 1;
        Stage.OpenLevelUpRewardPopup();
        WaitShowing(() => Legendary, "the legendary choice");
        Assert.Null(Normal);
        // The free use is recorded when the choice opens, not when a card is taken.
        Assert.Equal(1, User.GetRecordValue(Config.RecordKeys.LevelUpRewardLegendaryFree));
        Assert.False(Legendary!.SkipBtn!.GameObject.ActiveSelf);
        var cards = Cards(Legendary.CachedComponents);
        // The way to take a card here is its advert button, marked free; the plain select button
        // is shown to be disabled.
        Assert.All(cards, c => Assert.Equal((true, true, false), (c.AdBtn!.GameObject.ActiveSelf, c.AdBtn.FreeAD, c.SelectBtn!.Interactable)));
        Assert.All(cards, c => Assert.Equal(UpgradeTier.Legendary, c.Upgrade!.Tier));

        var add = cards.First(c => c.Upgrade!.Category == 1);
        Assert.All(add.BlockLevelImages, p => Assert.Equal(1f, p!.Color.A));
        // A free card is granted by the click itself, so no advert has to be played before the
        // popup closes.
        add.AdBtn!.OnClickAd();
        WaitClosed(() => Legendary);
        Assert.True(Host.StepUntil(() => TheCastle.ActiveBlocks.Count == 2, 120));
        var added = BlockAt(0);
        Assert.Equal((UpgradeTier.Legendary, 4), (added.Tier, added.SingleBlockUpgradeLevel));
        Assert.Equal(2, Up.UpgradeCount);
        Assert.Equal(1f, Speed.CurGameSpeedValue2.Value);
    }

    [Fact]
    public void ALaterLegendaryChoiceCanBeSkippedToTheSameOffersAtRare()
    {
        OpenContentAtFirstStage(ContentsOpenSystem.ContentsOpenType.LevelUpRewardLegendary);
        OpenContentAtFirstStage(ContentsOpenSystem.ContentsOpenType.LevelUpRewardReceiveAll);
        // Marks the free choice as used. That brings back the skip button and makes the advert
        // buttons ask for a real advert.
        User.SetRecordValue(Config.RecordKeys.LevelUpRewardLegendaryFree, 1);
        Up.UpgradeCount = 1;
        Stage.OpenLevelUpRewardPopup();
        WaitShowing(() => Legendary, "the legendary choice");
        Assert.True(Legendary!.SkipBtn!.GameObject.ActiveSelf);
        Assert.All(Cards(Legendary.CachedComponents), c => Assert.False(c.AdBtn!.FreeAD));
        var shown = Cards(Legendary.CachedComponents).Select(c => c.Upgrade!).ToList();

        // Whatever a new draw would give now, the handed-over offers are what the normal choice shows.
        User.Blockdata.Clear();
        TheCastle.ClearData();
        Legendary.SkipBtn.Press();
        WaitShowing(() => Normal, "the normal choice");
        // The battle must stay paused while one popup hands over to the other.
        Assert.Equal(0f, Speed.CurGameSpeedValue2.Value);
        var cards = Cards(Normal!.CachedComponents);
        Assert.Equal(shown, cards.Select(c => c.Upgrade!));
        Assert.All(cards, c => Assert.Equal(UpgradeTier.Rare, c.Upgrade!.Tier));
        // Receive-all is unlocked in this test, yet a choice reached by skipping must not offer
        // it. Skipping is not a pick either, so the upgrade count stays at 1.
        Assert.False(Normal.AllReceiveBtn!.GameObject.ActiveSelf);
        Assert.Equal(1, Up.UpgradeCount);
    }

    [Fact]
    public void ReceiveAllAppliesEveryOfferOnTheCountsItIsOfferedAt()
    {
        OpenContentAtFirstStage(ContentsOpenSystem.ContentsOpenType.LevelUpRewardReceiveAll);
        User.Chapteridx = 2;
        Up.UpgradeCount = 2; // getall_count 3: counts 2, 5, 8 ...
        Stage.OpenLevelUpRewardPopup();
        WaitShowing(() => Normal, "the level-up");
        var popup = Normal!;
        Assert.True(popup.AllReceiveBtn!.GameObject.ActiveSelf);
        // Copies the offers before they are taken, to compare them with what was applied
        // afterwards.
        var offers = popup.Upgrades.ToList();
        popup.AllReceiveBtn.OnClickAd();
        PlayAdverts(Root, () => !popup.AllReceiveBtn.IsWaitingForAdvert);
        WaitClosed(() => Normal);
        // The three offers count as three upgrades: 2 + 3 = 5.
        Assert.Equal(5, Up.UpgradeCount);
        Assert.Equal(offers, Up.ChoiceUpgrades);

        var define = Tables.Get<Define>()!.GetData("getall_count")!;
        int old = define.value;
        try
        {
            // -1 shows the button at any count and 0 at none. Otherwise count + 1 must be a
            // multiple of the interval: with 5, counts 4 and 9 show it and 5 does not.
            var cases = new (int every, int count, bool shown)[] { (-1, 7, true), (0, 2, false), (5, 4, true), (5, 5, false), (5, 9, true) };
            foreach (var (every, count, shownExpected) in cases)
            {
                define.value = every;
                popup.UpgradeCount = count;
                Assert.Equal(shownExpected, popup.AllReceiveStatusCheck(false));
            }
            define.value = -1;
            // Passing true hides the button even at -1, where the count plays no part.
            Assert.False(popup.AllReceiveStatusCheck(true));
        }
        finally { define.value = old; }
    }

    [Fact]
    public void AnEmptyDrawResumesTheBattleAndReleasesTheBar()
    {
        User.Chapteridx = 2;
        // With no blocks in the data or on the castle the draw has nothing to offer, so the popup
        // has to close by itself.
        User.Blockdata.Clear();
        TheCastle.ClearData();
        Speed.StopGameSpeed(true, false); // a drag holds the first factor meanwhile
        // The bar sets this flag when it starts a level-up. The popup is opened directly here, so
        // the test sets it to see it released.
        Bar.IsUpgradeOpened = true;
        Stage.OpenLevelUpRewardPopup();
        Assert.True(Host.StepUntil(() => Normal != null && !Normal.GameObject.ActiveSelf, 120), "the empty choice stayed open");
        // Only the pause of the level-up is lifted: the second factor returns to 1 while the drag
        // keeps the first at 0.
        Assert.Equal((0f, 1f), (Speed.CurGameSpeedValue.Value, Speed.CurGameSpeedValue2.Value));
        Assert.False(Bar.IsUpgradeOpened);
        Assert.Equal(0, Up.UpgradeCount);

        OpenContentAtFirstStage(ContentsOpenSystem.ContentsOpenType.LevelUpRewardLegendary);
        Up.UpgradeCount = 1;
        Bar.IsUpgradeOpened = true;
        Stage.OpenLevelUpRewardPopup();
        Assert.True(Host.StepUntil(() => Legendary != null && !Legendary.GameObject.ActiveSelf, 120), "the empty legendary choice stayed open");
        Assert.Equal(1f, Speed.CurGameSpeedValue2.Value);
        Assert.False(Bar.IsUpgradeOpened);
    }

    [Fact]
    public void BlockLevelCardsShowTheirLevelFramesAndTheIconsRowListsRaisedKinds()
    {
        User.Chapteridx = 2;
        // Levels start at 1, so one raise puts kind 9 at level 2 and two raises put kind 0 at
        // level 3. Kind 9 is raised first to show that the icons are listed by kind and not in the
        // order of raising.
        Up.IncreaseBlockLevel(9);
        Up.IncreaseBlockLevel(0);
        Up.IncreaseBlockLevel(0);
        Up.UpgradeCount = 4;
        Stage.OpenLevelUpRewardPopup();
        WaitShowing(() => Normal, "the level-up");
        var card = Cards(Normal!.CachedComponents).Single(c => c.Upgrade is InGameUpgrade_UpgradeBlock);
        Assert.Equal(("UniqueMax", 3), (card.FrameName, card.TierEffectIndex));
        // A blinking image can be caught at any alpha between 0 and 1; rounding up counts any
        // visible image as lit.
        Assert.Equal(new[] { 1f, 1f, 1f }, card.BlockLevelImages.Select(p => MathF.Ceiling(p!.Color.A)));
        Assert.True(card.DoBlink);

        var icons = Normal.BlockLevelIconParent!.Children.Select(t => t.GameObject.GetComponent<LevelUpBlockLevelComponent>()!)
            .Where(i => i.GameObject.ActiveSelf).ToList();
        Assert.Equal(new[] { (0, 3), (9, 2) }, icons.Select(i => (i.BlockIndex, i.BlockLevel)));
        // The filled images are one fewer than the level: level 3 fills two of the three.
        Assert.Equal(new[] { "Common_Icon_LevelupFill", "Common_Icon_LevelupFill", "Common_Icon_LevelupEmpty" },
            icons[0].LevelImages.Select(p => p!.Sprite!.Name));

        // At level 1 the same card uses the plain level frames and the Rare effect.
        card.Set(new InGameUpgrade_UpgradeBlock(21, 3, GameRoot.Instance), null, true);
        Assert.Equal(("Unique", 0), (card.FrameName, card.TierEffectIndex));
    }
}

/// <summary>The shipped experience data, as a new player meets it on the first stages.</summary>
public class ShippedExperienceTests : BattleFixture
{
    [Fact]
    public void TheShippedDoubleExpBoostMakesEveryKillThrowTwoStarsOfTheNormalExperience()
    {
        var row = Tables.Get<PassiveSkillInfo>()!.GetData(2)!;
        var spawner = QuietField();
        var plain = PlaceEnemy(new System.Numerics.Vector3(0, 5, 0));
        Host.StepFrame();
        // Taken before the boost is set, as the value to compare with. The boost must leave the
        // experience itself alone and only turn on the second throw; raising both would pay more
        // than double.
        int normal = plain.CalcExpValue();
        Assert.True(normal > 0);
        Battle.SetPassiveEffects(new List<PassiveEffectData> { new(Config.PassiveEffect.DoubleExp, row.value) });
        Assert.Equal(normal, plain.CalcExpValue());
        Assert.True(plain.ThrowDoubleExp);
        spawner.Clear();
    }

    [Fact]
    public void TheFirstStageOffersALevelUpFromItsOwnEnemies()
    {
        // Play 1-1 as it ships with a castle that holds: its kills fill the bar at least once.
        FillCastle(3);
        // An active popup is enough here; the test does not press anything, so it need not wait
        // for the opening to end.
        bool LevelUp()
        {
            var popup = Root.UISystem.GetUI<PopupLevelUpReward>();
            return popup != null && popup.GameObject.ActiveSelf;
        }
        // Also stops at the result popup, so a stage that ends without a level-up fails at once
        // and the message reports its experience and remaining enemies.
        Assert.True(Host.StepUntil(() => LevelUp() || Root.UISystem.GetUI<PopupStageResult>() is { GameObject.ActiveSelf: true }, 60 * 120));
        Assert.True(LevelUp(), $"stage 1-1 ended without a level-up: exp {User.Playerdata.InGameExpProperty.Value}, left {User.Playerdata.RemainingEnemyCountProperty.Value}, frames {Host.World.Time.FrameCount}");
    }
}
