using System.Net.WebSockets;
using System.Text.Json;

namespace Kestavon.Desktop.Tests;

/// <summary>The developers' build in a real window: a mouse swipe right, then down, opens the cheat window, whose
/// AddAdTicket button, tapped through the driver with an empty field, leaves the save with the most tickets; no sprite
/// of the window was asked for before the atlases were painted.</summary>
public class CheatWindowRunTests
{
    private const string AnyCamera = "[{\"Selector\":\"//\",\"Type\":1,\"Selectors\":[{\"Selector\":\"*\",\"Type\":0}]}]";

    private static string Find(string id, string name) =>
        $"{{\"commandName\":\"findObject\",\"messageId\":\"{id}\",\"enabled\":true,\"objectConditions\":"
        + $"[{{\"Selector\":\"//\",\"Type\":1,\"Selectors\":[{{\"Selector\":\"{name}\",\"Type\":1}}]}}],\"cameraConditions\":{AnyCamera}}}";

    [XdotoolFact]
    public async Task A_swipe_opens_the_window_and_its_button_grants_the_most_tickets()
    {
        using var tmp = new TempDir();
        var data = tmp.File("data");
        Directory.CreateDirectory(data);
        int port = FreePort();
        // Window pixels at 540x960 (half the logical screen): right 360 px with 10 px drift, then down 560 px.
        var script = $$"""
            dotnet "$PROGRAM" --frames 1800 --data-dir '{{data}}' --automation 127.0.0.1:{{port}} &
            pid=$!
            n=0
            until grep -q "lobby ready" '{{data}}/log.txt' 2>/dev/null; do
              kill -0 $pid 2>/dev/null || break
              n=$((n+1)); [ $n -gt 1200 ] && break
              sleep 0.05
            done
            sleep 1
            w=$(xdotool search --sync --onlyvisible --name Kestavon | head -n 1)
            xdotool mousemove --window "$w" 40 300 mousedown 1
            for x in 80 120 160 200 240 280 320 360 400; do xdotool mousemove --window "$w" $x 310; sleep 0.04; done
            for y in 360 420 480 540 600 660 720 780 840 870; do xdotool mousemove --window "$w" 410 $y; sleep 0.04; done
            xdotool mouseup 1
            echo "swiped"
            wait $pid
            """;
        var run = Task.Run(() => ProgramRun.RunScriptUnderXvfb(script, 240));

        using (var client = await ConnectAsync(port))
        {
            JsonElement button = default;
            var deadline = DateTime.UtcNow.AddSeconds(90);
            while (DateTime.UtcNow < deadline && !run.IsCompleted)
            {
                button = await RequestAsync(client, Find("1", "AddAdTicket"));
                if (button.GetProperty("error").ValueKind == JsonValueKind.Null) break;
                await Task.Delay(200);
            }
            Assert.True(button.ValueKind != JsonValueKind.Undefined && button.GetProperty("error").ValueKind == JsonValueKind.Null,
                "the cheat window did not open\n" + (run.IsCompleted ? run.Result.ToString() : ""));
            var tap = await RequestAsync(client, "{\"commandName\":\"clickElement\",\"messageId\":\"2\",\"count\":1,\"interval\":0,\"wait\":false,\"KvObject\":"
                                                 + button.GetProperty("data").GetString() + "}");
            Assert.Equal(JsonValueKind.Null, tap.GetProperty("error").ValueKind);
        }

        var result = await run;
        Assert.True(result.ExitCode == 0, result.ToString());
        // The window is built once the atlases are painted: none of its sprites was asked for before them.
        Assert.DoesNotContain("no sprite atlas", File.ReadAllText(Path.Combine(data, "log.txt")));
        var save = Kestavon.Data.UserData.GetRootAsUserData(new Google.FlatBuffers.ByteBuffer(File.ReadAllBytes(Path.Combine(data, "Master.dat"))));
        Assert.Equal(int.MaxValue, save.Advipticket);
    }

    private static int FreePort() => AutomationRunTests.FreePort();

    private static Task<ClientWebSocket> ConnectAsync(int port) => AutomationRunTests.ConnectAsync(port);

    private static Task<JsonElement> RequestAsync(ClientWebSocket c, string json) => AutomationRunTests.RequestAsync(c, json);
}
