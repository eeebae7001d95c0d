using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;
using Content = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;

namespace Kestavon.Events;

/// <summary>
/// The tower race: the player against four simulated racers to a target number of won stages. The player gains a
/// win per won stage, each simulated racer one win every fixed number of seconds of the one-second tick. The race
/// level (0 to 10) picks the target, the opponents and the rewards; the rank-1 claim raises it, the daily reset
/// sets it back to 0. All state lives in the save's race record.
/// </summary>
public sealed class TowerRaceSystem : IRegistryPart
{
    /// <summary>Display names of simulated racers are drawn from 1 to this number.</summary>
    public const int MaxRacerNameIdx = 199;
    public const int MaxLevel = 10;
    public const int SimulatedRacers = 4;
    /// <summary>Ranks 1 to this one hold the rewards.</summary>
    public const int RewardRanks = 3;

    // ---- what this system uses, from the registry that owns it ----
    private GameRoot _root = null!;
    private UserDataSystem User => _root.UserData;
    private TowerRaceData Data => User.Towerracedata;
    private bool RaceOpen => _root.ContentsOpenSystem.ContentsOpenCheck(Content.Race);

    public void Attach(GameRoot root) => _root = root;

    private readonly List<RacerData> _order = new(5);
    private readonly List<BlockRaceEnemyInfoData> _candidates = new();
    private readonly List<BlockRaceEnemyInfoData> _pool = new();

    public TowerRaceState State => Data.TowerRaceStateProperty.Value;

    /// <summary>The current level's row, or null when the level has none.</summary>
    public BlockRaceInfoData? CurrentLevelRow => Tables.Get<BlockRaceInfo>()?.GetData(Data.Wincount);


    /// <summary>The player's racer (entry 0), or null before the first race.</summary>
    public RacerData? Player => Data.Racerdatas.Count > 0 ? Data.Racerdatas[0] : null;

    public void Create()
    {
        Data.TowerRaceStateProperty.Value = TowerRaceState.None;
        TowerRaceTimeCheck();
        RaceRewardCheck();
    }

    /// <summary>Start-up catch-up: every simulated racer gains the whole periods of its seconds per win that fit
    /// between the saved moment and now, up to the target.</summary>
    public void TowerRaceTimeCheck()
    {
        var data = Data;
        if (!RaceOpen || data.Lastloginracetime.Ticks < 1) return;
        long seconds = (long)(TimeSystem.GetCurTime(_root.GameObject.World) - data.Lastloginracetime).TotalSeconds;
        var row = CurrentLevelRow;
        if (seconds <= 0 || row == null) return;
        for (int i = 1; i < data.Racerdatas.Count; i++)
        {
            var r = data.Racerdatas[i];
            if (r.Winsecondtime <= 0) continue;
            long gained = r.Wincount.Value + seconds / r.Winsecondtime;
            int capped = (int)Math.Min(gained, row.win_count);
            if (capped > r.Wincount.Value) r.Wincount.Value = capped;
        }
    }

    public bool TowerStartPopupOpenCheck() => RaceOpen && State == TowerRaceState.None;

    /// <summary>A new race at the current level: the player and four racers drawn from the level's candidates
    /// (distinct characters while there are enough, then any of them again).</summary>
    public void StartTowerRace()
    {
        var row = CurrentLevelRow;
        if (!RaceOpen || row == null) return;
        int target = row.win_count;
        var data = Data;
        _candidates.Clear();
        foreach (var c in Tables.Get<BlockRaceEnemyInfo>()?.DataList ?? new List<BlockRaceEnemyInfoData>())
            if (c.level == data.Wincount) _candidates.Add(c);
        if (_candidates.Count == 0)
        {
            Log.Warning($"tower race: level {data.Wincount} has no racers, no race starts");
            return;
        }

        data.Racerdatas.Clear();
        var used = new HashSet<int> { 0 };
        var rng = GameServices.RollsOf(_root.GameObject.World);
        data.Racerdatas.Add(new RacerData { Raceridx = 0, Winsecondtime = -1 });
        for (int n = 0; n < SimulatedRacers; n++)
        {
            _pool.Clear();
            foreach (var c in _candidates)
                if (!used.Contains(c.char_idx)) _pool.Add(c);
            if (_pool.Count == 0) _pool.AddRange(_candidates);
            var pick = _pool[ProjectUtility.RandomRange(rng, 0, _pool.Count)];
            data.Racerdatas.Add(new RacerData
            {
                Racernameidx = ProjectUtility.RandomRange(rng, 1, MaxRacerNameIdx + 1),
                Raceridx = pick.char_idx,
                Winsecondtime = target > 0 ? pick.goal_time / target : 0,
            });
            used.Add(pick.char_idx);
        }
        data.Resultrecorded = false;
        data.Rewardclaimed = false;
        UpdateRank();
        data.TowerRaceStateProperty.Value = TowerRaceState.Start;
        User.Save(false);
    }

    /// <summary>Ranks by wins, most first; equal wins keep the list order (the player first, then draw order).</summary>
    public void UpdateRank()
    {
        _order.Clear();
        foreach (var r in Data.Racerdatas)
        {
            int at = _order.Count;
            while (at > 0 && _order[at - 1].Wincount.Value < r.Wincount.Value) at--;
            _order.Insert(at, r);
        }
        for (int i = 0; i < _order.Count; i++) _order[i].Rank.Value = i + 1;
        _order.Clear();
    }

    /// <summary>Ranks the racers and derives the state from them with the current level's target. A result's
    /// effects (the won-races count, "m_rank") are recorded once per race, however often it is judged again. A race
    /// whose reward was claimed is over: it stays won, whatever target the raised level has, until the next start.</summary>
    public void RaceRewardCheck()
    {
        var row = CurrentLevelRow;
        if (!RaceOpen || row == null) return;
        int target = row.win_count;
        var data = Data;
        UpdateRank();
        data.TowerRaceStateProperty.Value = data.Racerdatas.Count > 0 ? TowerRaceState.Start : TowerRaceState.None;
        if (State != TowerRaceState.Start) return;
        if (data.Rewardclaimed)
        {
            data.TowerRaceStateProperty.Value = TowerRaceState.Reward;
            return;
        }
        var player = data.Racerdatas[0];
        if (player.Rank.Value <= RewardRanks && player.Wincount.Value >= target)
        {
            if (RecordResult()) User.Statdata.Towerracewincount += 1;
            data.TowerRaceStateProperty.Value = TowerRaceState.Reward;
            return;
        }
        for (int i = 1; i < data.Racerdatas.Count; i++)
        {
            if (data.Racerdatas[i].Wincount.Value < target) continue;
            RecordResult();
            data.TowerRaceStateProperty.Value = TowerRaceState.End;
            EndRaceEnemyCheck();
            return;
        }
    }

    /// <summary>Sends "m_rank" and marks the result recorded, unless this race's result already was.</summary>
    private bool RecordResult()
    {
        var data = Data;
        if (data.Resultrecorded) return false;
        data.Resultrecorded = true;
        var user = User;
        KvAnalyticsProp.Of(_root.GameObject.World).AllEvent(IngameEventType.None, "m_rank", new List<KvParameter>
        {
            new("chapter", user.Chapteridx),
            new("stage", user.Stageidx.Value),
            new("rank", data.Racerdatas[0].Rank.Value),
            new("cnt", user.GetRecordCount(Config.RecordCountKeys.RaceCycle)),
        });
        user.Save(false);
        return true;
    }

    public RacerData? FindTowerData(int charIdx)
    {
        foreach (var r in Data.Racerdatas)
            if (r.Raceridx == charIdx) return r;
        return null;
    }

    /// <summary>The player won <paramref name="count"/> stages; counts only while the race runs.</summary>
    public void AddPlayerWinCount(int count)
    {
        if (State != TowerRaceState.Start || Data.Racerdatas.Count == 0) return;
        Data.Racerdatas[0].Wincount.Value += count;
        RaceRewardCheck();
    }

    /// <summary>One second of the race: each simulated racer counts toward its next win, in list order; every
    /// win is judged at once, and the rest of the second's racers still count after a decided result.</summary>
    public void UpdateOneSecond()
    {
        if (State != TowerRaceState.Start) return;
        var racers = Data.Racerdatas;
        for (int i = 0; i < racers.Count; i++)
        {
            var r = racers[i];
            if (r.Winsecondtime <= 0) continue;
            r.WinDelTime++;
            if (r.WinDelTime < r.Winsecondtime) continue;
            r.WinDelTime = 0;
            r.Wincount.Value += 1;
            RaceRewardCheck();
        }
    }

    /// <summary>After a lost race the top three are simulated racers: when fewer than three have reached the
    /// target, the best-ranked unfinished ones are set to exactly the target. A claimed race keeps its standings.</summary>
    public void EndRaceEnemyCheck()
    {
        var row = CurrentLevelRow;
        if (row == null || Data.Rewardclaimed) return;
        int target = row.win_count;
        var racers = Data.Racerdatas;
        int finished = 0;
        foreach (var r in racers)
            if (r.Raceridx > 0 && r.Wincount.Value >= target) finished++;
        if (finished > 2) return;
        _order.Clear();
        foreach (var r in racers)
        {
            if (r.Raceridx <= 0 || r.Wincount.Value >= target) continue;
            int at = _order.Count;
            while (at > 0 && _order[at - 1].Rank.Value > r.Rank.Value) at--;
            _order.Insert(at, r);
        }
        for (int i = 0; i < RewardRanks - finished && i < _order.Count; i++) _order[i].Wincount.Value = target;
        _order.Clear();
    }

    /// <summary>The reward row the player may claim now, or null: the race is in Reward, the player ranks in the
    /// top three with the target reached, and this race's reward is not claimed yet.</summary>
    public BlockRaceRewardData? ClaimableReward()
    {
        var row = CurrentLevelRow;
        var player = Player;
        if (row == null || player == null || Data.Rewardclaimed || State != TowerRaceState.Reward) return null;
        if (player.Rank.Value > RewardRanks || player.Wincount.Value < row.win_count) return null;
        return Tables.Get<BlockRaceReward>()?.GetData(player.Rank.Value);
    }

    /// <summary>Claims the player's reward: rank 1 raises the level (never past 10), every reward of the rank's row
    /// is granted and flies to the top bar. Once per race; false when there is nothing to claim.</summary>
    public bool ClaimReward()
    {
        var reward = ClaimableReward();
        if (reward == null) return false;
        var data = Data;
        data.Rewardclaimed = true;
        if (data.Racerdatas[0].Rank.Value == 1 && data.Wincount < MaxLevel) data.Wincount += 1;
        foreach (var r in RewardData.FromLists(reward.reward_type, reward.reward_idx, reward.reward_value))
        {
            if (r.RewardCount <= 0) continue;
            Rewards.Grant(_root, r.RewardType, r.RewardIdx, r.RewardCount);
            RewardShow.Fly(_root, Vector3.Zero, r.RewardType, r.RewardIdx, -1, r.RewardCount, true, null, 0f, string.Empty,
                Config.PopupType.None, true, Vector3.Zero, true);
        }
        User.Save(false);
        return true;
    }
}
