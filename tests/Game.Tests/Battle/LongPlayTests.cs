using System.Runtime.CompilerServices;
using Kestavon.Engine;
using Kestavon.Tests.Core;

namespace Kestavon.Tests.Battle;

/// <summary>Many battles in one run, as long play makes them.</summary>
public class LongPlayTests : CoreFixture
{
    /// <summary>Starts the current stage from the battle tab, lets it fight ten seconds, gives up and waits for the
    /// lobby; notes every object that was in the world while it fought.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PlayAndGiveUp(GameRoot root, List<WeakReference<GameObject>> seen)
    {
        root.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
        Assert.True(Host.StepUntil(() => InGameSystem.CurrentBattle?.PlayerBlockGroup?.ActiveBlocks.Count > 0, 900), "the battle never started");
        for (int f = 0; f < 600; f++)
        {
            Host.StepFrame();
            if (f % 5 == 0) foreach (var o in Host.World.AllObjects) seen.Add(new WeakReference<GameObject>(o));
        }
        root.UISystem.OpenUI<PopupStageGiveup>(p => p.Init());
        Host.StepFrames(20);
        root.UISystem.GetUI<PopupStageGiveup>()!.ConfirmBtn!.OnClick.Invoke();
        var shell = root.UISystem.GetUI<HUDTotal>()!;
        Assert.True(Host.StepUntil(() => shell.GameObject.ActiveSelf && !InGameSystem.CurrentBattle!.GameObject.ActiveSelf, 600), "the lobby did not come back");
        Host.StepSeconds(2);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int DestroyedButReachable(List<WeakReference<GameObject>> seen)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var kept = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        foreach (var w in seen)
            if (w.TryGetTarget(out var o) && o.IsDestroyed) kept.Add(o);
        return kept.Count;
    }

    [Fact]
    public void LiveAndDestroyedObjectsStayFlatOverManyBattles()
    {
        var root = Boot();
        SettleLobby();
        var seen = new List<WeakReference<GameObject>>();
        var live = new List<int>();
        var kept = new List<int>();
        for (int round = 0; round < 8; round++)
        {
            PlayAndGiveUp(root, seen);
            live.Add(Host.World.ObjectCount);
            kept.Add(DestroyedButReachable(seen));
        }
        string figures = $"live {string.Join(" ", live)}; destroyed but reachable {string.Join(" ", kept)}";
        // The first battle fills the pools; after it nothing builds up.
        Assert.True(live[^1] <= live[1], figures);
        Assert.True(kept[^1] <= kept[1] && kept.Max() < 30, figures);
    }
}
