using BenchmarkDotNet.Attributes;
using Kestavon;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;

/// <summary>
/// The slot machine's busiest drop: bet x50 and a triple match, 375 chips piling up in the 2D physics and flying to
/// the gauges at three times game speed. One benchmark operation is one headless frame of the drop, from the first
/// chip out of the door to the last landing; every iteration starts a new spin (the chips come from the pool).
/// </summary>
[MemoryDiagnoser]
public class SlotMachineBench
{
    public const int DropFrames = 600;

    private HeadlessHost _host = null!;
    private SlotMachine _sm = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        (_host, _sm) = BootToSlotMachine(out _dir);
        // The first drop creates the chips; later ones reuse them.
        RunWholeSpin(_host, _sm);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [IterationSetup]
    public void StartDrop()
    {
        if (_sm.IsSpinning) FinishSpin(_host, _sm);
        StartSpinUntilTheDrop(_host, _sm);
    }

    [Benchmark]
    [InvocationCount(DropFrames)]
    public void DropFrame() => _host.StepFrame();

    /// <summary>The lobby at 1-6 with the slot machine's tab open, bet x50, every spin a triple match.</summary>
    public static (HeadlessHost, SlotMachine) BootToSlotMachine(out string dir)
    {
        var host = BattleBench.BootToLobby("slotbench", out dir);
        var root = GameRoot.Instance;
        foreach (var row in Tables.Get<ContentsOpen>()!.DataList)
            if (row.idx == (int)ContentsOpenSystem.ContentsOpenType.SlotMachine) (row.chapter, row.stage, row.enter, row.streak_fail) = (1, 1, 0, 0);
        var defines = Tables.Get<Define>()!;
        defines.GetData("slot_ratio_1")!.value = 0;
        defines.GetData("slot_ratio_2")!.value = 0;
        defines.GetData("slot_ratio_3")!.value = 1;
        var user = root.UserData;
        user.Stageidx.Value = 6;
        user.SilverCoin.Value = 1e9;
        user.SlotMachineData.BettingRateIndex = 5;
        root.TimerSystem.IsFirstDay = false;
        root.UISystem.GetUI<HUDTotal>()!.OpenPage(HudBottomBtnType.Blocks, true);
        host.StepFrames(40);
        var page = root.UISystem.GetUI<PageLobbyBlock>()!;
        page.SlotmachineTabButton!.Press();
        host.StepFrames(2);
        return (host, page.SlotMachine!);
    }

    /// <summary>Starts a spin and steps to its first dropped chip.</summary>
    public static void StartSpinUntilTheDrop(HeadlessHost host, SlotMachine sm)
    {
        // No jackpot offer between the measured spins.
        GameRoot.Instance.UserData.SlotMachineData.LastSpinTime = TimeSystem.GetCurTime(World.Current);
        host.StepFrames(40);
        sm.OnClickRoll();
        // The spin's coins and counter also ask for a deferred save, which the save system writes a few seconds
        // later, in the middle of the drop: it is written here, as it is no part of the drop.
        GameRoot.Instance.UserData.FlushPendingSave();
        if (!host.StepUntil(() => sm.DroppedChips.Count > 0, 2000)) throw new InvalidOperationException("no drop began");
    }

    public static void FinishSpin(HeadlessHost host, SlotMachine sm)
    {
        if (!host.StepUntil(() => !sm.IsSpinning, 20000)) throw new InvalidOperationException("the spin did not end");
        GameRoot.Instance.UISystem.CloseUI<PopupSlotMachineBlockLevelUp>();
        GameRoot.Instance.UISystem.CloseUI<PopupSlotmachineLuckyJackpotAd>();
        host.StepFrames(30);
    }

    public static void RunWholeSpin(HeadlessHost host, SlotMachine sm)
    {
        StartSpinUntilTheDrop(host, sm);
        FinishSpin(host, sm);
    }

    /// <summary>A quick figure without the runner: mean and worst frame and bytes per frame over a warm drop, from
    /// the first chip to the last landing. PROBE_ALLOC=1 samples what allocates, PROBE_IDLE=1 first measures the tab
    /// at rest, PROBE_NO_PHYSICS=1 leaves the solver out.</summary>
    public static void Probe()
    {
        var (host, sm) = BootToSlotMachine(out var dir);
        RunWholeSpin(host, sm);
        if (Environment.GetEnvironmentVariable("PROBE_IDLE") == "1")
        {
            host.StepFrames(600);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            host.StepFrames(667);
            Console.WriteLine($"the tab at rest: {(GC.GetAllocatedBytesForCurrentThread() - b0) / 667.0:F1} B/frame");
        }
        if (Environment.GetEnvironmentVariable("PROBE_NO_PHYSICS") == "1") PhysicsWorld2D.For(host.World).MaxStepsPerFrame = 0;
        StartSpinUntilTheDrop(host, sm);
        int frames = 0, spawnedAt = -1;
        long spawnBytes = 0;
        double worst = 0;
        using var listener = Environment.GetEnvironmentVariable("PROBE_ALLOC") == "1" ? new AllocationTicks() : null;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var total = System.Diagnostics.Stopwatch.StartNew();
        var one = new System.Diagnostics.Stopwatch();
        while (sm.chipPool.Free < sm.chipPool.Created || sm.DroppedChips.Count < SlotMachineChipsOfTheBusiestDrop)
        {
            one.Restart();
            host.StepFrame();
            one.Stop();
            worst = Math.Max(worst, one.Elapsed.TotalMilliseconds);
            frames++;
            if (spawnedAt < 0 && sm.DroppedChips.Count == SlotMachineChipsOfTheBusiestDrop)
            {
                spawnedAt = frames;
                spawnBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            if (frames > 5000) break;
        }
        total.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"slot machine drop x50 triple: {sm.DroppedChips.Count} chips, {frames} frames, " +
                          $"{total.Elapsed.TotalMilliseconds / frames:F3} ms mean, {worst:F3} ms worst, {bytes / (double)frames:F1} B/frame " +
                          $"({spawnBytes / (double)Math.Max(1, spawnedAt):F1} B/frame while the chips come out)");
        listener?.Print();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Samples the runtime's allocation ticks (about one per 100 KB) by type and stack top.</summary>
    private sealed class AllocationTicks : System.Diagnostics.Tracing.EventListener
    {
        private readonly Dictionary<string, int> _types = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
        }

        public void Print()
        {
            lock (_types)
                foreach (var (type, n) in _types.OrderByDescending(p => p.Value).Take(15)) Console.WriteLine($"  {n,5} {type}");
        }
    }

    /// <summary>375: three shares of 250 chips at 2 chips per dropped chip.</summary>
    public const int SlotMachineChipsOfTheBusiestDrop = 375;
}
