using Kestavon.Engine;

namespace Kestavon;

// What the daily reset, the lobby action queue and the reward grant read of later systems, as stand-ins with
// settable answers; each system replaces its part.

public partial class AttendanceSystem
{
    public bool RewardDue { get; set; }
    public int FirstStartChecks { get; private set; }
    public void FirstStartCheck() => FirstStartChecks++;
    /// <summary>Whole seconds to the next attendance claim, 0 or below when one is due.</summary>
    public R3.ReactiveProperty<int> AttendanceTimeProperty { get; } = new(0);
    public bool IsAttendanceRewardCheck() => RewardDue;
}

public partial class TowerRaceSystem
{
    public int EndRaceEnemyChecks { get; private set; }
    public int RaceRewardChecks { get; private set; }
    public void EndRaceEnemyCheck() => EndRaceEnemyChecks++;
    public void RaceRewardCheck() => RaceRewardChecks++;

    public TowerRaceState State => GameRoot.Instance.UserData.Towerracedata.TowerRaceStateProperty.Value;

    public bool TowerStartPopupOpenCheck() =>
        GameRoot.Instance.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.Race) && State == TowerRaceState.None;
}

public partial class GoldGrabSystem
{
    public enum GoldGrabState { None, Started, Finish }
    private GoldGrabState _state;

    /// <summary>The duel's state; a change re-lights the gold-grab red dot.</summary>
    public GoldGrabState State
    {
        get => _state;
        set
        {
            if (_state == value) return;
            _state = value;
            if (GameRoot.HasInstance) GameRoot.Instance.GameNotification.UpdateNotification(GameNotificationSystem.NotificationCategory.GoldGrab);
        }
    }
    public void CheckState(bool force) { }
}
