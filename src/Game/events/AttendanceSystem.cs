using Kestavon.Foundation;
using Kestavon.Save;
using Content = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;
using Counter = Kestavon.Foundation.Config.RecordCountKeys;

namespace Kestavon.Events;

/// <summary>
/// The seven-day attendance calendar: the next day can be claimed once 24 hours have passed since the last
/// claim (the very first claim is due at once); after day 7 the cycle starts again at day 1. Missed days are
/// not skipped. Once per claim period an advert doubles a due claim or repeats the day just claimed.
/// </summary>
public sealed class AttendanceSystem : IRegistryPart
{
    public const int CycleDays = 7;
    public const int ClaimPeriodSeconds = 86400;

    /// <summary>Whole seconds from the game clock to the next claim, 0 or below while one is due.</summary>
    public ReactiveProperty<int> AttendanceTimeProperty { get; } = new(0);

    // ---- what this system uses, from the registry that owns it ----
    private GameRoot _root = null!;
    private UserDataSystem User => _root.UserData;
    private bool ContentOpen => _root.ContentsOpenSystem.ContentsOpenCheck(Content.AttendanceReward);

    public void Attach(GameRoot root) => _root = root;

    /// <summary>Gives a new save its first claim time (now), so the first claim is due as soon as the content
    /// opens; safe to run again.</summary>
    public void Create()
    {
        if (User.Attendancetime == DateTime.MinValue)
        {
            User.Attendancetime = TimeSystem.GetCurTime(_root.GameObject.World);
            User.ResetRecordCount(Counter.AttendanceCount);
            User.Save(false);
        }
        // The lobby queue may ask before the first tick: the countdown starts from the loaded save, not from 0.
        UpdateOneSecond();
    }

    /// <summary>Closes the current claim: the next one is due in 24 hours and is the next day of the cycle.</summary>
    public void Reset()
    {
        if (!ContentOpen) return;
        User.Attendancetime = TimeSystem.GetCurTime(_root.GameObject.World).AddSeconds(ClaimPeriodSeconds);
        AttendanceTimeProperty.Value = PassSystem.SecondsLeft(_root.GameObject.World, User.Attendancetime);
        User.AddRecordCount(Counter.AttendanceCount, 1);
        User.ResetRecordCount(Counter.AdAttendanceCount);
        User.ResetRecordCount(Counter.AttendanceAdvertOffered);
        if (User.GetRecordCount(Counter.AttendanceCount) > CycleDays - 1) User.ResetRecordCount(Counter.AttendanceCount);
        User.Save(false);
    }

    public void FirstStartCheck()
    {
        if (User.Attendancetime == DateTime.MinValue && ContentOpen) Reset();
    }

    public void UpdateOneSecond()
    {
        AttendanceTimeProperty.Value = PassSystem.SecondsLeft(_root.GameObject.World, User.Attendancetime);
        if (AttendanceTimeProperty.Value <= 0) User.ResetRecordCount(Counter.AdAttendanceCount);
    }

    /// <summary>A claim is due, or the advert claim of this period has not been taken.</summary>
    public bool IsAttendanceRewardCheck() =>
        AttendanceTimeProperty.Value <= 0 || User.GetRecordCount(Counter.AdAttendanceCount) == 0;

    /// <summary>Whether the calendar would offer something to press: a due claim, or the advert claim (not yet taken
    /// this period, and only for days 1 to 6 once a day of the cycle was claimed). The lobby queue opens the popup
    /// only then, so it never opens with nothing to do.</summary>
    public bool HasClaimToOffer()
    {
        if (AttendanceTimeProperty.Value <= 0) return true;
        int claimed = User.GetRecordCount(Counter.AttendanceCount);
        return User.GetRecordCount(Counter.AdAttendanceCount) <= 0 && claimed > 0 && claimed < CycleDays - 1;
    }

    /// <summary>Whether the advert button shows: its claim not taken this period, before day 7, and either a day of
    /// the cycle was claimed (a repeat) or a claim is due (a double).</summary>
    public bool AdvertClaimOffered()
    {
        int a = User.GetRecordCount(Counter.AttendanceCount);
        int t = AttendanceTimeProperty.Value;
        return User.GetRecordCount(Counter.AdAttendanceCount) <= 0 && a < CycleDays - 1 && (a > 0 || t <= 0);
    }
}
