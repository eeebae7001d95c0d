using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Kestavon.Automation;
using Kestavon.Battle;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.Tests.Automation;
using Kestavon.Tests.Core;
using Kestavon.UI;

namespace Kestavon.Tests.Events;

/// <summary>
/// The tower race played through the automation driver in the booted game: the lobby at 2-2 offers the race, won
/// stages move the player's runner, a won race is claimed, and a start-up a day later (a loopback clock one day
/// ahead) grants and records nothing again.
/// </summary>
public class TowerRaceRunTests : CoreFixture
{
    private ClientWebSocket? _client;
    private int _id;

    private GameRoot Root => GameRoot.Instance;
    private UserDataSystem User => Root.UserData;
    private TowerRaceData Data => User.Towerracedata;

    private static string Step(string name) =>
        $"{{\"Selector\":\"//\",\"Type\":1,\"Selectors\":[{{\"Selector\":\"{name}\",\"Type\":{AutomationHarness.ConditionType(name)}}}]}}";

    private static string PathOf(params string[] names) => "[" + string.Join(",", names.Select(Step)) + "]";

    private void Connect()
    {
        _client?.Dispose();
        int port = AutomationHarness.FreePort();
        AutomationServer.Start(Host.World, "127.0.0.1", port);
        _client = new ClientWebSocket();
        Complete(_client.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/cmd"), CancellationToken.None));
    }

    /// <summary>Waits for socket work while the game steps frames, bounded by frames and the wall clock.</summary>
    private void Complete(Task task, int maxFrames = 600)
    {
        var watch = Stopwatch.StartNew();
        for (int frames = 0; !task.IsCompleted; frames++)
        {
            if (frames >= maxFrames || watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the driver did not answer");
            Host.StepFrame();
            try { task.Wait(1); } catch (AggregateException) { }
        }
        task.GetAwaiter().GetResult();
    }

    private JsonElement Request(string json)
    {
        var c = _client!;
        Complete(Task.Run(() => c.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None)));
        var receive = Task.Run(() => AutomationHarness.ReceiveAsync(c));
        Complete(receive);
        return JsonDocument.Parse(receive.Result!).RootElement.Clone();
    }

    private static bool Ok(JsonElement reply) => reply.GetProperty("error").ValueKind == JsonValueKind.Null;

    private JsonElement Find(params string[] path) => Request(
        $"{{\"commandName\":\"findObject\",\"messageId\":\"{++_id}\",\"enabled\":true,\"objectConditions\":{PathOf(path)},\"cameraConditions\":{AutomationHarness.AnyCamera}}}");

    private void Click(JsonElement found) => Assert.True(Ok(Request(
        $"{{\"commandName\":\"clickElement\",\"messageId\":\"{++_id}\",\"count\":1,\"interval\":0,\"wait\":false,\"KvObject\":{found.GetProperty("data").GetString()}}}")));

    /// <summary>Steps game time until <paramref name="path"/> is found (shown), then taps it.</summary>
    private void Tap(params string[] path)
    {
        JsonElement found = default;
        for (int i = 0; i < 40; i++)
        {
            found = Find(path);
            if (Ok(found)) break;
            Host.StepSeconds(0.25);
        }
        Assert.True(Ok(found), "not shown: " + string.Join(" / ", path) + "; shown: " + ShownScreens() + "\n" + string.Join("\n", Logs.Where(l => !l.Contains("received message") && !l.Contains("sent to")).TakeLast(30)));
        Click(found);
        Host.StepSeconds(0.3);
    }

    private string ShownScreens() =>
        string.Join(", ", Host.World.FindObjectsOfType<UIBase>().Where(u => u.GameObject.ActiveInHierarchy).Select(u => u.GameObject.Name));

    /// <summary>Starts the stage from the lobby and plays it, taking the first card of every level-up choice, until
    /// the result's claim can be tapped; then taps it and waits for the lobby.</summary>
    private void WinTheStage()
    {
        Tap("PageLobbyBattle", "StartBtn");
        Tap("PopupBeforeBattle", "StartBtn");
        var watch = Stopwatch.StartNew();
        JsonElement claim = default;
        while (watch.Elapsed < TimeSpan.FromSeconds(120))
        {
            Host.StepSeconds(0.5);
            claim = Find("PopupStageResult", "FreeBtn");
            if (Ok(claim)) break;
            claim = Find("PopupStageResult", "CloseBtn");
            if (Ok(claim)) break;
            var card = Find("PopupLevelUpReward", "@name=Card(Clone)");
            if (Ok(card)) Click(card);
            // A win streak's lucky spin is taken as it lands.
            var spinClose = Find("PopupLuckySpin", "LuckySpinCloseBtn");
            if (Ok(spinClose)) Click(spinClose);
            // A lesson the battle starts is skipped, as in the lobby.
            if (Root.TutorialSystem.Active_ScenarioMap.Count > 0)
            {
                var skipLesson = Find("SkipBtn");
                if (Ok(skipLesson)) Click(skipLesson);
            }
            // An advert the game shows (an interstitial after a pick) holds the battle until the viewer closes it.
            var screen = ((LocalAdvertService)Root.PluginSystem.ADProp.Service).Screen;
            if (screen != null && screen.IsAlive && screen.Ended) screen.CloseButton!.Press();
            // The legendary offer: taken while it is free, passed over when it asks for an advert.
            var skip = Find("PopupLevelUpRewardLegendary", "SkipBtn");
            var free = Ok(skip) ? skip : Find("PopupLevelUpRewardLegendary", "AdButton");
            if (Ok(free)) Click(free);
        }
        Assert.True(Ok(claim), $"the stage was not won ({User.Playerdata.RemainingEnemyCountProperty.Value} enemies left; shown: {ShownScreens()}; time scale {Host.World.Time.TimeScale}; advert {Root.GameSpeedSystem.IsAdvertShowing.Value}, speeds {Root.GameSpeedSystem.CurGameSpeedValue.Value} {Root.GameSpeedSystem.CurGameSpeedValue2.Value} {Root.GameSpeedSystem.BoostGameSpeedValue.Value}; screen {((LocalAdvertService)Root.PluginSystem.ADProp.Service).Screen?.GetType().Name})");
        Assert.True(Root.UISystem.GetUI<PopupStageResult>()!.IsSuccess);
        Click(claim);
        Assert.True(Host.StepUntil(() => Root.Loading == null || !Root.Loading.IsShown, 900), "the lobby did not come back");
        Host.StepSeconds(1);
    }

    private bool Shown<T>() where T : UIBase => Root.UISystem.GetUI<T>() is { } ui && ui.Exists() && ui.GameObject.ActiveInHierarchy;

    /// <summary>Lets the lobby's after-battle queue play, passing over the lessons it starts, until <paramref name="done"/>.</summary>
    private void SettleTheLobby(Func<bool> done)
    {
        for (int i = 0; i < 80 && !done(); i++)
        {
            Host.StepSeconds(0.5);
            if (Root.TutorialSystem.Active_ScenarioMap.Count > 0)
            {
                var skip = Find("SkipBtn");
                if (Ok(skip)) Click(skip);
            }
            // Offers the queue opens on the way (the review, say) are closed as a player would.
            foreach (var offer in Host.World.FindObjectsOfType<UIBase>().Where(u => u.GameObject.ActiveInHierarchy && u.uiType == UIBaseType.Popup
                         && u is not (PopupTowerRace or PopupTowerRaceStart or PopupTouchLock or PopupContentsOpen) && u.closeBtn.Exists()).ToList())
            {
                var close = Find(offer.GameObject.Name, "CloseBtn");
                if (Ok(close)) Click(close);
            }
        }
        Assert.True(done(), "the lobby did not settle; shown: " + ShownScreens());
    }

    /// <summary>A save at 2-2 whose blocks hit hard and hold: every owned block at a high slot-machine level and the
    /// whole training track bought.</summary>
    private void StrongSaveAt22()
    {
        User.Chapteridx = 2;
        User.Stageidx.Value = 2;
        User.Energy.Value = 30;
        User.AddRecordCount(Config.RecordCountKeys.FirstLuckySpin, 1); // the lucky spin's introduction was seen
        foreach (var b in Tables.Get<BlockWeaponInfo>()!.DataList)
        {
            var level = User.GetBlockLevelData(b.idx);
            if (level != null) level.Level = 60;
            else User.BlockLevelData.Add(new BlockLevelData(b.idx, 60, 0, 0));
        }
        User.Newtrainingdatabuyorder.Value = Tables.Get<BlockTrainingInfo>()!.DataList.Count;
        User.Save(true);
    }

    /// <summary>A loopback clock whose date header is one day ahead of the wall.</summary>
    private static HttpListener ClockADayAhead(out string url)
    {
        int port = AutomationHarness.FreePort();
        url = $"http://127.0.0.1:{port}/";
        var listener = new HttpListener();
        listener.Prefixes.Add(url);
        listener.Start();
        _ = Task.Run(async () =>
        {
            try
            {
                while (listener.IsListening)
                {
                    var ctx = await listener.GetContextAsync();
                    ctx.Response.Headers["Date"] = DateTime.UtcNow.AddDays(1).ToString(TimeSystem.HttpDateFormat, CultureInfo.InvariantCulture);
                    ctx.Response.StatusCode = 200;
                    ctx.Response.Close();
                }
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
        });
        return listener;
    }

    private int RankLinesInTheAnalyticsFile()
    {
        var path = Path.Combine(Dir, KvAnalyticsProp.FileName);
        return File.Exists(path)
            ? File.ReadLines(path).Select(l => JsonDocument.Parse(l).RootElement)
                .Count(e => e.GetProperty("sink").GetString() == "app" && e.GetProperty("name").GetString() == "m_rank")
            : 0;
    }

    [Fact]
    public void TheRaceIsStartedWonClaimedAndNotRepeatedADayLater()
    {
        Analytics.WriteToFile = true;
        Boot();
        SettleLobby();
        StrongSaveAt22();
        Restart();
        SettleLobby();
        SettleAdverts();
        Connect();
        try
        {
            // The first lobby entry at 2-2 offers the race (after offers that come first, such as the calendar);
            // its start leads to the race popup with five runners.
            SettleTheLobby(() => Root.UISystem.GetUI<PopupTowerRaceStart>() is { } start && start.GameObject.ActiveInHierarchy);
            Tap("PopupTowerRaceStart", "StartBtn");
            Assert.Equal(TowerRaceState.Start, Root.TowerRaceSystem.State);
            var race = Root.UISystem.GetUI<PopupTowerRace>()!;
            Assert.True(race.GameObject.ActiveSelf);
            Assert.Equal(5, race.EnemyList.Count(r => r.GameObject.ActiveSelf));
            Host.StepSeconds(0.6);
            Tap("PopupTowerRace", "CloseBtn");

            // A won stage moves the player's runner one win along.
            WinTheStage();
            SettleTheLobby(() => Root.ActionQueueSystem.Count == 0 && !Shown<PopupContentsOpen>() && !Shown<PopupTouchLock>());
            Assert.Equal(1, Data.Racerdatas[0].Wincount.Value);
            Tap("RaceIcon", "Btn");
            Host.StepSeconds(1.6);
            int target = GameRoot.Instance.TowerRaceSystem.CurrentLevelRow!.win_count;
            Assert.Equal(TowerRaceComponent.RunnerX(210, 478.5f, 1, target), race.EnemyList[0].RunnerPos, 2);
            Tap("PopupTowerRace", "CloseBtn");

            // One win short in the top three: the next won stage wins the race, and the queue offers the claim.
            Data.Racerdatas[0].Wincount.Value = target - 1;
            for (int i = 1; i < 5; i++) Data.Racerdatas[i].Wincount.Value = Math.Min(Data.Racerdatas[i].Wincount.Value, 1);
            double coins = User.SilverCoin.Value;
            WinTheStage();
            Assert.Equal(TowerRaceState.Reward, Root.TowerRaceSystem.State);
            SettleTheLobby(() => Shown<PopupTowerRace>());
            double afterStage = User.SilverCoin.Value;
            var reward = Tables.Get<BlockRaceReward>()!.GetData(1)!;
            Tap("PopupTowerRace", "RewardBtn");
            Host.StepSeconds(1);
            Assert.Equal(afterStage + reward.reward_value[1], User.SilverCoin.Value);
            Assert.Equal(1, Data.Wincount);
            Tap("PopupTowerRaceStart", "CloseBtn");
            Assert.True(coins < afterStage);
            Assert.Equal(1, RankLinesInTheAnalyticsFile());
            User.Save(true);
        }
        finally { AutomationServer.Stop(Host.World); }

        // A day later: the daily reset takes the level back to 0 and judges the race again; nothing is granted or
        // recorded twice, and the claimed race offers no second claim.
        using var clock = ClockADayAhead(out var url);
        // The device's clock goes on with the server's: the next day, not a clock far ahead.
        Clock.DeviceUtcNow = static () => DateTime.UtcNow.AddDays(1);
        UseNetworkClock();
        LaunchSettings.Values["clockUrl"] = url;
        LaunchSettings.Values["clockTimeoutSeconds"] = 10.0;
        double kept = User.SilverCoin.Value;
        int wonBefore = User.Statdata.Towerracewincount;
        int cycleBefore = User.GetRecordCount(Config.RecordCountKeys.RaceCycle);
        Restart();
        SettleLobby();
        Assert.True(Clock.LastFetchFromServer);
        Assert.Equal(0, Data.Wincount);
        Assert.Equal(cycleBefore + 1, User.GetRecordCount(Config.RecordCountKeys.RaceCycle));
        Assert.Equal(TowerRaceState.Reward, Root.TowerRaceSystem.State);
        Assert.Null(Root.TowerRaceSystem.ClaimableReward());
        Assert.Equal(kept, User.SilverCoin.Value);
        Assert.Equal(wonBefore, User.Statdata.Towerracewincount);
        Assert.Equal(1, RankLinesInTheAnalyticsFile());
        // The lobby queue shows the ended race without a claim (once offers that come first are closed).
        PopupTowerRace? shown = null;
        Assert.True(Host.StepUntil(() =>
        {
            foreach (var other in Enum.GetValues<LobbyPopup>())
                if (other is not (LobbyPopup.PopupTowerRace or LobbyPopup.PopupTowerRaceStart) && GameServices.Of(Host.World).LobbyPopups.IsOpen(other))
                    GameServices.Of(Host.World).LobbyPopups.Hide(other);
            return (shown = Root.UISystem.GetUI<PopupTowerRace>()) is { } p && p.GameObject.ActiveSelf;
        }, 1200), "the ended race was not shown");
        Assert.False(shown!.RewardBtn!.GameObject.ActiveSelf);
    }
}
