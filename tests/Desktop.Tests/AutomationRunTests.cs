using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Kestavon.Desktop.Tests;

/// <summary>The real program, windowless, serving the automation driver to a WebSocket client.</summary>
public class AutomationRunTests
{
    private const string AnyCamera = "[{\"Selector\":\"//\",\"Type\":1,\"Selectors\":[{\"Selector\":\"*\",\"Type\":0}]}]";

    private static string Find(string id, string steps, bool activeOnly = false) =>
        $"{{\"commandName\":\"findObject\",\"messageId\":\"{id}\",\"enabled\":{(activeOnly ? "true" : "false")},\"objectConditions\":{steps},\"cameraConditions\":{AnyCamera}}}";

    private static string Anywhere(params string[] selectors) =>
        "[{\"Selector\":\"//\",\"Type\":1,\"Selectors\":[" + string.Join(",", selectors.Select(s =>
            $"{{\"Selector\":\"{s}\",\"Type\":{(s.StartsWith('@') ? 3 : s.Contains('(') ? 2 : 1)}}}")) + "]}]";

    /// <summary>Polls <paramref name="request"/> until its reply carries no error, for up to ten seconds.</summary>
    private static async Task<JsonElement> UntilFound(ClientWebSocket client, string request)
    {
        JsonElement reply = default;
        for (int i = 0; i < 100; i++)
        {
            reply = await RequestAsync(client, request);
            if (reply.GetProperty("error").ValueKind == JsonValueKind.Null) break;
            await Task.Delay(100);
        }
        return reply;
    }

    [Fact]
    public async Task The_game_serves_a_client_that_taps_the_start_button_into_a_battle()
    {
        using var tmp = new TempDir();
        int port = FreePort();
        using var game = Start(new[] { "--headless", "--automation", $"127.0.0.1:{port}", "--data-dir", tmp.File("data") });
        try
        {
            using var client = await ConnectAsync(port);
            var start = await UntilFound(client, Find("1", Anywhere("StartBtn")));
            Assert.Equal(JsonValueKind.Null, start.GetProperty("error").ValueKind);
            // No weapon block stands on the field before the start.
            var before = await RequestAsync(client, Find("0", Anywhere("Weapon"), activeOnly: true));
            Assert.NotEqual(JsonValueKind.Null, before.GetProperty("error").ValueKind);
            var tap = await RequestAsync(client, "{\"commandName\":\"clickElement\",\"messageId\":\"2\",\"count\":1,\"interval\":0,\"wait\":false,\"KvObject\":"
                                                 + start.GetProperty("data").GetString() + "}");
            Assert.Equal(JsonValueKind.Null, tap.GetProperty("error").ValueKind);
            // The stage starts: the castle's first weapon block comes half a second of game time later.
            var block = await UntilFound(client, Find("3", Anywhere("Weapon"), activeOnly: true));
            Assert.Equal(JsonValueKind.Null, block.GetProperty("error").ValueKind);
        }
        finally { Stop(game); }
    }

    private static string Click(string id, JsonElement found) =>
        "{\"commandName\":\"clickElement\",\"messageId\":\"" + id + "\",\"count\":1,\"interval\":0,\"wait\":false,\"KvObject\":"
        + found.GetProperty("data").GetString() + "}";

    private static bool Ok(JsonElement reply) => reply.GetProperty("error").ValueKind == JsonValueKind.Null;

    /// <summary>The stage and energy of the save in <paramref name="dataDir"/>, once it is written.</summary>
    private static (int stage, int energy)? SavedStageAndEnergy(string dataDir)
    {
        var path = Path.Combine(dataDir, "Master.dat");
        if (!File.Exists(path)) return null;
        try
        {
            var save = Kestavon.Data.UserData.GetRootAsUserData(new Google.FlatBuffers.ByteBuffer(File.ReadAllBytes(path)));
            return (save.Stageidx, save.Energy);
        }
        catch (Exception e) when (e is IOException or ArgumentException or IndexOutOfRangeException) { return null; }
    }

    /// <summary>A player's loop through the driver, tapping real buttons: the lobby's start, the first card of every
    /// level-up choice until stage 1-1 is won, the result's claim, and back in the lobby the saved game is at the next
    /// stage with the start's energy spent.</summary>
    [Fact]
    public async Task A_player_wins_stage_one_and_comes_back_to_the_lobby_on_the_next_stage()
    {
        using var tmp = new TempDir();
        int port = FreePort();
        var data = tmp.File("data");
        using var game = Start(new[] { "--headless", "--automation", $"127.0.0.1:{port}", "--data-dir", data });
        try
        {
            using var client = await ConnectAsync(port);
            var start = await UntilFound(client, Find("1", Anywhere("StartBtn"), activeOnly: true));
            Assert.True(Ok(start), start.ToString());
            Assert.True(Ok(await RequestAsync(client, Click("3", start))));

            // The battle: whenever a level-up choice is offered, take its first card, until the result shows.
            JsonElement claim = default;
            var deadline = DateTime.UtcNow.AddSeconds(240);
            while (DateTime.UtcNow < deadline)
            {
                claim = await RequestAsync(client, Find("4", Anywhere("FreeBtn"), activeOnly: true));
                if (Ok(claim)) break;
                claim = await RequestAsync(client, Find("5", Anywhere("CloseBtn"), activeOnly: true));
                if (Ok(claim)) break;
                var card = await RequestAsync(client, Find("6", Anywhere("Card"), activeOnly: true));
                if (Ok(card)) await RequestAsync(client, Click("7", card));
                await Task.Delay(250);
            }
            Assert.True(Ok(claim), "no result popup came");
            Assert.True(Ok(await RequestAsync(client, Click("8", claim))));

            // Back in the lobby, on its battle tab.
            var back = await UntilFound(client, Find("9", Anywhere("StartBtn"), activeOnly: true));
            Assert.True(Ok(back), "the lobby did not come back");
            (int stage, int energy)? saved = null;
            for (int i = 0; i < 150 && saved is not { stage: 2 }; i++)
            {
                await Task.Delay(100);
                saved = SavedStageAndEnergy(data);
            }
            Assert.Equal((2, 29), saved);
        }
        finally { Stop(game); }
    }

    [Fact]
    public async Task The_registry_is_found_in_the_real_boot()
    {
        using var tmp = new TempDir();
        int port = FreePort();
        using var game = Start(new[] { "--headless", "--automation", $"127.0.0.1:{port}", "--data-dir", tmp.File("data") });
        try
        {
            using var client = await ConnectAsync(port);
            JsonElement found = default;
            for (int i = 0; i < 50; i++)
            {
                found = await RequestAsync(client, Find("1", Anywhere("GameRoot")));
                if (found.GetProperty("error").ValueKind == JsonValueKind.Null) break;
                await Task.Delay(100);
            }
            Assert.Equal(JsonValueKind.Null, found.GetProperty("error").ValueKind);
        }
        finally { Stop(game); }
    }

    /// <summary>A real services program whose clock runs twenty hours ahead: the game started beside it, as ./run.sh
    /// does, saves the services' moment as a new player's first start. (An answer more than a day ahead of the
    /// device is refused as a hostile clock, so the move stays within the day.)</summary>
    [Fact]
    public async Task A_new_player_s_first_start_is_the_services_time_moved_twenty_hours_ahead()
    {
        using var tmp = new TempDir();
        var services = StartServices(tmp.File("services"));
        try
        {
            string url = await ReadyUrl(services);
            using (var http = new HttpClient())
            {
                var moved = await http.PostAsync(url + "/test/clock", new StringContent("{\"offsetSeconds\": 72000}", Encoding.UTF8, "application/json"));
                Assert.Equal(HttpStatusCode.OK, moved.StatusCode);
            }
            int port = FreePort();
            var data = tmp.File("data");
            using var game = Start(new[] { "--headless", "--automation", $"127.0.0.1:{port}", "--services", url, "--data-dir", data });
            try
            {
                using var client = await ConnectAsync(port);
                Assert.True(Ok(await UntilFound(client, Find("1", Anywhere("StartBtn"), activeOnly: true))), "the lobby did not show");
                DateTime? first = null;
                for (int i = 0; i < 150 && first == null; i++)
                {
                    first = SavedFirstStart(data);
                    if (first == null) await Task.Delay(100);
                }
                Assert.NotNull(first);
                Assert.InRange((first!.Value - DateTime.Now).TotalHours, 19.9, 20.1);
                Assert.Contains($"services: {url} (sqlite)", File.ReadAllText(Path.Combine(data, "log.txt")));
            }
            finally { Stop(game); }
        }
        finally { Stop(services); }
    }

    /// <summary>The offer wall end to end: the windowless game beside a real services program, its browser a script
    /// that records the address. The driver opens the popup and presses its link button; the test submits the link
    /// page's form as the player would, then presses the check twice through the driver: one grant claimed, paid once.</summary>
    [Fact]
    public async Task The_offer_wall_link_made_in_the_browser_is_paid_once_after_the_check()
    {
        using var tmp = new TempDir();
        var services = StartServices(tmp.File("services"));
        try
        {
            string url = await ReadyUrl(services);
            string opened = tmp.File("opened.txt");
            string browser = tmp.File("browser.sh");
            File.WriteAllText(browser, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            int port = FreePort();
            var data = tmp.File("data");
            using var game = Start(new[] { "--headless", "--automation", $"127.0.0.1:{port}", "--services", url, "--data-dir", data },
                new Dictionary<string, string?> { ["BROWSER"] = browser, ["XDG_CURRENT_DESKTOP"] = null, ["DESKTOP_SESSION"] = null });
            try
            {
                using var client = await ConnectAsync(port);
                var page = await UntilFound(client, Find("1", Anywhere("PageLobbyBattle"), activeOnly: true));
                Assert.True(Ok(page), "the lobby did not show");
                var call = await RequestAsync(client, "{\"commandName\":\"callComponentMethod\",\"messageId\":\"2\",\"enabled\":true,\"objectConditions\":"
                    + Anywhere("PageLobbyBattle") + ",\"cameraConditions\":" + AnyCamera + ",\"componentName\":\"PageLobbyBattle\",\"methodName\":\"OnClickFreecash\"}");
                Assert.True(Ok(call), call.ToString());
                var link = await UntilFound(client, Find("3", Anywhere("FreecashBtn"), activeOnly: true));
                Assert.True(Ok(link), "the offer-wall popup did not open");
                Assert.True(Ok(await RequestAsync(client, Click("4", link))));

                string? address = null;
                for (int i = 0; i < 200 && address == null; i++)
                {
                    if (File.Exists(opened) && File.ReadAllText(opened).Trim() is { Length: > 0 } line) address = line;
                    else await Task.Delay(100);
                }
                Assert.NotNull(address);
                Assert.StartsWith(url + "/link-account?utm_source=kestavon&utm_medium=offer&utm_campaign=", address);
                using var http = new HttpClient();
                var form = await http.GetStringAsync(address);
                var fields = System.Text.RegularExpressions.Regex.Matches(form, "name=\"([a-z_]+)\" value=\"([^\"]*)\"")
                    .ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
                using (var linked = await http.PostAsync(url + "/link-account/confirm", new FormUrlEncodedContent(fields)))
                    Assert.Equal(HttpStatusCode.OK, linked.StatusCode);

                // The check, twice (the second after the button's 10 s lock): paid once.
                var refresh = await UntilFound(client, Find("5", Anywhere("RefreshBtn"), activeOnly: true));
                Assert.True(Ok(refresh));
                Assert.True(Ok(await RequestAsync(client, Click("6", refresh))));
                string analytics = Path.Combine(data, "analytics.jsonl");
                int Paid() => File.Exists(analytics) ? File.ReadAllLines(analytics).Count(l => l.Contains("\"m_freecash_link\"") && l.Contains("\"app\"")) : 0;
                for (int i = 0; i < 200 && Paid() == 0; i++) await Task.Delay(100);
                Assert.Equal(1, Paid());

                await Task.Delay(TimeSpan.FromSeconds(11));
                var again = await RequestAsync(client, "{\"commandName\":\"callComponentMethod\",\"messageId\":\"7\",\"enabled\":true,\"objectConditions\":"
                    + Anywhere("PageLobbyBattle") + ",\"cameraConditions\":" + AnyCamera + ",\"componentName\":\"PageLobbyBattle\",\"methodName\":\"OnClickFreecash\"}");
                Assert.True(Ok(again), again.ToString());
                var refreshAgain = await UntilFound(client, Find("8", Anywhere("RefreshBtn"), activeOnly: true));
                Assert.True(Ok(await RequestAsync(client, Click("9", refreshAgain))));
                string log = Path.Combine(data, "log.txt");
                int Claims() => File.ReadAllLines(log).Count(l => l.Contains("[Freecash] HTTP response — tag=ClaimReq"));
                int Checks() => File.ReadAllLines(log).Count(l => l.Contains("[Freecash] IsLinked result — result=Success"));
                for (int i = 0; i < 200 && Checks() < 2; i++) await Task.Delay(100);
                Assert.Equal(2, Checks());
                await Task.Delay(1000);
                Assert.Equal(1, Paid());
                Assert.Equal(1, Claims());
            }
            finally { Stop(game); }
        }
        finally { Stop(services); }
    }

    private static DateTime? SavedFirstStart(string dataDir)
    {
        var path = Path.Combine(dataDir, "Master.dat");
        if (!File.Exists(path)) return null;
        try
        {
            long ticks = Kestavon.Data.UserData.GetRootAsUserData(new Google.FlatBuffers.ByteBuffer(File.ReadAllBytes(path))).Gamestarttime;
            return ticks > 0 ? new DateTime(ticks) : null;
        }
        catch (Exception e) when (e is IOException or ArgumentException or IndexOutOfRangeException) { return null; }
    }

    /// <summary>The services program of this build, with its test controls, on a free loopback port.</summary>
    private static Process StartServices(string dataDir)
    {
        string? dll = null;
        string config = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Debug";
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && dll == null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "Services", "bin", config, "net10.0", "Kestavon.Services.dll");
            if (File.Exists(candidate)) dll = candidate;
        }
        Assert.True(dll != null, "Kestavon.Services.dll was not built");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll!, "--data-dir", dataDir, "--listen", "127.0.0.1:0", "--test-controls" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    private static async Task<string> ReadyUrl(Process services)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        string? line;
        while ((line = await services.StandardOutput.ReadLineAsync(cts.Token)) != null)
            if (line.StartsWith("services: listening ", StringComparison.Ordinal)) return line["services: listening ".Length..];
        throw new InvalidOperationException("the services ended without their ready line");
    }

    private static Process Start(string[] args, Dictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ProgramRun.ProgramPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static void Stop(Process p)
    {
        if (p.HasExited) return;
        p.Kill(entireProcessTree: true);
        p.WaitForExit(10_000);
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static async Task<ClientWebSocket> ConnectAsync(int port)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            var c = new ClientWebSocket();
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await c.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/cmd"), cts.Token);
                return c;
            }
            catch (Exception) when (DateTime.UtcNow < deadline)
            {
                c.Dispose();
                await Task.Delay(200);
            }
        }
    }

    private static async Task<JsonElement> RequestAsync(ClientWebSocket c, string json)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await c.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, cts.Token);
        var buffer = new byte[64 * 1024];
        using var ms = new MemoryStream();
        while (true)
        {
            var r = await c.ReceiveAsync(buffer, cts.Token);
            if (r.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException("the game closed the connection");
            ms.Write(buffer, 0, r.Count);
            if (r.EndOfMessage) break;
        }
        return JsonDocument.Parse(Encoding.UTF8.GetString(ms.ToArray())).RootElement.Clone();
    }
}
