using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Save;

namespace Kestavon;

/// <summary>
/// Resets the daily allowances once a day at the configured local hour, publishes the seconds to the next reset,
/// regenerates energy, and pays the daily claims of the bought starter package. Every moment is the game clock.
/// </summary>
public sealed class DailyResetSystem : IRegistryPart
{
    // ---- what this system uses, from its registry ----
    private GameRoot _root = null!;
    private UserDataSystem User => _root.UserData;
    /// <summary>The game clock of the registry's world.</summary>
    private DateTime Now => TimeSystem.GetCurTime(_root.GameObject.World);

    void IRegistryPart.Attach(GameRoot root) => _root = root;

    public enum ResetType
    {
        AdSkill = 0,
        TrainingAd = 1,
        ShopAdSilverCoin = 2,
        TowerRace = 3,
        DailiyStarterItem = 4,
    }

    public const long TicksPerSecond = 10_000_000;
    /// <summary>The design data gives the reset hour in thousandths (9000 is 09:00).</summary>
    public const int ResetHourScale = 1000;

    /// <summary>Hour of the reset, 0 to 23.</summary>
    public int daily_reward_reset_time { get; private set; }
    public DateTime ResetTime { get; private set; }
    public DateTime ResetStartTime { get; private set; }
    public ReactiveProperty<int> FreeDailyResetRemindTime { get; } = new(-1);
    public int silvercoin_reset_count { get; private set; }
    public ReactiveProperty<int> RemainingEnergyTime { get; } = new(-1);
    private readonly Subject<Unit> _reset = new();
    /// <summary>Fires after each daily reset has set the day's allowances back, so shown screens can re-read them.</summary>
    public Observable<Unit> OnDailyReset => _reset;

    public void Create()
    {
        var user = User;
        if (!user.RecordCount.ContainsKey(UserDataSystem.GetRecordCountText(Config.RecordCountKeys.ShopGetAdSilverCoin)))
            user.AddRecordCount(Config.RecordCountKeys.ShopGetAdSilverCoin, Define.Value("silvercoin_reset_count"));
        daily_reward_reset_time = Define.Value("daily_reward_reset_time") / ResetHourScale;
        silvercoin_reset_count = Define.Value("silvercoin_reset_count");
        DayInitTime();
    }

    /// <summary>The last and next boundaries around <paramref name="now"/> for a reset at <paramref name="hour"/>.</summary>
    public static (DateTime start, DateTime next) Boundaries(DateTime now, int hour)
    {
        // A clock at the calendar's very ends still gives boundaries.
        var floor = DateTime.MinValue.AddDays(2);
        var ceiling = DateTime.MaxValue.AddDays(-2);
        if (now < floor) now = floor;
        else if (now > ceiling) now = ceiling;
        var t = now.Date.AddHours(hour);
        return now.Hour < hour ? (t.AddDays(-1), t) : (t, t.AddDays(1));
    }

    public void DayInitTime()
    {
        var now = Now;
        (ResetStartTime, ResetTime) = Boundaries(now, daily_reward_reset_time);
        var mode = User.CurMode;
        if (mode.ResetDayTime != DateTime.MinValue && mode.ResetDayTime - now > TimeSpan.FromDays(1))
        {
            // Stamped by a clock that ran far ahead: the next reset is the next boundary from now, and the reset
            // that stamp stands for is not made again.
            Log.Warning($"the daily reset was stamped {(mode.ResetDayTime - now).TotalDays:F0} days ahead of the clock: the next one is at the next boundary");
            mode.ResetDayTime = ResetTime;
            User.Save(false);
            return;
        }
        if (mode.ResetDayTime != DateTime.MinValue && (ResetStartTime - mode.ResetDayTime).Ticks < 0) return;
        mode.ResetDayTime = ResetTime;
        User.Save(false);
        DailyReset();
    }

    public void DailyReset()
    {
        ResetItem(ResetType.AdSkill);
        ResetItem(ResetType.TrainingAd);
        ResetItem(ResetType.ShopAdSilverCoin);
        ResetItem(ResetType.TowerRace);
        _reset.OnNext(Unit.Default);
    }

    public void ResetItem(ResetType resetType)
    {
        var user = User;
        switch (resetType)
        {
            case ResetType.AdSkill:
                foreach (var row in Tables.Get<BlockSkillInfo>()?.DataList ?? new List<BlockSkillInfoData>())
                    SetCount(Config.RecordCountKeys.AddAdSkill, 0, row.idx);
                break;
            case ResetType.TrainingAd:
                SetCount(Config.RecordCountKeys.TrainingAdWatch, 0);
                break;
            case ResetType.ShopAdSilverCoin:
                SetCount(Config.RecordCountKeys.ShopGetAdSilverCoin, silvercoin_reset_count);
                break;
            case ResetType.TowerRace:
                TowerRaceReset();
                break;
        }
    }

    /// <summary>Sets a counter to a value, creating it when absent.</summary>
    private void SetCount(Config.RecordCountKeys key, int value, params object?[] subkeys)
    {
        var user = User;
        int cur = user.GetRecordCount(key, subkeys);
        var k = UserDataSystem.GetRecordCountText(key, subkeys);
        if (!user.RecordCount.ContainsKey(k) || cur != value) user.AddRecordCount(key, value - cur, subkeys);
    }

    public void TowerRaceReset()
    {
        var user = User;
        user.Towerracedata.Wincount = 0;
        user.AddRecordCount(Config.RecordCountKeys.RaceCycle, 1);
        var race = _root.TowerRaceSystem;
        // The fill picks the best-placed racers by rank; a reset at start-up comes before anything has ranked the
        // loaded racers.
        race.UpdateRank();
        race.EndRaceEnemyCheck();
        race.RaceRewardCheck();
    }

    public void UpdateOneSecond()
    {
        var stored = User.CurMode.ResetDayTime;
        if (stored != DateTime.MinValue)
        {
            var diff = stored - Now;
            FreeDailyResetRemindTime.Value = (int)Math.Clamp(diff.TotalSeconds, int.MinValue, int.MaxValue);
            if (diff.Ticks < 0 || diff > TimeSpan.FromDays(1)) DayInitTime();
        }
        CheckEnergyReset();
    }

    public void CheckEnergyReset()
    {
        if (!_root.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.Energy)) return;
        var user = User;
        long a = user.Lastenergylosstime;
        if (a <= 0) return;
        long c = Define.Value("energy_increase_time") * TicksPerSecond;
        long b = Now.Ticks;
        if (c > 0 && a - b > c)
        {
            // Stamped by a clock that ran far ahead: the refill counts from now.
            Log.Warning("the energy refill was stamped ahead of the clock by more than its interval: it counts from now");
            user.Lastenergylosstime = a = b;
        }
        RemainingEnergyTime.Value = (int)Math.Clamp((c + a - b) / TicksPerSecond, int.MinValue, int.MaxValue);
        int max = _root.EnergySystem.GetEnergyMaxCount();
        int e = user.Energy.Value;
        long n = c == 0 ? 0 : (b - a) / c;
        long upper = max - e;
        n = Math.Max(0, n);
        if (n > upper) n = upper;
        if (n <= 0) return;
        user.Lastenergylosstime += c * n;
        user.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.Energy, n, true, Config.CurrencyUsage.None);
    }

    public bool StarterPackageRewardCheck()
    {
        var user = User;
        var pack = user.Starterpackdata;
        return pack.Isbuy.Value
            && user.GetRecordCount(Config.RecordCountKeys.StarterPackage) <= 2
            && (long)(pack.Starterpackbuytime - Now).TotalSeconds <= 0;
    }

    /// <summary>Pays the next daily claim of the starter package. A claim whose reward row is missing is not
    /// spent: the claim count and the next claim time stay as they were, so the claim stays available.</summary>
    public void GiveStarterPackageReward(Action? nextaction)
    {
        var user = User;
        int k = user.GetRecordCount(Config.RecordCountKeys.StarterPackage) + 1;
        int key = k == 1 ? (_root.BlockSystem.FindBlockData(3) == null ? 1 : 0) : k;
        var row = Tables.Get<StarterRewardInfo>()?.GetData(key);
        if (row == null)
        {
            Log.Error($"StarterRewardInfo has no row {key}: the starter-package claim {k} was not paid");
            return;
        }
        user.Starterpackdata.Starterpackbuytime = Now.AddSeconds(TimeSystem.SecondsPerDay);
        user.AddRecordCount(Config.RecordCountKeys.StarterPackage, 1);

        int n = Math.Min(row.reward_type.Count, Math.Min(row.reward_idx.Count, row.reward_value.Count));
        for (int i = 0; i < n; i++)
        {
            int type = row.reward_type[i], idx = row.reward_idx[i], value = row.reward_value[i];
            if (type == (int)Config.RewardType.BlockUnlock)
            {
                if (idx == 3) user.AddRecordCount(Config.RecordCountKeys.AddBurstFireBlockStarterPackage, 1);
                GameServices.Of(_root.GameObject.World).LobbyPopups.Open(new LobbyPopupRequest(LobbyPopup.PageGetCharacter) { Arg = idx, OnClosed = nextaction });
            }
            else
            {
                if (value > 0)
                {
                    Rewards.Grant(_root, type, idx, value);
                    RewardShow.Fly(_root, System.Numerics.Vector3.Zero, type, idx, 0, value, false, null, 0f, string.Empty,
                        Config.PopupType.HudTotal, false, System.Numerics.Vector3.Zero, false);
                }
                nextaction?.Invoke();
            }
        }
        user.Save(false);
    }
}
