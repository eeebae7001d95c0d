namespace Kestavon.Tests.Services;

/// <summary>The device's clock moves between starts while the game's clock is the real services' GET /time.</summary>
[Collection(ServicesCollection.Name)]
public class ServicesClockSetBackTests : Core.ClockMovesFixture, IAsyncLifetime
{
    private ServicesForTheGame _real = null!;

    public async Task InitializeAsync() => _real = await ServicesForTheGame.StartAsync();

    public async Task DisposeAsync() => await _real.DisposeAsync();

    [Fact]
    public void ADeviceClockPutBackThenForwardHandsOutNothing()
    {
        BackThenForward(serverClock: true);
        Assert.True(Clock.LastFetchFromServer);
    }

    [Fact]
    public void ADeviceClockPutForwardThenBackHandsOutNothing()
    {
        ForwardThenBack(serverClock: true);
        Assert.True(Clock.LastFetchFromServer);
    }
}
