using System.Runtime;
using Kestavon.Engine;

namespace Kestavon.Desktop;

/// <summary>
/// Gives back the memory of big arrays the game has let go. The large-object heap is not compacted by default, so a
/// released atlas page (tens of megabytes) leaves a hole in a region that other, long-lived large arrays keep in use:
/// the memory stays committed and resident. One compacting collection closes that hole, and gives the freed regions
/// back to the system.
/// </summary>
internal static class LargeObjectTrim
{
    /// <summary>A blocking full collection that also compacts the large-object heap and decommits what is free;
    /// answers the milliseconds taken and the heap's size (live objects and holes) before and after.</summary>
    public static (double ms, long before, long after) Compact()
    {
        long before = GC.GetGCMemoryInfo().HeapSizeBytes;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return (ms, before, GC.GetGCMemoryInfo().HeapSizeBytes);
    }

    /// <summary>Compacts after a frame that let go of at least <paramref name="minimum"/> bytes of pixels, with one
    /// log line; true when it did.</summary>
    public static bool AfterRelease(long releasedBytes, long minimum)
    {
        if (releasedBytes < minimum) return false;
        var (ms, before, after) = Compact();
        Log.Info($"memory: {releasedBytes >> 20} MB of pixel arrays let go; heap {before >> 20} MB -> {after >> 20} MB, compacted in {ms:0} ms");
        return true;
    }
}
