namespace Kestavon.Tests;

/// <summary>Bytes a piece of work allocates on this thread once warm: the least over a few rounds, so that the
/// runtime's own one-off work in a round (a method promoted to its optimised code, say) is not counted, while
/// anything the work itself allocates shows in every round.</summary>
internal static class SteadyAllocation
{
    public static long Least(Action work, int rounds = 5)
    {
        long least = long.MaxValue;
        for (int r = 0; r < rounds && least > 0; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
