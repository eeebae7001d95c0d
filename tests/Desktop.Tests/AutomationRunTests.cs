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

    /// <summary>Writes a save on stage 2-6 with a win streak of <paramref name="streak"/>, every lesson and
    /// introduction behind it, fully trained and with four blocks.</summary>
    private static void WriteStreakSave(string dataDir, int streak)
    {
        Directory.CreateDirectory(dataDir);
        _ = new Kestavon.Engine.HeadlessHost();
        var u = new UserDataSystem(new Kestavon.Engine.DataFolder(dataDir), new UserDataLinks { GetCurTime = () => DateTime.Now });
        u.Load();
        (u.Chapteridx, u.Stageidx.Value) = (2, 6);
        for (int i = 1; i <= 12; i++) u.Tutorial.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        u.AddRecordCount(Config.RecordCountKeys.WinStreak, streak);
        u.AddRecordCount(Config.RecordCountKeys.FirstLuckySpin, 1);
        u.AddRecordCount(Config.RecordCountKeys.FirstTreasureHunterPopup, 1);
        u.AddRecordCount(Config.RecordCountKeys.NoAdsPopupShown, 1);
        u.Newtrainingdatabuyorder.Value = 48;
        u.Playerdata.Playerlevel = 30;
        u.Energy.Value = 30;
        for (int i = 1; i < 4; i++) u.Blockdata.Add(new BlockData { Blockidx = i, Weapontype = i, Blockratelevel = 1 });
        Assert.True(u.SaveFile());
    }

    private static string Under(string parent, string child) =>
        $"[{{\"Selector\":\"//\",\"Type\":1,\"Selectors\":[{{\"Selector\":\"{parent}\",\"Type\":1}}]}},"
        + $"{{\"Selector\":\"//\",\"Type\":1,\"Selectors\":[{{\"Selector\":\"{child}\",\"Type\":1}}]}}]";

    /// <summary>On a win streak the battle start spins the reel: the player's first spin lands on the duplicator and
    /// closing it puts the duplicator gate on the field.</summary>
    [Fact]
    public async Task A_streak_spins_the_reel_at_the_battle_start_and_its_close_puts_the_duplicator_gate_on_the_field()
    {
        using var tmp = new TempDir();
        int port = FreePort();
        var data = tmp.File("data");
        WriteStreakSave(data, 1);
        using var game = Start(new[] { "--headless", "--automation", $"127.0.0.1:{port}", "--data-dir", data });
        try
        {
            using var client = await ConnectAsync(port);
            var start = await UntilFound(client, Find("1", Anywhere("StartBtn"), activeOnly: true));
            Assert.True(Ok(start), start.ToString());
            Assert.True(Ok(await RequestAsync(client, Click("2", start))));
            var go = await UntilFound(client, Find("3", Under("PopupBeforeBattle", "StartBtn"), activeOnly: true));
            Assert.True(Ok(go), "no pre-battle popup");
            Assert.True(Ok(await RequestAsync(client, Click("4", go))));

            // The spin: its close does nothing until the result shows; then the gate stands on the field.
            var close = await UntilFound(client, Find("5", Anywhere("LuckySpinCloseBtn"), activeOnly: true));
            Assert.True(Ok(close), "the spin did not open");
            JsonElement gate = default;
            for (int i = 0; i < 100; i++)
            {
                var shown = await RequestAsync(client, Find("6", Anywhere("LuckySpinCloseBtn"), activeOnly: true));
                if (Ok(shown)) await RequestAsync(client, Click("7", shown));
                gate = await RequestAsync(client, Find("8", Anywhere("@component=BulletEffecter_Duplicator"), activeOnly: true));
                if (Ok(gate)) break;
                await Task.Delay(200);
            }
            Assert.True(Ok(gate), "no duplicator gate on the field");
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

    private static Process Start(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ProgramRun.ProgramPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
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
