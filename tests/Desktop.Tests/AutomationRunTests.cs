using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Kestavon.Foundation;
using Kestavon.Save;

namespace Kestavon.Desktop.Tests;

/// <summary>The real program, windowless, serving the automation driver to a WebSocket client. Each run is a class of
/// its own, with its own data folders, ports and services program, so the runs go side by side; the helpers they share
/// live here.</summary>
public partial class AutomationRunTests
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

    public sealed class TapIntoBattle
    {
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
    }

    /// <summary>A card of a level-up choice: the clones of the popup's card template, found by their exact name.</summary>
    private const string CardOfChoice = "[{\"Selector\":\"//\",\"Type\":1,\"Selectors\":[{\"Selector\":\"Card(Clone)\",\"Type\":1}]}]";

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

    public sealed class WinStageOne
    {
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
                Assert.True(await PlayToResult(client, data, tapStart: false), "stage 1-1 was lost");
                await ClaimResult(client);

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
    }

    /// <summary>Writes a save on stage 2-6 with a win streak of <paramref name="streak"/>, every lesson and
    /// introduction behind it, fully trained, owning three blocks and with every weapon levelled far up on the slot
    /// machine.</summary>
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
        for (int i = 0; i < 10; i++) u.BlockLevelData.Add(new BlockLevelData(i, 40, 0, 0));
        Assert.True(u.SaveFile());
    }

    private static int? SavedTreasurePoints(string dataDir)
    {
        var path = Path.Combine(dataDir, "Master.dat");
        try
        {
            var save = Kestavon.Data.UserData.GetRootAsUserData(new Google.FlatBuffers.ByteBuffer(File.ReadAllBytes(path)));
            return save.Treasurehunturedata?.Currentpoint;
        }
        catch (Exception e) when (e is IOException or ArgumentException or IndexOutOfRangeException) { return null; }
    }

    /// <summary>The game's own log lines (not the driver's traffic), the last 30.</summary>
    private static string LogTail(string dataDir)
    {
        try
        {
            using var f = new FileStream(Path.Combine(dataDir, "log.txt"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var lines = new StreamReader(f).ReadToEnd().Split('\n').Where(l => !l.Contains(" automation: ", StringComparison.Ordinal));
            return string.Join("\n", lines.TakeLast(30));
        }
        catch (IOException e) { return "(no log: " + e.Message + ")"; }
    }

    private static string Under(string parent, string child) =>
        $"[{{\"Selector\":\"//\",\"Type\":1,\"Selectors\":[{{\"Selector\":\"{parent}\",\"Type\":1}}]}},"
        + $"{{\"Selector\":\"//\",\"Type\":1,\"Selectors\":[{{\"Selector\":\"{child}\",\"Type\":1}}]}}]";

    public sealed class StreakReel
    {
        /// <summary>On a win streak the battle start spins the reel: the player's first spin lands on the duplicator,
        /// closing it puts the duplicator gate on the field, and the won stage scores the treasure hunter's first point,
        /// saved once the result is claimed.</summary>
        [Fact]
        public async Task A_streak_spins_the_reel_at_the_battle_start_and_a_won_stage_scores_a_treasure_point()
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

                // The battle, played to its end: the bar's add-block offer (free the first time) is taken, as is the
                // first card of every choice; the legendary choice's first card while it is free, else it is skipped.
                // A castle left to one weak block by the cards can fall; with the offer's blocks it holds.
                var add = await UntilFound(client, Find("9", Under("AdAddButtonComponent", "AdButton"), activeOnly: true));
                Assert.True(Ok(add), "no add-block offer on the battle bar");
                Assert.True(Ok(await RequestAsync(client, Click("10", add))));
                // Taken, the offer's button leaves the bar for the rest of the battle.
                for (int i = 0; i < 50 && Ok(add); i++)
                {
                    await Task.Delay(100);
                    add = await RequestAsync(client, Find("9", Under("AdAddButtonComponent", "AdButton"), activeOnly: true));
                }
                Assert.False(Ok(add), "the add-block offer was not taken");
                JsonElement claim = default;
                // Generous: the stage's waves take most of a minute of game time, and a loaded machine runs it slower.
                var deadline = DateTime.UtcNow.AddSeconds(300);
                while (DateTime.UtcNow < deadline)
                {
                    claim = await RequestAsync(client, Find("11", Under("PopupStageResult", "FreeBtn"), activeOnly: true));
                    if (Ok(claim)) break;
                    claim = await RequestAsync(client, Find("11", Under("PopupStageResult", "CloseBtn"), activeOnly: true));
                    if (Ok(claim)) break;
                    Assert.False(Ok(await RequestAsync(client, Find("12", Anywhere("PopupRevival"), activeOnly: true))), "the castle fell");
                    var skip = await RequestAsync(client, Find("13", Under("PopupLevelUpRewardLegendary", "SkipBtn"), activeOnly: true));
                    var take = Ok(skip) ? skip : await RequestAsync(client, Find("13", Under("PopupLevelUpRewardLegendary", "AdButton"), activeOnly: true));
                    if (Ok(take)) await RequestAsync(client, Click("14", take));
                    var card = await RequestAsync(client, Find("13", Anywhere("@component=LevelUpRewardComponent"), activeOnly: true));
                    if (Ok(card)) await RequestAsync(client, Click("14", card));
                    await Task.Delay(250);
                }
                Assert.True(Ok(claim), "no result popup came; the game's log ends:\n" + LogTail(data));
                Assert.True(Ok(await RequestAsync(client, Find("15", Under("PopupStageResult", "VictoryObj"), activeOnly: true))), "the stage was lost");
                Assert.True(Ok(await RequestAsync(client, Click("16", claim))));
                Assert.True(Ok(await UntilFound(client, Find("17", Anywhere("StartBtn"), activeOnly: true))), "the lobby did not come back");
                int? points = null;
                for (int i = 0; i < 150 && points != 1; i++)
                {
                    await Task.Delay(100);
                    points = SavedTreasurePoints(data);
                }
                Assert.Equal(1, points);
            }
            finally { Stop(game); }
        }
    }

    public sealed class Registry
    {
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
    }

    public sealed class ServicesFirstStart
    {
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
                await MoveServicesClock(url, 72000);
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
    }

    private static string Call(string id, string objectName, string component, string method) =>
        $"{{\"commandName\":\"callComponentMethod\",\"messageId\":\"{id}\",\"enabled\":true,\"objectConditions\":{Anywhere(objectName)},"
        + $"\"cameraConditions\":{AnyCamera},\"componentName\":\"{component}\",\"methodName\":\"{method}\"}}";

    /// <summary>Calls a screen's method through the driver, retrying until the screen is there (ten seconds).</summary>
    private static async Task CallWhenThere(ClientWebSocket client, string screen, string method)
    {
        var reply = await UntilFound(client, Call("c", screen, screen, method));
        Assert.True(Ok(reply), $"{screen}.{method}: {reply}");
    }

    private static async Task ClickWhenThere(ClientWebSocket client, string button)
    {
        var found = await UntilFound(client, Find("f", Anywhere(button), activeOnly: true));
        Assert.True(Ok(found), button + " did not show");
        Assert.True(Ok(await RequestAsync(client, Click("k", found))));
    }

    private static async Task<bool> Eventually(Func<bool> done, int seconds = 60)
    {
        for (int i = 0; i < seconds * 10 && !done(); i++) await Task.Delay(100);
        return done();
    }

    /// <summary>Moves the services program's clock <paramref name="seconds"/> ahead of real time.</summary>
    private static async Task MoveServicesClock(string url, int seconds)
    {
        using var http = new HttpClient();
        var moved = await http.PostAsync(url + "/test/clock",
            new StringContent($"{{\"offsetSeconds\": {seconds}}}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, moved.StatusCode);
    }

    /// <summary>Waits until the game's store in <paramref name="data"/> has its price list: a purchase tapped before
    /// then fails as "store unavailable", as it would for a player.</summary>
    private static async Task StoreReady(string data) =>
        Assert.True(await Eventually(() => System.Text.RegularExpressions.Regex.IsMatch(LogOf(data), @"store: \d+ products"), 30),
            "the store got no price list\n" + LogOf(data));

    private static string LogOf(string data) => File.Exists(Path.Combine(data, "log.txt")) ? File.ReadAllText(Path.Combine(data, "log.txt")) : "";

    public sealed class CloudSave
    {
        /// <summary>Two games and one services program: A, started on a stage 1-3 save, signs up and saves to the cloud;
        /// B, on a fresh folder, signs in to the same account, loads, and restarts into A's progress.</summary>
        [Fact]
        public async Task A_game_saved_to_the_cloud_is_loaded_by_another_folder_signed_in_to_the_same_account()
        {
            using var tmp = new TempDir();
            var services = StartServices(tmp.File("services"));
            try
            {
                string url = await ReadyUrl(services);
                var config = tmp.File("config.json");
                File.WriteAllText(config, "{\"signInSheet\": {\"name\": \"traveller\", \"password\": \"correct horse\"}}");

                // A's folder holds a save at stage 1-3.
                var dataA = tmp.File("a");
                var save = new Kestavon.Save.UserDataSystem(new Kestavon.Engine.DataFolder(dataA));
                save.Load();
                save.Stageidx.Value = 3;
                Assert.True(save.SaveFile());
                Assert.Equal(3, SavedStageAndEnergy(dataA)!.Value.stage);

                int portA = FreePort();
                using (var a = Start(new[] { "--headless", "--automation", $"127.0.0.1:{portA}", "--services", url, "--data-dir", dataA, "--config", config }))
                {
                    try
                    {
                        using var client = await ConnectAsync(portA);
                        Assert.True(Ok(await UntilFound(client, Find("1", Anywhere("StartBtn"), activeOnly: true))), "A's lobby did not show");
                        await CallWhenThere(client, "HudCurrencyTop", "OnClickOption");
                        await CallWhenThere(client, "PopupOption", "OnClickDataSave");
                        await CallWhenThere(client, "PopupSaveLoad", "OnClickGoogleLogin");
                        await ClickWhenThere(client, "CreateBtn");
                        Assert.True(Ok(await UntilFound(client, Find("2", Anywhere("UserInfoText"), activeOnly: true))), "A did not sign in\n" + LogOf(dataA));
                        await CallWhenThere(client, "PopupSaveLoad", "OnClickSave");
                        Assert.True(await Eventually(() => LogOf(dataA).Contains("cloud save: uploaded")), "A did not upload\n" + LogOf(dataA));
                    }
                    finally { Stop(a); }
                }

                var dataB = tmp.File("b");
                int portB = FreePort();
                using var b = Start(new[] { "--headless", "--automation", $"127.0.0.1:{portB}", "--services", url, "--data-dir", dataB, "--config", config });
                try
                {
                    using var client = await ConnectAsync(portB);
                    Assert.True(Ok(await UntilFound(client, Find("1", Anywhere("StartBtn"), activeOnly: true))), "B's lobby did not show");
                    Assert.Equal(1, SavedStageAndEnergy(dataB)?.stage ?? 1);
                    await CallWhenThere(client, "HudCurrencyTop", "OnClickOption");
                    await CallWhenThere(client, "PopupOption", "OnClickDataSave");
                    await CallWhenThere(client, "PopupSaveLoad", "OnClickGoogleLogin");
                    await ClickWhenThere(client, "SignInBtn");
                    Assert.True(Ok(await UntilFound(client, Find("2", Anywhere("UserInfoText"), activeOnly: true))), "B did not sign in\n" + LogOf(dataB));
                    await CallWhenThere(client, "PopupSaveLoad", "OnClickLoad");
                    await CallWhenThere(client, "PopupMessageTwoButton", "OnClickYes");
                    Assert.True(await Eventually(() => LogOf(dataB).Contains("cloud save: ") && LogOf(dataB).Contains("in the restore slot")), "B did not download\n" + LogOf(dataB));
                    await CallWhenThere(client, "PopupMessage", "OnClickYes");
                    Assert.True(await Eventually(() => SavedStageAndEnergy(dataB)?.stage == 3 && !File.Exists(Path.Combine(dataB, "Master.dat.backup"))),
                        "B's Master.dat does not hold stage 1-3\n" + LogOf(dataB));
                }
                finally { Stop(b); }
            }
            finally { Stop(services); }
        }
    }

    public sealed class Attribution
    {
        /// <summary>The game beside a real services program: the remote energy maximum applies, "launch" and "install"
        /// reach the attribution store once, in send order, after the install answer, and a stage started while the
        /// services are down reaches it once they are back.</summary>
        [Fact]
        public async Task Attribution_events_reach_the_services_once_in_order_and_those_sent_while_they_were_down_later()
        {
            using var tmp = new TempDir();
            var servicesDir = tmp.File("services");
            // A port of the tests' own, not one the system picks: the services start again on it after their stop.
            var services = StartServices(servicesDir, $"127.0.0.1:{FreePort()}");
            try
            {
                string url = await ReadyUrl(services);
                File.WriteAllText(Path.Combine(servicesDir, "remote-config.json"), "{\"energy_max_count\": 40}");
                var config = tmp.File("config.json");
                File.WriteAllText(config, "{\"servicesProbeSeconds\": 0.3}");
                int port = FreePort();
                var data = tmp.File("data");
                using var game = Start(new[] { "--headless", "--automation", $"127.0.0.1:{port}", "--services", url, "--config", config, "--data-dir", data });
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
                try
                {
                    using var client = await ConnectAsync(port);
                    var start = await UntilFound(client, Find("1", Anywhere("StartBtn"), activeOnly: true));
                    Assert.True(Ok(start), "the lobby did not show");
                    string? id = null;
                    for (int i = 0; i < 150 && id == null; i++)
                    {
                        var reply = await RequestAsync(client, "{\"commandName\":\"getAppsflyerID\",\"messageId\":\"9\"}");
                        // The reply's data is the command's result as JSON text: a quoted id, or null.
                        if (reply.GetProperty("data") is { ValueKind: JsonValueKind.String } d && JsonSerializer.Deserialize<string?>(d.GetString()!) is { } found)
                            id = found;
                        else await Task.Delay(100);
                    }
                    Assert.NotNull(id);

                    async Task<List<string>> Stored()
                    {
                        var list = await http.GetFromJsonAsync<JsonElement>($"{url}/test/attribution/events?installId={id}");
                        return list.EnumerateArray().Select(e => e.GetProperty("name").GetString()!).ToList();
                    }
                    async Task<List<string>> Until(Func<List<string>, bool> done, int seconds = 15)
                    {
                        var names = new List<string>();
                        var deadline = DateTime.UtcNow.AddSeconds(seconds);
                        while (DateTime.UtcNow < deadline)
                        {
                            try { names = await Stored(); } catch (HttpRequestException) { }
                            if (done(names)) break;
                            await Task.Delay(100);
                        }
                        return names;
                    }
                    var first = await Until(n => n.Contains("launch") && n.Contains("install"));
                    var ours = first.Where(n => n is "launch" or "install").ToList();
                    Assert.Equal(new[] { "launch", "install" }, ours);
                    var log = File.ReadAllText(Path.Combine(data, "log.txt"));
                    Assert.Contains("remote config: 1 key(s), 1 constant(s) set", log);
                    Assert.DoesNotContain("'energy_max_count'", log);

                    // The services stop; a stage starts meanwhile; they come back on the same address.
                    Stop(services);
                    Assert.True(Ok(await RequestAsync(client, Click("2", start))));
                    Assert.True(Ok(await UntilFound(client, Find("3", Anywhere("Weapon"), activeOnly: true))), "the stage did not start");
                    services = StartServices(servicesDir, new Uri(url).Authority);
                    Assert.Equal(url, await ReadyUrl(services));
                    // The game's retries wait twice as long after each failure in a row: about as long as the
                    // services were away (a restart on a busy machine takes seconds) may pass before the next one.
                    var after = await Until(n => n.Contains("m_stage_start"), 90);
                    Assert.Single(after, "m_stage_start");
                    Assert.Single(after, "launch");
                    Assert.Single(after, "install");
                }
                finally { Stop(game); }
            }
            finally { Stop(services); }
        }
    }

    /// <summary>The save's energy set to 0 in place (the field is stored, as a first start fills it to the cap).</summary>
    private static void EmptyEnergy(string dataDir)
    {
        var path = Path.Combine(dataDir, "Master.dat");
        var bytes = File.ReadAllBytes(path);
        var bb = new Google.FlatBuffers.ByteBuffer(bytes);
        int root = bb.GetInt(0);
        int vtable = root - bb.GetInt(root);
        const int energySlot = 4 + 2 * 27;
        Assert.True(bb.GetShort(vtable) > energySlot, "the save stores no energy");
        int at = bb.GetShort(vtable + energySlot);
        Assert.NotEqual(0, at);
        bb.PutInt(root + at, 0);
        File.WriteAllBytes(path, bytes);
        Assert.Equal(0, Kestavon.Data.UserData.GetRootAsUserData(new Google.FlatBuffers.ByteBuffer(File.ReadAllBytes(path))).Energy);
    }

    private static Kestavon.Data.UserData? Saved(string dataDir)
    {
        var path = Path.Combine(dataDir, "Master.dat");
        if (!File.Exists(path)) return null;
        try { return Kestavon.Data.UserData.GetRootAsUserData(new Google.FlatBuffers.ByteBuffer(File.ReadAllBytes(path))); }
        catch (IOException) { return null; }
    }

    private static async Task<Kestavon.Data.UserData> SavedWhen(string dataDir, Func<Kestavon.Data.UserData, bool> done, string what) =>
        await SavedWhenOrNull(dataDir, done, seconds: 30) ?? throw new Xunit.Sdk.XunitException(what);

    /// <summary>The save once <paramref name="done"/> holds for it, or null after <paramref name="seconds"/>.</summary>
    private static async Task<Kestavon.Data.UserData?> SavedWhenOrNull(string dataDir, Func<Kestavon.Data.UserData, bool> done, int seconds)
    {
        for (int i = 0; i < seconds * 10; i++)
        {
            try
            {
                if (Saved(dataDir) is { } s && done(s)) return s;
            }
            catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException) { }
            await Task.Delay(100);
        }
        return null;
    }

    public sealed class EnergyPurchase
    {
        /// <summary>The store end to end: a real services program and the windowless game beside it. A player at 0
        /// energy presses start, gets the buy-energy popup, buys the energy package on the purchase sheet, and the save
        /// holds the energy, the product id and the order id; with the services stopped the same tap shows that the
        /// store is unavailable and leaves no spinner.</summary>
        [Fact]
        public async Task A_player_without_energy_buys_the_energy_package_from_the_services_store()
        {
            using var tmp = new TempDir();
            var servicesData = tmp.File("services");
            var services = StartServices(servicesData);
            var data = tmp.File("data");
            try
            {
                string url = await ReadyUrl(services);
                string key = File.ReadAllText(Path.Combine(servicesData, "keys", "store-signing.pub.pem"));
                string[] Args(int p) => new[] { "--headless", "--automation", $"127.0.0.1:{p}", "--services", url, "--store-key", key, "--data-dir", data };

                // A first start fills the energy to the cap and saves it; then the player has spent it all.
                int port = FreePort();
                using (var first = Start(Args(port)))
                {
                    try
                    {
                        using var client = await ConnectAsync(port);
                        Assert.True(Ok(await UntilFound(client, Find("1", Anywhere("StartBtn"), activeOnly: true))), "the lobby did not show");
                        await SavedWhen(data, s => s.Energy == 30, "the first start saved no energy");
                    }
                    finally { Stop(first); }
                }
                EmptyEnergy(data);

                port = FreePort();
                using (var game = Start(Args(port)))
                {
                    try
                    {
                        using var client = await ConnectAsync(port);
                        var start = await UntilFound(client, Find("1", Anywhere("StartBtn"), activeOnly: true));
                        Assert.True(Ok(start), "the lobby did not show");
                        await StoreReady(data);
                        Assert.True(Ok(await RequestAsync(client, Click("2", start))));
                        var package = await UntilFound(client, Find("3", Anywhere("PackageBtn"), activeOnly: true));
                        Assert.True(Ok(package), "the buy-energy popup did not open");
                        Assert.True(Ok(await RequestAsync(client, Click("4", package))));
                        var buy = await UntilFound(client, Find("5", Anywhere("SheetBuyBtn"), activeOnly: true));
                        Assert.True(Ok(buy), "the purchase sheet did not open");
                        Assert.True(Ok(await RequestAsync(client, Click("6", buy))));
                        var saved = await SavedWhen(data, s => s.Energy == 30 && s.GrantedorderidsLength == 1, "the energy package was not granted and saved");
                        Assert.Contains("kestavon_energy_pack", saved.Buyinappids!.Split(';'));
                        Assert.Matches("^[0-9a-f]{32}$", saved.Grantedorderids(0));
                        Assert.False(Ok(await RequestAsync(client, Find("7", Anywhere("SheetBuyBtn"), activeOnly: true))), "the sheet stayed");
                    }
                    finally { Stop(game); }
                }
            }
            finally { Stop(services); }

            // The services are gone: the tap fails at once with the toast, and no spinner stays.
            EmptyEnergy(data);
            int offlinePort = FreePort();
            using var offline = Start(new[] { "--headless", "--automation", $"127.0.0.1:{offlinePort}", "--services", "http://127.0.0.1:9",
                "--data-dir", data });
            try
            {
                using var client = await ConnectAsync(offlinePort);
                var start = await UntilFound(client, Find("1", Anywhere("StartBtn"), activeOnly: true));
                Assert.True(Ok(start), "the lobby did not show");
                await Task.Delay(1000);
                Assert.True(Ok(await RequestAsync(client, Click("2", start))));
                var package = await UntilFound(client, Find("3", Anywhere("PackageBtn"), activeOnly: true));
                Assert.True(Ok(package), "the buy-energy popup did not open");
                Assert.True(Ok(await RequestAsync(client, Click("4", package))));
                Assert.True(Ok(await UntilFound(client, Find("5", Anywhere("PopupToastmessage"), activeOnly: true))), "no toast");
                await Task.Delay(500);
                Assert.False(Ok(await RequestAsync(client, Find("6", Anywhere("Spinner"), activeOnly: true))), "a spinner stayed");
                Assert.False(Ok(await RequestAsync(client, Find("7", Anywhere("SheetBuyBtn"), activeOnly: true))));
                Assert.True(Ok(await RequestAsync(client, Find("8", Anywhere("PackageBtn"), activeOnly: true))), "the popup closed");
            }
            finally { Stop(offline); }
            Assert.Contains("store: ", File.ReadAllText(Path.Combine(data, "log.txt")));
        }
    }

    public sealed class OfferWall
    {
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
    private static Process StartServices(string dataDir, string listen = "127.0.0.1:0")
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
        foreach (var a in new[] { dll!, "--data-dir", dataDir, "--listen", listen, "--test-controls" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The services' address once they print their ready line, after their first answers: a fresh program's
    /// first requests can take seconds on a busy machine (runs go side by side), longer than the game's start-up waits
    /// for before it plays offline.</summary>
    private static async Task<string> ReadyUrl(Process services)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        string? line;
        while ((line = await services.StandardOutput.ReadLineAsync(cts.Token)) != null)
        {
            if (!line.StartsWith("services: listening ", StringComparison.Ordinal)) continue;
            string url = line["services: listening ".Length..];
            await WarmAsync(url);
            return url;
        }
        throw new InvalidOperationException("the services ended without their ready line");
    }

    private static async Task WarmAsync(string url)
    {
        using var http = new HttpClient { BaseAddress = new Uri(url.EndsWith('/') ? url : url + "/"), Timeout = TimeSpan.FromSeconds(20) };
        foreach (var path in new[] { "health", "time", "config" })
        {
            using var reply = await http.GetAsync(path);
        }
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

    private const int PortBlock = 200;
    /// <summary>This test process's ports: a block of its own below the system's ephemeral range.</summary>
    private static readonly int s_portBlockStart = EphemeralLow() - (Environment.ProcessId % 64 + 1) * PortBlock;
    private static int s_portsHanded = -1;

    /// <summary>The first port of the system's ephemeral range (where bind to port 0 and outgoing connections take theirs).</summary>
    private static int EphemeralLow()
    {
        try
        {
            var range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            return int.Parse(range[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { return 32768; }
    }

    /// <summary>A loopback port that is free now, for a program started next to bind. It comes from this process's
    /// block below the ephemeral range, in turn: a port the system picks (bind to 0) can be handed to another
    /// program's listener or connection, or to a parallel test, before the started program binds it.</summary>
    internal static int FreePort()
    {
        for (int i = 0; s_portBlockStart > 10000 && i < PortBlock; i++)
        {
            int port = s_portBlockStart + Interlocked.Increment(ref s_portsHanded) % PortBlock;
            try
            {
                var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                probe.Stop();
                return port;
            }
            catch (SocketException) { }
        }
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int any = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return any;
    }

    internal static async Task<ClientWebSocket> ConnectAsync(int port)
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

    internal static async Task<JsonElement> RequestAsync(ClientWebSocket c, string json)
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
