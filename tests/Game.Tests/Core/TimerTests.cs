/*
 * Tests the one-second timer and the game speed against user records made directly, without
 * booting the game. For the timer, CheckFirstDay decides whether play time is measured, and each
 * UpdateOneSeconds call then counts one second and may send a play-time event. The constructor
 * pins the clock to a known moment, which the first-day limits depend on. For the speed, Create
 * connects the system to a user and sets the time scale, and StopGameSpeed changes one of its two
 * factors.
 */
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;

namespace Kestavon.Tests.Core;

public class TimerTests : CoreFixture
{
    private static readonly DateTime Now = new(2024, 5, 6, 12, 0, 0);

    public TimerTests()
    {
        // The clock's answer is this standard time plus the real time since start-up, so
        // subtracting that time makes the game's present equal to Now.
        Clock.StandardTime = Now.AddSeconds(-Host.World.Time.RealtimeSinceStartup);
        Host.World.Time.TimeScale = 1;
    }

    private UserDataSystem NewUser() => new(new DataFolder(Path.Combine(Dir, "save")), world: Host.World);

    private IEnumerable<string> PlayEvents => EventNames.Where(n => n.StartsWith("play_"));

    /// <summary>
    /// The limit is inclusive: a first start 86400 s ago is still counted, one of 86401 s is not. A
    /// first start without a last login is not counted even after only an hour.
    /// </summary>
    [Theory]
    [InlineData(null, false, 1)]      // a new player
    [InlineData(86400, true, 1)]
    [InlineData(86401, true, 0)]
    [InlineData(3600, false, 0)]      // a first start without a last login
    public void FirstDayEntriesAreCountedForADay(int? firstAgo, bool loggedIn, int counted)
    {
        var user = NewUser();
        if (firstAgo.HasValue) user.FirstStartTime = Now.AddSeconds(-firstAgo.Value);
        if (loggedIn) user.CurMode.LastLoginTime = Now.AddSeconds(-60);
        var timer = new TimerSystem();
        GameStartUp.CountFirstDay(user, timer, Host.World);
        Assert.Equal(counted, user.GetRecordCount(Config.RecordCountKeys.FirstDayGameEnterCount));
        if (firstAgo == null)
        {
            Assert.Equal(Now, user.FirstStartTime);
            Assert.True(timer.IsFirstDay);
        }
    }

    [Theory]
    [InlineData(-86340, true)]  // 23 h 59 min ago
    [InlineData(-86460, false)] // 24 h 1 min ago
    [InlineData(60, false)]     // in the future
    public void TheFirstDayIsTheDayAfterTheFirstStart(int offsetSeconds, bool firstDay)
    {
        var user = NewUser();
        user.FirstStartTime = Now.AddSeconds(offsetSeconds);
        // Starts from the opposite of the expected value, so the check has to write the flag in
        // either direction.
        var timer = new TimerSystem { IsFirstDay = !firstDay };
        timer.CheckFirstDay(user, Host.World);
        Assert.Equal(firstDay, timer.IsFirstDay);
        // Measuring ends at 2410 s, shortly after the last mark at 2401 s.
        if (firstDay) Assert.Equal(2410, timer.maxTime);
    }

    [Fact]
    public void EachMinuteMarkIsSentOnceAsPlayPassesIt()
    {
        var user = NewUser();
        user.FirstStartTime = Now;
        var timer = new TimerSystem();
        timer.CheckFirstDay(user, Host.World);
        var sent = new Dictionary<int, string>();
        // Runs ten ticks past the 2410 s limit to show that measuring stops by itself.
        for (int t = 1; t <= 2420; t++)
        {
            int before = PlayEvents.Count();
            timer.UpdateOneSeconds(user, Host.World);
            // Keys each event by the play time at which it appeared. A mark is sent one second
            // after the full minutes, so five minutes, 300 s, shows as 301.
            if (PlayEvents.Count() > before) sent[user.GetRecordValue(Config.RecordKeys.FirstDayPlayTime)] = PlayEvents.Last();
        }
        Assert.Equal(new Dictionary<int, string> { [301] = "play_5min", [601] = "play_10min", [1201] = "play_20min", [2401] = "play_40min" }, sent);
        Assert.Equal(2410, user.GetRecordValue(Config.RecordKeys.FirstDayPlayTime)); // measuring stopped
        Assert.False(timer.IsFirstDay);
        var ev = KvAnalyticsProp.Of(Host.World).Memory.First(e => e.Name == "play_5min");
        Assert.Equal(new[] { "stage", "ads_count", "inapp_count" }, ev.Parameters.Select(p => p.Key));
    }

    [Fact]
    public void AResumedPlayerGetsTheLargestMarkPassedAndNeverASkippedOne()
    {
        var user = NewUser();
        user.FirstStartTime = Now;
        // At 1300 s the marks of 10 and 20 minutes, 601 and 1201, are both passed, with 5 as the
        // last one logged. Only the 20-minute event is sent, and the ten ticks below must not
        // repeat it.
        user.SetRecordValue(Config.RecordKeys.FirstDayPlayTime, 1300);
        user.SetRecordValue(Config.RecordKeys.FirstDayLogTime, 5);
        var timer = new TimerSystem();
        timer.CheckFirstDay(user, Host.World);
        for (int i = 0; i < 10; i++) timer.UpdateOneSeconds(user, Host.World);
        Assert.Equal(new[] { "play_20min" }, PlayEvents);
    }

    [Fact]
    public void TheTickCountsStagePlayTimeAndFirstStagePlayTimeOnceABattleStarted()
    {
        var user = NewUser();
        var timer = new TimerSystem();
        // The counter starts at -1, yet the first tick gives 1, so leaving the unset state is not
        // a plain increment to 0.
        Assert.Equal(-1, user.CurMode.StageData.StagePlayTime);
        TimeSystem.InitFirstStagePlayTime(Host.World);
        timer.UpdateOneSeconds(user, Host.World);
        Assert.Equal(1, user.CurMode.StageData.StagePlayTime);
        Assert.Equal(0, TimeSystem.GetOrderFirstActualPlayTime(Host.World));
        // The first-stage time stays at 0 until this count exists, while the stage's own play time
        // rises from the first tick.
        user.AddRecordCount(Config.RecordCountKeys.StageClearAllTimeCount, 1);
        timer.UpdateOneSeconds(user, Host.World);
        Assert.Equal(2, user.CurMode.StageData.StagePlayTime);
        Assert.Equal(1, TimeSystem.GetOrderFirstActualPlayTime(Host.World));
    }
}

/// <summary>
/// Each factor is 0 while stopped and 1 otherwise, so the game runs only when neither is stopped.
/// </summary>
public class GameSpeedTests : CoreFixture
{
    [Fact]
    public void TheTimeScaleIsTheProductOfTheTwoFactors()
    {
        var user = new UserDataSystem(new DataFolder(Path.Combine(Dir, "save")), world: Host.World);
        var speed = new GameSpeedSystem();
        // A wrong scale set beforehand shows that Create writes it, 0.5 becoming 1, and does not
        // just keep what it finds.
        Host.World.Time.TimeScale = 0.5f;
        speed.Create(user, Host.World);
        Assert.Equal(1f, Host.World.Time.TimeScale);
        Assert.False(speed.IsGameSpeed.Value);

        speed.StopGameSpeed(true, false);  // a block drag
        speed.StopGameSpeed(true, true);   // a lucky choice on top
        // Releases the first factor only: 1 x 0 is still 0, so ending the drag must not restart
        // the game under the open choice.
        speed.StopGameSpeed(false, false);
        Assert.Equal(0f, Host.World.Time.TimeScale);
        speed.StopGameSpeed(false, true);
        Assert.Equal(1f, Host.World.Time.TimeScale);

        speed.StopGameSpeed(true, false);
        speed.StopGameSpeed(true, true);
        speed.ResetGameSpeed();
        Assert.Equal(1f, Host.World.Time.TimeScale);

        speed.Create(user, Host.World); // a second start keeps one pair of subscriptions
        speed.StopGameSpeed(true, true);
        Assert.Equal(0f, Host.World.Time.TimeScale);
        speed.StopGameSpeed(false, true);
    }

    [Fact]
    public void TheSpeedUpIsAvailableWithTheProductOrAdvertTime()
    {
        var user = new UserDataSystem(new DataFolder(Path.Combine(Dir, "save")), world: Host.World);
        var speed = new GameSpeedSystem();
        // Advert time left over gives the speed-up without setting the package flag, which depends
        // on the purchase.
        user.CurMode.ADSpeedUpTimeProperty.Value = 30;
        speed.Create(user, Host.World);
        Assert.True(speed.IsGameSpeed.Value);
        Assert.False(speed.IsGameSpeedPackageValue.Value);
        // With no advert time left, only the purchase can give the speed-up. Create runs again so
        // that the new purchase is read.
        user.CurMode.ADSpeedUpTimeProperty.Value = 0;
        user.BuyInappIds.Add(InAppPurchaseManager.SpeedUp);
        speed.Create(user, Host.World);
        Assert.True(speed.IsGameSpeedPackageValue.Value && speed.IsGameSpeed.Value);
    }
}
