using System.Globalization;
using System.Net;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Save;

namespace Kestavon.Tests.Core;

/// <summary>Starts on one data folder whose device clock moves between them, through the real boot.</summary>
public abstract class ClockMovesFixture : CoreFixture
{
    protected static readonly TimeSpan TenYears = TimeSpan.FromDays(3652);

    /// <summary>A clock server that answers the wall's time of the moment it is asked.</summary>
    protected sealed class RealClock : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = new HttpResponseMessage(HttpStatusCode.OK);
            response.Headers.TryAddWithoutValidation("Date", DateTime.UtcNow.ToString(TimeSystem.HttpDateFormat, CultureInfo.InvariantCulture));
            return Task.FromResult(response);
        }
    }

    protected record struct Allowances(int Energy, int AdvertCoins, int TrainingAdverts, int RaceCycles);

    protected static Allowances Read(UserDataSystem user) => new(user.Energy.Value,
        user.GetRecordCount(Config.RecordCountKeys.ShopGetAdSilverCoin),
        user.GetRecordCount(Config.RecordCountKeys.TrainingAdWatch),
        user.GetRecordCount(Config.RecordCountKeys.RaceCycle));

    /// <summary>Boots with the device's clock <paramref name="offset"/> away from the wall, with energy counted,
    /// and lets the one-second ticks run.</summary>
    protected GameRoot Start(TimeSpan offset, bool first = false)
    {
        Clock.DeviceUtcNow = () => DateTime.UtcNow + offset;
        var root = first ? Boot() : Restart(() => Clock.DeviceUtcNow = () => DateTime.UtcNow + offset);
        OpenContentAtFirstStage(ContentsOpenSystem.ContentsOpenType.Energy);
        Host.StepSeconds(2.05);
        return root;
    }

    /// <summary>The first start, at the wall's time: five energy and today's advert allowances used up.</summary>
    protected Allowances FirstStart(bool serverClock)
    {
        if (serverClock && LaunchSettings.Values.ContainsKey(TimeSystem.ClockUrlSetting)) Clock.Handler = new RealClock();
        var root = Start(TimeSpan.Zero, first: true);
        SettleLobby();
        var user = root.UserData;
        if (user.GetRecordCount(Config.RecordCountKeys.EnergyUnlocked) <= 0) user.AddRecordCount(Config.RecordCountKeys.EnergyUnlocked, 1);
        user.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.Energy, 5 - user.Energy.Value, true, Config.CurrencyUsage.None);
        user.AddRecordCount(Config.RecordCountKeys.ShopGetAdSilverCoin, -user.GetRecordCount(Config.RecordCountKeys.ShopGetAdSilverCoin));
        user.AddRecordCount(Config.RecordCountKeys.TrainingAdWatch, 3 - user.GetRecordCount(Config.RecordCountKeys.TrainingAdWatch));
        user.Save(true);
        Host.StepFrames(2);
        var used = Read(user);
        Assert.Equal((5, 0, 3), (used.Energy, used.AdvertCoins, used.TrainingAdverts));
        return used;
    }

    /// <summary>The game's time moves on: energy refills one interval at a time and the next daily reset is within a day.</summary>
    protected void AssertNothingFrozen(GameRoot root)
    {
        var user = root.UserData;
        Assert.InRange((user.CurMode.ResetDayTime - TimeSystem.GetCurTime(Host.World)).TotalHours, 0, 24);
        int max = root.EnergySystem.GetEnergyMaxCount();
        if (user.Energy.Value >= max) user.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.Energy, -1, true, Config.CurrencyUsage.None);
        int before = user.Energy.Value;
        Clock.StandardTime = Clock.StandardTime.AddSeconds(Define.Value("energy_increase_time"));
        Host.StepSeconds(1.05);
        Assert.Equal(before + 1, user.Energy.Value);
    }

    /// <summary>Back ten years, then forward to the wall's time again: nothing is handed out a second time.</summary>
    protected void BackThenForward(bool serverClock)
    {
        var used = FirstStart(serverClock);

        var back = Start(-TenYears);
        Assert.Equal(used, Read(back.UserData));
        Assert.InRange((TimeSystem.GetCurTime(Host.World) - DateTime.Now).Duration().TotalMinutes, 0, 1);
        Assert.DoesNotContain(Logs, l => l.Contains("stamped", StringComparison.Ordinal));
        if (!serverClock) Assert.Contains(Logs, l => l.Contains("the device's clock is 87", StringComparison.Ordinal));

        var forward = Start(TimeSpan.FromSeconds(11));
        Assert.Equal(used, Read(forward.UserData));
        AssertNothingFrozen(forward);
    }

    /// <summary>Ahead ten years, then back: at most the one grant a long absence gives, and time goes on after.</summary>
    protected void ForwardThenBack(bool serverClock)
    {
        var used = FirstStart(serverClock);

        var ahead = Start(TenYears);
        var afterAhead = Read(ahead.UserData);
        if (serverClock) Assert.Equal(used, afterAhead); // the server's clock tells the real time
        else
        {
            // Ten years seem to have passed: one refill and one daily reset, as after any long absence.
            Assert.Equal(ahead.EnergySystem.GetEnergyMaxCount(), afterAhead.Energy);
            Assert.Equal((0, used.RaceCycles + 1), (afterAhead.TrainingAdverts, afterAhead.RaceCycles));
        }

        var back = Start(TimeSpan.Zero);
        Assert.Equal(afterAhead, Read(back.UserData));
        AssertNothingFrozen(back);
    }
}

/// <summary>The device's clock alone, and a clock server ("clockUrl") that tells the real time.</summary>
public class ClockSetBackTests : ClockMovesFixture
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADeviceClockPutBackThenForwardHandsOutNothing(bool serverClock) => BackThenForward(serverClock);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADeviceClockPutForwardThenBackGrantsAtMostOnceAndNothingFreezes(bool serverClock) => ForwardThenBack(serverClock);

    [Fact]
    public void AServerClockIsBelievedOverAFutureOnlyTheDeviceGave()
    {
        FirstStart(serverClock: false);
        Start(TenYears);
        Assert.InRange((TimeSystem.GetCurTime(Host.World) - DateTime.Now - TenYears).Duration().TotalMinutes, 0, 1);

        Clock.Handler = new RealClock();
        var root = Start(TimeSpan.Zero);
        Assert.True(Clock.LastFetchFromServer);
        Assert.InRange((TimeSystem.GetCurTime(Host.World) - DateTime.Now).Duration().TotalMinutes, 0, 1);
        AssertNothingFrozen(root);
    }
}
