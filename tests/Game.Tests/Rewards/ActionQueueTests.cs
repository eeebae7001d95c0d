/*
 * Tests ActionQueueSystem, which lines up lobby popups and other steps and runs them one at a time
 * through NextAction. The checks append entries when their conditions hold, and closing a popup
 * moves the queue on. The fixture's Opener records the requested popups instead of showing them,
 * and CloseLast plays the part of the player closing the newest one. PopupTouchLock goes through
 * the real UISystem, so tests that wait for it step frames.
 */
using Kestavon.Foundation;
using Kestavon.UI;
using C = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;

namespace Kestavon.Tests.Rewards;

public class ActionQueueTests : RewardFixture
{
    private ActionQueueSystem Queue => Root.ActionQueueSystem;

    [Fact]
    public void FirstEntryOpensItsPopupsInOrderEachCloseAdvancing()
    {
        Open(C.AttendanceReward, C.Race, C.NoAds, C.GoldGrab, C.TreasureHunter);
        Root.AttendanceSystem.AttendanceTimeProperty.Value = 0; // the first claim is due
        // A bought pack with the earliest possible purchase time has a reward due, so
        // PopupPackageStarter is expected although C.StarterPackage is not opened above.
        User.Starterpackdata.Isbuy.Value = true;
        User.Starterpackdata.Starterpackbuytime = DateTime.MinValue;

        Queue.OnFirstInitCall();
        var expected = new[]
        {
            LobbyPopup.PopupAttendance, LobbyPopup.PopupTowerRaceStart, LobbyPopup.PopupPackageStarter, LobbyPopup.PopupNoAds,
            LobbyPopup.PopupGoldGrabEventStart, LobbyPopup.PopupTreasureHunterStart,
        };
        for (int i = 0; i < expected.Length; i++)
        {
            // Comparing the whole prefix shows that a close opens exactly one more popup and that
            // none opens early.
            Assert.Equal(expected.Take(i + 1), Opener.Names);
            Opener.CloseLast();
        }
        Assert.Equal(0, Queue.Count);
        // Showing the popups also moves their counters; later no-ads checks depend on this one.
        Assert.Equal(1, User.GetRecordCount(Config.RecordCountKeys.NoAdsPopupShown));
        Assert.Equal(1, User.GetRecordCount(Config.RecordCountKeys.FirstTreasureHunterPopup));
        Queue.NextAction(); // a late close does no harm
        Assert.Equal(expected.Length, Opener.Opened.Count);
    }

    [Fact]
    public void AfterABattleTheTouchLockScreenFramesTheSequence()
    {
        Open(C.PopupReview, C.StarterPackage, C.NoAds);
        // With NoAdsPopupShown at 1 and a challenge count that is a multiple of four, the queue
        // offers PopupNoAdsPackages instead of PopupNoAds.
        User.AddRecordCount(Config.RecordCountKeys.NoAdsPopupShown, 1);
        User.AddRecordCount(Config.RecordCountKeys.ChallengeStageCount, 4);
        Queue.OnGameFinishCall(new ActionQueueSystem.GameFinishContext(true, true, 0));
        Assert.Empty(Opener.Opened); // appended, not started
        Queue.NextAction();
        Assert.Empty(Opener.Opened); // the lock screen is still loading
        Host.StepFrames(3);
        // The lock is looked up in UISystem because it does not pass through Opener and so is
        // missing from Opener.Names.
        var touchLock = Root.UISystem.GetUI<PopupTouchLock>();
        Assert.NotNull(touchLock);
        Assert.True(touchLock!.GameObject.ActiveSelf);
        // the lock advances on load: the review popup is open above it
        Assert.Equal(new[] { LobbyPopup.PopupReview }, Opener.Names);
        Opener.CloseLast();
        Assert.Equal(LobbyPopup.PopupNoAdsPackages, Opener.Opened[^1].Popup);
        Opener.CloseLast();
        Assert.Equal(LobbyPopup.PopupPackageStarter, Opener.Opened[^1].Popup);
        Opener.CloseLast();
        Assert.Equal(LobbyPopup.PopupRestoreSkills, Opener.Opened[^1].Popup);
        bool after = false;
        // Appended before the last popup closes, so it sits behind the step that hides the lock
        // and shows that the queue continues past it.
        Queue.Append(() => after = true);
        Opener.CloseLast(); // then the lock is hidden, and its close runs the rest
        Assert.False(touchLock.GameObject.ActiveSelf);
        Assert.True(after);
        Assert.Equal(0, Queue.Count);
    }

    [Fact]
    public void PopupsOpenedAfterTheTouchLockSortAboveIt()
    {
        PopupTouchLock? touchLock = null;
        Root.UISystem.OpenUI<PopupTouchLock>(t => touchLock = t);
        Host.StepFrames(3);
        Assert.NotNull(touchLock);
        PopupMessage? message = null;
        Root.UISystem.OpenUI<PopupMessage>(p => message = p);
        Host.StepFrames(3);
        Assert.NotNull(message);
        var lockCanvas = touchLock!.ScreenCanvas;
        var messageCanvas = message!.ScreenCanvas;
        Assert.NotNull(lockCanvas);
        Assert.NotNull(messageCanvas);
        // Strictly greater, as an equal order would not put the message above the lock.
        Assert.True(messageCanvas!.SortingOrder > lockCanvas!.SortingOrder);
    }

    [Fact]
    public void AMissingTouchLockDoesNotStopTheQueue()
    {
        bool after = false;
        Queue.HideTouchLock();
        Queue.Append(() => after = true);
        // One call must reach the appended action, although no lock is open whose close could move
        // the queue on.
        Queue.NextAction();
        Assert.True(after);
    }

    /// <summary>
    /// 4 and 8 are multiples of four and add an entry; 1 and 6 are not. The check only appends, so
    /// the result can be read from Count.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(4, true)]
    [InlineData(6, false)]
    [InlineData(8, true)]
    public void NoAdsPackagesComeEveryFourthChallenge(int challenge, bool shown)
    {
        Open(C.NoAds);
        User.AddRecordCount(Config.RecordCountKeys.NoAdsPopupShown, 1);
        User.AddRecordCount(Config.RecordCountKeys.ChallengeStageCount, challenge);
        Queue.NoAdsPopupCheck();
        Assert.Equal(shown ? 1 : 0, Queue.Count);
    }

    [Fact]
    public void TheBowlingBallCounterIsSpentWhenTheCheckRuns()
    {
        User.Stageidx.Value = 5;
        Queue.BowlingBallUnlockPopupCheck();
        Assert.Equal(1, User.GetRecordCount(Config.RecordCountKeys.AddAdRockBlock));
        // Drops whatever the first check queued, so the count below shows only what the second one
        // adds. The counter is already 1 and is not undone by clearing.
        Queue.ClearActions();
        Queue.BowlingBallUnlockPopupCheck();
        Assert.Equal(0, Queue.Count);
    }

    [Fact]
    public void TheOfferWallOpensAtTheConstantAndCountsAgain()
    {
        Open(C.Freecash);
        // With the constant at 2, the first check only counts and the second reaches the limit and
        // appends the popup. The counter is back at 0 once the popup has opened.
        SetDefine("freecash_popup", 2);
        Queue.FreeCashCheck();
        Assert.Equal(0, Queue.Count);
        Queue.FreeCashCheck();
        Assert.Equal(1, Queue.Count);
        Queue.NextAction();
        Assert.Equal(LobbyPopup.PopupFreecash, Opener.Opened[^1].Popup);
        Assert.Equal(0, User.GetRecordCount(Config.RecordCountKeys.StageFreecashCount));
    }

    [Fact]
    public void PassKeysFlyOneByOneAndTheIconIsToldOnce()
    {
        // Past the effect clear that follows the start-up scene load and the first-entry queue that runs once the
        // loading screen has faded out.
        Assert.True(Host.StepUntil(() => !Root.Loading!.IsShown, 1200));
        Host.StepFrames(40);
        Open(C.Pass);
        Opener.BattlePageExists = true;
        Opener.BattlePageShown = true;
        // Opener.GetIconNode returns this node; it would be null otherwise.
        var icon = new Kestavon.Engine.GameObject("PassIcon", Root.MainUITrans, rectTransform: true).Transform;
        icon.Position = new System.Numerics.Vector3(100, 200, 0);
        Opener.Icon = icon;
        bool after = false;
        Queue.LobbyIconThrowCheck(true, 3);
        Queue.Append(() => after = true);
        Queue.NextAction();
        // After 63 frames, about 1.05 s, the icon has not been told. Six frames later it has, in
        // one call with the full count of 3, and the queue has moved on.
        Host.StepFrames(63);
        Assert.Empty(Opener.Thrown);
        Host.StepFrames(6);
        Assert.Equal(new[] { (PageIconType.Pass, 3) }, Opener.Thrown);
        Assert.True(after);
    }

    [Fact]
    public void AThrowIsSkippedWhenTheBattlePageIsNotShown()
    {
        Open(C.Pass);
        // BattlePageShown keeps its default of false, so the page exists but is hidden. The throw
        // must then give way at once, as no frame is stepped.
        Opener.BattlePageExists = true;
        bool after = false;
        Queue.LobbyIconThrowCheck(true, 2);
        Queue.Append(() => after = true);
        Queue.NextAction();
        Assert.True(after);
        Assert.Empty(Opener.Thrown);
    }
}
