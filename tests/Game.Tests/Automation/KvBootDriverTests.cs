/*
 * Boots the game with automation switched on in its launch state, connects a WebSocket client and
 * sends kill commands to the driver. A kill whose selector also matches the driver's own keeper
 * object must be refused as a whole, while a narrower one goes ahead.
 */
using System.Net.WebSockets;
using System.Text.Json;
using Kestavon.Automation;
using Kestavon.Engine;
using Kestavon.Tests.Core;

namespace Kestavon.Tests.Automation;

/// <summary>The driver as the boot starts it for a program given an automation address.</summary>
public sealed class KvBootDriverTests : CoreFixture
{
    /// <summary>
    /// Set once the game has booted; Request must not be called before then.
    /// </summary>
    private ClientWebSocket? _client;

    private JsonElement Request(string json) => AutomationHarness.Request(Host, _client!, json);

    /// <summary>
    /// With "*" and 0 the tests select every object; with "StartBtn" and 1, the objects of that
    /// name.
    /// </summary>
    private static string Path(string condition, int type) =>
        $"[{{\"Selector\":\"//\",\"Type\":1,\"Selectors\":[{{\"Selector\":\"{condition}\",\"Type\":{type}}}]}}]";

    /// <summary>
    /// The path goes in as raw JSON, not as a quoted string.
    /// </summary>
    private static string Kill(string id, string path) =>
        $"{{\"commandName\":\"killObjects\",\"messageId\":\"{id}\",\"enabled\":false,\"objectConditions\":{path},\"cameraConditions\":{Path("*", 0)}}}";

    [Fact]
    public void A_kill_that_reaches_the_driver_kills_nothing_names_what_it_spared_and_the_driver_serves_on()
    {
        int port = AutomationHarness.FreePort();
        // Must be filled in before Boot, which starts the driver from it.
        var launch = Host.World.Local<LaunchState>();
        launch.AutomationEnabled = true;
        launch.AutomationPort = port;
        var root = Boot();
        SettleLobby();
        try
        {
            _client = new ClientWebSocket();
            AutomationHarness.StepUntilDone(Host, _client.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/cmd"), CancellationToken.None));
            var keeper = Host.World.AllObjects.Single(o => o.Name == AutomationLifetime.ObjectName && !o.IsDestroyed);

            var all = Request(Kill("k", Path("*", 0)));
            var error = all.GetProperty("error");
            Assert.Equal("couldNotPerformOperation", error.GetProperty("type").GetString());
            Assert.Contains($"{AutomationLifetime.ObjectName} (id {keeper.Id})", error.GetProperty("message").GetString());
            // Gives a wrongly accepted kill time to take effect before the objects are checked.
            Host.StepFrames(2);
            Assert.True(keeper.Exists());
            Assert.True(root.Exists());
            Assert.Contains(Host.World.AllObjects, o => o.Name == "StartBtn" && !o.IsDestroyed);

            // The driver still answers, and a kill that leaves it alone goes ahead.
            var killed = Request(Kill("k2", Path("StartBtn", 1)));
            Assert.Equal(JsonValueKind.Null, killed.GetProperty("error").ValueKind);
            // The data field is a string that itself holds JSON, hence the second parse; one entry
            // means one object killed.
            Assert.Single(JsonDocument.Parse(killed.GetProperty("data").GetString()!).RootElement.EnumerateArray());
            Host.StepFrames(2);
            Assert.DoesNotContain(Host.World.AllObjects, o => o.Name == "StartBtn" && !o.IsDestroyed);
            Assert.True(AutomationServer.HandlerOf(World.Current) is { Server.IsAlive: true });
        }
        finally
        {
            // Still null if the boot failed, hence the null check.
            _client?.Abort();
            AutomationServer.Stop(Host.World);
        }
    }
}
