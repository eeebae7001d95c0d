using System.Runtime.CompilerServices;

namespace Kestavon.Desktop.Tests;

[Collection(SerialCollection.Name)]
public class LargeObjectTrimTests
{
    private const int Page = 24 << 20;
    private static byte[][]? s_live;

    /// <summary>Large arrays as the renderer leaves them: two that stay, and between them an atlas-sized page let go.
    /// Where the heap puts the next array depends on what earlier tests left in it (a gap, room at a region's end), so
    /// arrays are added until one lies in memory right behind the page; all of them stay.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LeaveAHole()
    {
        var live = new List<byte[]> { new byte[200_000] };
        var pixels = new byte[Page];
        pixels.AsSpan().Fill(1);
        long page = AddressOf(pixels);
        for (int i = 0; i < 256; i++)
        {
            var next = new byte[200_000];
            live.Add(next);
            long at = AddressOf(next);
            if (at > page && at - page < Page + (1 << 20)) break;
        }
        Assert.True(AddressOf(live[^1]) > page, "no large array came to lie behind the page");
        s_live = live.ToArray();
        GC.KeepAlive(pixels);
    }

    private static long AddressOf(byte[] array)
    {
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(array, System.Runtime.InteropServices.GCHandleType.Pinned);
        try { return handle.AddrOfPinnedObject(); }
        finally { handle.Free(); }
    }

    /// <summary>A released page between two live large arrays stays a hole in the heap through an ordinary full
    /// collection; the trim's compaction gives it back.</summary>
    [Fact]
    public void A_released_page_between_live_large_arrays_is_given_back()
    {
        // Start from a compacted heap, so that no gap left by earlier tests' large arrays takes one of the three
        // and the page really lies between the other two.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        LeaveAHole();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        var plain = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        Assert.True(plain.FragmentedBytes >= Page * 3L / 4,
            $"expected the page's hole after a plain collection: heap {plain.HeapSizeBytes >> 20} MB, holes {plain.FragmentedBytes >> 20} MB");

        var (_, before, after) = LargeObjectTrim.Compact();
        Assert.True(before - after >= Page * 3L / 4, $"heap {before >> 20} MB -> {after >> 20} MB");
        Assert.True(GC.GetGCMemoryInfo(GCKind.FullBlocking).FragmentedBytes < Page / 4);
        Assert.True(s_live!.Length >= 2);
        s_live = null;
    }

    [Fact]
    public void Nothing_is_collected_below_the_minimum()
    {
        int collections = GC.CollectionCount(GC.MaxGeneration);
        Assert.False(LargeObjectTrim.AfterRelease(1 << 19, 1 << 20));
        Assert.Equal(collections, GC.CollectionCount(GC.MaxGeneration));
        Assert.True(LargeObjectTrim.AfterRelease(1 << 20, 1 << 20));
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > collections);
    }
}
