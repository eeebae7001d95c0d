/*
 * Measures saving and loading user data at two sizes. Setup fills two systems through Filled and
 * saves each to its own temporary folder, which must happen before a load benchmark can find a
 * file. The write benchmarks reuse those filled systems, while each load makes a new one over the
 * same folder. Probe runs the same setup by hand and prints file size and allocation, and all
 * systems share one lazily made world.
 */
using BenchmarkDotNet.Attributes;
using Kestavon.Engine;
using Kestavon.Plugins;
using Kestavon.Save;

/// <summary>Writing and loading "Master.dat": a typical player and a large one (every table filled, long lists).</summary>
[MemoryDiagnoser]
public class SaveBench
{
    private string _dir = "";
    private UserDataSystem _typical = null!;
    private UserDataSystem _large = null!;
    private DataFolder _typicalFolder = null!;
    private DataFolder _largeFolder = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Drops log output, so that printing it does not count in the timings.
        Log.Sink = _ => { };
        // A world of its own, whose analytics write no journal.
        World.Local<AnalyticsState>().WriteToFile = false;
        // The process id keeps benchmark processes running side by side out of each other's
        // folders.
        _dir = Path.Combine(Path.GetTempPath(), "kestavon-savebench-" + Environment.ProcessId);
        _typicalFolder = new DataFolder(Path.Combine(_dir, "typical"));
        _largeFolder = new DataFolder(Path.Combine(_dir, "large"));
        _typical = Filled(_typicalFolder, 12);
        _large = Filled(_largeFolder, 2000);
        _typical.SaveFile();
        _large.SaveFile();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // A failed delete with an IOException is ignored, as a leftover temporary folder should
        // not fail the run.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Benchmark] public bool WriteTypical() => _typical.SaveFile();
    [Benchmark] public bool WriteLarge() => _large.SaveFile();

    /// <summary>
    /// The cost includes building the system as well as reading the file. Returning a loaded value
    /// keeps the work from being optimised away; Filled stored 91 there.
    /// </summary>
    [Benchmark]
    public int LoadTypical()
    {
        var u = new UserDataSystem(_typicalFolder, Links(), World);
        u.Load();
        return u.Cash.Value;
    }

    [Benchmark]
    public int LoadLarge()
    {
        var u = new UserDataSystem(_largeFolder, Links(), World);
        u.Load();
        return u.Cash.Value;
    }

    /// <summary>A quick look without the benchmark runner: the save's size and the bytes one load allocates,
    /// for the typical and the large player.</summary>
    public static void Probe()
    {
        // No runner calls the setup and cleanup here, so Probe does both itself.
        var bench = new SaveBench();
        bench.Setup();
        try
        {
            foreach (var (name, folder) in new[] { ("typical", bench._typicalFolder), ("large", bench._largeFolder) })
            {
                long size = new FileInfo(Path.Combine(folder.Root, "Master.dat")).Length;
                // Three unmeasured loads keep one-time allocations, such as those of first-use
                // initialisation, out of the average.
                for (int warm = 0; warm < 3; warm++) new UserDataSystem(folder, Links(), World).Load();
                // This counter covers the current thread only, so anything a load allocated on
                // another thread would not show.
                long before = GC.GetAllocatedBytesForCurrentThread();
                const int loads = 5;
                for (int i = 0; i < loads; i++) new UserDataSystem(folder, Links(), World).Load();
                double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)loads;
                Console.WriteLine($"save load {name}: file {size / 1024.0:F1} KB ({size} B), {bytes / 1024.0:F1} KB allocated ({bytes:F0} B, {bytes / size:F2}x the file)");
            }
        }
        finally { bench.Cleanup(); }
    }

    private static UserDataLinks Links() => new() { GetUUID = () => 1 };

    /// <summary>The world the bench's saves run in (one per process, made at first use).</summary>
    private static World World => s_world ??= new HeadlessHost().World;
    private static World? s_world;

    /// <summary>
    /// Adds n entries to each list and record table, so 12 and 2,000 set the two save sizes. Keys
    /// and ids are built from i to stay distinct, and the fixed date and values give the same
    /// content on each run.
    /// </summary>
    private static UserDataSystem Filled(DataFolder folder, int n)
    {
        var u = new UserDataSystem(folder, Links(), World);
        u.Load();
        var t0 = new DateTime(2024, 1, 2, 3, 4, 5);
        u.Cash.Value = 91;
        u.SilverCoin.Value = 12345;
        u.Energy.Value = 4;
        u.UUID = 987654321;
        u.FirstStartTime = t0;
        u.Playerdata.Playername = "Bench";
        for (int i = 0; i < n; i++)
        {
            u.Tutorial.Add(i.ToString());
            u.BuyInappIds.Add("product." + i);
            u.RecordCount["StageFailedCount_" + i] = i;
            u.RecordValue["AcquiredStageReward_1_" + i] = 1;
            // Weapon types cycle through 0 to 9, so block 13 gets type 3.
            var block = new BlockData { Blockidx = i, Weapontype = i % 10, Blockratelevel = 1 };
            block.Weaponupgradeexp.Value = i;
            u.Blockdata.Add(block);
            u.Carddatas.Add(new CardData(i, 1 + i % 5, i));
            u.Skilldatas.Add(new skillidata(i, 3));
            u.Passiveskilldatas.Add(new skillidata(i, 1));
            u.BlockLevelData.Add(new BlockLevelData(i, 2, 1, 10));
            var racer = new RacerData { Raceridx = i, Winsecondtime = 30 };
            u.Towerracedata.Racerdatas.Add(racer);
            u.Trainingdatagroup.Trainingdatas.Add(new TrainingData { Trainingorder = i + 1 });
            u.Treasurehunturedata.Claimedrewards.Add(i);
            u.Passinfodata.Baserewardcheckorders.Add(i);
            u.Passinfodata.Premiumrewardcheckorders.Add(i);
        }
        u.Statdata.Killcount = 500;
        u.Goldgrabdata.Laststarttime = t0;
        u.Energydata.Energymaxtime = t0;
        u.Starterpackdata.Isbuy.Value = true;
        u.SlotMachineData.Seed = 42;
        return u;
    }
}
