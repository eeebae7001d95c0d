/*
 * Tests DailyResetSystem: the daily boundary, the counters it resets, energy regained over time
 * and the starter package claims. The tests set constants and save data, fix the clock with SetNow
 * and call the system's methods directly, so elapsed time is simulated by moving the clock. Create
 * comes after the constants it reads, and a later clock change takes effect at the next
 * DayInitTime, UpdateOneSecond or CheckEnergyReset call.
 */
using Kestavon.Events;
using Kestavon.Foundation;
namespace Kestavon.Tests.Rewards;

public class DailyResetTests : RewardFixture
{
    /// <summary>
    /// The constant is divided by 1000 and the rest dropped, so 5999 still means hour 5.
    /// </summary>
    [Theory]
    [InlineData(5000, 5)]
    [InlineData(5999, 5)]
    [InlineData(0, 0)]
    [InlineData(23000, 23)]
    public void TheResetHourIsTheConstantInThousandths(int value, int hour)
    {
        SetDefine("daily_reward_reset_time", value);
        Root.DailyResetSystem.Create();
        Assert.Equal(hour, Root.DailyResetSystem.daily_reward_reset_time);
    }

    [Fact]
    public void TheBoundaryMovesAtFiveOClockExactly()
    {
        SetDefine("daily_reward_reset_time", 5000);
        var daily = Root.DailyResetSystem;
        // One second before five the running day began at five the day before. At exactly 05:00:00
        // the new day has started, so both times move on by 24 hours.
        SetNow(new DateTime(2024, 3, 10, 4, 59, 59));
        daily.Create();
        Assert.Equal(new DateTime(2024, 3, 10, 5, 0, 0), daily.ResetTime);
        Assert.Equal(new DateTime(2024, 3, 9, 5, 0, 0), daily.ResetStartTime);

        SetNow(new DateTime(2024, 3, 10, 5, 0, 0));
        daily.DayInitTime();
        Assert.Equal(new DateTime(2024, 3, 11, 5, 0, 0), daily.ResetTime);
        Assert.Equal(new DateTime(2024, 3, 10, 5, 0, 0), daily.ResetStartTime);
    }

    [Fact]
    public void AResetHappensOncePerBoundaryHoweverLongThePlayerWasAway()
    {
        SetDefine("daily_reward_reset_time", 5000);
        var daily = Root.DailyResetSystem;
        User.CurMode.ResetDayTime = DateTime.MinValue;
        SetNow(new DateTime(2024, 3, 10, 12, 0, 0));
        daily.Create();
        // Read after Create, so a reset made there is part of the starting value and only later
        // ones are counted.
        int cycle = User.GetRecordCount(Config.RecordCountKeys.RaceCycle);
        User.AddRecordCount(Config.RecordCountKeys.TrainingAdWatch, 4);

        daily.DayInitTime(); // same day: nothing
        Assert.Equal(cycle, User.GetRecordCount(Config.RecordCountKeys.RaceCycle));

        SetNow(new DateTime(2024, 3, 13, 9, 0, 0)); // three days later
        daily.UpdateOneSecond();
        // The boundaries of the 11th, 12th and 13th have all passed, yet the cycle rises by one,
        // not three.
        Assert.Equal(cycle + 1, User.GetRecordCount(Config.RecordCountKeys.RaceCycle));
        Assert.Equal(0, User.GetRecordCount(Config.RecordCountKeys.TrainingAdWatch));
        // This counter goes back to its configured allowance, whereas TrainingAdWatch goes to 0.
        Assert.Equal(Define.Value("silvercoin_reset_count"), User.GetRecordCount(Config.RecordCountKeys.ShopGetAdSilverCoin));
        daily.UpdateOneSecond();
        Assert.Equal(cycle + 1, User.GetRecordCount(Config.RecordCountKeys.RaceCycle));
        Assert.Equal(new DateTime(2024, 3, 14, 5, 0, 0), User.CurMode.ResetDayTime);
        // From 09:00 to 05:00 the next day is 20 hours, or 72000 seconds.
        Assert.Equal((int)(new DateTime(2024, 3, 14, 5, 0, 0) - new DateTime(2024, 3, 13, 9, 0, 0)).TotalSeconds,
            daily.FreeDailyResetRemindTime.Value);
    }

    [Fact]
    public void EnergyRegeneratesWholeIntervalsUpToTheCap()
    {
        SetDefine("energy_increase_time", 600);
        Open(ContentsOpenSystem.ContentsOpenType.Energy);
        SetDefine("energy_max_count", 10);
        Root.EnergySystem.Create();
        var now = new DateTime(2024, 3, 10, 12, 0, 0);
        SetNow(now);
        User.Energy.Value = 3;
        // 1850 s hold three whole intervals of 600 s with 50 s left over, so energy goes from 3 to
        // 6.
        long last = now.AddSeconds(-1850).Ticks;
        User.Lastenergylosstime = last;

        var daily = Root.DailyResetSystem;
        daily.CheckEnergyReset();
        Assert.Equal(6, User.Energy.Value);
        // The start time moves by the 1800 s used up, not to now, which keeps the 50 s. The next
        // point is therefore 600 - 50 = 550 s away.
        Assert.Equal(last + 1800 * DailyResetSystem.TicksPerSecond, User.Lastenergylosstime);
        daily.CheckEnergyReset();
        Assert.Equal(550, daily.RemainingEnergyTime.Value);
        Assert.Equal(6, User.Energy.Value);

        User.Energy.Value = 9;
        // Five intervals would take 9 to 14, but the cap of 10 holds.
        User.Lastenergylosstime = now.AddSeconds(-5 * 600).Ticks;
        daily.CheckEnergyReset();
        Assert.Equal(10, User.Energy.Value);
        Assert.Equal(-1, User.Lastenergylosstime); // full: the grant stops the clock
        Assert.Equal(-1, daily.RemainingEnergyTime.Value);
    }

    [Fact]
    public void EnergyStaysWhileItsContentIsClosed()
    {
        // Without arguments this closes every content, so five hours of waiting must add nothing.
        Open();
        var now = new DateTime(2024, 3, 10, 12, 0, 0);
        SetNow(now);
        User.Energy.Value = 3;
        User.Lastenergylosstime = now.AddHours(-5).Ticks;
        Root.DailyResetSystem.CheckEnergyReset();
        Assert.Equal(3, User.Energy.Value);
    }

    [Fact]
    public void StarterPackageClaimsThreeTimesADayApart()
    {
        var daily = Root.DailyResetSystem;
        var now = new DateTime(2024, 3, 10, 12, 0, 0);
        SetNow(now);
        User.Starterpackdata.Isbuy.Value = true;
        User.Starterpackdata.Starterpackbuytime = now;
        for (int claim = 1; claim <= 3; claim++)
        {
            Assert.True(daily.StarterPackageRewardCheck(), $"claim {claim}");
            daily.GiveStarterPackageReward(null);
            Assert.Equal(claim, User.GetRecordCount(Config.RecordCountKeys.StarterPackage));
            // A claim blocks the next one until the clock has moved on a day.
            Assert.False(daily.StarterPackageRewardCheck());
            now = now.AddDays(1);
            SetNow(now);
        }
        // A day has passed since the third claim, so it is the limit of three that refuses here.
        Assert.False(daily.StarterPackageRewardCheck());
    }

    [Fact]
    public void AMissingStarterRowDoesNotSpendTheClaim()
    {
        var daily = Root.DailyResetSystem;
        var now = new DateTime(2024, 3, 10, 12, 0, 0);
        SetNow(now);
        User.Starterpackdata.Isbuy.Value = true;
        User.Starterpackdata.Starterpackbuytime = now;
        var table = Tables.Get<StarterRewardInfo>()!;
        // With no reward rows there is nothing to grant, so the claim count and the purchase time
        // must stay as they were and the claim stays open.
        table.dicData.Clear();

        daily.GiveStarterPackageReward(null);
        Assert.Equal(0, User.GetRecordCount(Config.RecordCountKeys.StarterPackage));
        Assert.Equal(now, User.Starterpackdata.Starterpackbuytime);
        Assert.True(daily.StarterPackageRewardCheck());
        // The shared table was emptied in place, so its rows are loaded back.
        table.Load();
    }

    [Fact]
    public void ANewSaveGetsTheFreeCoinCounterAtTheFirstStart()
    {
        // Nothing is called first: the fixture's boot of a new save must already have filled the
        // counter and set the reset time.
        Assert.Equal(Define.Value("silvercoin_reset_count"), User.GetRecordCount(Config.RecordCountKeys.ShopGetAdSilverCoin));
        Assert.NotEqual(DateTime.MinValue, User.CurMode.ResetDayTime);
    }
}
