using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Kestavon.Automation;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Tests.Automation;
using Kestavon.Tests.Core;
using Kestavon.UI;
using Counter = Kestavon.Foundation.Config.RecordCountKeys;

namespace Kestavon.Tests.Events;

/// <summary>
/// The reward tracks as a player meets them, driven through the automation driver on the game as it boots: the
/// lobby queue's calendar on a 1-2 save, the next day's claim by advert after a restart against a clock a day
/// later (a loopback HTTP clock the game reaches through its "clockUrl" setting), and the pass page on a 1-8 save.
/// </summary>
public sealed class RewardTrackEndToEndTests : CoreFixture, IDisposable
{
    // Today, as a clock answer must be: not before the build, not far ahead of the device.
    private static readonly DateTime FirstDay = DateTime.UtcNow.Date.AddHours(7.5);
    private DateTime _clockDate = FirstDay;
    private readonly HttpListener _clock = new();
    private ClientWebSocket? _client;
    private int _messages;

    public RewardTrackEndToEndTests()
    {
        int port = AutomationHarness.FreePort();
        string url = $"http://127.0.0.1:{port}/";
        _clock.Prefixes.Add(url);
        _clock.Start();
        _ = Task.Run(async () =>
        {
            try
            {
                while (_clock.IsListening)
                {
                    var ctx = await _clock.GetContextAsync();
                    ctx.Response.Headers["Date"] = _clockDate.ToString(TimeSystem.HttpDateFormat, System.Globalization.CultureInfo.InvariantCulture);
                    ctx.Response.StatusCode = 200;
                    ctx.Response.Close();
                }
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
        });
        UseNetworkClock();
        LaunchSettings.Values["clockUrl"] = url;
        LaunchSettings.Values["clockTimeoutSeconds"] = 15.0;
    }

    /// <summary>Boots (or restarts) on the data folder, starts the driver and connects to it.</summary>
    private GameRoot Start(bool restart)
    {
        DropClient();
        var root = restart ? Restart() : Boot();
        Assert.True(Clock.LastFetchFromServer, "the game did not take the loopback clock");
        int port = AutomationHarness.FreePort();
        AutomationServer.Start(Host.World, "127.0.0.1", port);
        _client = new ClientWebSocket();
        Wait(Task.Run(() => _client.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/cmd"), CancellationToken.None)), frames: false);
        SettleLobby();
        SettleAdverts();
        return root;
    }

    private void DropClient()
    {
        if (_client != null)
        {
            try { _client.Abort(); _client.Dispose(); } catch (Exception) { }
            _client = null;
        }
        // The host's world, not the running flow's: the test's dispose runs on the flow the first world began.
        AutomationServer.Stop(Host.World);
    }

    private void Wait(Task task, bool frames)
    {
        var watch = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (frames) Host.StepFrame();
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the driver did not answer");
            try { task.Wait(2); } catch (AggregateException) { }
        }
        task.GetAwaiter().GetResult();
    }

    private JsonElement Send(string json)
    {
        Wait(Task.Run(() => _client!.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None)), frames: false);
        var receive = Task.Run(() => AutomationHarness.ReceiveAsync(_client!));
        Wait(receive, frames: true);
        return JsonDocument.Parse(receive.Result ?? throw new InvalidOperationException("the driver closed")).RootElement.Clone();
    }

    /// <summary>Finds an object by its path of names through the driver and taps it there.</summary>
    private void Tap(params string[] names)
    {
        string id = "m" + _messages++;
        var steps = names.Select(n => (1, new[] { n })).ToArray();
        var found = Send($"{{\"commandName\":\"findObject\",\"messageId\":\"{id}\",\"enabled\":true,\"objectConditions\":{AutomationHarness.Path(steps)},\"cameraConditions\":{AutomationHarness.AnyCamera}}}");
        Assert.True(found.GetProperty("error").ValueKind == JsonValueKind.Null, $"{string.Join("/", names)}: {found}");
        TapRecord(found.GetProperty("data").GetString()!);
    }

    private void TapId(int objectId) => TapRecord($"{{\"id\":{objectId}}}");

    private void TapRecord(string record)
    {
        string id = "m" + _messages++;
        var click = Send($"{{\"commandName\":\"clickElement\",\"messageId\":\"{id}\",\"count\":1,\"interval\":0,\"wait\":true,\"KvObject\":{record}}}");
        Assert.True(click.GetProperty("error").ValueKind == JsonValueKind.Null, click.ToString());
        var receive = Task.Run(() => AutomationHarness.ReceiveAsync(_client!));
        Wait(receive, frames: true);
        Assert.Contains("Finished", receive.Result);
    }

    private bool Shown<T>(GameRoot root) where T : UIBase => root.UISystem.GetUI<T>() is { } p && p.GameObject.ActiveSelf;

    private void Until(Func<bool> done, string what, int frames = 1200) => Assert.True(Host.StepUntil(done, frames), what);

    [Fact]
    public void TheCalendarFromTheQueueThenTheNextDayByAdvertAfterARestartThenThePassPageOnALaterSave()
    {
        // A 1-2 save.
        var root = Boot();
        root.UserData.Chapteridx = 1;
        root.UserData.Stageidx.Value = 2;
        root.UserData.Save(true);

        // The next launch's lobby entry opens the calendar with day 1 due; it closes itself after the claim.
        root = Start(restart: true);
        Until(() => Shown<PopupAttendance>(root), "the lobby queue did not open the calendar");
        Host.StepSeconds(0.5);
        double coins = root.UserData.SilverCoin.Value;
        Tap("BaseRewardBtn");
        int dayOne = Tables.Get<AttendanceInfo>()!.GetData(1)!.reward_value[0];
        Assert.Equal(coins + dayOne, root.UserData.SilverCoin.Value);
        Assert.Equal(1, root.UserData.GetRecordCount(Counter.AttendanceCount));
        Host.StepSeconds(PopupAttendance.CloseDelaySeconds + 0.3);
        Assert.False(Shown<PopupAttendance>(root));
        root.UserData.Save(true);

        // A day later: day 2 is due again and the advert doubles it.
        _clockDate = FirstDay.AddHours(24).AddMinutes(1);
        // The device's clock goes on with the clock server's: the next day, not a clock far ahead.
        var dayLater = _clockDate - FirstDay;
        Clock.DeviceUtcNow = () => DateTime.UtcNow + dayLater;
        root = Start(restart: true);
        Until(() => Shown<PopupAttendance>(root), "the calendar was not offered a day later");
        Host.StepSeconds(0.5);
        var popup = root.UISystem.GetUI<PopupAttendance>()!;
        Assert.Equal(AttendanceComponent.AttendanceState.CurrentClaim, popup.AttendanceComponentList[1].State_);
        var dayTwo = Tables.Get<AttendanceInfo>()!.GetData(2)!;
        Assert.Equal(((int)Config.RewardType.Currency, (int)Config.CurrencyID.Jelly), (dayTwo.reward_type[0], dayTwo.reward_idx[0]));
        double jelly = root.UserData.JellyCoin.Value;
        ScriptAdverts(root, AdOutcome.Reward);
        Tap("AdsRewardBtn", "AdButton");
        PlayAdverts(root, () => !popup.AdsRewardBtn!.IsWaitingForAdvert);
        Host.StepSeconds(PopupAttendance.CloseDelaySeconds + 0.3);
        Assert.False(Shown<PopupAttendance>(root));

        // The save holds the doubled day; now at 1-8 the pass opens.
        root.UserData.Stageidx.Value = 8;
        root.UserData.Save(true);
        root = Start(restart: true);
        Assert.Equal(jelly + 2 * dayTwo.reward_value[0], root.UserData.JellyCoin.Value);
        Assert.Equal((2, 1), (root.UserData.GetRecordCount(Counter.AttendanceCount), root.UserData.GetRecordCount(Counter.AdAttendanceCount)));
        Assert.False(Shown<PopupAttendance>(root));

        Until(() => root.UISystem.GetUI<PageLobbyBattle>()?.IconComponents.OfType<PassIconComponent>().Single().GameObject.ActiveInHierarchy == true,
            "the pass icon did not show at 1-8");
        Tap("PassIcon", "Btn");
        Until(() => Shown<PageBlockPass>(root), "the pass page did not open");
        Host.StepSeconds(2);
        var page = root.UISystem.GetUI<PageBlockPass>()!;
        coins = root.UserData.SilverCoin.Value;
        var free = page.PassList[0].BaseRewardIcon!;
        TapId(free.RewarButton!.GameObject.Id);
        var levelZero = Tables.Get<PassInfo>()!.GetData(0)!;
        Assert.Equal(coins + levelZero.reward_value[0], root.UserData.SilverCoin.Value);
        Assert.Contains(0, root.UserData.Passinfodata.Baserewardcheckorders);
        Assert.True(free.RewardGetObj!.ActiveSelf);
    }

    void IDisposable.Dispose()
    {
        DropClient();
        _clock.Close();
        Dispose();
    }
}
