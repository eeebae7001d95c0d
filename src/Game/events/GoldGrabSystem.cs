using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;

namespace Kestavon.Events;

/// <summary>
/// The gold grab: a timed duel of won stages against one simulated opponent. The player stakes silver coins; for
/// "goldgrab_duration" seconds every won stage scores a point, while the opponent gets a chance to score once per
/// interval of its level (and takes every tie in the last five seconds). Strictly more points than the opponent
/// pays twice the stake plus 100 and raises the opponent level; anything else loses the stake and lowers it.
/// The state is derived from the saved record on every check; a duel goes on while the game is closed and is
/// caught up once at the next start.
/// </summary>
public class GoldGrabSystem : IRegistryPart
{
    public enum GoldGrab { NotStarted = 1, Started = 2, Finish = 3 }

    /// <summary>The seconds at the end of a duel in which the opponent gets no ordinary chances.</summary>
    public const int ClosingSeconds = EventTableRules.GoldGrabClosingSeconds;

    private GoldGrab _state = GoldGrab.NotStarted;
    private bool _missingRowLogged;

    /// <summary>The duel length in seconds, read from the design constants at start-up.</summary>
    public int goldgrab_duration { get; private set; } = 3600;

    public GoldGrabOpponentLevelData? OpponentLevelTable { get; private set; }
    /// <summary>Seconds since the opponent's last decision (not saved).</summary>
    public int SecondTimer { get; set; }
    public int RemainingInterval { get; private set; }
    public float PointRelativeToTotalInterval { get; private set; }

    /// <summary>A uniform draw in [min, max): the catch-up's factor and the per-interval chance (tests pin it).</summary>
    public Func<float, float, float> RandomRange { get; set; }
    /// <summary>A uniform whole number in [min, max): the opponent's name index.</summary>
    public Func<int, int, int> RandomInt { get; set; }

    public GoldGrabSystem()
    {
        var random = new Random();
        RandomRange = (min, max) => min + (float)random.NextDouble() * (max - min);
        RandomInt = random.Next;
    }

    // ---- what this system uses, from the registry that owns it ----
    private GameRoot? _root;
    private GameRoot Root => _root!;
    private UserDataSystem User => Root.UserData;
    private GoldGrabData Data => User.Goldgrabdata;

    public void Attach(GameRoot root) => _root = root;

    /// <summary>The duel's state; a change re-lights the gold-grab red dot and refreshes the battle page's icons.</summary>
    public GoldGrab CurrentState
    {
        get => _state;
        set
        {
            if (_state == value) return;
            _state = value;
            if (_root == null) return;
            Root.GameNotification.UpdateNotification(GameNotificationSystem.NotificationCategory.GoldGrab);
            var page = Root.UISystem.GetUI<PageLobbyBattle>();
            if (page.Exists()) page.InitIcons();
        }
    }

    private DateTime End => Data.Laststarttime.AddSeconds(goldgrab_duration);

    /// <summary>Whether a duel exists and the clock is past its end: the one moment at which the state turns to
    /// <see cref="GoldGrab.Finish"/>, the duel popup gives way to the result and the settlement is allowed.</summary>
    public bool HasEnded() => HasEnded(TimeSystem.GetCurTime(Root.GameObject.World));

    private bool HasEnded(DateTime now) => Data.Laststarttime != DateTime.MinValue && now > End;

    public void Create()
    {
        goldgrab_duration = Define.Value("goldgrab_duration", 3600);
        LoadLevelRow();
        CheckState(true);
    }

    private void LoadLevelRow()
    {
        OpponentLevelTable = Tables.Get<GoldGrabOpponentLevel>()?.GetData(Data.Opponentlevel);
        if (OpponentLevelTable == null || OpponentLevelTable.interval <= 0) LogMissingRow();
        else _missingRowLogged = false;
    }

    private void LogMissingRow()
    {
        if (_missingRowLogged) return;
        _missingRowLogged = true;
        Log.Warning($"gold grab: opponent level {Data.Opponentlevel} has no usable GoldGrabOpponentLevel row; the opponent does not score");
    }

    /// <summary>The opponent's row when it can score: a row with an interval above 0, in a duel longer than the
    /// closing seconds.</summary>
    private bool TryLevel(out int target, out float intervalSeconds)
    {
        var row = OpponentLevelTable;
        if (row == null || row.interval <= 0 || goldgrab_duration <= ClosingSeconds)
        {
            LogMissingRow();
            (target, intervalSeconds) = (0, 0);
            return false;
        }
        (target, intervalSeconds) = (row.win_count, row.interval * 60f);
        return true;
    }

    public void CheckState(bool isFirst)
    {
        var data = Data;
        var now = TimeSystem.GetCurTime(Root.GameObject.World);
        if (data.Laststarttime == DateTime.MinValue) CurrentState = GoldGrab.NotStarted;
        else if (HasEnded(now)) CurrentState = GoldGrab.Finish;
        else CurrentState = GoldGrab.Started;

        if (isFirst && CurrentState != GoldGrab.NotStarted)
        {
            CatchUp(now);
            if (data.Points == data.Opponentpoints.Value) OnEnemyWin(1, true);
        }

        if (CurrentState == GoldGrab.Started && TryLevel(out int target, out float interval))
        {
            double remaining = (End - now).TotalSeconds;
            RemainingInterval = (int)Math.Floor((remaining - ClosingSeconds) / interval);
            PointRelativeToTotalInterval = target / ((goldgrab_duration - ClosingSeconds) / interval);
        }
    }

    /// <summary>What the opponent scored while the game was closed, bounded by the intervals that passed, by its
    /// target and by the intervals left to the end.</summary>
    private void CatchUp(DateTime now)
    {
        if (!TryLevel(out int target, out float interval)) return;
        var data = Data;
        var last = data.Lastopponentpointtime;
        int d = (int)Math.Floor((now - last).TotalSeconds / interval);
        int lacking = target - data.Opponentpoints.Value;
        if (d < 1 || lacking < 1) return;
        int f = Math.Max(0, (int)Math.Floor((End - last).TotalSeconds / interval));
        int m = Math.Min(lacking, f);
        float r = RandomRange(0.5f, 2f);
        float share = r * (float)((now - last).TotalSeconds / goldgrab_duration) * m;
        int rounded = (int)MathF.Round(share, MidpointRounding.ToEven);
        int gain = Math.Min(d, Math.Clamp(rounded, 0, m) + Math.Max(lacking - f, 0));
        OnEnemyWin(gain, false);
    }

    public void UpdateOneSecond()
    {
        CheckState(false);
        if (CurrentState != GoldGrab.Started) return;
        var data = Data;
        SecondTimer++;
        double remaining = (End - TimeSystem.GetCurTime(Root.GameObject.World)).TotalSeconds;
        if (remaining <= 5 && data.Points == data.Opponentpoints.Value) OnEnemyWin(1, true);
        if (remaining <= 60 || !TryLevel(out int target, out float interval) || SecondTimer <= interval) return;
        int opponent = data.Opponentpoints.Value;
        if (RemainingInterval - 1 <= target - opponent || data.Points >= opponent || RandomRange(0f, 1f) < PointRelativeToTotalInterval)
            OnEnemyWin(1, false);
        SecondTimer = 0;
        RemainingInterval--;
    }

    public void VersusStart(int bet)
    {
        var root = Root;
        var user = root.UserData;
        var data = user.Goldgrabdata;
        ResetData();
        CurrentState = GoldGrab.Started;
        var now = TimeSystem.GetCurTime(Root.GameObject.World);
        data.Laststarttime = now;
        data.Lastopponentpointtime = now;
        data.Currentbet = bet;
        data.Opponentindex = RandomInt(0, 100);
        data.Trycount++;
        // A new duel's first chance comes a whole interval after its start.
        SecondTimer = 0;
        KvAnalyticsProp.Of(Root.GameObject.World).AllEvent(IngameEventType.None, "m_pick_start", new List<KvParameter>
        {
            new("chapter", user.Chapteridx),
            new("stage", user.Stageidx.Value),
            new("bet", bet),
            new("cnt", data.Trycount),
        });
        user.SetReward(Config.RewardType.EnergyMaxTime, 1, 1, true);
        user.Save(false);
    }

    public void OnStageWin()
    {
        if (CurrentState != GoldGrab.Started) return;
        Data.Points++;
    }

    public void OnEnemyWin(int count, bool forced)
    {
        if (count <= 0) return;
        var data = Data;
        int points = data.Opponentpoints.Value + count;
        if (!forced) points = Math.Clamp(points, 0, OpponentLevelTable?.win_count ?? data.Opponentpoints.Value);
        data.Opponentpoints.Value = points;
        data.Lastopponentpointtime = TimeSystem.GetCurTime(Root.GameObject.World);
    }

    public void VersusResetAndReward()
    {
        if (CurrentState != GoldGrab.Finish) return;
        var user = User;
        var data = user.Goldgrabdata;
        bool won = data.Points > data.Opponentpoints.Value;
        KvAnalyticsProp.Of(Root.GameObject.World).AllEvent(IngameEventType.None, "m_pick_end", new List<KvParameter>
        {
            new("chapter", user.Chapteridx),
            new("stage", user.Stageidx.Value),
            new("bet", data.Currentbet),
            new("win", won ? 1 : 0),
            new("clear", data.Points),
            new("streak", user.GetRecordCount(Config.RecordCountKeys.WinStreak)),
            new("cnt", data.Trycount),
        });
        if (won)
        {
            int amount = GetRewardAmount();
            if (Rewards.Grant(Root, (int)Config.RewardType.Currency, (int)Config.CurrencyID.SilverCoin, amount, GrantAs.RewardRow))
                RewardShow.RewardRow(Root, (int)Config.RewardType.Currency, (int)Config.CurrencyID.SilverCoin, amount);
            user.Statdata.Goldgrabwincount++;
            data.Opponentlevel++;
        }
        else data.Opponentlevel--;
        int rows = Tables.Get<GoldGrabOpponentLevel>()?.Count ?? 1;
        data.Opponentlevel = Math.Clamp(data.Opponentlevel, 0, Math.Max(0, rows - 1));
        LoadLevelRow();
        CurrentState = GoldGrab.NotStarted;
        ResetData();
        CheckState(false);
        user.Save(false);
    }

    public void ResetData()
    {
        var data = Data;
        data.Laststarttime = DateTime.MinValue;
        data.Currentbet = -1;
        data.Points = 0;
        data.Opponentpoints.Value = 0;
    }

    public static int CalculateRewardAmount(int bet) => bet * 2 + 100;

    public int GetRewardAmount() => CalculateRewardAmount(Data.Currentbet);

    /// <summary>The player's share of the versus bar: an even split before anyone scores.</summary>
    public float GetRatio() => GoldGrabVersusSliderComponent.Ratio(Data.Points, Data.Opponentpoints.Value);

    /// <summary>Whole seconds from now to the duel's end (negative once it is over).</summary>
    public long SecondsLeft() => (long)Math.Floor((End - TimeSystem.GetCurTime(Root.GameObject.World)).TotalSeconds);

    /// <summary>The design-data checks of the duel (<see cref="EventTableRules.CheckGoldGrab"/>).</summary>
    public static void ValidateData(GoldGrabOpponentLevel? table, Define? define, List<string> errors) =>
        EventTableRules.CheckGoldGrab(table, define, errors);
}
