using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;
using Content = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;
using Counter = Kestavon.Foundation.Config.RecordCountKeys;

namespace Kestavon.Events;

/// <summary>
/// The treasure hunter: a repeating cycle of fixed length in which won stages collect points. Each win adds the
/// multiplier in force and moves it one step up the ladder (1, 5, 10, 25, 100); a loss drops it back to the first
/// step. The point thresholds of <see cref="TreasureHunterPointRewards"/> carry rewards that the point bar claims as
/// it passes them. When a cycle's time is up everything is cleared and the next cycle starts at the check.
/// </summary>
public sealed class TreasureHunterSystem : IRegistryPart
{
    /// <summary>The multiplier ladder.</summary>
    public static readonly IReadOnlyList<int> MultiplierSteps = new[] { 1, 5, 10, 25, 100 };

    /// <summary>The values the lobby widgets last showed.</summary>
    public struct PreviousData
    {
        public int point;
        public int win;
        public int multiplierIndex;
    }

    /// <summary>The cycle length in seconds ("treasurehunter_duration", read by <see cref="Create"/>).</summary>
    public int duration { get; private set; } = 10000;
    public int CurrentMultiplier { get; private set; } = 1;
    public int CurrentMultiplierIndex { get; private set; }
    /// <summary>Points or streak changed since the widgets last caught up.</summary>
    public bool StateChanged { get; private set; }
    public PreviousData previousData;

    private readonly List<Action> _onEventEnd = new();

    // ---- what this system uses, from the registry that owns it ----
    private GameRoot _root = null!;
    private GameRoot Root => _root;
    private UserDataSystem User => _root.UserData;
    private TreasureHunterData Data => User.Treasurehunturedata;
    private bool ContentOpen => _root.ContentsOpenSystem.ContentsOpenCheck(Content.TreasureHunter);
    private static IReadOnlyList<TreasureHunterPointRewardsData> Rows =>
        (IReadOnlyList<TreasureHunterPointRewardsData>?)Tables.Get<TreasureHunterPointRewards>()?.DataList ?? Array.Empty<TreasureHunterPointRewardsData>();

    public void Attach(GameRoot root) => _root = root;

    /// <summary>Subscribes to the expiry of a cycle.</summary>
    public void AddOnEventEnd(Action callback)
    {
        if (!_onEventEnd.Contains(callback)) _onEventEnd.Add(callback);
    }

    public void RemoveOnEventEnd(Action callback) => _onEventEnd.Remove(callback);

    /// <summary>The end of the running cycle on the game clock.</summary>
    public DateTime CycleEnd => Data.Laststarttime.AddSeconds(duration);

    public void Create()
    {
        duration = Define.Value("treasurehunter_duration");
        CheckState();
        SyncPrevData();
        Root.GameNotification.UpdateNotification(GameNotificationSystem.NotificationCategory.TreasureHunter);
    }

    public void UpdateOneSecond() => CheckState();

    /// <summary>Starts the first cycle, restores the ladder step of a running one, or starts the next cycle at this
    /// moment when the running one has expired.</summary>
    public void CheckState()
    {
        var now = TimeSystem.GetCurTime(_root.GameObject.World);
        var data = Data;
        if (data.Laststarttime.Ticks == 0)
        {
            ResetData();
            data.Laststarttime = now;
            User.AddRecordCount(Counter.TreasureHunterCycle, 1);
            return;
        }
        if (data.Laststarttime.AddSeconds(duration) > now)
        {
            SetMultiplierIndex(data.Currentwin);
            return;
        }
        ResetData();
        data.Laststarttime = now;
        foreach (var callback in _onEventEnd.ToArray()) callback();
        User.AddRecordCount(Counter.TreasureHunterCycle, 1);
    }

    public void ResetData()
    {
        SetMultiplierIndex(0);
        var data = Data;
        data.Currentwin = 0;
        data.Currentpoint = 0;
        data.Claimedrewards.Clear();
        StateChanged = false;
        previousData = default;
        User.Save(false);
    }

    public void OnWin()
    {
        if (!ContentOpen) return;
        var data = Data;
        StateChanged = true;
        data.Currentpoint += CurrentMultiplier;
        data.Currentwin++;
        SetMultiplierIndex(data.Currentwin);
        Root.GameNotification.UpdateNotification(GameNotificationSystem.NotificationCategory.TreasureHunter);
    }

    public void OnLose()
    {
        if (!ContentOpen) return;
        var data = Data;
        if (data.Currentwin > 0) StateChanged = true;
        data.Currentwin = 0;
        SetMultiplierIndex(0);
        Root.GameNotification.UpdateNotification(GameNotificationSystem.NotificationCategory.TreasureHunter);
    }

    private void SetMultiplierIndex(int win)
    {
        CurrentMultiplierIndex = Math.Clamp(win, 0, MultiplierSteps.Count - 1);
        CurrentMultiplier = MultiplierSteps[CurrentMultiplierIndex];
    }

    public void SyncPrevData()
    {
        var data = Data;
        previousData = new PreviousData { point = data.Currentpoint, win = data.Currentwin, multiplierIndex = CurrentMultiplierIndex };
        StateChanged = false;
    }

    /// <summary>True when a point reward whose threshold the points reach (rows in table order, up to the first
    /// row above the points) is not claimed yet.</summary>
    public bool CheckCanReceiveReward()
    {
        var data = Data;
        foreach (var row in Rows)
        {
            if (row.point > data.Currentpoint) break;
            if (!data.Claimedrewards.Contains(row.idx)) return true;
        }
        return false;
    }

    /// <summary>Claims every reward whose threshold <paramref name="point"/> reaches and that is not claimed yet:
    /// unlimited-energy rewards are granted directly, the others fly from <paramref name="startPos"/>.</summary>
    public void ClaimReward(int point, Vector3 startPos, Action? onEnd)
    {
        var data = Data;
        foreach (var row in Rows)
        {
            if (row.point > point) break;
            if (data.Claimedrewards.Contains(row.idx)) continue;
            KvAnalyticsProp.Of(_root.GameObject.World).AllEvent(IngameEventType.None, "m_treasure", new List<KvParameter>
            {
                new("chapter", User.Chapteridx),
                new("stage", User.Stageidx.Value),
                new("reward", row.idx),
                new("cnt", User.GetRecordCount(Counter.TreasureHunterCycle)),
            });
            data.Claimedrewards.Add(row.idx);
            if (row.reward_type == (int)Config.RewardType.EnergyMaxTime)
                User.SetReward(row.reward_type, row.reward_index, row.reward_amount, false, Config.CurrencyUsage.None);
            else if (row.reward_amount > 0)
            {
                Rewards.Grant(_root, row.reward_type, row.reward_index, row.reward_amount);
                RewardShow.Fly(_root, startPos, row.reward_type, row.reward_index, -1, row.reward_amount, false, onEnd, 0f,
                    string.Empty, Config.PopupType.None, true, default, true);
            }
        }
    }

    /// <summary>The points reach the last threshold; with no thresholds at all there is nothing left to reach.</summary>
    public bool IsMaxLevel()
    {
        var rows = Rows;
        return rows.Count == 0 || Data.Currentpoint >= rows[^1].point;
    }
}
