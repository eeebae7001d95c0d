using System.Numerics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Kestavon;
using Kestavon.Engine;

/// <summary>
/// One headless frame of a battle at its peak, booted as the program boots: every enemy of the heaviest authored
/// stage on the field at once (times <see cref="Scale"/>), the castle at its limit of six blocks of six weapon
/// kinds, every block firing, bullets, flames, the beam, damage numbers and effects in flight. The enemies stand
/// in columns in front of the castle and are healed back whenever they drop below half, so the peak lasts.
/// </summary>
[MemoryDiagnoser]
public class BattleBench
{
    private HeadlessHost _host = null!;
    private string _dir = "";

    [Params(1, 4)]
    public int Scale { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = StartPeak(Scale, out _dir);
        Console.WriteLine($"// battle frame x{Scale}: {DrawCalls(_host)} draw calls, {EnemyCount()} enemies");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public void BattleFrame() => _host.StepFrame();

    /// <summary>The renderer's count for the last listed frame: one draw per mesh batch and one per run of
    /// consecutive text batches under the same clip (the window draws those in one text pass).</summary>
    public static int DrawCalls(HeadlessHost host)
    {
        int calls = 0;
        DrawBatch? previous = null;
        foreach (var b in host.DrawList.Batches)
        {
            bool joins = b.Kind == DrawKind.Text && previous is { Kind: DrawKind.Text } p && p.Clip == b.Clip;
            if (!joins) calls++;
            previous = b;
        }
        return calls;
    }

    private static int EnemyCount() => InGameSystem.CurrentBattle!.EnemySpawner.SpawnedEnemies.Count;

    /// <summary>Boots the game in a fresh data folder up to the lobby, with its logs and analytics silenced.</summary>
    public static HeadlessHost BootToLobby(string name, out string dir)
    {
        Painter.PaintPixels = false;
        Log.Sink = _ => { };
        KvAnalyticsProp.WriteToFile = false;
        dir = Path.Combine(Path.GetTempPath(), "kestavon-" + name + "-" + Environment.ProcessId);
        Application.DataFolder = new DataFolder(dir);
        Application.Preferences = new Preferences(Path.Combine(dir, "preferences.json"));
        LaunchSettings.Values = new JsonObject { ["clockUrl"] = "http://127.0.0.1:9/", ["clockTimeoutSeconds"] = 0.25 };
        var host = new HeadlessHost { ListFrames = true };
        var earlier = TimeSystem.PendingRequest;
        Boot.Start(host.World);
        // The clock request's refusal takes wall time, which stepped frames do not wait for.
        host.StepUntil(() => TimeSystem.PendingRequest != earlier, 200);
        TimeSystem.PendingRequest?.Wait(TimeSpan.FromSeconds(20));
        if (!host.StepUntil(() => GameRoot.HasInstance && GameRoot.Instance.UISystem.GetUI<PageLobbyBattle>() != null
                                  && GameRoot.Instance.Loading is { IsShown: false }, 3000))
            throw new InvalidOperationException("the lobby did not show");
        return host;
    }

    /// <summary>Boots the game in a fresh data folder, starts the stage from the lobby, fills the castle and puts
    /// the stage's enemies on the field.</summary>
    public static HeadlessHost StartPeak(int scale, out string dir)
    {
        var host = BootToLobby("battlebench-" + scale, out dir);
        GameRoot.Instance.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
        if (!host.StepUntil(() => InGameSystem.CurrentBattle?.PlayerBlockGroup?.ActiveBlocks.Count == 1, 3000))
            throw new InvalidOperationException("the battle did not start");
        // A regular player's battle: the first day's per-second play-time record (and the save it asks for every
        // few seconds) is not part of a battle frame.
        GameRoot.Instance.TimerSystem.IsFirstDay = false;

        var battle = InGameSystem.CurrentBattle!;
        battle.StopAllCoroutines();
        var spawner = battle.EnemySpawner;
        spawner.Clear();
        var castle = battle.PlayerBlockGroup!;
        foreach (var kind in new[] { 3, 5, 6, 8, 9 }) castle.AddBlock(kind, (UpgradeTier)(kind % 3 + 1));
        host.StepFrames(30);

        // The heaviest stage's waves, each column a little further right; the copies for the larger scales
        // stand in further columns.
        var waves = spawner.GetWaveInfoDatas(4, 9);
        var root = spawner.EnemySpawnRoot!;
        var home = root.Position;
        int column = 0;
        for (int copy = 0; copy < scale; copy++)
            foreach (var wave in waves)
            {
                spawner.UniqueId = spawner.GetUniqueId();
                root.Position = new Vector3(-2.2f + (column % 9) * 0.7f, home.Y + (column / 9) * 0.0f, 0);
                spawner.SpawnEnemies(wave);
                column++;
            }
        root.Position = home;
        GameRoot.Instance.UserData.Playerdata.RemainingEnemyCountProperty.Value = 1_000_000;
        var keeper = new GameObject("PeakKeeper").AddComponent<PeakKeeper>();
        keeper.Spawner = spawner;
        host.StepFrames(600);
        KvAnalyticsProp.ClearMemory();
        return host;
    }

    /// <summary>Holds the enemies in place and heals them, so the field stays at its peak.</summary>
    private sealed class PeakKeeper : Component
    {
        public EnemySpawner Spawner = null!;

        protected override void Update()
        {
            foreach (var e in Spawner.SpawnedEnemies)
            {
                e.MoveSpeed = 0;
                if (e.CurHp < e.StartHp * 0.5) e.CurHp = e.StartHp;
            }
        }
    }

    /// <summary>A quick look without the benchmark runner: time and allocation per frame over 600 warm frames
    /// (PROBE_FRAMES sets another count; PROBE_ALLOC=1 also lists the types whose allocations were sampled).</summary>
    public static void Probe(int scale)
    {
        var host = StartPeak(scale, out var dir);
        int frames = int.TryParse(Environment.GetEnvironmentVariable("PROBE_FRAMES"), out int f) ? f : 600;
        using var listener = Environment.GetEnvironmentVariable("PROBE_ALLOC") == "1" ? new AllocationListener() : null;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.StepFrame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"battle frame x{scale}: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us, {bytes / (double)frames:F1} B/frame, " +
            $"{DrawCalls(host)} draw calls, {EnemyCount()} enemies");
        listener?.Print();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Samples the runtime's allocation ticks (about one per 100 KB) by type, for the probe.</summary>
    private sealed class AllocationListener : System.Diagnostics.Tracing.EventListener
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
}
