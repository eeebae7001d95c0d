using System.Diagnostics;
using Kestavon.Foundation;

/// <summary>Reading and checking every design table from the shipped data folder.</summary>
public static class TablesBench
{
    /// <summary>A quick look without the benchmark runner: the first load in this process (cold: the readers are made
    /// and compiled then) and the median of later ones, with the bytes a load allocates.</summary>
    public static void Probe()
    {
        string data = Path.Combine(AppContext.BaseDirectory, "data");
        var sw = Stopwatch.StartNew();
        TableLoader.LoadTables(data);
        double cold = sw.Elapsed.TotalMilliseconds;
        var times = new List<double>();
        long bytes = 0;
        const int loads = 9;
        for (int i = 0; i < loads; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            TableLoader.LoadTables(data);
            times.Add(sw.Elapsed.TotalMilliseconds);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        times.Sort();
        Console.WriteLine($"tables load: cold {cold:F1} ms, warm {times[loads / 2]:F1} ms (median of {loads}), {bytes / loads / 1024.0:F0} KB allocated a load");
    }
}
