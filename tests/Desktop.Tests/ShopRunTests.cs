using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Kestavon.Desktop.Tests;

/// <summary>The shop and the starter package end to end: the windowless game and the services program as processes.</summary>
public partial class AutomationRunTests
{
    private static string Under(params string[] names) =>
        "[" + string.Join(",", names.Select(n => $"{{\"Selector\":\"//\",\"Type\":1,\"Selectors\":[{{\"Selector\":\"{n}\",\"Type\":1}}]}}")) + "]";

    private static string CallCheat(string id, string method) =>
        $"{{\"commandName\":\"callComponentMethod\",\"messageId\":\"{id}\",\"enabled\":false,\"objectConditions\":{Anywhere("CheatWindow")},\"cameraConditions\":{AnyCamera},\"componentName\":\"CheatWindow\",\"methodName\":\"{method}\"}}";

    /// <summary>Taps what <paramref name="steps"/> finds, once it is shown.</summary>
    private static async Task TapWhenShown(ClientWebSocket client, string steps, string what)
    {
        var found = await UntilFound(client, Find("f", steps, activeOnly: true));
        Assert.True(Ok(found), what + " did not show");
        Assert.True(Ok(await RequestAsync(client, Click("c", found))), what + " could not be tapped");
    }

    /// <summary>Closes the lobby queue's popups of the first entry until none shows for a while.</summary>
    private static async Task CloseQueuePopups(ClientWebSocket client, params string[][] except)
    {
        string[][] closers = { new[] { "PopupAttendance", "CloseBtn" }, new[] { "PopupNoAds", "SkipBtn" },
            new[] { "PopupNoAdsPackages", "CloseBtn" }, new[] { "PopupPackageStarter", "CloseBtn" } };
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

    /// <summary>A player at stage 1-6 buys the coin doubler on the Shop tab through the purchase sheet: its row goes
    /// (what the doubler does to a stage's coins is the stage reward tests' part). Then the starter package: day 1 comes with the purchase, and a start a day
    /// later (the services' clock moved) offers day 2 in the lobby queue's popup, which claims it.</summary>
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

            port = FreePort();
            using (var game = Start(Args(port)))
            {
                try
                {
                    using var client = await ConnectAsync(port);
                    Assert.True(Ok(await UntilFound(client, Find("1", Anywhere("StartBtn"), activeOnly: true))), "the lobby did not show");
                    await CloseQueuePopups(client);
                    await TapWhenShown(client, Under("TabShop"), "the shop tab");
                    await TapWhenShown(client, Under("Package_2001", "PurchaseBtn"), "the coin doubler's row");
                    await TapWhenShown(client, Anywhere("SheetBuyBtn"), "the purchase sheet");
                    await SavedWhen(data, s => s.Buyinappids?.Split(';').Contains("rewardmulti_package_2001") == true,
                        "the coin doubler was not saved");
                    await Task.Delay(1000);
                    Assert.False(Ok(await RequestAsync(client, Find("3", Under("Package_2001"), activeOnly: true))), "the bought row stayed");
                    Assert.True(Ok(await RequestAsync(client, Find("4", Under("Package_3001"), activeOnly: true))), "the other rows went too");

                    // The starter package from its lobby icon: day 1 with the purchase, block 3 on the new-block page.
                    await TapWhenShown(client, Under("TabBATTLE"), "the battle tab");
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
            using (var http = new HttpClient())
            {
                var moved = await http.PostAsync(url + "/test/clock", new StringContent("{\"offsetSeconds\": 86400}", Encoding.UTF8, "application/json"));
                Assert.True(moved.IsSuccessStatusCode);
            }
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
