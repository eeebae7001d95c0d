/*
 * Runs the booted game, or a client of its own, against services on loopback and checks which
 * clock wins and how failures are reported. A test starts the services or a fault proxy, stores
 * the address with UseServices and then calls Boot. The services run twenty hours ahead, so
 * HoursFromDeviceTime tells the sources apart: near 20 is the services' clock, near 0 the
 * device's. Replies reach the game through its main loop, so tests wait with Answered and then
 * step a frame before they read Reply.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Services.Storage;

namespace Kestavon.Tests.Services;

/// <summary>The game's clock and its client of the services over real loopback HTTP, through the real boot.</summary>
[Collection(SerialCollection.Name)]
public class ServicesClockTests : Core.CoreFixture, IAsyncLifetime
{
    // Ahead by less than a day: an answer further ahead of the device is refused as a hostile clock.
    private const double Ahead = 20 * 3600.0;
    /// <summary>
    /// Set by InitializeAsync, which xunit awaits before the test body; a new instance per test
    /// gives a fresh store.
    /// </summary>
    private TestStorage _storage = null!;

    public async Task InitializeAsync()
    {
        _storage = await TestStorage.CreateAsync(StorageProvider.Sqlite);
        // LaunchSettings is static, so values outlive a test. Removing the clock's own address
        // leaves the services' address as the one a test supplies.
        LaunchSettings.Values.Remove(TimeSystem.ClockUrlSetting);
        // Must stay above the one-second delay of the late-start test; tests in which no answer
        // comes lower it to 0.5 before Boot.
        LaunchSettings.Values[TimeSystem.ClockTimeoutSetting] = 3.0;
    }

    public async Task DisposeAsync()
    {
        // The game's client is let go before the services' storage goes. The guard covers tests
        // that never booted a game.
        if (GameRoot.HasInstance) GameRoot.Instance.PluginSystem.Services.Dispose();
        await _storage.DisposeAsync();
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose, and LocalEndpoint holds the chosen number only after
        // Start. Stop gives the port back, so late services can bind it, or a connection to it is
        // refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static void UseServices(string url) => LaunchSettings.Values[ServicesClient.UrlSetting] = url;

    /// <summary>Services whose clock runs twenty hours ahead of the machine's.</summary>
    private async Task<RunningServices> StartAheadAsync(int port = 0)
    {
        // Callers that leave the port at 0 read the address from Url. The late-start test passes a
        // fixed port because the game needs the address before the services exist.
        var s = await _storage.StartAsync(adjust: o => o.Port = port);
        await s.App.Context.Clock.SetOffsetAsync(Ahead);
        return s;
    }

    /// <summary>Waits for the answer's hand-over to the main loop (a bound, not a timing).</summary>
    private static bool Answered(ServicesRequest r, double seconds = 10) => r.HandedOver.Wait(TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Signed, positive when the game is ahead. The tolerance of 0.1 is six minutes and 0.024 about
    /// 86 seconds, which leaves room for a slow boot.
    /// </summary>
    private double HoursFromDeviceTime => (Clock.StandardTime - DateTime.Now).TotalHours;

    [Fact]
    public async Task ANewPlayersFirstStartIsTheServicesTimeTheLogNamesThemAndTheirStopLeavesTheGamePlaying()
    {
        var services = await StartAheadAsync();
        UseServices(services.Url);
        var root = Boot();
        Assert.True(Clock.LastFetchFromServer);
        Assert.InRange(HoursFromDeviceTime, 19.9, 20.1);
        Assert.InRange((root.UserData.FirstStartTime - DateTime.Now).TotalHours, 19.9, 20.1);
        Host.StepFrames(2);
        Assert.Contains($"services: {services.Url} (sqlite)", Logs);
        Assert.True(root.PluginSystem.Services.IsOnline);
        // The store's start-up requests have ended, so the next request is the first to find the services gone.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!root.InAppPurchaseManager!.Settled && wall.Elapsed.TotalSeconds < 20) Host.StepFrame();
        // The loop also ends after twenty seconds of wall time, so this tells a settled store from
        // an expired wait.
        Assert.True(root.InAppPurchaseManager.Settled, "the store did not settle");

        // The services stop mid-game: the next request finds nothing there, and the game goes on offline.
        await services.DisposeAsync();
        var gone = root.PluginSystem.Services.Get("health");
        Assert.True(Answered(gone));
        Host.StepFrames(60);
        // Unreachable means the request was tried and found no server. That one failure also turns
        // IsOnline false.
        Assert.Equal(ServicesOutcome.Unreachable, gone.Reply!.Outcome);
        Assert.False(root.PluginSystem.Services.IsOnline);
        Assert.Null(Host.World.Failure);
    }

    [Fact]
    public async Task ServicesThatStartASecondAfterTheGameStillGiveTheTime()
    {
        int port = FreePort();
        UseServices($"http://127.0.0.1:{port}");
        // Boot holds the test's thread, so the services start on another one. The first attempts
        // meet a closed port, and the clock has to keep trying within its three seconds. Awaiting
        // the task afterwards brings out any error from the start.
        var late = Task.Run(async () =>
        {
            await Task.Delay(1000);
            return await StartAheadAsync(port);
        });
        Boot();
        await late;
        Assert.True(Clock.LastFetchFromServer);
        Assert.InRange(HoursFromDeviceTime, 19.9, 20.1);
    }

    [Fact]
    public void ServicesRefusedThroughoutGiveTheDeviceTimeWithAWarning()
    {
        LaunchSettings.Values[TimeSystem.ClockTimeoutSetting] = 0.5;
        UseServices($"http://127.0.0.1:{FreePort()}");
        var root = Boot();
        Assert.False(Clock.LastFetchFromServer);
        Assert.InRange(Math.Abs(HoursFromDeviceTime), 0, 0.024);
        Assert.Contains(Logs, l => l.StartsWith("warning: the services' clock", StringComparison.Ordinal));
        Assert.False(root.PluginSystem.Services.IsOnline);
    }

    [Fact]
    public async Task ServicesThatNeverAnswerGiveTheDeviceTimeAfterTheTimeOutAndLaterRequestsDoNotWait()
    {
        var services = await StartAheadAsync();
        using var proxy = new FaultProxy(new Uri(services.Url), Fault.Silence);
        LaunchSettings.Values[TimeSystem.ClockTimeoutSetting] = 0.5;
        UseServices(proxy.Url);
        var root = Boot();
        Assert.False(Clock.LastFetchFromServer);
        Assert.InRange(Math.Abs(HoursFromDeviceTime), 0, 0.024);

        // The next step fails at once: nothing more reaches the silent server.
        int connections = proxy.Connections;
        var next = root.PluginSystem.Services.Get("health");
        // The bound of 0.25 seconds is half the clock's time-out, so a request that waited for the
        // silent server that long would fail here.
        Assert.True(Answered(next, 0.25), "the next request waited");
        Host.StepFrame();
        // Offline, not TimedOut: the failed clock request already took the client offline, and the
        // unchanged connection count shows this one was answered without the network.
        Assert.Equal(ServicesOutcome.Offline, next.Reply!.Outcome);
        Assert.Equal(connections, proxy.Connections);
    }

    [Fact]
    public async Task EachFaultIsNamedAndOfflineServicesComeBackOnceHealthAnswers()
    {
        var services = await StartAheadAsync();
        using var proxy = new FaultProxy(new Uri(services.Url), Fault.Silence);
        using var client = new ServicesClient(Host.World.MainThread, new Uri(proxy.Url + "/"), 1.5) { ProbeInterval = TimeSpan.FromMilliseconds(100) };

        // Silence comes last because it takes the client offline, after which requests are
        // answered without reaching the proxy. A 500 or a bad body leaves it online, or the next
        // case would not get its own outcome.
        var cases = new (Fault fault, ServicesOutcome outcome)[]
        {
            (Fault.None, ServicesOutcome.Ok),
            (Fault.Status500, ServicesOutcome.Failed),
            (Fault.Garbage, ServicesOutcome.BadReply),
            (Fault.CutBody, ServicesOutcome.BadReply),
            (Fault.Silence, ServicesOutcome.TimedOut),
        };
        // The services' first answers can be slow on a busy machine: one answer before the faults are timed.
        proxy.Mode = Fault.None;
        var warm = Stopwatch.StartNew();
        // Tries again every 50 ms for up to 30 seconds. Running out is not asserted here; the
        // first case, Fault.None, would then fail.
        for (bool ok = false; !ok && warm.Elapsed.TotalSeconds < 30; Thread.Sleep(50))
        {
            var w = client.Get("health");
            if (!Answered(w)) continue;
            Host.StepFrame();
            ok = w.Reply!.Outcome == ServicesOutcome.Ok;
        }
        foreach (var (fault, outcome) in cases)
        {
            proxy.Mode = fault;
            var r = client.Get("health");
            Assert.True(Answered(r), $"{fault}: no answer");
            Host.StepFrame();
            // The fault stands on both sides so that a failed comparison prints which case it was.
            Assert.Equal((fault, outcome), (fault, r.Reply!.Outcome));
        }
        Assert.False(client.IsOnline);
        proxy.Mode = Fault.None;
        // No request is sent and no frame stepped here: the client's own probe, every 100 ms, must
        // turn IsOnline back on.
        Assert.True(SpinWait.SpinUntil(() => client.IsOnline, TimeSpan.FromSeconds(10)), "the probe did not bring the services back");
    }

    [Fact]
    public void WithoutServicesNoClockRequestLeavesTheMachine()
    {
        var root = Boot();
        var services = root.PluginSystem.Services;
        Assert.False(services.IsConfigured);
        Assert.False(Clock.LastFetchFromServer);
        Assert.Contains("services: none: playing offline", Logs);
        // Even with no address the request is completed and handed over like any other, so callers
        // wait for it in the same way.
        var r = services.Get("time");
        Assert.True(Answered(r));
        Host.StepFrame();
        Assert.Equal(ServicesOutcome.NotConfigured, r.Reply!.Outcome);
    }
}
