using Kestavon.Engine;
using Kestavon.Services.Storage;

namespace Kestavon.Tests.Services;

/// <summary>The device's clock moves between starts while the game's clock is the real services' GET /time.</summary>
[Collection(ServicesCollection.Name)]
public class ServicesClockSetBackTests : Core.ClockMovesFixture, IAsyncLifetime
{
    private TestStorage _storage = null!;
    private RunningServices _services = null!;

    public async Task InitializeAsync()
    {
        _storage = await TestStorage.CreateAsync(StorageProvider.Sqlite);
        _services = await _storage.StartAsync();
        LaunchSettings.Values.Remove(TimeSystem.ClockUrlSetting);
        LaunchSettings.Values[TimeSystem.ClockTimeoutSetting] = 3.0;
        LaunchSettings.Values[ServicesClient.UrlSetting] = _services.Url;
    }

    public async Task DisposeAsync()
    {
        if (GameRoot.HasInstance) GameRoot.Instance.PluginSystem.Services.Dispose();
        await _storage.DisposeAsync();
    }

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
