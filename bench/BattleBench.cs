using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Kestavon;
using Kestavon.Engine;

/// <summary>
/// One headless frame of a running battle, booted as the program boots: the castle at the block limit (6 blocks,
/// six weapon kinds) with every block cycling its cooldown and firing, and the frame listed for drawing.
/// </summary>
[MemoryDiagnoser]
public class BattleBench
{
    private HeadlessHost _host = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = StartBattle(out _dir);
        Console.WriteLine($"// battle frame: {DrawCalls(_host)} draw calls");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public void BattleFrame() => _host.StepFrame();

    /// <summary>The renderer's count for the last listed frame: one draw per batch and per text run.</summary>
    public static int DrawCalls(HeadlessHost host) => host.DrawList.BatchCount + host.DrawList.TextCount;

    /// <summary>Boots the game in a fresh data folder and fills the castle to the limit with six kinds.</summary>
    public static HeadlessHost StartBattle(out string dir)
    {
        Painter.PaintPixels = false;
        Log.Sink = _ => { };
        KvAnalyticsProp.WriteToFile = false;
        dir = Path.Combine(Path.GetTempPath(), "kestavon-battlebench-" + Environment.ProcessId);
        Application.DataFolder = new DataFolder(dir);
        Application.Preferences = new Preferences(Path.Combine(dir, "preferences.json"));
        LaunchSettings.Values = new JsonObject { ["clockUrl"] = "http://127.0.0.1:9/", ["clockTimeoutSeconds"] = 0.25 };
        var host = new HeadlessHost { ListFrames = true };
        Boot.Start(host.World, new BootOptions());
        if (!host.StepUntil(() => InGameSystem.CurrentBattle?.PlayerBlockGroup?.ActiveBlocks.Count == 1, 3000))
            throw new InvalidOperationException("the battle did not start");
        // A regular player's battle: the first day's per-second play-time record (and the save it asks for every
        // few seconds) is not part of a battle frame.
        GameRoot.Instance.TimerSystem.IsFirstDay = false;
        var castle = InGameSystem.CurrentBattle!.PlayerBlockGroup!;
        for (int kind = 1; kind < 6; kind++) castle.AddBlock(kind, (UpgradeTier)(kind % 3 + 1));
        host.StepFrames(600);
        KvAnalyticsProp.ClearMemory();
        return host;
    }

    /// <summary>A quick look without the benchmark runner: mean allocation per frame over 600 warm frames.</summary>
    public static void Probe()
    {
        var host = StartBattle(out var dir);
        const int frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.StepFrame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"battle frame: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us, {bytes / (double)frames:F1} B/frame, {DrawCalls(host)} draw calls");
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
