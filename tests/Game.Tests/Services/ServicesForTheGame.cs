using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Services.Storage;

namespace Kestavon.Tests.Services;

/// <summary>The real services program on a fresh SQLite folder, set as the services and the clock of the game a test
/// boots next; disposing it lets the booted game's client go, then stops the program and deletes its folder.</summary>
internal sealed class ServicesForTheGame : IAsyncDisposable
{
    private ServicesForTheGame(TestStorage storage, RunningServices services) => (Storage, Services) = (storage, services);

    public TestStorage Storage { get; }
    public RunningServices Services { get; }

    public static async Task<ServicesForTheGame> StartAsync()
    {
        var storage = await TestStorage.CreateAsync(StorageProvider.Sqlite);
        var services = await storage.StartAsync();
        LaunchSettings.Values.Remove(TimeSystem.ClockUrlSetting);
        LaunchSettings.Values[TimeSystem.ClockTimeoutSetting] = 3.0;
        LaunchSettings.Values[ServicesClient.UrlSetting] = services.Url;
        return new ServicesForTheGame(storage, services);
    }

    public async ValueTask DisposeAsync()
    {
        if (GameRoot.HasInstance) GameRoot.Instance.PluginSystem.Services.Dispose();
        await Storage.DisposeAsync();
    }
}
