/*
 * Runs the lobby's action queue with real popups and checks when each one gets its turn. The
 * constructor boots the game, settles the lobby and the adverts, and brings all contents within
 * reach. A test then queues checks by hand or enters the lobby through the queue's own calls,
 * steps frames and hides popups as a player would, because the queue goes on only after a popup
 * has closed. Shows and Up report what is on the screen between the steps.
 */
using Kestavon.Castle;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.Tests.Core;
using Kestavon.UI;
using Counter = Kestavon.Foundation.Config.RecordCountKeys;

namespace Kestavon.Tests.Lobby;

/// <summary>The lobby queue's popups in the game as it boots, with the real popups: each waits until no other popup
/// is up and no spin runs, and an event's "over" notice and the calendar's advert reminder come once.</summary>
public sealed class PopupTurnTests : CoreFixture
{
    /// <summary>
    /// Not readonly, because Restart returns a new root that has to replace this one. User and
    /// Queue go through it on each read and so follow the change.
    /// </summary>
    private GameRoot Root;

    public PopupTurnTests()
    {
        Root = Boot();
        SettleLobby();
        SettleAdverts();
        OpenAll();
    }

    /// <summary>
    /// Gives every content row the condition of chapter 1, stage 1, so that no popup is held back
    /// by the player's progress. It writes to the loaded table, and the test that restarts the game
    /// calls it again afterwards.
    /// </summary>
    private static void OpenAll()
    {
        foreach (var row in Tables.Get<ContentsOpen>()!.DataList)
            (row.chapter, row.stage, row.enter, row.streak_fail) = (1, 1, 0, 0);
    }

    private UserDataSystem User => Root.UserData;
    private ActionQueueSystem Queue => Root.ActionQueueSystem;

    /// <summary>
    /// False both for a screen that does not exist yet and for one that exists but is hidden.
    /// </summary>
    private bool Shows<T>() where T : UIBase => Root.UISystem.GetUI<T>() is { } ui && ui.GameObject.ActiveSelf;

    /// <summary>The popups and full-screen pages up, by name.</summary>
    private List<string> Up() => Root.UISystem.OpenedStack
        .Where(u => u.IsAlive && u.GameObject.ActiveInHierarchy && u.UIType is UIBaseType.Popup or UIBaseType.Fullscreen && u is not PopupTouchLock)
        .Select(u => u.GetType().Name).ToList();

    [Fact]
    public void TheReviewWaitsForTheSpinAndEveryPopupAfterItThenComesAlone()
    {
        User.Chapteridx = 1;
        User.Stageidx.Value = 6;
        User.SilverCoin.Value = 100_000;
        var shell = Root.UISystem.GetUI<HUDTotal>()!;
        shell.UpdateButtonLock();
        shell.OpenPage(HudBottomBtnType.Blocks, true);
        Host.StepSeconds(0.6);
        var blocks = Root.UISystem.GetUI<PageLobbyBlock>()!;
        blocks.SlotmachineTabButton!.Press();
        Host.StepFrames(2);
        var machine = blocks.SlotMachine!;
        machine.spinButton!.Press();
        Host.StepFrames(2);
        Assert.True(machine.IsSpinning, "the spin did not start");

        // What a return from a battle queues while the player spins: the review, then the skills-used-up popup.
        User.ResetRecordCount(Counter.ReviewPopup);
        // The queue is emptied so that only what the two checks add can follow, in the order of
        // the calls. NextAction then starts it while the machine is still spinning.
        Queue.ClearActions();
        Queue.ReviewPopupCheck();
        Queue.RestoreSkillsCheck(true);
        Queue.NextAction();

        var seen = new List<string>();
        // Ends as soon as the second popup shows, or after 5400 frames, in which case the assert
        // below reports what had been seen.
        for (int frame = 0; frame < 60 * 90 && !Shows<PopupRestoreSkills>(); frame++)
        {
            Host.StepFrame();
            var up = Up();
            if (machine.IsSpinning) Assert.DoesNotContain(nameof(PopupReview), up);
            Assert.True(up.Count <= 1, $"two popups at once: {string.Join(", ", up)}");
            // Adds a name only the first time it shows, so the list keeps the order of first
            // appearance.
            foreach (var name in up.Where(n => !seen.Contains(n))) seen.Add(name);
            // The player closes each popup a moment after it has come up.
            if (frame % 40 == 39)
                foreach (var ui in Root.UISystem.OpenedStack.ToList())
                    if (ui.IsAlive && ui.GameObject.ActiveSelf && ui.UIType == UIBaseType.Popup && ui is not PopupTouchLock) ui.Hide();
        }
        Assert.True(Shows<PopupRestoreSkills>(), $"the queue stopped; seen: {string.Join(", ", seen)}");
        // Being in the list is enough to prove the order: the loop stopped when the skills popup
        // first showed, and two popups in one frame would have failed, so a review found here came
        // earlier.
        int review = seen.IndexOf(nameof(PopupReview));
        Assert.True(review >= 0, $"no review: {string.Join(", ", seen)}");
        Assert.False(machine.IsSpinning);
    }

    [Fact]
    public void AQueuedPopupWaitsForAPopupThePlayerOpenedAndForTheAdvertScreen()
    {
        Root.UISystem.OpenUI<PopupBuyEnergy>();
        Host.StepSeconds(0.5);
        User.ResetRecordCount(Counter.ReviewPopup);
        Queue.ClearActions();
        Queue.ReviewPopupCheck();
        Queue.NextAction();
        Host.StepSeconds(2);
        Assert.Equal(new[] { nameof(PopupBuyEnergy) }, Up());

        // An advert that plays after the popup closed keeps the queue waiting until its screen is gone.
        ScriptAdverts(Root, AdOutcome.Reward);
        Root.UISystem.CloseUI<PopupBuyEnergy>();
        // Started right after the close, with no frame stepped in between, so the queue gets no
        // moment with a free screen in which to open the review.
        Root.PluginSystem.ADProp.ShowRewardAD(KvMaxProp.AdRewardType.Attendance, _ => { });
        SettleAdverts();
        Host.StepSeconds(1);
        Assert.False(Shows<PopupReview>(), "the review opened over the advert");
        // The condition is met both when the service holds no screen and when the screen it holds
        // is no longer alive.
        PlayAdverts(Root, () => ((LocalAdvertService)Root.PluginSystem.ADProp.Service).Screen is not { IsAlive: true });
        Assert.True(Host.StepUntil(() => Shows<PopupReview>(), 120), "the review never came");
        Assert.Equal(new[] { nameof(PopupReview) }, Up());
    }

    [Fact]
    public void TheRaceIsOverNoticeShowsOncePerRaceAcrossLobbyEntries()
    {
        User.Towerracedata.TowerRaceStateProperty.Value = TowerRaceState.End;
        int notices = 0;
        // Plays one lobby entry, either as the first after start-up or as a return from a battle,
        // and closes every popup that comes up so that the queue can run on.
        void Enter(bool afterBattle = false)
        {
            if (afterBattle)
            {
                Queue.ClearActions();
                Queue.OnGameFinishCall(new ActionQueueSystem.GameFinishContext(true, false, 0));
                Queue.NextAction();
            }
            else Queue.OnFirstInitCall();
            for (int i = 0; i < 240; i++)
            {
                Host.StepFrame();
                if (Shows<PopupTowerRace>())
                {
                    notices++;
                    Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_tower_race_failed"), Root.UISystem.GetUI<PopupTowerRace>()!.RaceDescText!.Value);
                    Root.UISystem.GetUI<PopupTowerRace>()!.Hide();
                    // Gives the notice time to close, so that the next pass does not find it still
                    // active and count it twice.
                    Host.StepSeconds(0.5);
                }
                // Loops over a copy, since hiding a popup can change the stack while it is being
                // walked.
                foreach (var ui in Root.UISystem.OpenedStack.ToList())
                    if (ui.IsAlive && ui.GameObject.ActiveSelf && ui.UIType == UIBaseType.Popup && ui is not PopupTowerRace) ui.Hide();
            }
        }
        Enter();
        Assert.Equal(1, notices);
        Enter();
        Assert.Equal(1, notices);

        Enter(afterBattle: true);
        Assert.Equal(1, notices);

        // The next race that ends is announced again.
        Root.UserData.Towerracedata.TowerRaceStateProperty.Value = TowerRaceState.Start;
        // Runs the check once while the race is at Start, so that the following End counts as a
        // new one. Whatever this call queued is dropped, and the second notice can only come from
        // Enter.
        Root.ActionQueueSystem.TowerRacePopupCheck();
        Root.ActionQueueSystem.ClearActions();
        Root.UserData.Towerracedata.TowerRaceStateProperty.Value = TowerRaceState.End;
        Enter();
        Assert.Equal(2, notices);
    }

    [Fact]
    public void TheCalendarComesForItsAdvertClaimOnceAPeriodAndForEveryDueClaim()
    {
        var attendance = Root.AttendanceSystem;
        int calendars = 0;
        void Enter()
        {
            Root.ActionQueueSystem.OnFirstInitCall();
            for (int i = 0; i < 120; i++)
            {
                Host.StepFrame();
                // Counts passes in which the calendar is up, not openings, so one opening may add
                // more than one. The asserts therefore ask only for zero or more than zero.
                if (Shows<PopupAttendance>()) calendars++;
                foreach (var ui in Root.UISystem.OpenedStack.ToList())
                    if (ui.IsAlive && ui.GameObject.ActiveSelf && ui.UIType == UIBaseType.Popup) ui.Hide();
                Host.StepFrames(10);
            }
        }
        // Day 1 claimed an hour ago: only the advert repeat is open.
        User.AddRecordCount(Counter.AttendanceCount, 1);
        // The stored time is when the next claim falls due: 23 hours ahead matches a daily claim
        // made an hour ago. Further down, an hour in the past makes the claim due.
        User.Attendancetime = TimeSystem.GetCurTime(Host.World).AddHours(23);
        attendance.UpdateOneSecond();
        Enter();
        Assert.True(calendars > 0, "the advert claim was never offered");
        calendars = 0;
        Enter();
        Assert.Equal(0, calendars);
        // No calendar after a restart shows that the reminder is remembered in the save and not
        // just in memory. The local attendance variable belongs to the old root, so the code below
        // goes through Root again.
        Root = Restart();
        SettleLobby();
        OpenAll();
        Enter();
        Assert.Equal(0, calendars);

        // The next day's claim is due: the calendar comes again.
        Root.UserData.Attendancetime = TimeSystem.GetCurTime(Host.World).AddHours(-1);
        Root.AttendanceSystem.UpdateOneSecond();
        Enter();
        Assert.True(calendars > 0, "the due claim was not offered");
    }
}
