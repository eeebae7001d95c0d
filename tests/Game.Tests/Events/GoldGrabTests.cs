/*
 * Checks the timed duel against a simulated opponent, from its scoring rules up to its popups and
 * a whole play-through with a restart. A shared base boots the game, opens the feature at the
 * first stage and pins the random draws, and the test classes build on it. RunningDuel writes a
 * duel straight into the save data; a test then either calls CheckState and the one-second step by
 * hand or steps the host's frames and lets the game do it. Hand-made ticks do not move the clock,
 * so time left and tick count are controlled separately.
 */
using Kestavon.Battle;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Save;
using Kestavon.Tests.Core;
using Kestavon.UI;
using R3;
using G = Kestavon.Events.GoldGrabSystem.GoldGrab;

namespace Kestavon.Tests.Events;

/// <summary>The gold grab as the program boots it, with the game clock set by the test and the opponent's draws
/// pinned.</summary>
public abstract class GoldGrabFixture : CoreFixture
{
    /// <summary>
    /// Boot has to come first: Root and the loaded tables are what the remaining lines work on, and
    /// the derived classes rely on a settled lobby when they open popups.
    /// </summary>
    protected GoldGrabFixture()
    {
        Root = Boot();
        SettleLobby();
        SettleAdverts();
        // The opening condition is rewritten in the loaded table, so a fresh save at chapter 1,
        // stage 1 already has the feature open and the tests need not play up to it.
        foreach (var row in Tables.Get<ContentsOpen>()!.DataList)
            if (row.idx == (int)ContentsOpenSystem.ContentsOpenType.GoldGrab) (row.chapter, row.stage, row.enter, row.streak_fail) = (1, 1, 0, 0);
        // With Draw unset a chance-based point does not come, and with Draw at 0 it does. Opponent
        // indices are handed out as 7, 8, 9 and so on, which lets a test expect 7 for its first
        // duel.
        Grab.RandomRange = (_, max) => Draw ?? max;
        Grab.RandomInt = (_, _) => NextName++;
    }

    protected GameRoot Root { get; }
    protected UserDataSystem User => Root.UserData;
    protected GoldGrabSystem Grab => Root.GoldGrabSystem;
    protected GoldGrabData Data => User.Goldgrabdata;
    /// <summary>What every uniform draw returns; none: the top of its range (the chance never taken).</summary>
    protected float? Draw { get; set; }
    protected int NextName { get; set; } = 7;
    protected static readonly DateTime T0 = new(2026, 3, 2, 9, 0, 0);

    /// <summary>
    /// The game's time is StandardTime plus the seconds since startup, so those seconds are taken
    /// off first. At 40 seconds after startup, asking for 09:00:00 stores 08:59:20, which reads as
    /// 09:00:00 now and runs on as frames are stepped.
    /// </summary>
    protected void SetNow(DateTime now) => Clock.StandardTime = now.AddSeconds(-Host.World.Time.RealtimeSinceStartup);

    /// <summary>A duel that began <paramref name="secondsAgo"/> seconds before <see cref="T0"/>, which is now.</summary>
    protected void RunningDuel(double secondsAgo, int points, int opponent, double lastPointAgo = 0)
    {
        // Writes the clock and the save data but leaves CurrentState as it was, so a test that
        // depends on the state calls CheckState afterwards. The opponent's level is not touched
        // and may be set before this call.
        SetNow(T0);
        Data.Laststarttime = T0.AddSeconds(-secondsAgo);
        Data.Lastopponentpointtime = T0.AddSeconds(-lastPointAgo);
        Data.Currentbet = 50;
        Data.Points = points;
        Data.Opponentpoints.Value = opponent;
    }

    /// <summary>
    /// Runs the one-second step without moving the clock, so the time left stays the same while
    /// SecondTimer goes on counting. This is how more than 1500 ticks can pass with a full hour
    /// still left on the duel.
    /// </summary>
    protected void Ticks(int seconds)
    {
        for (int i = 0; i < seconds; i++) Grab.UpdateOneSecond();
    }
}

public class GoldGrabRuleTests : GoldGrabFixture
{
    [Fact]
    public void ATieInTheLastFiveSecondsGoesToTheOpponent()
    {
        // The duel lasts 3600 s, so a start 3594 s ago leaves 6 s, one second short of the tie
        // rule. It is the later SetNow, not the tick, that brings the duel to 5 s.
        RunningDuel(3600 - 6, points: 2, opponent: 2);
        Ticks(1); // 6 s left
        Assert.Equal(2, Data.Opponentpoints.Value);
        SetNow(T0.AddSeconds(1));
        Ticks(1); // 5 s left
        Assert.Equal(3, Data.Opponentpoints.Value);
        Ticks(1); // not level any more
        Assert.Equal(3, Data.Opponentpoints.Value);
    }

    /// <summary>
    /// The last opponent point is dated now, so no interval has passed and the catch-up has nothing
    /// to add. With 3500 s left the last-seconds rule is out of play too, so the step from 2 to 3
    /// comes from the tie at start-up alone.
    /// </summary>
    [Fact]
    public void ATieAtAStartUpDuringADuelGivesOneForcedPointAtOnce()
    {
        RunningDuel(100, points: 2, opponent: 2);
        Grab.CheckState(true);
        Assert.Equal(G.Started, Grab.CurrentState);
        Assert.Equal(3, Data.Opponentpoints.Value);
    }

    [Fact]
    public void WithThePlayerAheadTheOpponentScoresAtEveryChanceUpToItsTargetAndNotInTheLastMinute()
    {
        // Level 0: target 3, a chance every 5 minutes.
        RunningDuel(0, points: 5, opponent: 0);
        Grab.SecondTimer = 0;
        // A chance comes when the timer goes past 300, not when it reaches it: 300 ticks give
        // nothing and the 301st gives the point. Counting then starts again, hence the blocks of
        // 301 below. Four more blocks offer four more points, but two of them already reach the
        // target of 3.
        Ticks(300);
        Assert.Equal(0, Data.Opponentpoints.Value);
        Ticks(1);
        Assert.Equal(1, Data.Opponentpoints.Value);
        Ticks(301 * 4);
        Assert.Equal(3, Data.Opponentpoints.Value); // the target holds ordinary scoring

        // Behind the player with draws above the chance: no points while more than 60 s remain.
        RunningDuel(0, points: 0, opponent: 1);
        // Starting from 0 puts exactly one chance into the next 301 ticks. Draw is still unset
        // here, so that chance is drawn at the top of the range and missed.
        Grab.SecondTimer = 0;
        Ticks(301);
        Assert.Equal(1, Data.Opponentpoints.Value);
        // Then a draw below the chance scores.
        Draw = 0f;
        Ticks(301);
        Assert.Equal(2, Data.Opponentpoints.Value);

        // In the last minute only the tie rule scores.
        RunningDuel(3600 - 59, points: 5, opponent: 0);
        // 1000 is far past the 300 s interval, so a chance is overdue from the first tick and only
        // the 59 s left hold it back. At 5 to 0 the score is not level, which keeps the tie rule
        // out.
        Grab.SecondTimer = 1000;
        Ticks(50);
        Assert.Equal(0, Data.Opponentpoints.Value);
    }

    [Theory]
    // ended while closed, r = 1: d = 13, L = 3, f = 12, m = 3, share 3.33 -> 3
    [InlineData(4000, 4000, 0, 2, 1f, 3)]
    // running, last point 20 minutes ago, r = 2: share 2 of m = 3
    [InlineData(1200, 1200, 0, 0, 2f, 2)]
    // less than one interval since the last point: nothing (then the tie rule adds one)
    [InlineData(1200, 200, 1, 1, 2f, 2)]
    // the target already reached: nothing
    [InlineData(4000, 4000, 3, 5, 2f, 3)]
    // ended while closed, two intervals from the last point to the end for three missing points: the one
    // that cannot come in time is added to a share of 0
    [InlineData(4000, 1000, 0, 5, 0.5f, 1)]
    public void TheStartUpCatchUpIsBoundedByTheIntervalsTheTargetAndTheEnd(double startedAgo, double lastPointAgo, int opponent, int points, float r, int expected)
    {
        // A start 4000 s ago means the duel ended 400 s ago, and intervals count only up to that
        // end. In the last row the last point is 1000 s old, which leaves 600 s before the end, or
        // two intervals of 300 s.
        RunningDuel(startedAgo, points, opponent, lastPointAgo);
        Draw = r;
        // Passing true asks for the start-up treatment, which adds the opponent's missed points
        // before the score is read.
        Grab.CheckState(true);
        Assert.Equal(expected, Data.Opponentpoints.Value);
    }

    [Theory]
    [InlineData(5, 2, 8, 8)] // a win at the top level keeps it
    [InlineData(1, 3, 0, 0)] // a loss at level 0 keeps it
    [InlineData(4, 2, 3, 4)]
    [InlineData(2, 2, 3, 2)] // a tie is a loss
    public void SettlingMovesTheLevelByOneWithinTheTable(int points, int opponent, int level, int expectedLevel)
    {
        Data.Opponentlevel = level;
        // Started 4000 s ago, the duel has been over for 400 s, so CheckState moves it to Finish,
        // the state the settlement needs before it does anything.
        RunningDuel(4000, points, opponent, lastPointAgo: 0);
        Data.Trycount = 4;
        Grab.CheckState(false);
        Assert.Equal(G.Finish, Grab.CurrentState);
        double coins = User.SilverCoin.Value;
        int wins = User.Statdata.Goldgrabwincount;
        Grab.VersusResetAndReward();
        bool won = points > opponent;
        Assert.Equal(expectedLevel, Data.Opponentlevel);
        // A bet of 50 pays 50 * 2 + 100 = 200. A loss takes nothing here, because the stake is
        // paid when the bet is placed and not at the settlement.
        Assert.Equal(coins + (won ? 200 : 0), User.SilverCoin.Value);
        Assert.Equal(wins + (won ? 1 : 0), User.Statdata.Goldgrabwincount);
        Assert.Equal(G.NotStarted, Grab.CurrentState);
        // The reset sets the bet to -1 and both scores to 0 but keeps Trycount, which goes on
        // counting from duel to duel.
        Assert.Equal((-1, 0, 0, 4), (Data.Currentbet, Data.Points, Data.Opponentpoints.Value, Data.Trycount));
        Assert.Contains("m_pick_end", EventNames);
        // Outside Finish nothing settles again.
        Grab.VersusResetAndReward();
        // Both scores are 0 by now, so a second settlement would count as a tie and therefore a
        // loss. In the row that ends at level 4 it would show up here as level 3.
        Assert.Equal(expectedLevel, Data.Opponentlevel);
    }

    [Fact]
    public void ADuelStartsWithAFreshTimerANewNameAndAnUnlimitedEnergyItem()
    {
        SetNow(T0);
        Data.Opponentlevel = 3;
        // A value left over from an earlier duel would bring the new opponent's first chance
        // forward, so the start has to put the timer back to 0.
        Grab.SecondTimer = 999;
        Grab.VersusStart(75);
        Assert.Equal(G.Started, Grab.CurrentState);
        Assert.Equal((75, 7, 1, 3, T0), (Data.Currentbet, Data.Opponentindex, Data.Trycount, Data.Opponentlevel, Data.Laststarttime));
        Assert.Equal(0, Grab.SecondTimer);
        Assert.Contains("m_pick_start", EventNames);
        Host.StepFrames(5);
        var item = Root.UISystem.GetUI<PopupInfinityEnergy>();
        Assert.True(item.Exists() && item!.GameObject.ActiveSelf, "the unlimited-energy item was not granted");
        Grab.OnStageWin();
        Assert.Equal(1, Data.Points);
        Assert.Equal(2f / 3f, Grab.GetRatio(), 3); // (1 + 1) / (1 + 0 + 2)
    }

    [Fact]
    public void ALevelWithoutARowStopsTheOpponentScoringAndSaysSoOnce()
    {
        Data.Opponentlevel = 77;
        Grab.Create();
        RunningDuel(0, points: 5, opponent: 0);
        Grab.SecondTimer = 0;
        // The clock stays at T0 with 3600 s left, so neither the last minute nor a tie explains
        // the missing points. At a five-minute interval 2000 ticks would hold six chances of 301
        // ticks each, and the complaint must still be logged once, not at each of them.
        Ticks(2000);
        Assert.Equal(0, Data.Opponentpoints.Value);
        Assert.Single(Logs, l => l.Contains("opponent level 77"));
    }

    [Fact]
    public void TheDesignChecksRefuseDataTheDuelCannotRunOn()
    {
        var levels = Tables.Get<GoldGrabOpponentLevel>()!;
        var define = Tables.Get<Define>()!;
        var errors = new List<string>();
        // The untouched tables are checked first. The second call adds to the same list, so it has
        // to be empty here for the later errors to come from the three edits alone.
        GoldGrabSystem.ValidateData(levels, define, errors);
        Assert.Empty(errors);

        levels.GetData(2)!.interval = 0;
        // Renumbering the row to 40 leaves a gap at level 4, and the gap is what gets reported.
        // The duration below shows that a positive value can be refused as well, as 65 s is.
        levels.GetData(4)!.level = 40;
        define.SetChangeDefineValue("goldgrab_duration", 65);
        GoldGrabSystem.ValidateData(levels, define, errors);
        Assert.Contains(errors, e => e.Contains("GoldGrabOpponentLevel.json") && e.Contains("'interval'"));
        Assert.Contains(errors, e => e.Contains("level 4 has no row"));
        Assert.Contains(errors, e => e.Contains("goldgrab_duration"));
    }
}

public class GoldGrabScreenTests : GoldGrabFixture
{
    private T Open<T>() where T : UIBase
    {
        Root.UISystem.OpenUI<T>();
        Host.StepSeconds(0.5);
        return Shown<T>()!;
    }

    /// <summary>
    /// Null stands for a popup that was not built, no longer exists or is inactive, so one null
    /// check covers everything that is not on screen.
    /// </summary>
    private T? Shown<T>() where T : UIBase =>
        Root.UISystem.GetUI<T>() is { } ui && ui.Exists() && ui.GameObject.ActiveSelf ? ui : null;

    /// <summary>
    /// Fails on a disabled or hidden button, so a test cannot press what a player could not. Two
    /// frames run afterwards, so a test that must press within the current frame calls the button's
    /// own Press instead.
    /// </summary>
    private void Press(Button? button)
    {
        Assert.NotNull(button);
        Assert.True(button!.Interactable && button.GameObject.ActiveInHierarchy, $"{button.Name} cannot be pressed");
        button.Press();
        Host.StepFrames(2);
    }

    /// <summary>
    /// Call this before the popup opens. The first opening without tutorial "11" grants coins and
    /// presets a stake of its own, which would upset the expected amounts.
    /// </summary>
    private void TutorialSeen() { if (!User.Tutorial.Contains("11")) User.Tutorial.Add("11"); }

    [Theory]
    [InlineData(180, 100)]
    [InlineData(60, 50)]
    [InlineData(10, 0)]
    public void TheBetStartsAtWhatTheCoinsAllowInSteps(int coins, int bet)
    {
        TutorialSeen();
        // The preset is the highest step of 25 that the coins cover, with 100 as the limit: 180
        // coins give 100, 60 give 50 and 10 give 0.
        User.SilverCoin.Value = coins;
        var popup = Open<PopupGoldGrab>();
        Assert.True(popup.BetRoot!.ActiveSelf);
        Assert.False(popup.VersusRoot!.ActiveSelf);
        Assert.Equal(bet, popup.CurrentPrice);
        Host.StepSeconds(0.5);
        // The promised reward is twice the bet plus 100, so the three cases show 300, 200 and 100.
        Assert.Equal((bet * 2 + 100).ToString(), popup.RewardAmountText!.Value);
    }

    [Fact]
    public void ANewPlayersFirstDuelPopupGrantsACoinStakeAndPresetsHalfTheMaximum()
    {
        // Without coins the ordinary preset would be 0, so the 50 comes from the tutorial. The
        // price and the tutorial mark are checked right after opening, the granted coins two
        // seconds later.
        User.SilverCoin.Value = 0;
        var popup = Open<PopupGoldGrab>();
        Assert.Equal(50, popup.CurrentPrice);
        Assert.True(popup.isTutorialBet);
        Assert.True(Root.TutorialSystem.IsClearTuto("11"));
        Host.StepSeconds(2);
        Assert.Equal(100, User.SilverCoin.Value);
    }

    [Fact]
    public void ThePriceButtonsStopAtTheBoundsAndTheBadgeShowsAtTheTop()
    {
        TutorialSeen();
        User.SilverCoin.Value = 60;
        var popup = Open<PopupGoldGrab>();
        // The start is 50 and each press moves by 25, so two presses reach 100 and four bring it
        // down to 0. The upper bound is the fixed maximum and not the balance: 100 can be chosen
        // with 60 coins.
        Press(popup.PriceUpBtn);
        Press(popup.PriceUpBtn);
        Assert.Equal(100, popup.CurrentPrice);
        Assert.False(popup.PriceUpBtn!.Interactable);
        Assert.True(popup.MaxRewardImgRoot!.ActiveSelf);
        for (int i = 0; i < 4; i++) Press(popup.PriceDownBtn);
        Assert.Equal(0, popup.CurrentPrice);
        Assert.False(popup.PriceDownBtn!.Interactable);
        Assert.False(popup.MaxRewardImgRoot.ActiveSelf);
    }

    [Fact]
    public void APaidBetMatchesARivalAndTheTimerEndsTheDuelIntoTheResultOnce()
    {
        TutorialSeen();
        SetNow(T0);
        User.SilverCoin.Value = 300;
        var popup = Open<PopupGoldGrab>();
        Press(popup.BetBtn!.Btn);
        // The stake is taken at the press, before a rival is matched: 300 - 100 = 200. The duel
        // itself starts only once the matching view is done.
        Assert.Equal(200, User.SilverCoin.Value);
        Assert.True(popup.MatchingRoot!.ActiveSelf);
        Host.StepSeconds(2.5);
        Assert.Equal(GoldGrabSystem.GoldGrab.Started, Grab.CurrentState);
        Assert.Equal(100, Data.Currentbet);
        Assert.True(popup.VersusRoot!.ActiveSelf);
        Assert.False(popup.BetRoot!.ActiveSelf);
        Assert.False(popup.MatchingRoot.ActiveSelf);
        Assert.Equal(ProjectUtility.GetOtherPlayerName(7), popup.P2NameText!.Value);

        // Ten seconds before the end the timer shows a dash; at the end the popup closes into the result.
        SetNow(Data.Laststarttime.AddSeconds(Grab.goldgrab_duration - 9));
        Host.StepSeconds(1.2);
        Assert.Equal("-", popup.TimerText!.Value);
        // 0.9 s are left and 1.5 s are stepped, so the game's own updates carry the duel over its
        // end without a call from the test.
        SetNow(Data.Laststarttime.AddSeconds(Grab.goldgrab_duration - 0.9));
        Host.StepSeconds(1.5);
        Assert.Null(Shown<PopupGoldGrab>());
        var end = Shown<PopupGoldGrabEnd>();
        Assert.NotNull(end);
        Assert.Equal(GoldGrabSystem.GoldGrab.Finish, Grab.CurrentState);
        // Stepping on past the end gives the game time to open a second result, which the count
        // would reveal.
        Host.StepSeconds(1.5);
        Assert.Single(Host.World.FindObjectsOfType<PopupGoldGrabEnd>(true));
    }

    [Fact]
    public void OpenedFromTheIconInTheLastSecondTheDuelWaitsForItsEndAndAConfirmAsSoonAsTheResultShowsSettlesOnce()
    {
        TutorialSeen();
        // 0.3 s is less than one tick, so the icon is clicked while the duel still runs and the
        // end falls within the popup's opening.
        RunningDuel(Grab.goldgrab_duration - 0.3, points: 2, opponent: 1);
        double coins = User.SilverCoin.Value;
        int level = Data.Opponentlevel, wins = User.Statdata.Goldgrabwincount;
        var icon = Host.World.FindObjectsOfType<GoldGrabIconComponent>(true).Single();
        icon.Init();
        icon.OnClick();
        Assert.Equal(GoldGrabSystem.GoldGrab.Started, Grab.CurrentState);

        // The popup shows the running duel and closes at the end, not before: the result is the finished duel's.
        Assert.True(Host.StepUntil(() => Shown<PopupGoldGrab>() != null, 60), "the duel popup did not open");
        Assert.True(Shown<PopupGoldGrab>()!.VersusRoot!.ActiveSelf);
        PopupGoldGrabEnd? end = null;
        // The condition also stores the popup in end, so when the wait succeeds end is set and its
        // confirm button is on screen.
        Assert.True(Host.StepUntil(() => (end = Shown<PopupGoldGrabEnd>()) != null && end.ConfirmBtn!.GameObject.ActiveInHierarchy, 120),
            "the result popup did not open");
        Assert.True(TimeSystem.GetCurTime(Host.World) > Data.Laststarttime.AddSeconds(Grab.goldgrab_duration));
        Assert.Equal(GoldGrabSystem.GoldGrab.Finish, Grab.CurrentState);
        Assert.True(end!.IsWin);

        // Confirmed in the frame the result shows.
        end.ConfirmBtn!.Press();
        Host.StepSeconds(2);
        Assert.Equal(coins + GoldGrabSystem.CalculateRewardAmount(50), User.SilverCoin.Value);
        Assert.Equal((level + 1, wins + 1), (Data.Opponentlevel, User.Statdata.Goldgrabwincount));
        Assert.Equal(GoldGrabSystem.GoldGrab.NotStarted, Grab.CurrentState);
        Assert.Null(Shown<PopupGoldGrabEnd>());
        var duel = Shown<PopupGoldGrab>();
        Assert.NotNull(duel);
        Assert.True(duel!.BetRoot!.ActiveSelf);
        Assert.Single(EventNames, n => n == "m_pick_end");
    }

    [Fact]
    public void TheOneSecondTickThatCrossesTheEndClosesTheShownDuelIntoOneResultInThatFrame()
    {
        TutorialSeen();
        RunningDuel(Grab.goldgrab_duration - 3, points: 1, opponent: 3);
        // The state is derived from the save data before the popup opens, so the popup shows the
        // running duel and not the bet view.
        Grab.CheckState(false);
        var duel = Open<PopupGoldGrab>();
        Assert.True(duel.VersusRoot!.ActiveSelf);

        // The daily reset's countdown is the first step of the tick: the clock jumps past the end there, so the
        // duel's own step in the same tick finds it over.
        bool ticked = false;
        var end = Data.Laststarttime.AddSeconds(Grab.goldgrab_duration);
        // Skip(1) passes over the first value received and Take(1) lets the clock jump happen
        // once. The using block ends the subscription as soon as the wait is over.
        using (Root.DailyResetSystem.FreeDailyResetRemindTime.Skip(1).Take(1).Subscribe(_ =>
               {
                   SetNow(end.AddMilliseconds(1));
                   ticked = true;
               }))
            Assert.True(Host.StepUntil(() => ticked, 120), "no tick came");
        // Checked before another frame is stepped, because the tick in which the clock jumped must
        // itself have moved the duel to Finish.
        Assert.Equal(GoldGrabSystem.GoldGrab.Finish, Grab.CurrentState);
        Host.StepFrames(1);
        Assert.DoesNotContain(duel, Root.UISystem.OpenedStack);
        Host.StepSeconds(1);
        Assert.Null(Shown<PopupGoldGrab>());
        var result = Shown<PopupGoldGrabEnd>();
        Assert.NotNull(result);
        Assert.False(result!.IsWin);
        Assert.Single(Host.World.FindObjectsOfType<PopupGoldGrabEnd>(true));
        int level = Data.Opponentlevel;
        result.ConfirmBtn!.Press();
        Host.StepSeconds(1);
        Assert.Equal(Math.Max(0, level - 1), Data.Opponentlevel);
        Assert.Equal(GoldGrabSystem.GoldGrab.NotStarted, Grab.CurrentState);
    }

    [Fact]
    public void ConfirmingALostDuelGrantsNothingLowersTheLevelAndReopensTheBetView()
    {
        TutorialSeen();
        Data.Opponentlevel = 3;
        Grab.Create();
        RunningDuel(4000, points: 1, opponent: 2);
        // The result popup is opened by hand below, so the state has to be Finish first; outside
        // Finish its confirmation would settle nothing.
        Grab.CheckState(false);
        double coins = User.SilverCoin.Value;
        var end = Open<PopupGoldGrabEnd>();
        Assert.False(end.IsWin);
        Assert.All(end.LostObjRoots, o => Assert.True(o.ActiveSelf));
        Assert.All(end.WinObjRoots, o => Assert.False(o.ActiveSelf));
        Press(end.ConfirmBtn);
        Host.StepSeconds(1);
        Assert.Equal(coins, User.SilverCoin.Value);
        Assert.Equal(2, Data.Opponentlevel);
        var duel = Shown<PopupGoldGrab>();
        Assert.NotNull(duel);
        Assert.True(duel!.BetRoot!.ActiveSelf);
    }

    [Fact]
    public void TheIconLeadsANewPlayerThroughTheRulesToTheDuelPopup()
    {
        // Tutorial "11" is left unmarked here, so the icon opens the rules first. Hiding the rules
        // is what leads on to the duel popup.
        var icon = Host.World.FindObjectsOfType<GoldGrabIconComponent>(true).Single();
        icon.Init();
        Assert.True(icon.GameObject.ActiveSelf, "the gold-grab icon stays hidden");
        icon.OnClick();
        Host.StepSeconds(0.6);
        var rules = Shown<PopupGoldGrabEventStart>();
        Assert.NotNull(rules);
        rules!.Hide();
        Host.StepSeconds(0.8);
        Assert.NotNull(Shown<PopupGoldGrab>());
        Assert.Null(Shown<PopupGoldGrabEventStart>());
    }
}

/// <summary>A duel from the lobby icon to its settlement, through the screens the program builds.</summary>
public class GoldGrabPlayTests : GoldGrabFixture
{
    private T? Shown<T>() where T : UIBase =>
        Root.UISystem.GetUI<T>() is { } ui && ui.Exists() && ui.GameObject.ActiveSelf ? ui : null;

    [Fact]
    public void ABetDuelScoresAWonStageAndSettlesAtTheNextStartAfterItsEnd()
    {
        if (!User.Tutorial.Contains("11")) User.Tutorial.Add("11");
        User.SilverCoin.Value = 300;
        var icon = Host.World.FindObjectsOfType<GoldGrabIconComponent>(true).Single();
        icon.Init();
        icon.OnClick();
        Host.StepSeconds(0.6);
        var duel = Shown<PopupGoldGrab>()!;
        Assert.NotNull(duel);
        duel.BetBtn!.Btn!.Press();
        Host.StepSeconds(2.5);
        Assert.Equal((GoldGrabSystem.GoldGrab.Started, 100), (Grab.CurrentState, Data.Currentbet));
        if (Shown<PopupInfinityEnergy>() is { } energy) energy.Hide();
        Host.StepSeconds(0.5);

        duel.GameStartBtn!.Press();
        // While there is no battle yet the chain gives null, and null >= 1 is false, so the wait
        // simply goes on.
        Assert.True(Host.StepUntil(() => (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)?.PlayerBlockGroup?.ActiveBlocks.Count >= 1, 900), "the battle did not start");
        var battle = (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)!;
        // The win is forced instead of fought. The battle's running coroutines are stopped and its
        // enemies cleared first, so that they do not interfere with the win sequence started by
        // hand below.
        battle.StopAllCoroutines();
        battle.EnemySpawner.Clear();
        User.Playerdata.RemainingEnemyCountProperty.Value = 0;
        Root.StartCoroutine((GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Stage : null)!.GameWinSequence());
        Assert.True(Host.StepUntil(() => Shown<PopupStageResult>() != null, 400), "no result");
        Assert.Equal(1, Data.Points);

        // The duel ends while the game is closed; the next start settles it from the lobby queue.
        Data.Laststarttime = TimeSystem.GetCurTime(Host.World).AddHours(-2);
        // A one-hour duel started two hours ago ended an hour ago. Dating the last opponent point
        // to the start leaves the whole duel to the catch-up, so the test reads the final score
        // after the restart instead of expecting a fixed one.
        Data.Lastopponentpointtime = Data.Laststarttime;
        int level = Data.Opponentlevel;
        // Where the gold grab opens in the shipped data.
        User.Chapteridx = 2;
        User.CurMode.StageData.SetStageIdx(4);
        User.Save(true);
        // Root was set once, for the first boot, and User, Data and Grab go through it. From here
        // on the checks therefore use the root that Restart returns.
        var root = Restart();
        SettleLobby();
        var data = root.UserData.Goldgrabdata;
        Assert.Equal(GoldGrabSystem.GoldGrab.Finish, root.GoldGrabSystem.CurrentState);
        bool won = data.Points > data.Opponentpoints.Value;
        double coins = root.UserData.SilverCoin.Value;
        PopupGoldGrabEnd? end = null;
        // Other offers of the lobby queue that come first are closed as a player would.
        bool ResultShown()
        {
            // This condition has a side effect: each poll hides the other lobby popups that are
            // open, so the queue can move on to the duel's result.
            foreach (var other in Enum.GetValues<LobbyPopup>())
                if (other != LobbyPopup.PopupGoldGrabEnd && GameServices.Of(Host.World).LobbyPopups.IsOpen(other)) GameServices.Of(Host.World).LobbyPopups.Hide(other);
            return (end = root.UISystem.GetUI<PopupGoldGrabEnd>()) is { } e && e.GameObject.ActiveSelf;
        }
        Assert.True(Host.StepUntil(ResultShown, 1800), "the result was not offered");
        Assert.Equal(won, end!.IsWin);
        end.ConfirmBtn!.Press();
        Host.StepSeconds(2);
        // The bet was 100, so a win pays 100 * 2 + 100 = 300. The coins were read after the
        // restart, when the stake had long been paid.
        Assert.Equal(coins + (won ? 300 : 0), root.UserData.SilverCoin.Value);
        Assert.Equal(Math.Max(0, level + (won ? 1 : -1)), data.Opponentlevel);
        Assert.Equal(GoldGrabSystem.GoldGrab.NotStarted, root.GoldGrabSystem.CurrentState);
    }
}
