/*
 * Plays the slot machine through WebSocket commands to the automation server and checks what each
 * spin leaves in the save file and the analytics record. StartDriver must run before any tap,
 * since Tap goes through Find and Request on the shared client, and Wait keeps the game stepping
 * while a reply is due. The test compares three sources: the live machine's current spin,
 * Master.dat on disk, and the seed recorded for the spin. The driver is stopped before the
 * relaunch and started again on the new boot.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Kestavon.Automation;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Tests.Automation;

namespace Kestavon.Tests.Events;

/// <summary>A player's spins driven through the automation driver on the real boot: taps on the Blocks tab, the
/// slot-machine tab and the spin button, the save read back from disk after each spin, and a relaunch.</summary>
public class SlotMachineDriverTests : SlotMachineFixture
{
    private ClientWebSocket? _client;
    /// <summary>
    /// Incremented before each command is built, so no messageId repeats within a test, even across
    /// its two driver sessions.
    /// </summary>
    private int _id;

    private void StartDriver()
    {
        int port = AutomationHarness.FreePort();
        AutomationServer.Start(Host.World, "127.0.0.1", port);
        _client = new ClientWebSocket();
        Wait(_client.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/cmd"), CancellationToken.None), stepFrames: false);
    }

    private void StopDriver()
    {
        try { _client?.Abort(); _client?.Dispose(); } catch (Exception) { }
        _client = null;
        AutomationServer.Stop(Host.World);
    }

    /// <summary>
    /// Blocks until the task ends, for about 30 seconds of wall time at most. With stepFrames it
    /// also advances the game on this thread, since nothing else here steps it while a reply is
    /// awaited. A faulted task makes the timed wait throw AggregateException, which is swallowed so
    /// that GetResult rethrows the underlying exception.
    /// </summary>
    private void Wait(Task task, bool stepFrames)
    {
        var watch = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (stepFrames) Host.StepFrame();
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the driver did not answer");
            try { task.Wait(2); } catch (AggregateException) { }
        }
        task.GetAwaiter().GetResult();
    }

    private JsonElement Request(string json)
    {
        var c = _client!;
        Wait(c.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None), stepFrames: false);
        // Receiving runs on the thread pool, which leaves this thread free to step frames until
        // the reply arrives.
        var reply = Task.Run(() => AutomationHarness.ReceiveAsync(c));
        Wait(reply, stepFrames: true);
        return JsonDocument.Parse(reply.Result ?? throw new InvalidOperationException("the driver closed")).RootElement.Clone();
    }

    /// <summary>
    /// An error in the reply becomes null here; Tap is what turns a missing object into a failure.
    /// </summary>
    private JsonElement? Find(string name)
    {
        var r = Request($"{{\"commandName\":\"findObject\",\"messageId\":\"{++_id}\",\"enabled\":true,\"objectConditions\":"
                        + AutomationHarness.Path((1, new[] { name })) + $",\"cameraConditions\":{AutomationHarness.AnyCamera}}}");
        return r.GetProperty("error").ValueKind == JsonValueKind.Null ? r : null;
    }

    /// <summary>Taps the active object of that name through the driver.</summary>
    private void Tap(string name)
    {
        var found = Find(name) ?? throw new InvalidOperationException($"{name} is not on the screen");
        // The data property is a string that itself holds JSON, so it is spliced in without quotes
        // to become the KvObject value.
        var r = Request("{\"commandName\":\"clickElement\",\"messageId\":\"" + (++_id) + "\",\"count\":1,\"interval\":0,\"wait\":false,\"KvObject\":"
                        + found.GetProperty("data").GetString() + "}");
        Assert.Equal(JsonValueKind.Null, r.GetProperty("error").ValueKind);
        Host.StepSeconds(0.6);
    }

    /// <summary>
    /// Parses Master.dat afresh on each call, so it reports what has reached the disk and not the
    /// live state. Chips are summed over all block rows.
    /// </summary>
    private (long coins, long chips, int seed) Saved()
    {
        var save = Kestavon.Data.UserData.GetRootAsUserData(new Google.FlatBuffers.ByteBuffer(File.ReadAllBytes(Path.Combine(Dir, "Master.dat"))));
        long chips = Enumerable.Range(0, save.BlockleveldatasLength).Sum(i => save.Blockleveldatas(i)!.Value.Totalchips);
        return ((long)save.Upgradegoldcoin, chips, save.Slotmachinedata!.Value.Seed);
    }

    /// <summary>
    /// Takes the newest m_roulette event, so it must be read before another spin starts; it throws
    /// if no spin was recorded.
    /// </summary>
    private long LastSpinSeed() =>
        KvAnalyticsProp.Of(Host.World).Memory.Last(e => e.Sink == "app" && e.Name == "m_roulette").Parameters.Single(p => p.Key == "seed").LongValue!.Value;

    /// <summary>After a spin: its popups are closed with taps as a player closes them.</summary>
    private void EndSpin(SlotMachine sm)
    {
        FinishSpin(sm);
        // Each pass closes at most one popup, level-up first, so up to three are handled before
        // the assertions check that none is left.
        for (int i = 0; i < 3; i++)
        {
            if (Shows<PopupSlotMachineBlockLevelUp>(Root)) Tap("OkBtn");
            else if (Shows<PopupSlotmachineLuckyJackpotAd>(Root)) Tap("CloseBtn");
        }
        Assert.False(Shows<PopupSlotMachineBlockLevelUp>(Root));
        Assert.False(Shows<PopupSlotmachineLuckyJackpotAd>(Root));
    }

    [Fact]
    public void TwoSpinsSaveCoinsChipsAndANewSeedAndTheFirstSpinAfterARelaunchIsNew()
    {
        User.SilverCoin.Value = 1000;
        var spun = new List<long>();
        long total = 0;
        // Index 0 is the seed before any spin and each later entry the one stored by a spin, so
        // spin 1 plays index 0, spin 2 index 1, and index 2 is left for the relaunch.
        var seeds = new List<int> { User.SlotMachineData.Seed };
        StartDriver();
        try
        {
            Tap("TabBlocks");
            Tap("SlotmachineTabBtn");
            var sm = BlocksPage.SlotMachine!;
            for (int spin = 1; spin <= 2; spin++)
            {
                Tap("SpinBtn");
                // Read before EndSpin waits for the reels: coins, chips and the next seed must
                // already be on disk while the spin runs. The coins go 1000, 900, 800.
                var (coins, chips, seed) = Saved();
                Assert.Equal(1000 - 100 * spin, coins);
                // Saved chips accumulate over spins, so the equality also relies on the save
                // starting with none.
                total += sm.currentSpin!.Chips.Sum(c => c.count);
                Assert.Equal(total, chips);
                Assert.DoesNotContain(seed, seeds);
                seeds.Add(seed);
                spun.Add(LastSpinSeed());
                EndSpin(sm);
            }
            // Each spin played the seed stored before it.
            Assert.Equal(seeds.Take(2).Select(s => (long)s), spun);
        }
        finally { StopDriver(); }

        var root = Restart();
        SettleLobby();
        // The fixture's constructor did this for the first boot; the relaunched one needs the
        // machine opened and the button locks refreshed again.
        Open(ContentsOpenSystem.ContentsOpenType.SlotMachine);
        root.UISystem.GetUI<HUDTotal>()!.UpdateButtonLock();
        StartDriver();
        try
        {
            Tap("TabBlocks");
            Tap("SlotmachineTabBtn");
            Tap("SpinBtn");
            long seed = LastSpinSeed();
            Assert.NotEqual(spun[^1], seed);
            // It plays the seed the last spin stored, and stores a new one in turn.
            Assert.Equal(seeds[^1], seed);
            Assert.NotEqual(seed, Saved().seed);
            // Three spins at 100 each leave 1000 - 300 = 700, which shows the earlier spending
            // survived the relaunch.
            Assert.Equal(700, Saved().coins);
            var again = root.UISystem.GetUI<PageLobbyBlock>()!.SlotMachine!;
            Assert.Equal(total + again.currentSpin!.Chips.Sum(c => c.count), Saved().chips);
        }
        finally { StopDriver(); }
    }
}
