/*
 * Boots the game in the test process and plays one long scenario against it over a WebSocket to
 * the automation server. Nothing advances the game but the test, so frames are stepped while each
 * socket call is pending. The phases depend on one another: the connection must exist before the
 * first tap, the stage win unlocks training, and the purchase must reach the save file before the
 * restart reads it back. After the restart the driver is gone, and the last checks call the pages
 * directly.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Kestavon.Automation;
using Kestavon.Battle;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Tests.Core;
using Kestavon.Tutorial;

namespace Kestavon.Tests.Automation;

/// <summary>A player's way into training, driven over the automation driver in the game as it boots: stage 1-3 won,
/// the training unlock and its tutorial followed to the first purchase, then a restart and the next battle.</summary>
public sealed class TrainingDriveTests : CoreFixture
{
    private ClientWebSocket? _client;
    /// <summary>
    /// Raised before each use, so the first message carries id 1; one tap spends two ids, for the
    /// search and for the click.
    /// </summary>
    private int _id;

    private void Connect()
    {
        int port = AutomationHarness.FreePort();
        AutomationServer.Start(Host.World, "127.0.0.1", port);
        _client = new ClientWebSocket();
        Complete(_client.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/cmd"), CancellationToken.None));
    }

    /// <summary>Steps frames until the socket work is done (bounded by frames and by the wall clock).</summary>
    private void Complete(Task task, int maxFrames = 600)
    {
        var watch = Stopwatch.StartNew();
        for (int frames = 0; !task.IsCompleted; frames++)
        {
            // Either limit ends the wait. The frame count is tested before stepping, so by default
            // at most 600 frames run; the clock catches frames that are slow in themselves.
            if (frames >= maxFrames || watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the driver did not answer");
            Host.StepFrame();
            // Gives the socket up to 2 ms between frames. Wait throws when the task has faulted;
            // that is swallowed here because GetResult below rethrows the underlying exception
            // without the AggregateException wrapper.
            try { task.Wait(2); } catch (AggregateException) { }
        }
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Sends one text message and takes the next one received as its answer. The reply's id is not
    /// compared, so requests must run strictly one after another.
    /// </summary>
    private JsonElement Request(string json)
    {
        var c = _client!;
        Complete(c.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None));
        // Receiving runs on the thread pool, leaving this thread free to step the frames.
        var reply = Task.Run(() => AutomationHarness.ReceiveAsync(c));
        Complete(reply);
        // Clone detaches the element from its JsonDocument, so callers can read it without holding
        // the document.
        return JsonDocument.Parse(reply.Result!).RootElement.Clone();
    }

    /// <summary>Finds the active object of that name anywhere and taps it through the driver.</summary>
    private void TapByName(string name)
    {
        var found = Request("{\"commandName\":\"findObject\",\"messageId\":\"" + ++_id + "\",\"enabled\":true,\"objectConditions\":"
                            + AutomationHarness.Path((1, new[] { name })) + ",\"cameraConditions\":" + AutomationHarness.AnyCamera + "}");
        Assert.True(found.GetProperty("error").ValueKind == JsonValueKind.Null, $"{name}: {found}");
        // The search returns the object as a string holding JSON. GetString strips the outer
        // quoting, so the text goes in bare and KvObject becomes a nested object, not a string.
        var tap = Request("{\"commandName\":\"clickElement\",\"messageId\":\"" + ++_id + "\",\"count\":1,\"interval\":0,\"wait\":false,\"KvObject\":"
                          + found.GetProperty("data").GetString() + "}");
        Assert.True(tap.GetProperty("error").ValueKind == JsonValueKind.Null, $"{name}: {tap}");
        Host.StepFrames(3);
    }

    /// <summary>
    /// Reads the file afresh on each call, so it shows what has reached the disk, not what the
    /// running game holds in memory.
    /// </summary>
    private int SavedBuyOrder() =>
        Kestavon.Data.UserData.GetRootAsUserData(new Google.FlatBuffers.ByteBuffer(File.ReadAllBytes(Path.Combine(Dir, "Master.dat")))).Newtrainingdatabuyorder;

    /// <summary>
    /// Null when no scenario map is active, so the type patterns in the polling conditions simply
    /// fail until a step appears.
    /// </summary>
    private TutorialEntity? TutorialStep =>
        GameRoot.Instance.TutorialSystem.Active_ScenarioMap.FirstOrDefault()?.GetComponent<TutorialMap>()?.curEntity;

    /// <summary>
    /// Forces the win instead of fighting for it: once the first block stands, the battle's
    /// coroutines are stopped before the enemies are cleared, the remaining count is zeroed and the
    /// win sequence is started by hand. The final wait expects stage 4, so the caller must begin at
    /// stage 3.
    /// </summary>
    private void WinTheStage(GameRoot root)
    {
        root.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
        Assert.True(Host.StepUntil(() => (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)?.PlayerBlockGroup?.ActiveBlocks.Count == 1, 600), "the battle did not start");
        var stage = (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Stage : null)!;
        stage.Battle!.StopAllCoroutines();
        stage.Battle.EnemySpawner.Clear();
        root.UserData.Playerdata.RemainingEnemyCountProperty.Value = 0;
        root.StartCoroutine(stage.GameWinSequence());
        Assert.True(Host.StepUntil(() => root.UISystem.GetUI<PopupStageResult>() is { GameObject.ActiveSelf: true }, 400), "no result");
        Host.StepSeconds(0.5);
        var result = root.UISystem.GetUI<PopupStageResult>()!;
        Assert.True(result.IsSuccess, "lost");
        TapByName("FreeBtn");
        Assert.True(Host.StepUntil(() => root.UserData.Stageidx.Value == 4, 120), "the stage did not advance");
    }

    /// <summary>
    /// The keys put into Tutorial leave out "1", the tutorial awaited later. The driver is stopped
    /// in the finally block, so a failed assertion does not leave it running, and the restart
    /// begins only after that.
    /// </summary>
    [Fact]
    public void AtStageOneFourTheTutorialLeadsToTheFirstPurchaseWhichIsSavedAndTheNextBattleCarriesIt()
    {
        var root = Boot();
        SettleLobby();
        SettleAdverts();
        var user = root.UserData;
        (user.Chapteridx, user.Stageidx.Value) = (1, 3);
        user.Playerdata.Playerlevel = 3;
        foreach (var key in new[] { "3", "4", "5", "6", "7", "8", "9", "10", "11" }) user.Tutorial.Add(key);
        user.SilverCoin.Value = 200;
        Connect();
        try
        {
            DriveToTheFirstPurchase(root);
        }
        finally
        {
            // Abort drops the connection at once; a closing handshake would need frames stepped to
            // complete.
            _client?.Abort();
            _client?.Dispose();
            AutomationServer.Stop(Host.World);
        }
        AfterTheRestart();
    }

    private void DriveToTheFirstPurchase(GameRoot root)
    {
        WinTheStage(root);

        var user = root.UserData;
        var shell = root.UISystem.GetUI<HUDTotal>()!;
        // Back in the lobby at 1-4 the training unlock flies to its tab and the tutorial points at it.
        bool started = Host.StepUntil(() => root.TutorialSystem.IsActive("1") && TutorialStep is TutorialEntityClickWait, 900);
        Assert.True(started, "the tutorial did not start");
        Assert.Equal((1, 4), (user.Chapteridx, user.Stageidx.Value));
        Assert.False(shell.Button(HudBottomBtnType.TRAINING)!.LockObj!.ActiveSelf);
        TapByName("TabTRAINING");

        var page = root.UISystem.GetUI<PageLobbyTraining>()!;
        // The step before this one is also a click wait, so the type alone proves nothing;
        // comparing the target shows that the tutorial has moved on to the buy button.
        Assert.True(Host.StepUntil(() => TutorialStep is TutorialEntityClickWait step && step.target == page.BuyBtn!.GameObject, 300),
            "the tutorial did not point at the buy button");
        // Read after the stage win and right before the tap, so that the difference is the row's
        // cost alone.
        double coins = user.SilverCoin.Value;
        var row = Tables.Get<BlockTrainingInfo>()!.GetData(1)!;
        TapByName("BuyBtn");
        Assert.Equal(coins - row.cost, user.SilverCoin.Value);
        Assert.Equal(1, user.Newtrainingdatabuyorder.Value);
        Assert.True(Host.StepUntil(() => !root.TutorialSystem.IsActive("1"), 300), "the tutorial did not end on the purchase");
        Assert.True(Host.StepUntil(() => SavedBuyOrder() == 1, 900), "the purchase was not saved");
    }

    /// <summary>
    /// Fetches root, HUD and page again, since those from before the restart belong to the earlier
    /// game. With a buy order of 1 loaded from the save, the page must offer row 2.
    /// </summary>
    private void AfterTheRestart()
    {
        var root = Restart();
        SettleLobby();
        var again = root.UISystem.GetUI<HUDTotal>()!;
        again.OpenPage(HudBottomBtnType.TRAINING, false);
        Host.StepSeconds(0.5);
        var page = root.UISystem.GetUI<PageLobbyTraining>()!;
        var row = Tables.Get<BlockTrainingInfo>()!.GetData(1)!;
        var second = Tables.Get<BlockTrainingInfo>()!.GetData(2)!;
        Assert.Equal(2, page.NextBuyOrder);
        Assert.Equal(LobbyKit.Format(Host.World, second.upgrade_desc, second.value), page.DescText!.Value);
        Assert.Equal(second.cost.ToString(System.Globalization.CultureInfo.InvariantCulture), page.PriceText!.Value);

        // Row 2 (+10 hit points) bought too: the next battle's blocks carry both rows.
        root.UserData.SilverCoin.Value = 1000;
        page.BuyBtn!.OnClick.Invoke();
        Assert.Equal(2, root.UserData.Newtrainingdatabuyorder.Value);
        root.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
        Assert.True(Host.StepUntil(() => (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)?.PlayerBlockGroup?.ActiveBlocks.Count == 1, 600), "the battle did not start");
        var block = (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)!.PlayerBlockGroup!.ActiveBlocks.Single();
        var weapon = block.BlockWeaponInfo!;
        // Row 2 is added flat to hit points: a weapon with 50 and a row of 10 would give 60.
        Assert.Equal((double)(weapon.hp + second.value), block.OriginalHp);
        // Row 1 is scaled by the weapon's percentage before it is added: a value of 4 at 50
        // percent would add 2 damage. The comparison rounds to three decimals.
        Assert.Equal(weapon.damage + row.value * weapon.damage_boost_percentage * 0.01f, block.AttackInfo.Damage, 3);
    }
}
