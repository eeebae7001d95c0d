/*
 * Checks how the booted game reacts to frames, to a stopped time scale and to the pause, focus and
 * quit notifications of its world. Each test calls Boot first, then steps Host or notifies the
 * world, and reads the effect from counters and logged events. Boot leaves work behind, such as
 * partly counted time, advert events and a deferred save, so tests settle or reset what they
 * measure before taking a baseline. One-second ticks are read through the stage play time, and
 * CountTicks must run before Ticks is read.
 */
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Plugins;

namespace Kestavon.Tests.Core;

public class DriveTests : CoreFixture
{
    /// <summary>
    /// Stage play time when counting began. With 42 stored here and a play time of 44, Ticks is 2.
    /// </summary>
    private int _ticksBefore;

    /// <summary>One-second ticks since <see cref="CountTicks"/>: each tick adds a second of stage play time.</summary>
    private int Ticks => GameRoot.Instance.UserData.CurMode.StageData.StagePlayTime - _ticksBefore;

    private void CountTicks()
    {
        var stage = GameRoot.Instance.UserData.CurMode.StageData;
        // A negative play time is raised to 0 before the baseline is taken, so counting starts
        // from a real number of seconds.
        if (stage.StagePlayTime < 0) stage.StagePlayTime = 0;
        _ticksBefore = stage.StagePlayTime;
    }

    [Fact]
    public void AtMostOneTickRunsAFrameAndALongFrameIsCaughtUpOneTickAFrame()
    {
        var root = Boot();
        // Drops the part of a second gathered during Boot, which would otherwise shift the frame
        // on which a tick falls.
        root.deltaTime = 0;
        CountTicks();
        Host.World.Step(3.5); // one long frame: its time is added after the tick test
        Assert.Equal(0, Ticks);
        var perFrame = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            int before = Ticks;
            Host.StepFrame();
            perFrame.Add(Ticks - before);
        }
        // The 3.5 seconds held shrink by one per tick: 3.5, 2.5, 1.5, 0.5. The short frames add
        // too little to lift the last half second to a fourth tick.
        Assert.Equal(new[] { 1, 1, 1, 0 }, perFrame);
    }

    [Fact]
    public void NoTickRunsAtTimeScaleZeroWhileTheGameClockMoves()
    {
        var root = Boot();
        Host.StepFrames(70);
        root.GameSpeedSystem.StopGameSpeed(true, false);
        Assert.Equal(0f, Host.World.Time.TimeScale);
        CountTicks();
        var clockBefore = TimeSystem.GetCurTime(Host.World);
        Host.StepSeconds(5);
        Assert.Equal(0, Ticks);
        Assert.Equal(5.0, (TimeSystem.GetCurTime(Host.World) - clockBefore).TotalSeconds, 2);

        root.GameSpeedSystem.StopGameSpeed(false, false);
        // The extra 0.1 second keeps the second tick clear of frame rounding. The baseline is
        // still the one taken before the stop, which holds because no tick ran meanwhile.
        Host.StepSeconds(2.1);
        Assert.Equal(2, Ticks);
    }

    [Fact]
    public void APauseSendsAHeartBeatFromTenSecondsOfPlay()
    {
        var root = Boot();
        SettleAdverts();
        // Boot and the adverts log events of their own. They are settled first and then cleared,
        // so the empty check below sees only what the pause sends.
        KvAnalyticsProp.Of(Host.World).ClearMemory();
        var world = Host.World;

        root.logStageTime = 9.9f;
        world.NotifyPause(true);
        Assert.Empty(EventNames);
        Assert.True(root.isGamePaused);
        Assert.Equal(9.9f, root.logStageTime); // a pause leaves the logs alone
        world.NotifyPause(false);
        Assert.Equal(0f, root.logStageTime);
        Assert.False(root.isGamePaused);

        root.logStageTime = 10f;
        world.NotifyPause(true);
        world.NotifyPause(false);
        // Neither time reaches ten alone, but 6 + 4 does, so the threshold applies to the sum. The
        // beat's time parameter carries only the stage part, 6.
        root.logStageTime = 6f;
        root.logEventTime = 4f;
        world.NotifyPause(true);

        var beats = KvAnalyticsProp.Of(Host.World).Memory.Where(e => e.Sink == "app" && e.Name == "heart_beat").ToList();
        Assert.Equal(2, beats.Count);
        Assert.Equal(new[] { "stage", "chapter", "count", "time", "no_ads", "f_cash" }, beats[0].Parameters.Select(p => p.Key));
        // Positions 2 and 3 are count and time. The count is a string that rises with each beat,
        // and the time is a long.
        Assert.Equal(new object[] { "1", 10L }, new[] { beats[0].Parameters[2].Value, beats[0].Parameters[3].Value });
        Assert.Equal(new object[] { "2", 6L }, new[] { beats[1].Parameters[2].Value, beats[1].Parameters[3].Value });
        Assert.Contains("haert beat on!!", Logs);
    }

    [Fact]
    public void PlayInTheMainModeIsLoggedInGameTime()
    {
        var root = Boot();
        root.logStageTime = 0;
        Host.StepSeconds(10);
        Assert.InRange(root.logStageTime, 9.98f, 10.02f);
        Assert.Equal(0f, root.logEventTime);
    }

    [Fact]
    public void APendingSaveIsWrittenOnPauseFocusLossAndQuit()
    {
        var root = Boot();
        Host.StepSeconds(6); // the new player's deferred save
        var user = root.UserData;
        // Taken after the deferred save has been written; if that save came later, it would be
        // counted among the three below.
        int writes = user.WriteCount;

        // Each round asks for a save and then sends one notification, and WriteCount must rise by
        // exactly one each time: +1 on pause, +2 on focus loss, +3 on quit.
        user.Save(false);
        Host.World.NotifyPause(true);
        Assert.Equal(writes + 1, user.WriteCount);
        Host.World.NotifyPause(false);

        user.Save(false);
        Host.World.NotifyFocus(false);
        Assert.Equal(writes + 2, user.WriteCount);
        Assert.True(root.isGamePaused);
        Host.World.NotifyFocus(true);
        Assert.False(root.isGamePaused);

        user.Save(false);
        Host.World.NotifyQuit();
        Assert.Equal(writes + 3, user.WriteCount);
        Assert.True(GameRoot.IsApplicationQuitting);
        // The quitting flag lasts only until the next frame, so it is checked both before and
        // after this step.
        Host.StepFrame();
        Assert.False(GameRoot.IsApplicationQuitting);
    }

    [Fact]
    public void AResumeOfAPlayerWhoHasLoggedInRequestsTheNextRewardedAdvert()
    {
        var root = Boot();
        var ad = root.PluginSystem.ADProp;
        var service = (LocalAdvertService)ad.Service;
        SettleAdverts();
        Assert.True(ad.isRewardAdsinit, "the advertising service did not start");
        // Read once the adverts have settled, so that loads requested during start-up are not
        // mistaken for the one the resume asks for.
        int loads = service.RewardedLoads;
        // Gives the player a login time, the condition under which the resume is expected to
        // request an advert.
        root.UserData.CurMode.LastLoginTime = TimeSystem.GetCurTime(Host.World);
        Host.World.NotifyPause(true);
        Host.World.NotifyPause(false);
        Assert.Equal(loads + 1, service.RewardedLoads);
    }

    [Fact]
    public void WaitingHelpersCallBackOnTheirTimeBase()
    {
        var root = Boot();
        int scaled = 0, real = 0, end = 0;
        root.WaitTimeAndCallback(1f, () => scaled++);
        root.WaitRealTimeAndCallback(1f, () => real++);
        root.WaitEndFrameCallback(() => end++);
        // Stops scaled time before any frame has run, so the one-second scaled wait makes no
        // progress while real time and frame ends go on.
        root.GameSpeedSystem.StopGameSpeed(true, true);
        Host.StepFrame();
        Assert.Equal(1, end);
        Host.StepSeconds(2);
        Assert.Equal((0, 1), (scaled, real));
        root.GameSpeedSystem.StopGameSpeed(false, true);
        Host.StepSeconds(1.1);
        // With scaled time running again the first wait completes, and the other two counts
        // staying at 1 show that those callbacks ran only once.
        Assert.Equal((1, 1, 1), (scaled, real, end));
    }
}
