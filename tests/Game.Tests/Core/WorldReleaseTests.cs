using System.Runtime.CompilerServices;
using Kestavon.Plugins;

namespace Kestavon.Tests.Core;

public class WorldReleaseTests : CoreFixture
{
    [Fact]
    public void ADroppedWorldAndItsRegistryAreCollected()
    {
        var (world, root) = BootAndDrop();
        for (int i = 0; i < 3 && (world.IsAlive || root.IsAlive); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
        Assert.False(world.IsAlive, "the dropped world is still reachable");
        Assert.False(root.IsAlive, "the dropped registry is still reachable");
    }

    // No local of the caller may keep the world: it is made, booted and dropped in here. (The fixture's own world
    // was current when the test's flow began, and the flow keeps it until the test ends.)
    [MethodImpl(MethodImplOptions.NoInlining)]
    private (WeakReference world, WeakReference root) BootAndDrop()
    {
        DropWorld();
        var root = Boot();
        SettleLobby();
        Host.StepFrames(30);
        var refs = (new WeakReference(Host.World), new WeakReference(root));
        DropWorld();
        Host.StepFrames(2);
        // What the old world posted to the advertising service's thread has run.
        Assert.True(AdvertSdkThread.WaitIdle(), "the advertising service's thread is stuck");
        return refs;
    }
}
