using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Tests.Rewards;

namespace Kestavon.Tests.Events;

/// <summary>The event systems of the real boot keep to the world their registry lives in, whichever world runs.</summary>
public class EventOwnWorldTests : RewardFixture
{
    private static readonly DateTime Noon = new(2024, 3, 10, 12, 0, 0);

    [Fact]
    public void EventSystemsReadTheirOwnWorldsClockWhileAnotherWorldRuns()
    {
        SetNow(Noon);
        var own = Host.World;
        var user = User;
        var energy = Root.EnergySystem;
        var goldGrab = Root.GoldGrabSystem;
        int duration = Define.Value("goldgrab_duration", 3600);
        user.Goldgrabdata.Laststarttime = Noon;

        var other = new HeadlessHost(); // its world is now the running one on this thread
        other.World.Local<ClockState>().StandardTime = Noon.AddDays(30);
        try
        {
            // An unlimited-energy window with none running starts at the game's own now.
            energy.AddEnergyMaxTime(600);
            Assert.InRange((user.Energydata.Energymaxtime - Noon).TotalSeconds, 600, 603);

            // A duel started at noon has (nearly) its whole length left on the game's own clock.
            Assert.InRange(goldGrab.SecondsLeft(), duration - 3, duration);
            Assert.False(goldGrab.HasEnded());
        }
        finally
        {
            own.MakeCurrent();
        }
    }
}
