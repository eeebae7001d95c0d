/*
 * Drives the seven-day attendance calendar by moving the game clock and claiming through the
 * popup's buttons. The save holds the time the next claim falls due, the number of days claimed
 * and the number of advert claims; the tests read these next to the day states, the coins and the
 * claim analytics. After SetNow the game is stepped a little over a second, so that the system's
 * next tick sees the new time before anything is checked. OpenPopup is called again after the
 * calendar has closed, or after the clock has moved, to see the days as they then stand. The last
 * tests cover whether the lobby offers the calendar and that setting the system up again changes
 * nothing.
 */
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Tests.Rewards;
using C = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;
using Counter = Kestavon.Foundation.Config.RecordCountKeys;

namespace Kestavon.Tests.Events;

/// <summary>The attendance calendar with a moved game clock, on the game as it boots.</summary>
public class AttendanceTests : RewardFixture
{
    private static readonly DateTime Nine = new(2025, 4, 7, 9, 0, 0);

    private AttendanceSystem System => Root.AttendanceSystem;
    /// <summary>
    /// Days claimed in the running cycle, so the day at this index is the next to claim; claiming
    /// day 7 brings it back to 0.
    /// </summary>
    private int Count => User.GetRecordCount(Counter.AttendanceCount);
    /// <summary>
    /// Advert claims taken in the running period; it returns to 0 when the next day falls due.
    /// </summary>
    private int AdCount => User.GetRecordCount(Counter.AdAttendanceCount);

    public AttendanceTests()
    {
        Open(C.AttendanceReward);
        SetNow(Nine);
        // The due time is set before the step below, so the tick it covers already finds the claim
        // due.
        User.Attendancetime = Nine.AddMinutes(-1); // the first claim has been due since start-up
        Host.StepSeconds(1.1);
    }

    private PopupAttendance OpenPopup()
    {
        PopupAttendance? popup = null;
        // The popup is handed over through a callback, so the helper waits until it has been
        // received and is active before returning it.
        Root.UISystem.OpenUI<PopupAttendance>(p =>
        {
            popup = p;
            p.Init();
        });
        Assert.True(Host.StepUntil(() => popup != null && popup.GameObject.ActiveSelf, 60), "the calendar did not open");
        Host.StepFrames(2);
        return popup!;
    }

    /// <summary>
    /// A missing object counts as not shown. A check that something is shown therefore fails on
    /// null, while a check that it is hidden passes.
    /// </summary>
    private static bool Shown(Component? c) => c != null && c.GameObject.ActiveSelf;
    private static bool Shown(GameObject? g) => g != null && g.ActiveSelf;

    private void WatchAdvert(PopupAttendance popup)
    {
        ScriptAdverts(Root, AdOutcome.Reward);
        popup.AdsRewardBtn!.AdButton!.Press();
        // The button's waiting flag marks the end of the advert, so the callers read counts and
        // coins only once the claim has gone through.
        PlayAdverts(Root, () => !popup.AdsRewardBtn.IsWaitingForAdvert);
        Assert.Equal(KvMaxProp.AdRewardType.Attendance, LastAdvertPlacement);
    }

    private (long day, long ad) LastClaim()
    {
        var e = KvAnalyticsProp.Of(Host.World).Memory.Last(x => x.Name == "m_attend" && x.Sink == "app");
        // The values are read by position below, so the order of the keys is checked first. In
        // adreward, 1 marks a claim by advert and 0 a plain one.
        Assert.Equal(new[] { "chapter", "stage", "day", "adreward" }, e.Parameters.Select(p => p.Key));
        return (e.Parameters[2].LongValue!.Value, e.Parameters[3].LongValue!.Value);
    }

    [Fact]
    public void DayOneClaimedAtNineMakesDayTwoDueAtNineNextDayAndTheAdvertRepeatsDayOneOnce()
    {
        var popup = OpenPopup();
        Assert.Equal(AttendanceComponent.AttendanceState.CurrentClaim, popup.AttendanceComponentList[0].State_);
        Assert.All(popup.AttendanceComponentList.Skip(1), d => Assert.Equal(AttendanceComponent.AttendanceState.NoneRecvie, d.State_));
        Assert.True(Shown(popup.BaseRewardBtn));
        Assert.True(Shown(popup.AdsRewardBtn));
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_get_double"), popup.RewardAdText!.Value);
        Assert.Equal(Tables.Get<Localize>().GetFormat(Host.World, "str_desc_daily", 1), popup.AttendanceComponentList[0].DailyText!.Value);

        int dayOne = Tables.Get<AttendanceInfo>()!.GetData(1)!.reward_value[0];
        double coins = User.SilverCoin.Value;
        popup.BaseRewardBtn!.Press();
        Assert.Equal(coins + dayOne, User.SilverCoin.Value);
        Assert.Equal((1L, 0L), LastClaim());
        // The next claim is due a day after the moment of claiming, not at nine sharp. The game
        // clock ran on through the set-up and the opening, hence the few seconds allowed.
        Assert.InRange((User.Attendancetime - Nine.AddDays(1)).TotalSeconds, 0, 3);
        Assert.Equal(1, Count);
        Assert.False(Shown(popup.BaseRewardBtn));
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_retry"), popup.RewardAdText!.Value);
        // The claim closes the popup only after its delay, so the step goes slightly beyond it.
        Host.StepSeconds(PopupAttendance.CloseDelaySeconds + 0.2);
        Assert.False(popup.GameObject.ActiveSelf);

        // Until day 2 is due the advert repeats day 1, once.
        popup = OpenPopup();
        Assert.True(Shown(popup.TimeRoot));
        Assert.Equal(AttendanceComponent.AttendanceState.Recive, popup.AttendanceComponentList[0].State_);
        WatchAdvert(popup);
        // The repeat pays day 1 once more at its single amount, making two in total, and leaves
        // the day count at 1.
        Assert.Equal(coins + 2 * dayOne, User.SilverCoin.Value);
        Assert.Equal((1L, 1L), LastClaim());
        Assert.Equal((1, 1), (Count, AdCount));
        Assert.False(Shown(popup.AdsRewardBtn));
        Assert.False(System.HasClaimToOffer());

        // A second before nine nothing is due; at nine day 2 is, with its advert again.
        SetNow(Nine.AddDays(1).AddSeconds(-2));
        Host.StepSeconds(1.1);
        Assert.True(System.AttendanceTimeProperty.Value > 0);
        // Day 1 was claimed up to 3 seconds after nine, so day 2 may fall due that much later; 4
        // seconds past nine covers it.
        SetNow(Nine.AddDays(1).AddSeconds(4));
        Host.StepSeconds(1.1);
        Assert.True(System.AttendanceTimeProperty.Value <= 0);
        Assert.Equal(0, AdCount);
        popup = OpenPopup();
        Assert.Equal(AttendanceComponent.AttendanceState.CurrentClaim, popup.AttendanceComponentList[1].State_);
    }

    [Fact]
    public void DayThreeByAdvertIsDoubledAndLeavesNoFurtherAdvertUntilDayFour()
    {
        // Two days claimed make day 3, at index 2, the current one.
        User.AddRecordCount(Counter.AttendanceCount, 2);
        var popup = OpenPopup();
        Assert.Equal(AttendanceComponent.AttendanceState.CurrentClaim, popup.AttendanceComponentList[2].State_);
        var row = Tables.Get<AttendanceInfo>()!.GetData(3)!;
        WatchAdvert(popup);
        Assert.Equal((3L, 1L), LastClaim());
        // Day 3 is a skill item seen for the first time: its popup grants the doubled amount.
        var unlock = Opener.Opened.Last(r => r.Popup == LobbyPopup.PopupSkillUnlock);
        Assert.Equal((row.reward_idx[0], row.reward_value[0] * 2), (unlock.Arg, unlock.Amount));
        // A single advert claim raises both counts: it takes the day and uses up the period's
        // advert, so neither button is left.
        Assert.Equal((3, 1), (Count, AdCount));
        Assert.False(Shown(popup.AdsRewardBtn));
        Assert.False(Shown(popup.BaseRewardBtn));
        // The wait starts again at a full day, 86400 seconds, less the moment that has passed
        // since the claim.
        Assert.InRange(System.AttendanceTimeProperty.Value, 86400 - 2, 86400);
    }

    [Fact]
    public void AfterDaySixThereIsNoAdvertAndAfterDaySevenDayOneIsNext()
    {
        // Six days claimed leave day 7, the last one, which has a plain claim only.
        User.AddRecordCount(Counter.AttendanceCount, 6);
        var popup = OpenPopup();
        Assert.False(Shown(popup.AdsRewardBtn));
        Assert.True(Shown(popup.BaseRewardBtn));
        Assert.Equal(AttendanceComponent.AttendanceState.CurrentClaim, popup.AttendanceComponentList[6].State_);
        popup.BaseRewardBtn!.Press();
        Assert.Equal((7L, 0L), LastClaim());
        // The report above still says day 7, but the count has wrapped to 0, so every day reads as
        // unclaimed. Day 1 isn't due yet, and with no day claimed in the new cycle there is
        // nothing for an advert to repeat.
        Assert.Equal(0, Count);
        Assert.All(popup.AttendanceComponentList, d => Assert.Equal(AttendanceComponent.AttendanceState.NoneRecvie, d.State_));
        Assert.False(Shown(popup.AdsRewardBtn));
        Assert.False(Shown(popup.ButtonRoot));
        Assert.False(System.HasClaimToOffer());
    }

    [Fact]
    public void FiveDaysAwayGiveOneClaimAndTheNextComesADayAfterIt()
    {
        var popup = OpenPopup();
        popup.BaseRewardBtn!.Press();
        Host.StepSeconds(1.2);
        // Day 2 fell due about four days earlier. The missed days don't add up: one claim takes
        // the count from 1 to 2, and the next is due a day after that claim.
        SetNow(Nine.AddDays(5));
        Host.StepSeconds(1.1);
        popup = OpenPopup();
        Assert.Equal(AttendanceComponent.AttendanceState.CurrentClaim, popup.AttendanceComponentList[1].State_);
        popup.BaseRewardBtn!.Press();
        Assert.Equal((2L, 0L), LastClaim());
        Assert.Equal(2, Count);
        Assert.False(Shown(popup.BaseRewardBtn));
        Assert.InRange(System.AttendanceTimeProperty.Value, 86400 - 2, 86400);
    }

    /// <summary>Days claimed, advert claims taken, claim due → whether the lobby offers the calendar.</summary>
    public static TheoryData<int, int, bool, bool> Offers => new()
    {
        { 0, 0, true, true },   // the first claim
        { 3, 1, true, true },   // a due claim, advert used in the last period
        { 1, 0, false, true },  // day 1 claimed: the advert repeat is open
        { 5, 0, false, true },
        { 6, 0, false, false }, // day 7 waits: it has no advert
        { 0, 0, false, false }, // day 1 of a new cycle waits
        { 2, 1, false, false }, // both claims of the period taken
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void TheLobbyOffersTheCalendarOnlyWhenItWouldShowAButton(int claimed, int adverts, bool due, bool offered)
    {
        User.AddRecordCount(Counter.AttendanceCount, claimed);
        User.AddRecordCount(Counter.AdAttendanceCount, adverts);
        // With the clock near nine, the due time is either an hour past or about five hours ahead.
        User.Attendancetime = due ? Nine.AddHours(-1) : Nine.AddHours(5);
        // The value is set by hand because no tick runs between the new due time and the lobby's
        // check.
        System.AttendanceTimeProperty.Value = PassSystem.SecondsLeft(Host.World, User.Attendancetime);
        // Actions queued earlier are dropped, so that NextAction can only reach what the
        // attendance check adds.
        Root.ActionQueueSystem.ClearActions();
        Root.ActionQueueSystem.AttendancePopupCheck();
        Root.ActionQueueSystem.NextAction();
        Assert.Equal(offered, Opener.Names.Contains(LobbyPopup.PopupAttendance));

        if (!offered) return;
        var popup = OpenPopup();
        // An offered calendar must have something to press, whether the plain claim or the advert.
        Assert.True(Shown(popup.BaseRewardBtn) || Shown(popup.AdsRewardBtn));
    }

    [Fact]
    public void CreateRunTwiceKeepsTheClaimTime()
    {
        var due = User.Attendancetime;
        User.AddRecordCount(Counter.AttendanceCount, 4);
        // A claim time and a count are already saved, so setting up again must keep both; a fresh
        // start here would cost the player the four claimed days.
        System.Create();
        System.Create();
        Assert.Equal((due, 4), (User.Attendancetime, Count));
    }
}
