using System.Net.WebSockets;
using Kestavon.Foundation;
using Kestavon.Save;

namespace Kestavon.Desktop.Tests;

/// <summary>The gold grab end to end: the windowless game and the services program as processes, the duel's end
/// reached by moving the services' clock.</summary>
public partial class AutomationRunTests
{
    private const int DuelOpponentLevel = 3;

    /// <summary>Writes a save on stage 2-4, where the gold grab opens: every lesson and introduction behind it, fully
    /// trained, with four blocks (no mine) levelled far up, 300 silver coins and the opponent at level <see cref="DuelOpponentLevel"/>.</summary>
    private static void WriteDuelSave(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        _ = new Kestavon.Engine.HeadlessHost();
        var u = new UserDataSystem(new Kestavon.Engine.DataFolder(dataDir), new UserDataLinks { GetCurTime = () => DateTime.Now });
        u.Load();
        (u.Chapteridx, u.Stageidx.Value) = (2, 4);
        for (int i = 1; i <= 12; i++) u.Tutorial.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        u.AddRecordCount(Config.RecordCountKeys.FirstLuckySpin, 1);
        u.AddRecordCount(Config.RecordCountKeys.FirstTreasureHunterPopup, 1);
        u.AddRecordCount(Config.RecordCountKeys.NoAdsPopupShown, 1);
        u.Newtrainingdatabuyorder.Value = 48;
        u.Playerdata.Playerlevel = 30;
        u.Energy.Value = 30;
        u.SilverCoin.Value = 300;
        u.Goldgrabdata.Opponentlevel = DuelOpponentLevel;
        // Weapons that hold the castle alone if the first choice brings only one (a lone mine loses the stage), levelled
        // far up on the slot machine: with plain levels, an unlucky run of cards lost the stage now and then.
        foreach (int weapon in new[] { 1, 3, 5 }) u.Blockdata.Add(new BlockData { Blockidx = weapon, Weapontype = weapon, Blockratelevel = 1 });
        for (int i = 0; i < 10; i++) u.BlockLevelData.Add(new BlockLevelData(i, 40, 0, 0));
        Assert.True(u.SaveFile());
    }

    /// <summary>The number <paramref name="label"/> under <paramref name="popup"/> reads, tried from 0 to <paramref name="most"/>; -1 for none.</summary>
    private static async Task<int> ShownNumber(ClientWebSocket client, string popup, string label, int most)
    {
        for (int n = 0; n <= most; n++)
        {
            string step = $"{{\"Selector\":\"//\",\"Type\":1,\"Selectors\":[{{\"Selector\":\"{label}\",\"Type\":1}},{{\"Selector\":\"@text={n}\",\"Type\":3}}]}}";
            if (Ok(await RequestAsync(client, Find("n", Under(popup)[..^1] + "," + step + "]", activeOnly: true)))) return n;
        }
        return -1;
    }

    public sealed class GoldGrabDuel
    {
        /// <summary>A strong player bets 100 on the duel from the lobby icon, goes to battle from the duel popup and wins:
        /// 1 point is saved. With the services' clock moved past the duel's end, the next start offers the result: the
        /// prize of 2 x 100 + 100 is granted exactly when the player's points beat the opponent's, and the opponent level
        /// moves up on a win, down otherwise.</summary>
        [Fact]
        public async Task A_won_stage_scores_the_duel_and_a_start_after_its_end_settles_it()
        {
            using var tmp = new TempDir();
            var servicesData = tmp.File("services");
            var services = StartServices(servicesData);
            var data = tmp.File("data");
            WriteDuelSave(data);
            try
            {
                string url = await ReadyUrl(services);
                string[] Args(int p) => new[] { "--headless", "--automation", $"127.0.0.1:{p}", "--services", url, "--data-dir", data };

                int port = FreePort();
                using (var game = Start(Args(port)))
                {
                    try
                    {
                        using var client = await ConnectAsync(port);
                        Assert.True(Ok(await UntilFound(client, Find("1", Anywhere("StartBtn"), activeOnly: true))), "the lobby did not show");
                        await CloseQueuePopups(client);
                        await TapWhenShown(client, Under("GoldGrabIcon", "Btn"), "the gold-grab icon");
                        // A tap that lands while the popup still slides in, or under a queue popup shown late, is
                        // taken by neither: the bet is tapped again until it is saved.
                        Kestavon.Data.UserData? bet = null;
                        for (int attempt = 0; attempt < 4 && bet == null; attempt++)
                        {
                            if (attempt > 0) await CloseQueuePopups(client);
                            await TapWhenShown(client, Under("PopupGoldGrab", "BetBtn"), "the bet button", data);
                            // A taken bet is written by the deferred save, five seconds of game time after the stake is
                            // spent (the matching plays in between); a busy machine adds its own delay.
                            bet = await SavedWhenOrNull(data, s => s.Goldgrabdata is { Currentbet: 100, Laststarttime: > 0 }, seconds: 20);
                        }
                        Assert.True(bet != null, "the bet was not saved");
                        Assert.Equal(200, bet.Value.Upgradegoldcoin);

                        // The duel's unlimited-energy item shows first; then go to battle from the versus view.
                        await TapWhenShown(client, Under("PopupInfinityEnergy", "OkBtn"), "the unlimited-energy item");
                        await Task.Delay(700);
                        await TapWhenShown(client, Under("PopupGoldGrab", "GameStartBtn"), "go to battle");
                        Assert.True(await PlayToResult(client, data, tapStart: false), "stage 2-4 was lost; the game's log ends:\n" + LogTail(data));
                        await ClaimResult(client);
                        await SavedWhen(data, s => s.Stageidx == 5 && s.Goldgrabdata?.Points == 1, "the duel's point was not saved");
                        Assert.True(Ok(await UntilFound(client, Find("2", Anywhere("StartBtn"), activeOnly: true))), "the lobby did not come back");
                    }
                    finally { Stop(game); }
                }

                // Two hours later by the services' clock the hour's duel is over (within the day the game believes).
                var before = Saved(data)!.Value;
                await MoveServicesClock(url, 7200);
                port = FreePort();
                using (var later = Start(Args(port)))
                {
                    try
                    {
                        using var client = await ConnectAsync(port);
                        Assert.True(Ok(await UntilFound(client, Find("1", Anywhere("StartBtn"), activeOnly: true))), "the lobby did not show");
                        await CloseQueuePopups(client);
                        Assert.True(Ok(await UntilFound(client, Find("3", Under("PopupGoldGrabEnd", "ConfirmBtn"), activeOnly: true))), "the result was not offered");
                        // The bar shows five per point.
                        Assert.Equal(5, await ShownNumber(client, "PopupGoldGrabEnd", "P1Points", 5));
                        int opponent = await ShownNumber(client, "PopupGoldGrabEnd", "P2Points", 100);
                        Assert.True(opponent >= 0 && opponent % 5 == 0, "the opponent's points do not show");
                        bool won = 1 > opponent / 5;
                        Assert.True(Ok(await RequestAsync(client, Find("4", Under("PopupGoldGrabEnd", won ? "WinText" : "LostText"), activeOnly: true))),
                            "the result does not say " + (won ? "won" : "lost"));
                        double coins = Saved(data)!.Value.Upgradegoldcoin;
                        await Task.Delay(700); // the confirm unlocks after the show
                        await TapWhenShown(client, Under("PopupGoldGrabEnd", "ConfirmBtn"), "the result's confirm");
                        var settled = await SavedWhen(data, s => s.Goldgrabdata?.Opponentlevel != DuelOpponentLevel, "the duel was not settled");
                        Assert.Equal(coins + (won ? 300 : 0), settled.Upgradegoldcoin);
                        Assert.Equal(DuelOpponentLevel + (won ? 1 : -1), settled.Goldgrabdata!.Value.Opponentlevel);
                        Assert.Equal((0, 0, -1), (settled.Goldgrabdata!.Value.Points, settled.Goldgrabdata!.Value.Opponentpoints, settled.Goldgrabdata!.Value.Currentbet));
                        Assert.Equal(before.Goldgrabdata!.Value.Trycount, settled.Goldgrabdata!.Value.Trycount);
                    }
                    finally { Stop(later); }
                }
            }
            finally { Stop(services); }
        }
    }
}
