/*
 * Flings a list of 1000 rows for 100 frames, renewing the velocity each frame so that it cannot
 * die down, and requires that rebinding rows allocates nothing.
 */
using System.Numerics;

namespace Kestavon.Tests.Widgets;

public class RecycleListAllocationTests
{
    [Fact]
    public void FlingingAThousandRowsRebindsWithoutAllocating()
    {
        var f = new RecycleListFixture(count: 1000);
        int binds = 0;
        f.List.AddListener((i, go) => binds++);
        for (int i = 0; i < 30; i++) f.Host.StepFrame();
        long fling = SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 100; i++) { f.List.Velocity = new Vector2(0, 6000); f.Host.StepFrame(); }
        });
        // Zero allocation proves nothing unless rows were really rebound.
        Assert.True(binds > 100, $"only {binds} rebinds");
        Assert.Equal(0, fling);
    }
}
