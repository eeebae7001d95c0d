/*
 * Plays the treasure hunter through the booted game in two layers. Tests of the system feed wins,
 * losses, claims and clock changes into TreasureHunterSystem and read the outcome from the save
 * data, the analytics log and, after a restart, the new root. Tests of the display first replace
 * the reward table's thresholds, then drive the point bar and the board pop-up over the same save
 * data. Order matters: thresholds are set before a bar or board is built, and frames are stepped
 * before timed effects are checked.
 */
using System.Numerics;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.Tests.Rewards;
using C = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;
using Counter = Kestavon.Foundation.Config.RecordCountKeys;

namespace Kestavon.Tests.Events;

/// <summary>The treasure hunter in the booted game: points and streak from won and lost stages, the claims of the
/// point rewards and the cycle.</summary>
public class TreasureHunterTests : RewardFixture
{
    private TreasureHunterSystem Hunter => Root.TreasureHunterSystem;
    private TreasureHunterData Data => User.Treasurehunturedata;

    /// <summary>
    /// Filters the analytics log kept in memory, which grows during a test: later counts include
    /// the earlier claims.
    /// </summary>
    private List<AnalyticsEvent> Claims() => KvAnalyticsProp.Of(Host.World).Memory.Where(e => e.Sink == "app" && e.Name == "m_treasure").ToList();

    /// <summary>
    /// The multiplier is read after each result, so it is what the next win will score: after three
    /// wins it is 25, and the fourth win takes 16 points to 41.
    /// </summary>
    public static TheoryData<string, int[], int[]> Streaks => new()
    {
        // The sixth win and every further one scores 100.
        { "WWWWWW", new[] { 1, 6, 16, 41, 141, 241 }, new[] { 5, 10, 25, 100, 100, 100 } },
        // A loss keeps the points and drops the multiplier to the first step.
        { "WWWLWW", new[] { 1, 6, 16, 16, 17, 22 }, new[] { 5, 10, 25, 1, 5, 10 } },
    };

    [Theory]
    [MemberData(nameof(Streaks))]
    public void WinsClimbTheLadderAndALossDropsIt(string results, int[] points, int[] multipliers)
    {
        Open(C.TreasureHunter);
        for (int i = 0; i < results.Length; i++)
        {
            if (results[i] == 'W') Hunter.OnWin();
            else Hunter.OnLose();
            Assert.Equal((points[i], multipliers[i]), (Data.Currentpoint, Hunter.CurrentMultiplier));
        }
    }

    [Fact]
    public void OnlyAWinOrABrokenStreakMarksTheWidgetsBehindAndAClosedContentChangesNothing()
    {
        // No content is named here, so the win and the loss below must leave points, streak and
        // mark untouched.
        Open();
        Hunter.OnWin();
        Hunter.OnLose();
        Assert.Equal((0, 0, false), (Data.Currentpoint, Data.Currentwin, Hunter.StateChanged));

        Open(C.TreasureHunter);
        Hunter.OnLose();
        Assert.False(Hunter.StateChanged);
        Hunter.OnWin();
        Hunter.OnLose();
        Assert.True(Hunter.StateChanged);
        Hunter.OnLose(); // no streak to break: the mark stays as it was
        Assert.True(Hunter.StateChanged);
        // Takes the current values as the ones last shown, after which the mark reads false. The
        // win's point stays at 1, while the streak and the ladder step are back at 0.
        Hunter.SyncPrevData();
        Hunter.OnLose();
        Assert.False(Hunter.StateChanged);
        Assert.Equal(new TreasureHunterSystem.PreviousData { point = 1, win = 0, multiplierIndex = 0 }, Hunter.previousData);
    }

    [Fact]
    public void AClaimTakesEveryReachedRewardOnceAndUnlimitedEnergyGoesWithoutAFlight()
    {
        ShowTopBar();
        var rows = Tables.Get<TreasureHunterPointRewards>()!.DataList;
        Assert.Equal((5, 15, 30, 50), (rows[0].point, rows[1].point, rows[2].point, rows[3].point));
        Assert.Equal((int)Config.RewardType.EnergyMaxTime, rows[3].reward_type);
        User.Chapteridx = 2;
        User.Stageidx.Value = 6;
        double coins = User.SilverCoin.Value;
        int arrived = 0;

        // Exactly on the second threshold: both rows, one event each, in order.
        Hunter.ClaimReward(15, new Vector3(300, 900, 0), () => arrived++);
        // The points come in as the argument of ClaimReward; Data.Currentpoint isn't set here. 15
        // reaches the rows at 5 and 15, since a threshold counts as reached when met exactly, and
        // the save keeps their one-based indices.
        Assert.Equal(new[] { 1, 2 }, Data.Claimedrewards);
        // Checked before the clock moves: the coins are in the balance at once, while the arrival
        // callbacks get 3 seconds to run.
        Assert.Equal(coins + 300, User.SilverCoin.Value);
        var sent = Claims();
        Assert.Equal(2, sent.Count);
        Assert.Equal(new[] { "chapter", "stage", "reward", "cnt" }, sent[0].Parameters.Select(p => p.Key));
        Assert.Equal(new long?[] { 2, 6, 1, User.GetRecordCount(Counter.TreasureHunterCycle) }, sent[0].Parameters.Select(p => p.LongValue));
        Host.StepSeconds(3);
        Assert.Equal(2, arrived);

        // Claimed rows are skipped without an event; the energy row is granted at once and flies nowhere.
        Hunter.ClaimReward(50, new Vector3(300, 900, 0), () => arrived++);
        Assert.Equal(new[] { 1, 2, 3, 4 }, Data.Claimedrewards);
        Assert.Equal(4, Claims().Count);
        Host.StepSeconds(3);
        // With no window running, the unlimited-energy item announces itself and grants when closed.
        Assert.True(Root.UISystem.GetUI<PopupInfinityEnergy>()?.GameObject.ActiveSelf);
        Assert.Equal(3, arrived);
        Assert.True(Hunter.CheckCanReceiveReward() == false);
    }

    [Fact]
    public void TheFirstStartOpensACycleAndOneThatExpiredWhileClosedRestartsAtTheNextStart()
    {
        // The boot started the first cycle.
        Assert.Equal(1, User.GetRecordCount(Counter.TreasureHunterCycle));
        Assert.True(Data.Laststarttime > DateTime.MinValue);

        // A running cycle survives a restart with its points and its ladder step.
        (Data.Currentpoint, Data.Currentwin) = (30, 2);
        // The restart loads the save, so the values must be written first. A streak of 2 stands at
        // the third ladder step, hence the multiplier of 10.
        Assert.True(User.SaveFile());
        var root = Restart();
        var data = root.UserData.Treasurehunturedata;
        Assert.Equal((30, 2, 10), (data.Currentpoint, data.Currentwin, root.TreasureHunterSystem.CurrentMultiplier));

        // One that ended while the game was closed starts over at the first check, its points and claims lost.
        data.Laststarttime = TimeSystem.GetCurTime(Host.World).AddSeconds(-root.TreasureHunterSystem.duration - 60);
        data.Claimedrewards.Add(1);
        // The start lies a full duration plus 60 seconds back, so the saved cycle is already over
        // when the game boots again.
        Assert.True(root.UserData.SaveFile());
        root = Restart();
        data = root.UserData.Treasurehunturedata;
        Assert.Equal((0, 0, 0), (data.Currentpoint, data.Currentwin, data.Claimedrewards.Count));
        // Duration() drops the sign of the difference. A start taken from the old cycle's end
        // would lie 60 seconds or more back and fail here.
        Assert.True((TimeSystem.GetCurTime(Host.World) - data.Laststarttime).Duration() < TimeSpan.FromMinutes(1));
        Assert.Equal(2, root.UserData.GetRecordCount(Counter.TreasureHunterCycle));
    }

    [Fact]
    public void TheTickStartsTheNextCycleWhenTimeIsUpAndTellsTheSubscribers()
    {
        Open(C.TreasureHunter);
        Hunter.OnWin();
        int ended = 0;
        void OnEnd() => ended++;
        Hunter.AddOnEventEnd(OnEnd);
        // From 2 seconds before the end, 1.1 seconds of stepping leave 0.9: no callback yet, and
        // the point stays.
        SetNow(Hunter.CycleEnd.AddSeconds(-2));
        Host.StepSeconds(1.1);
        Assert.Equal((0, 1), (ended, Data.Currentpoint));
        // Moving the clock alone ends nothing; the check runs in the frames stepped below.
        // expiredAt is taken before them, as the earliest start the new cycle may have.
        SetNow(Hunter.CycleEnd.AddSeconds(5));
        var expiredAt = TimeSystem.GetCurTime(Host.World);
        Host.StepSeconds(1.1);
        Assert.Equal((1, 0), (ended, Data.Currentpoint));
        Assert.True(Data.Laststarttime >= expiredAt); // from the check, not from the old end
        Hunter.RemoveOnEventEnd(OnEnd);
    }

    // ---- the point bar and the board ----

    /// <summary>Keeps the first point-reward rows, with these thresholds.</summary>
    private static List<TreasureHunterPointRewardsData> Thresholds(params int[] points)
    {
        var table = Tables.Get<TreasureHunterPointRewards>()!;
        var rows = table.DataList.Take(points.Length).ToList();
        // Writes into the table's own row objects, so readers of the table see the new points. An
        // empty array leaves a table without rows.
        for (int i = 0; i < rows.Count; i++) rows[i].point = points[i];
        table.mDataList = rows;
        return rows;
    }

    [Theory]
    [InlineData(new[] { 10, 30, 60 }, 59, false)]
    [InlineData(new[] { 10, 30, 60 }, 60, true)]
    [InlineData(new int[0], 0, true)] // no thresholds: nothing is left to reach
    public void TheLastThresholdIsTheTop(int[] points, int current, bool max)
    {
        Thresholds(points);
        Data.Currentpoint = current;
        Assert.Equal(max, Hunter.IsMaxLevel());
        // Tests the empty table: with thresholds, the second operand makes the condition false
        // whatever the first returns.
        Assert.False(Hunter.CheckCanReceiveReward() && points.Length == 0);
    }

    /// <summary>
    /// With auto the bar claims the rewards it passes; built without it, the bar shows points and
    /// leaves the claims list alone.
    /// </summary>
    private TreasureHunterPointComponent Bar(bool auto) =>
        TreasureHunterArt.PointBar(Root.UISystem.UIRootT!, "TestBar", Vector2.Zero, new Vector2(860, 100), auto);

    [Fact]
    public void TheBarShowsThePointsWithinTheStepToTheNextReward()
    {
        var rows = Thresholds(10, 30, 60);
        var bar = Bar(false);
        // 35 lies between 30 and 60: 35 - 30 = 5 points into a step of 60 - 30 = 30, so "5/30" and
        // a slider at one sixth.
        bar.Set(35);
        Assert.Equal("5/30", bar.SliderValueText!.Value);
        Assert.Equal(5f / 30f, bar.Slider!.Value, 4);
        Assert.Same(rows[2], bar.NextRewardData);
        Assert.Equal(rows[2].reward_amount, bar.RewardIcon!.Count);
        Assert.Equal(30, bar.PrevPoint);
        foreach (var full in new[] { 60, 75 })
        {
            bar.Set(full);
            Assert.Equal((Tables.Get<Localize>().GetString(Host.World, "str_treasurehunt_max"), 1f, null), (bar.SliderValueText.Value, bar.Slider.Value, bar.NextRewardData));
        }
        Assert.Empty(Data.Claimedrewards);
    }

    /// <summary>
    /// A tenth of 27 is 2.7 seconds, cut to the upper limit of 2; a tenth of 3 is 0.3, raised to
    /// the lower limit of 0.6; 10 falls between and takes 1.
    /// </summary>
    [Theory]
    [InlineData(27, 2f)]
    [InlineData(10, 1f)]
    [InlineData(3, 0.6f)]
    [InlineData(0, 0.6f)]
    public void ACountTakesATenthOfASecondAPointBetweenLimits(int difference, float seconds) =>
        Assert.Equal(seconds, TreasureHunterPointComponent.CountSeconds(difference), 4);

    [Fact]
    public void CountingUpClaimsEachPassedRewardOnceAsTheShownValueReachesIt()
    {
        Open(C.TreasureHunter);
        ShowTopBar();
        Thresholds(10, 30, 60);
        Data.Currentpoint = 8;
        var bar = Bar(true);
        bar.Set(8);
        Assert.Empty(Data.Claimedrewards);
        Data.Currentpoint = 35;
        bar.SetLatest();
        var claimedAt = new Dictionary<int, int>();
        int previous = 8;
        // From 8 to 35 is 27 points, so the count lasts the upper limit of 2 seconds: still
        // running at frame 117, over after 130. It passes 10 and 30 but not 60.
        for (int frame = 1; frame <= 130; frame++)
        {
            Host.StepFrame();
            foreach (var idx in Data.Claimedrewards)
                if (!claimedAt.ContainsKey(idx)) claimedAt[idx] = frame;
            // The claim must fall in the very frame where the shown value crosses the threshold:
            // below it a frame ago, at or above it now.
            foreach (var (idx, threshold) in new[] { (1, 10), (2, 30) })
                if (claimedAt.TryGetValue(idx, out int f) && f == frame)
                    Assert.True(previous < threshold && bar.CurrentPoint >= threshold, $"reward {idx} claimed at {bar.CurrentPoint} after {previous}");
            previous = bar.CurrentPoint;
            if (frame == 117) Assert.True(bar.IsCounting, "the count ended before 2 s");
        }
        Assert.False(bar.IsCounting);
        Assert.Equal(35, bar.CurrentPoint);
        Assert.Equal(new[] { 1, 2 }, Data.Claimedrewards);
        Assert.Equal(2, Claims().Count);

        // Three points take the lower limit.
        Data.Currentpoint = 38;
        bar.SetLatest();
        // 0.55 and then 0.65 seconds bracket the limit of 0.6.
        Host.StepSeconds(0.55);
        Assert.True(bar.IsCounting);
        Host.StepSeconds(0.1);
        Assert.False(bar.IsCounting);
    }

    /// <summary>
    /// At 35 points the rows at 10 and 30 are reachable; reward 1 was claimed before, the bar adds
    /// reward 2, and the border goes to the row at 60. At 60 points no row is unreached, so there
    /// is no border.
    /// </summary>
    public static TheoryData<int, int[], bool[], bool[], bool[]> Boards => new()
    {
        // points, claimed before, then per item: reachable, claimed (after the board's bar has claimed), border
        { 35, new[] { 1 }, new[] { true, true, false }, new[] { true, true, false }, new[] { false, false, true } },
        { 0, Array.Empty<int>(), new[] { false, false, false }, new[] { false, false, false }, new[] { true, false, false } },
        { 60, Array.Empty<int>(), new[] { true, true, true }, new[] { true, true, true }, new[] { false, false, false } },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void TheBoardMarksReachableClaimedAndTheFirstUnreachedItem(int points, int[] claimed, bool[] reachable, bool[] isClaimed, bool[] border)
    {
        ShowTopBar();
        Thresholds(10, 30, 60);
        Data.Currentpoint = points;
        Data.Claimedrewards.AddRange(claimed);
        Root.UISystem.OpenUI<PopupTreasureHunter>();
        Host.StepSeconds(0.5);
        var board = Root.UISystem.GetUI<PopupTreasureHunter>()!;
        Assert.Equal(3, board.Items.Count);
        Assert.Equal(reachable, board.Items.Select(i => i.canClaim));
        Assert.Equal(isClaimed, board.Items.Select(i => i.isClaimed));
        Assert.Equal(border, board.Items.Select(i => i.isBorder));
        Assert.Equal(border, board.Items.Select(i => i.BorderRoot!.ActiveSelf));
        var focus = board.FocusItem()!;
        // With every row reached the focus falls on the last item. The condition is needed because
        // First would throw when no row lies above the points.
        Assert.Same(points >= 60 ? board.Items[2] : board.Items.First(i => i.Row!.point > points), focus);

        // The information button opens the introduction for information only: closing it leads nowhere.
        board.InfoBtn!.Press();
        Host.StepSeconds(0.5);
        var intro = Root.UISystem.GetUI<PopupTreasureHunterStart>()!;
        Assert.True(intro.onlyInfo);
        int queued = Root.ActionQueueSystem.Count;
        intro.OkBtn!.Press();
        Host.StepSeconds(0.5);
        Assert.False(intro.GameObject.ActiveSelf);
        Assert.Equal(queued, Root.ActionQueueSystem.Count);
        Assert.True(board.GameObject.ActiveSelf);
    }
}
