using System.Net.WebSockets;
using System.Text.Json;
using Kestavon.Save;

namespace Kestavon.Desktop.Tests;

/// <summary>The shop and the starter package end to end: the windowless game and the services program as processes.</summary>
public partial class AutomationRunTests
{
    private static string Under(params string[] names) =>
        "[" + string.Join(",", names.Select(n => $"{{\"Selector\":\"//\",\"Type\":1,\"Selectors\":[{{\"Selector\":\"{n}\",\"Type\":1}}]}}")) + "]";

    private static string CallCheat(string id, string method) =>
        $"{{\"commandName\":\"callComponentMethod\",\"messageId\":\"{id}\",\"enabled\":false,\"objectConditions\":{Anywhere("CheatWindow")},\"cameraConditions\":{AnyCamera},\"componentName\":\"CheatWindow\",\"methodName\":\"{method}\"}}";

    /// <summary>Taps what <paramref name="steps"/> finds, once it is shown. A failure carries the last lines of the
    /// game's log in <paramref name="dataDir"/> when it is given.</summary>
    private static async Task TapWhenShown(ClientWebSocket client, string steps, string what, string? dataDir = null)
    {
        var found = await UntilFound(client, Find("f", steps, activeOnly: true));
        Assert.True(Ok(found), what + " did not show" + (dataDir == null ? "" : "; the game's log ends:\n" + LogTail(dataDir)));
        Assert.True(Ok(await RequestAsync(client, Click("c", found))), what + " could not be tapped");
    }

    /// <summary>Closes the lobby queue's popups of the first entry until none shows for a while.</summary>
    private static async Task CloseQueuePopups(ClientWebSocket client, params string[][] except)
    {
        string[][] closers = { new[] { "PopupAttendance", "CloseBtn" }, new[] { "PopupNoAds", "SkipBtn" },
            new[] { "PopupNoAdsPackages", "CloseBtn" }, new[] { "PopupPackageStarter", "CloseBtn" }, new[] { "PopupTowerRaceStart", "CloseBtn" } };
        int quiet = 0;
        for (int i = 0; i < 60 && quiet < 6; i++)
        {
            bool tapped = false;
            foreach (var c in closers.Where(c => !except.Any(e => e.SequenceEqual(c))))
            {
                var found = await RequestAsync(client, Find("q", Under(c), activeOnly: true));
                if (!Ok(found)) continue;
                await Task.Delay(700); // the close button unlocks after the show
                await RequestAsync(client, Click("q", found));
                tapped = true;
                break;
            }
            quiet = tapped ? 0 : quiet + 1;
            await Task.Delay(300);
        }
    }

    /// <summary>The authored silver-coin reward of winning stage <paramref name="chapter"/>-<paramref name="stage"/>, as shipped.</summary>
    private static int AuthoredStageCoins(int chapter, int stage)
    {
        using var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", "tables", "BlockChapterStageInfo.json")));
        return table.RootElement.EnumerateArray()
            .Single(r => r.GetProperty("chapter").GetInt32() == chapter && r.GetProperty("stage").GetInt32() == stage)
            .GetProperty("stage_clear_gold_coin").GetInt32();
    }

    /// <summary>From the lobby's start (tapped when <paramref name="tapStart"/>) to the stage's result: through the
    /// pre-battle popup when it shows, the first card of every level-up choice, until the result shows. True for a
    /// won stage; a revival offer is declined, panel by panel, into the failed result. Without a result the failure
    /// carries the last lines of the game's log in <paramref name="dataDir"/>.</summary>
    private static async Task<bool> PlayToResult(ClientWebSocket client, string dataDir, bool tapStart = true, int seconds = 240)
    {
        // The lobby's start is tapped again while no battle comes (a page still sliding in takes no tap).
        for (int i = 0; tapStart && i < 5; i++)
        {
            await TapWhenShown(client, Under("PageLobbyBattle", "StartBtn"), "the lobby's start button");
            bool started = false;
            for (int j = 0; j < 30 && !started; j++)
            {
                started = Ok(await RequestAsync(client, Find("s", Anywhere("Weapon"), activeOnly: true)))
                    || Ok(await RequestAsync(client, Find("s", Under("PopupBeforeBattle", "StartBtn"), activeOnly: true)));
                if (!started) await Task.Delay(100);
            }
            if (started) break;
        }
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (Ok(await RequestAsync(client, Find("r", Under("PopupStageResult", "VictoryObj"), activeOnly: true)))) return true;
            if (Ok(await RequestAsync(client, Find("r", Under("PopupStageResult", "FailedObj"), activeOnly: true)))) return false;
            // A legendary choice is skipped into the plain one, or taken when it is free (no skip offered).
            foreach (var tap in new[] { Under("PopupBeforeBattle", "StartBtn"), Under("PopupLevelUpRewardLegendary", "SkipBtn"),
                         Under("PopupLevelUpRewardLegendary", "AdBtn", "AdButton"), Under("PopupLevelUpRewardLegendary", "AdBtn", "AdTicketButton"),
                         CardOfChoice, Anywhere("LuckySpinCloseBtn"), Under("PopupRevival", "CloseBtn") })
                if (await RequestAsync(client, Find("t", tap, activeOnly: true)) is var found && Ok(found))
                {
                    await RequestAsync(client, Click("t", found));
                    break;
                }
            await Task.Delay(250);
        }
        throw new Xunit.Sdk.XunitException("no stage result came; the game's log ends:\n" + LogTail(dataDir));
    }

    /// <summary>Takes the shown stage result's plain reward: its one claim button, or without the advert offer its free one.</summary>
    private static async Task ClaimResult(ClientWebSocket client)
    {
        for (int i = 0; i < 100; i++)
        {
            foreach (var name in new[] { "FreeBtn", "CloseBtn" })
                if (await RequestAsync(client, Find("c", Under("PopupStageResult", name), activeOnly: true)) is var found && Ok(found))
                {
                    Assert.True(Ok(await RequestAsync(client, Click("c", found))), "the result's claim could not be tapped");
                    return;
                }
            await Task.Delay(100);
        }
        throw new Xunit.Sdk.XunitException("the result shows no claim button");
    }

    /// <summary>Whether the shown stage result's coin row reads <paramref name="coins"/>.</summary>
    private static async Task<bool> ResultCoinsRead(ClientWebSocket client, int coins)
    {
        string amount = $"{{\"Selector\":\"//\",\"Type\":1,\"Selectors\":[{{\"Selector\":\"Amount\",\"Type\":1}},{{\"Selector\":\"@text={coins}\",\"Type\":3}}]}}";
        var path = Under("PopupStageResult", "ResultCurrencyRewardList", "Coin", "BaseRewardRoot")[..^1] + "," + amount + "]";
        return Ok(await RequestAsync(client, Find("a", path, activeOnly: true)));
    }

    public sealed class ShopAndStarter
    {
        /// <summary>A player at stage 1-6 buys the coin doubler on the Shop tab through the purchase sheet: its row goes,
        /// and the stage won next shows twice its authored coins on the result. Then the starter package: day 1 comes with
        /// the purchase, and a start a day later (the services' clock moved) offers day 2 in the lobby queue's popup,
        /// which claims it.</summary>
        [Fact]
        public async Task A_player_buys_the_coin_doubler_in_the_shop_and_claims_the_starter_package_a_day_later()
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

                // The developers' window moves the new player on to stage 1-6, where the shop opens.
                int port = FreePort();
                using (var first = Start(Args(port)))
                {
                    try
                    {
                        using var client = await ConnectAsync(port);
                        Assert.True(Ok(await UntilFound(client, Find("1", Anywhere("StartBtn"), activeOnly: true))), "the lobby did not show");
                        for (int i = 0; i < 5; i++) Assert.True(Ok(await RequestAsync(client, CallCheat("2", "ClearStage"))));
                        await SavedWhen(data, s => s.Stageidx == 6, "the stage was not saved");
                    }
                    finally { Stop(first); }
                }

                // Every lesson behind the player and the training bought, so that the stage after the purchase is won.
                {
                    _ = new Kestavon.Engine.HeadlessHost();
                    var u = new UserDataSystem(new Kestavon.Engine.DataFolder(data), new UserDataLinks { GetCurTime = () => DateTime.Now });
                    u.Load();
                    foreach (var lesson in Enumerable.Range(1, 12).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)))
                        if (!u.Tutorial.Contains(lesson)) u.Tutorial.Add(lesson);
                    u.Newtrainingdatabuyorder.Value = 48;
                    u.Playerdata.Playerlevel = 30;
                    Assert.True(u.SaveFile());
                }

                port = FreePort();
                using (var game = Start(Args(port)))
                {
                    try
                    {
                        using var client = await ConnectAsync(port);
                        Assert.True(Ok(await UntilFound(client, Find("1", Anywhere("StartBtn"), activeOnly: true))), "the lobby did not show");
                        await CloseQueuePopups(client);
                        await StoreReady(data);
                        await TapWhenShown(client, Under("TabShop"), "the shop tab");
                        await TapWhenShown(client, Under("Package_2001", "PurchaseBtn"), "the coin doubler's row");
                        await TapWhenShown(client, Anywhere("SheetBuyBtn"), "the purchase sheet");
                        await SavedWhen(data, s => s.Buyinappids?.Split(';').Contains("rewardmulti_package_2001") == true,
                            "the coin doubler was not saved");
                        await Task.Delay(1000);
                        Assert.False(Ok(await RequestAsync(client, Find("3", Under("Package_2001"), activeOnly: true))), "the bought row stayed");
                        Assert.True(Ok(await RequestAsync(client, Find("4", Under("Package_3001"), activeOnly: true))), "the other rows went too");

                        // The next won stage, 1-6, pays twice its authored coins: the result's coin row says so.
                        await TapWhenShown(client, Under("TabBATTLE"), "the battle tab");
                        Assert.True(await PlayToResult(client, data), "stage 1-6 was lost");
                        int authored = AuthoredStageCoins(1, 6);
                        Assert.True(await ResultCoinsRead(client, authored * 2),
                            $"the result's coin row does not read {authored * 2}" + (await ResultCoinsRead(client, authored) ? $" but {authored}" : ""));
                        await ClaimResult(client);
                        await SavedWhen(data, s => s.Stageidx == 7, "the won stage was not saved");
                        Assert.True(Ok(await UntilFound(client, Find("5", Anywhere("StartBtn"), activeOnly: true))), "the lobby did not come back");
                        await CloseQueuePopups(client);

                        // The starter package from its lobby icon: day 1 with the purchase, block 3 on the new-block page.
                        await TapWhenShown(client, Under("StarterIcon", "Btn"), "the starter icon");
                        await TapWhenShown(client, Under("PopupPackageStarter", "PurchaseBtn"), "the starter's purchase button");
                        await TapWhenShown(client, Anywhere("SheetBuyBtn"), "the purchase sheet");
                        var starter = await SavedWhen(data, s => s.Starterpackdata is { Isbuy: true, Starterpackbuytime: > 0 }, "the starter was not saved");
                        Assert.True(Ok(await UntilFound(client, Find("10", Under("PageGetCharacter"), activeOnly: true))), "no new-block page");
                        Assert.True(Ok(await UntilFound(client, Find("11", Under("PopupPackageStarter", "TimerRoot"), activeOnly: true))), "no timer");
                        await Task.Delay(1500);
                        var afterDay1 = Saved(data)!.Value;
                        Assert.Equal(starter.Starterpackdata!.Value.Starterpackbuytime, afterDay1.Starterpackdata!.Value.Starterpackbuytime);
                    }
                    finally { Stop(game); }
                }

                // A day later by the services' clock, the lobby queue offers day 2.
                var cash = Saved(data)!.Value.Cash;
                long due = Saved(data)!.Value.Starterpackdata!.Value.Starterpackbuytime;
                await MoveServicesClock(url, 86400);
                port = FreePort();
                using (var later = Start(Args(port)))
                {
                    try
                    {
                        using var client = await ConnectAsync(port);
                        Assert.True(Ok(await UntilFound(client, Find("1", Anywhere("StartBtn"), activeOnly: true))), "the lobby did not show");
                        await CloseQueuePopups(client, new[] { "PopupPackageStarter", "CloseBtn" });
                        await Task.Delay(700);
                        await TapWhenShown(client, Under("PopupPackageStarter", "ClaimBtn"), "the starter's claim button");
                        var claimed = await SavedWhen(data, s => s.Starterpackdata!.Value.Starterpackbuytime > due, "day 2 was not claimed");
                        Assert.Equal(cash + 100, claimed.Cash);
                    }
                    finally { Stop(later); }
                }
            }
            finally { Stop(services); }
        }
    }
}
