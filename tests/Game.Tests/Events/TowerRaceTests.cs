using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.Tests.Rewards;
using C = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;

namespace Kestavon.Tests.Events;

/// <summary>The tower race's rules in the booted game: the draw, the ranking, the result check, the per-second
/// racers, the daily reset and the claim.</summary>
public class TowerRaceTests : RewardFixture
{
    public TowerRaceTests() => Open(C.Race);

    private TowerRaceSystem Race => Root.TowerRaceSystem;
    private TowerRaceData Data => User.Towerracedata;
    private int Target => GameRoot.Instance.TowerRaceSystem.CurrentLevelRow!.win_count;
    private int RankEvents => KvAnalyticsProp.Of(Host.World).Memory.Count(e => e.Sink == "app" && e.Name == "m_rank");

    /// <summary>A running race at <paramref name="level"/>: the player's wins first, then the four racers' (characters
    /// 1 to 4 in that order), each racer winning every <paramref name="seconds"/> seconds.</summary>
    private void Running(int level, int[] wins, int seconds = 1000)
    {
        Data.Wincount = level;
        Data.Racerdatas.Clear();
        for (int i = 0; i < wins.Length; i++)
        {
            var r = new RacerData { Raceridx = i, Winsecondtime = i == 0 ? -1 : seconds, Racernameidx = i };
            r.Wincount.Value = wins[i];
            Data.Racerdatas.Add(r);
        }
        Data.Resultrecorded = Data.Rewardclaimed = false;
        Race.UpdateRank();
        Data.TowerRaceStateProperty.Value = TowerRaceState.Start;
    }

    private int[] Wins => Data.Racerdatas.Select(r => r.Wincount.Value).ToArray();
    private int[] Ranks => Data.Racerdatas.Select(r => r.Rank.Value).ToArray();

    /// <summary>Runs the game over its next one-second tick.</summary>
    private void Tick() => Host.StepSeconds(1.05);

    [Theory]
    // wins of the player and the four racers -> their ranks
    [InlineData(new[] { 3, 3, 1, 0, 0 }, new[] { 1, 2, 3, 4, 5 })] // the player ties a racer and ranks first
    [InlineData(new[] { 0, 2, 2, 1, 0 }, new[] { 4, 1, 2, 3, 5 })] // two racers tie in draw order
    [InlineData(new[] { 1, 4, 0, 4, 4 }, new[] { 4, 1, 5, 2, 3 })]
    public void RacersRankByWinsAndTiesKeepTheListOrder(int[] wins, int[] ranks)
    {
        Running(0, wins);
        Race.UpdateRank();
        Assert.Equal(ranks, Ranks);
    }

    [Theory]
    // level 0 (target 5): wins before the check -> state, wins after (the end fill), won-races count
    [InlineData(new[] { 5, 5, 5, 5, 0 }, TowerRaceState.Reward, new[] { 5, 5, 5, 5, 0 }, 1)] // ties at the target: the player ranks first
    [InlineData(new[] { 5, 6, 6, 0, 0 }, TowerRaceState.Reward, new[] { 5, 6, 6, 0, 0 }, 1)] // third
    [InlineData(new[] { 5, 6, 6, 6, 0 }, TowerRaceState.End, new[] { 5, 6, 6, 6, 0 }, 0)] // at the target but 4th; three finished change nobody
    [InlineData(new[] { 2, 5, 3, 1, 0 }, TowerRaceState.End, new[] { 2, 5, 5, 5, 0 }, 0)] // one finished: the two best unfinished get the target
    [InlineData(new[] { 0, 5, 0, 7, 1 }, TowerRaceState.End, new[] { 0, 5, 0, 7, 5 }, 0)] // two finished: the best unfinished one
    [InlineData(new[] { 4, 4, 4, 4, 4 }, TowerRaceState.Start, new[] { 4, 4, 4, 4, 4 }, 0)]
    public void TheResultCheckDerivesTheStateAndRecordsTheResultOnce(int[] wins, TowerRaceState state, int[] after, int won)
    {
        Running(0, wins);
        Race.RaceRewardCheck();
        Assert.Equal(state, Race.State);
        Assert.Equal(after, Wins);
        Assert.Equal(won, User.Statdata.Towerracewincount);
        int sent = state == TowerRaceState.Start ? 0 : 1;
        Assert.Equal(sent, RankEvents);

        // Judged again (start-up, daily reset): the same state, and the result is not recorded again.
        Race.RaceRewardCheck();
        Race.Create();
        Assert.Equal(state, Race.State);
        Assert.Equal((won, sent), (User.Statdata.Towerracewincount, RankEvents));
        Assert.Equal(state != TowerRaceState.Start, Data.Resultrecorded);
    }

    [Fact]
    public void TheRankEventCarriesWhereThePlayerIsAndTheRaceCycle()
    {
        User.AddRecordCount(Config.RecordCountKeys.RaceCycle, 4 - User.GetRecordCount(Config.RecordCountKeys.RaceCycle));
        Running(0, new[] { 4, 6, 0, 0, 0 });
        Race.AddPlayerWinCount(1);
        Assert.Equal(TowerRaceState.Reward, Race.State);
        var e = KvAnalyticsProp.Of(Host.World).Memory.Single(x => x.Sink == "app" && x.Name == "m_rank");
        Assert.Equal(new[] { "chapter", "stage", "rank", "cnt" }, e.Parameters.Select(p => p.Key));
        Assert.Equal(new long[] { User.Chapteridx, User.Stageidx.Value, 2, 4 }, e.Parameters.Select(p => p.LongValue!.Value));
    }

    [Fact]
    public void ANewRaceDrawsFourDistinctRacersOfTheLevelWhileThereAreEnough()
    {
        WorldServices.Random = new Random(3);
        Data.Wincount = 2;
        Race.StartTowerRace();
        var candidates = Tables.Get<BlockRaceEnemyInfo>()!.DataList.Where(r => r.level == 2).ToDictionary(r => r.char_idx);
        Assert.Equal(TowerRaceState.Start, Race.State);
        Assert.Equal(5, Data.Racerdatas.Count);
        var player = Data.Racerdatas[0];
        Assert.Equal((0, 0, -1, 0), (player.Raceridx, player.Wincount.Value, player.Winsecondtime, player.Racernameidx));
        var drawn = Data.Racerdatas.Skip(1).ToList();
        Assert.Equal(4, drawn.Select(r => r.Raceridx).Distinct().Count());
        foreach (var r in drawn)
        {
            Assert.Equal(candidates[r.Raceridx].goal_time / Target, r.Winsecondtime);
            Assert.InRange(r.Racernameidx, 1, TowerRaceSystem.MaxRacerNameIdx);
            Assert.Equal(0, r.Wincount.Value);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Ranks);
        Assert.Same(drawn[2], Race.FindTowerData(drawn[2].Raceridx));
        Assert.Null(Race.FindTowerData(99));
    }

    [Fact]
    public void FewerThanFourCharactersRepeatAndAGoalTimeBelowTheTargetNeverWinsOnTheTick()
    {
        var table = Tables.Get<BlockRaceEnemyInfo>()!;
        table.mDataList.RemoveAll(r => r.level == 0);
        table.mDataList.Add(new BlockRaceEnemyInfoData { level = 0, char_idx = 7, goal_time = 3 }); // below the target of 5
        table.mDataList.Add(new BlockRaceEnemyInfoData { level = 0, char_idx = 5, goal_time = 10 });
        Data.Wincount = 0;
        for (int round = 0; round < 5; round++)
        {
            Race.StartTowerRace();
            var drawn = Data.Racerdatas.Skip(1).Select(r => r.Raceridx).ToArray();
            Assert.Equal(new[] { 5, 7 }, drawn.Take(2).Order());
            Assert.All(drawn, c => Assert.Contains(c, new[] { 5, 7 }));
        }
        Assert.All(Data.Racerdatas.Where(r => r.Raceridx == 7), r => Assert.Equal(0, r.Winsecondtime));
        Assert.All(Data.Racerdatas.Where(r => r.Raceridx == 5), r => Assert.Equal(2, r.Winsecondtime));

        for (int i = 0; i < 5; i++) Tick();
        Assert.All(Data.Racerdatas.Where(r => r.Raceridx == 7), r => Assert.Equal(0, r.Wincount.Value));
        Assert.All(Data.Racerdatas.Where(r => r.Raceridx == 5), r => Assert.InRange(r.Wincount.Value, 2, 3));
    }

    [Fact]
    public void RacersWinOnTheTickAndTheSecondOfAFinishStillCountsForTheRest()
    {
        Running(0, new[] { 1, 4, 4, 0, 0 }, seconds: 3);
        Data.Racerdatas[1].WinDelTime = 2;
        Data.Racerdatas[2].WinDelTime = 2;
        Tick();
        // Racer 1 reaches the target first and ends the race; the fill lifts racers 2 and 3 to it, and racer 2 still
        // counts its win of that second.
        Assert.Equal(TowerRaceState.End, Race.State);
        Assert.Equal(new[] { 1, 5, 6, 5, 0 }, Wins);
        Assert.Equal(1, RankEvents);
        // An ended race stands still.
        for (int i = 0; i < 4; i++) Tick();
        Assert.Equal(new[] { 1, 5, 6, 5, 0 }, Wins);
    }

    [Theory]
    // state -> wins the player keeps after a won stage
    [InlineData(TowerRaceState.Start, 3)]
    [InlineData(TowerRaceState.Reward, 2)]
    [InlineData(TowerRaceState.End, 2)]
    public void AWonStageCountsOnlyWhileTheRaceRuns(TowerRaceState state, int wins)
    {
        Running(3, new[] { 2, 0, 0, 0, 0 });
        Data.TowerRaceStateProperty.Value = state;
        Race.AddPlayerWinCount(1);
        Assert.Equal(wins, Data.Racerdatas[0].Wincount.Value);
    }

    [Theory]
    // level, the player's rank -> level after the claim
    [InlineData(3, 1, 4)]
    [InlineData(10, 1, 10)]
    [InlineData(3, 2, 3)]
    [InlineData(3, 3, 3)]
    public void AClaimGrantsTheRanksRewardOnceAndOnlyRankOneRaisesTheLevel(int level, int rank, int after)
    {
        int t = Tables.Get<BlockRaceInfo>()!.GetData(level)!.win_count;
        var wins = new[] { t, 0, 0, 0, 0 };
        for (int i = 1; i < rank; i++) wins[i] = t + 1;
        Running(level, wins);
        Race.RaceRewardCheck();
        Assert.Equal(TowerRaceState.Reward, Race.State);
        var reward = Tables.Get<BlockRaceReward>()!.GetData(rank)!;
        double coins = User.SilverCoin.Value;
        int gems = User.Cash.Value;

        Assert.True(Race.ClaimReward());
        Assert.Equal(after, Data.Wincount);
        Assert.Equal(coins + reward.reward_value[1], User.SilverCoin.Value);
        Assert.Equal(gems + reward.reward_value[0], User.Cash.Value);
        // The race stays in Reward, but its reward is gone.
        Assert.True(Data.Rewardclaimed);
        Assert.Null(Race.ClaimableReward());
        Assert.False(Race.ClaimReward());
        Assert.Equal(coins + reward.reward_value[1], User.SilverCoin.Value);
        Assert.Equal(after, Data.Wincount);

        // The next race offers its own reward again.
        Race.StartTowerRace();
        Assert.False(Data.Rewardclaimed || Data.Resultrecorded);
    }

    [Fact]
    public void NothingIsClaimedOutsideAWonRaceOrWithoutARewardRow()
    {
        Running(0, new[] { 5, 6, 6, 6, 0 });
        Race.RaceRewardCheck();
        Assert.Equal(TowerRaceState.End, Race.State);
        Assert.False(Race.ClaimReward());

        Running(0, new[] { 5, 0, 0, 0, 0 });
        Race.RaceRewardCheck();
        Tables.Get<BlockRaceReward>()!.dicData.Remove(1);
        double coins = User.SilverCoin.Value;
        Assert.False(Race.ClaimReward());
        Assert.Equal((0, coins, false), (Data.Wincount, User.SilverCoin.Value, Data.Rewardclaimed));
    }

    [Fact]
    public void AClosedRaceOrALevelWithoutARowDoesNothing()
    {
        Running(0, new[] { 5, 0, 0, 0, 0 });
        Data.TowerRaceStateProperty.Value = TowerRaceState.None;
        CloseContent(C.Race);
        Race.RaceRewardCheck();
        Race.StartTowerRace();
        Assert.Equal(TowerRaceState.None, Race.State);
        Assert.False(Race.TowerStartPopupOpenCheck());

        Open(C.Race);
        Assert.True(Race.TowerStartPopupOpenCheck());
        Data.Wincount = 11;
        Race.StartTowerRace();
        Race.RaceRewardCheck();
        Assert.Equal((TowerRaceState.None, 5), (Race.State, Data.Racerdatas.Count));
        Assert.Equal(0, RankEvents);
    }

    /// <summary>Puts the daily reset due now: the next tick runs it.</summary>
    private void DailyResetDue()
    {
        var daily = Root.DailyResetSystem;
        var (start, _) = DailyResetSystem.Boundaries(TimeSystem.GetCurTime(Host.World), daily.daily_reward_reset_time);
        SetNow(start.AddSeconds(0.2));
        User.CurMode.ResetDayTime = start;
    }

    [Fact]
    public void TheDailyResetJudgesARunningRaceAgainstLevelZeroBeforeTheRacersStep()
    {
        // Level 5 (target 10): racer 1 is one second from the target, the player has 6 wins.
        Running(5, new[] { 6, 9, 2, 1, 0 }, seconds: 3);
        Data.Racerdatas[1].WinDelTime = 2;
        int cycle = User.GetRecordCount(Config.RecordCountKeys.RaceCycle);
        DailyResetDue();
        Tick();
        // Level 0 (target 5): the top three are filled up to it and the player, second, has won; nobody stepped.
        Assert.Equal(0, Data.Wincount);
        Assert.Equal(cycle + 1, User.GetRecordCount(Config.RecordCountKeys.RaceCycle));
        Assert.Equal(TowerRaceState.Reward, Race.State);
        Assert.Equal(new[] { 6, 9, 5, 5, 0 }, Wins);
        Assert.Equal(new[] { 2, 1, 3, 4, 5 }, Ranks);
        Assert.Equal((1, 1), (User.Statdata.Towerracewincount, RankEvents));
    }

    [Fact]
    public void TheStartUpCatchUpCountsWholePeriodsUpToTheTarget()
    {
        SetNow(new DateTime(2025, 5, 1, 12, 0, 0));
        Running(0, new[] { 0, 0, 1, 4, 0 }, seconds: 100);
        Data.Racerdatas[4].Winsecondtime = 0;
        Data.Lastloginracetime = TimeSystem.GetCurTime(Host.World).AddSeconds(-250);
        Race.TowerRaceTimeCheck();
        Assert.Equal(new[] { 0, 2, 3, 5, 0 }, Wins);
    }
}
