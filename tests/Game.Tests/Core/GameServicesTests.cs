/*
 * Checks that services set through GameServices.Of(world) stay with that world, both when two
 * worlds share a thread and when two run at once on separate threads. One test builds the same
 * component in each world and compares the colours in its text; the other compares random rolls
 * with a plain generator of the same seed.
 */
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Tests.Core;

/// <summary>Each world keeps its own replaceable services: what a test sets on one is never seen by another.</summary>
public class GameServicesTests
{
    [Fact]
    public void AComponentUsesTheServicesOfItsOwnWorldWhicheverWorldRuns()
    {
        var a = new HeadlessHost();
        var b = new HeadlessHost(); // b's world is the running one from here on
        GameServices.Of(a.World).TextColor = _ => Color.Hex("#112233");
        GameServices.Of(b.World).TextColor = _ => Color.Hex("#445566");

        string Shown(World world)
        {
            // The object goes into the world passed in, which for the first call is not the
            // running one, so the component has to look up its services through its own world.
            var go = new GameObject(world, "Progress", null, rectTransform: true);
            var text = go.AddComponent<Text>();
            go.AddComponent<ProgressText>().SetValue("1", "2");
            return text.Value;
        }

        Assert.Equal("<color=#112233>1</color><color=#112233>/2</color>", Shown(a.World));
        Assert.Equal("<color=#445566>1</color><color=#445566>/2</color>", Shown(b.World));
    }

    [Fact]
    public async Task TwoWorldsOnTwoThreadsRollWithTheirOwnGenerators()
    {
        static int[] Expected(int seed)
        {
            var r = new Random(seed);
            return Enumerable.Range(0, 200).Select(_ => r.Next(0, 1000)).ToArray();
        }

        using var start = new Barrier(2);
        int[] Run(int seed)
        {
            var host = new HeadlessHost();
            GameServices.Of(host.World).Random = new Random(seed);
            // Both threads wait here so that their 200 frames overlap; otherwise one run could
            // finish before the other began and a shared generator could go unnoticed.
            start.SignalAndWait();
            var rolls = new int[200];
            for (int i = 0; i < rolls.Length; i++)
            {
                host.StepFrame();
                rolls[i] = ProjectUtility.RandomRange(GameServices.RollsOf(World.Current), 0, 1000);
            }
            return rolls;
        }

        var first = Task.Run(() => Run(1));
        var second = Task.Run(() => Run(2));
        Assert.Equal(Expected(1), await first);
        Assert.Equal(Expected(2), await second);
    }
}
