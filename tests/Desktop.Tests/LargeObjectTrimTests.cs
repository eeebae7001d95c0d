using System.Runtime.CompilerServices;

namespace Kestavon.Desktop.Tests;

[Collection(SerialCollection.Name)]
public class LargeObjectTrimTests
{
    private const int Page = 24 << 20;
    private static byte[][]? s_live;

    /// <summary>Large arrays as the renderer leaves them: two that stay, and between them an atlas-sized page let go.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LeaveAHole()
    {
        var first = new byte[200_000];
        var pixels = new byte[Page];
        pixels.AsSpan().Fill(1);
        var last = new byte[200_000];
        s_live = new[] { first, last };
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
        var plain = GC.GetGCMemoryInfo();
        Assert.True(plain.FragmentedBytes >= Page * 3L / 4,
            $"expected the page's hole after a plain collection: heap {plain.HeapSizeBytes >> 20} MB, holes {plain.FragmentedBytes >> 20} MB");

        var (_, before, after) = LargeObjectTrim.Compact();
        Assert.True(before - after >= Page * 3L / 4, $"heap {before >> 20} MB -> {after >> 20} MB");
        Assert.True(GC.GetGCMemoryInfo().FragmentedBytes < Page / 4);
        Assert.Equal(2, s_live!.Length);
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
