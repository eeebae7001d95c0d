using System.Numerics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Kestavon;
using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;

/// <summary>
/// One headless frame of a battle that is really fought, booted as the program boots: every enemy of the heaviest
/// authored stage on the field at once (times <see cref="Scale"/>), the castle at its limit of six blocks of six
/// weapon kinds, every block firing, bullets, flames, the beam, damage numbers and effects in flight. The enemies
/// stand in columns at range in front of the castle and are healed back whenever they drop below half, the castle
/// takes no damage and the game speed is held, so the fight goes on at its peak. Before any frame is timed the
/// set-up checks that the game runs (speed above 0), that bullets fly and that every enemy is in play.
/// </summary>
[MemoryDiagnoser]
public class BattleBench
{
    private HeadlessHost _host = null!;
    private string _dir = "";
    private Peak _peak = null!;

    /// <summary>The columns stand from here (the castle's right edge is at -2.9) to the field's right side, so
    /// every bullet flies a while before it meets one.</summary>
    private const float FirstColumnX = 0.3f;
    private const float ColumnSpacing = 0.5f;
    private const int Columns = 9;

    [Params(1, 2, 4, 8)]
    public int Scale { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = StartPeak(Scale, out _dir, out _peak);
        Console.WriteLine($"// battle frame x{Scale}: {DrawCalls(_host)} draw calls, {_peak.Enemies} enemies, {_peak.MeanBullets:F0} bullets");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _peak.Check();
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

    /// <summary>Boots the game in a fresh data folder up to the lobby, with its logs and analytics silenced.</summary>
    public static HeadlessHost BootToLobby(string name, out string dir)
    {
        Log.Sink = _ => { };
        dir = Path.Combine(Path.GetTempPath(), "kestavon-" + name + "-" + Environment.ProcessId);
        var host = new HeadlessHost { ListFrames = true };
        host.World.Local<AnalyticsState>().WriteToFile = false;
        Painter.PaintPixels = false;
        var app = host.World.Local<ApplicationState>();
        app.DataFolder = new DataFolder(dir);
        app.Preferences = new Preferences(Path.Combine(dir, "preferences.json"));
        // No clock address and no services: the device's time, with no request on the way.
        host.World.Local<LaunchState>().Values = new JsonObject();
        var clock = host.World.Local<ClockState>();
        Boot.Start(host.World);
        host.StepUntil(() => clock.PendingRequest != null, 200);
        clock.PendingRequest?.Wait(TimeSpan.FromSeconds(20));
        if (!host.StepUntil(() => GameRoot.HasInstance && GameRoot.Instance.UISystem.GetUI<PageLobbyBattle>() != null
                                  && GameRoot.Instance.Loading is { IsShown: false }, 3000))
            throw new InvalidOperationException("the lobby did not show");
        return host;
    }

    /// <summary>The authored stage with the most enemies over its waves.</summary>
    public static (int Chapter, int Stage) HeaviestStage(EnemySpawner spawner)
    {
        (int, int) best = (1, 1);
        int most = -1;
        foreach (var row in Tables.Get<BlockChapterStageInfo>()!.mDataList)
        {
            int n = 0;
            foreach (var w in spawner.GetWaveInfoDatas(row.chapter, row.stage)) n += w.hp.Count;
            if (n > most) (most, best) = (n, (row.chapter, row.stage));
        }
        return best;
    }

    /// <summary>Boots the game in a fresh data folder, starts the stage from the lobby, fills the castle, puts the
    /// heaviest stage's enemies (times <paramref name="scale"/>) on the field at range and checks that the fight
    /// is on: the game runs, bullets fly and every enemy is in play.</summary>
    public static HeadlessHost StartPeak(int scale, out string dir, out Peak peak)
    {
        var host = BootToLobby("battlebench-" + scale, out dir);
        GameRoot.Instance.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
        if (!host.StepUntil(() => (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)?.PlayerBlockGroup?.ActiveBlocks.Count == 1, 3000))
            throw new InvalidOperationException("the battle did not start");
        // A regular player's battle: the first day's per-second play-time record (and the save it asks for every
        // few seconds) is not part of a battle frame.
        GameRoot.Instance.TimerSystem.IsFirstDay = false;

        var battle = (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)!;
        battle.StopAllCoroutines();
        var spawner = battle.EnemySpawner;
        spawner.Clear();
        var castle = battle.PlayerBlockGroup!;
        foreach (var kind in new[] { 3, 5, 6, 8, 9 }) castle.AddBlock(kind, (UpgradeTier)(kind % 3 + 1));
        // The castle takes no damage, so no lose sequence freezes the game.
        castle.IsInvincible = true;
        host.StepFrames(30);

        // The heaviest stage's waves, each column a little further right, the first well clear of the castle; the
        // copies for the larger scales stand in the same columns (waves pass through each other).
        var (chapter, stage) = HeaviestStage(spawner);
        var waves = spawner.GetWaveInfoDatas(chapter, stage);
        var root = spawner.EnemySpawnRoot!;
        var home = root.Position;
        int column = 0, expected = 0;
        for (int copy = 0; copy < scale; copy++)
            foreach (var wave in waves)
            {
                spawner.UniqueId = spawner.GetUniqueId();
                root.Position = new Vector3(FirstColumnX + (column % Columns) * ColumnSpacing, home.Y, 0);
                spawner.SpawnEnemies(wave);
                expected += wave.hp.Count;
                column++;
            }
        root.Position = home;
        GameRoot.Instance.UserData.Playerdata.RemainingEnemyCountProperty.Value = 1_000_000;
        var keeper = new GameObject("PeakKeeper").AddComponent<PeakKeeper>();
        keeper.Spawner = spawner;
        keeper.Castle = castle;
        // Thirty seconds of the fight before anything is measured: by then the pools a fight fills as it goes
        // (sound sources for the attacks that overlap, effects, the hit-point texts met) have their size.
        host.StepFrames(int.TryParse(Environment.GetEnvironmentVariable("PROBE_WARM"), out int warm) ? warm : 1800);
        KvAnalyticsProp.Of(World.Current).ClearMemory();

        // Before any frame is timed: the fight is on.
        var time = World.Current.Time;
        if (time.TimeScale <= 0) throw new InvalidOperationException($"the game speed is {time.TimeScale}: nothing is fought");
        if (castle.ActiveBlocks.Count < 6) throw new InvalidOperationException($"the castle has {castle.ActiveBlocks.Count} blocks");
        int enemies = spawner.SpawnedEnemies.Count;
        if (enemies != expected) throw new InvalidOperationException($"{enemies} of {expected} enemies are in play");
        double bullets = 0;
        const int sampled = 60;
        for (int i = 0; i < sampled; i++)
        {
            host.StepFrame();
            bullets += LiveBullets();
        }
        bullets /= sampled;
        if (bullets < 0.5) throw new InvalidOperationException($"{bullets:F1} bullets in flight on average: nothing is fired");
        peak = new Peak(spawner, expected, bullets, GameRoot.Instance.UserData.Statdata.Killcount);
        return host;
    }

    /// <summary>Bullets in flight (taken from their pool and not yet ended).</summary>
    public static int LiveBullets()
    {
        int n = 0;
        foreach (var b in World.Current.FindObjectsOfType<Bullet>())
            if (b.OnHitCallback != null) n++;
        return n;
    }

    /// <summary>The state of the field when timing starts; <see cref="Check"/> after timing says that the fight
    /// went on through every timed frame (no death, the speed held, the same enemies).</summary>
    public sealed class Peak(EnemySpawner spawner, int enemies, double meanBullets, int kills)
    {
        public int Enemies { get; } = enemies;
        public double MeanBullets { get; } = meanBullets;

        public void Check()
        {
            var time = World.Current.Time;
            if (time.TimeScale <= 0) throw new InvalidOperationException($"the game speed fell to {time.TimeScale} while timed");
            if (spawner.SpawnedEnemies.Count != Enemies)
                throw new InvalidOperationException($"{spawner.SpawnedEnemies.Count} of {Enemies} enemies were left after timing");
            int died = GameRoot.Instance.UserData.Statdata.Killcount - kills;
            if (died > 0) throw new InvalidOperationException($"{died} enemies died while timed");
        }
    }

    /// <summary>Holds the fight at its peak: the enemies stand where they were put (the kinds that rush or jump
    /// are taken back to their column), hold at least 2000 hit points and are healed below half, the castle's blocks are healed, and the game
    /// speed stays at its base.</summary>
    private sealed class PeakKeeper : Component
    {
        public EnemySpawner Spawner = null!;
        public PlayerBlockGroup Castle = null!;
        private const double MinHp = 2000;
        private readonly List<EnemyUnitBlock> _seen = new();
        private float[] _columns = [];

        protected override void Update()
        {
            // The set's order stays while no enemy comes or goes, so each keeps its slot.
            int i = -1;
            foreach (var e in Spawner.SpawnedEnemies)
            {
                i++;
                e.MoveSpeed = 0;
                if (i >= _seen.Count || _seen[i] != e) Remember(i, e);
                else if (e.positionProxy.X < _columns[i] - 0.05f) e.positionProxy.X = _columns[i];
                if (e.CurHp < e.StartHp * 0.5) e.CurHp = e.StartHp;
            }
            var speed = GameRoot.Instance.GameSpeedSystem;
            if (speed.CurGameSpeedValue.Value <= 0 || speed.CurGameSpeedValue2.Value <= 0) speed.ResetGameSpeed();
        }

        /// <summary>Takes a newly seen enemy's column (where it stands now) and raises its hit points to the floor.</summary>
        private void Remember(int i, EnemyUnitBlock e)
        {
            while (_seen.Count <= i) _seen.Add(null!);
            if (_columns.Length <= i) Array.Resize(ref _columns, Math.Max(i + 1, _columns.Length * 2));
            _seen[i] = e;
            _columns[i] = e.positionProxy.X;
            // The stage's weakest enemies fall to one hit; at this floor none falls within a frame.
            if (e.StartHp < MinHp) e.StartHp = e.CurHp = MinHp;
        }
    }

    /// <summary>A quick look without the benchmark runner: for each scale, time and allocation per frame over 600
    /// warm frames, draw calls, enemies and bullets (PROBE_FRAMES sets another count, PROBE_WARM the frames fought
    /// before them; PROBE_ALLOC=1 also lists the first frames that allocated and the types whose allocations were
    /// sampled, PROBE_BATCHES=1 the last frame's batches in draw order).</summary>
    public static void Probe(IReadOnlyList<int> scales)
    {
        if (scales.Count > 1)
        {
            // One boot a process, as the benchmark runner does it: each scale in a child of its own.
            foreach (int s in scales)
            {
                var start = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!);
                foreach (var a in Environment.GetCommandLineArgs()[0].EndsWith(".dll", StringComparison.Ordinal)
                             ? new[] { Environment.GetCommandLineArgs()[0] } : []) start.ArgumentList.Add(a);
                start.ArgumentList.Add("--battle-probe");
                start.ArgumentList.Add(s.ToString(System.Globalization.CultureInfo.InvariantCulture));
                using var child = System.Diagnostics.Process.Start(start)!;
                child.WaitForExit();
                if (child.ExitCode != 0) throw new InvalidOperationException($"the x{s} probe failed ({child.ExitCode})");
            }
            return;
        }
        foreach (int scale in scales)
        {
            var host = StartPeak(scale, out var dir, out var peak);
            int frames = int.TryParse(Environment.GetEnvironmentVariable("PROBE_FRAMES"), out int f) ? f : 600;
            using var listener = Environment.GetEnvironmentVariable("PROBE_ALLOC") == "1" ? new AllocationListener() : null;
            // Everything the probe itself needs is made before the count starts.
            var perFrame = new long[frames];
            var sw = new System.Diagnostics.Stopwatch();
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            for (int i = 0; i < frames; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                host.StepFrame();
                perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (listener != null)
            {
                int listed = 0;
                for (int i = 0; i < frames && listed < 20; i++)
                    if (perFrame[i] > 0) { Console.WriteLine($"  frame {i}: {perFrame[i]} B"); listed++; }
            }
            peak.Check();
            double us = sw.Elapsed.TotalMilliseconds * 1000 / frames;
            Console.WriteLine($"battle frame x{scale}: {us:F1} us ({us / peak.Enemies:F2} us per enemy), {bytes / (double)frames:F1} B/frame, " +
                $"{DrawCalls(host)} draw calls, {peak.Enemies} enemies, {peak.MeanBullets:F1} bullets");
            listener?.Print();
            if (Environment.GetEnvironmentVariable("PROBE_BATCHES") == "1")
                foreach (var b in host.DrawList.Batches)
                    Console.WriteLine(b.Kind == DrawKind.Text ? $"  text '{host.DrawList.Texts[b.TextIndex].Text}' size {host.DrawList.Texts[b.TextIndex].Size:F0} clip {b.Clip.IsNone}"
                        : $"  mesh tex {b.TextureId} {b.Variant} {b.Blend} quads {b.IndexCount / 6} clip {b.Clip.IsNone}");
            host.World.NotifyQuit();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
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
