using System.Runtime.CompilerServices;
using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Engine;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Tests.Core;
using Kestavon.UI;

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
        Assert.True(Host.StepUntil(() => (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)?.PlayerBlockGroup?.ActiveBlocks.Count > 0, 900), "the battle never started");
        for (int f = 0; f < 600; f++)
        {
            Host.StepFrame();
            if (f % 5 == 0) foreach (var o in Host.World.AllObjects) seen.Add(new WeakReference<GameObject>(o));
        }
        root.UISystem.OpenUI<PopupStageGiveup>(p => p.Init());
        Host.StepFrames(20);
        root.UISystem.GetUI<PopupStageGiveup>()!.ConfirmBtn!.OnClick.Invoke();
        var shell = root.UISystem.GetUI<HUDTotal>()!;
        Assert.True(Host.StepUntil(() => shell.GameObject.ActiveSelf && !(GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)!.GameObject.ActiveSelf, 600), "the lobby did not come back");
        Host.StepSeconds(2);
    }

    /// <summary>Starts the current stage, puts two more weapons of the given kinds on the castle, lets it fight
    /// three seconds, then loses it: every block falls, the revival is declined and the result taken. Returns the
    /// most draws a fought frame listed.</summary>
    private int PlayAndLose(GameRoot root, int kindA, int kindB)
    {
        root.UserData.Energy.Value = 30;
        root.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
        Assert.True(Host.StepUntil(() => (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)?.PlayerBlockGroup?.ActiveBlocks.Count > 0, 900), "the battle never started");
        var castle = (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)!.PlayerBlockGroup!;
        castle.AddBlock(kindA, UpgradeTier.Rare);
        castle.AddBlock(kindB, UpgradeTier.Rare);
        int most = 0;
        for (int f = 0; f < 180; f++)
        {
            Host.StepFrame();
            most = Math.Max(most, Draws(Host.DrawList));
        }
        foreach (var b in castle.ActiveBlocks.ToList()) b.Damage(1e9f);
        var shell = root.UISystem.GetUI<HUDTotal>()!;
        bool taken = false;
        int frame = 0;
        Assert.True(Host.StepUntil(() =>
        {
            // The revival offer steps back through its states on each close.
            if (++frame % 15 == 0 && Shown<PopupRevival>(root) is { CloseBtn: { Interactable: true } no }) no.OnClick.Invoke();
            if (!taken && Shown<PopupStageResult>(root) is { } result)
            {
                taken = true;
                result.ConfirmBtn();
            }
            return shell.GameObject.ActiveSelf && !(GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)!.GameObject.ActiveSelf;
        }, 1800), "the lobby did not come back after the loss");
        Host.StepSeconds(2);
        return most;
    }

    /// <summary>The draws of a listed frame: one a mesh batch, one a run of text batches under one clip.</summary>
    private static int Draws(DrawList list)
    {
        int draws = 0;
        DrawBatch? previous = null;
        foreach (var b in list.Batches)
        {
            if (!(b.Kind == DrawKind.Text && previous is { Kind: DrawKind.Text } p && p.Clip == b.Clip)) draws++;
            previous = b;
        }
        return draws;
    }

    private static T? Shown<T>(GameRoot root) where T : UIBase =>
        root.UISystem.GetUI<T>() is { } ui && ui.GameObject.ActiveSelf ? ui : null;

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

    [Fact]
    public void LostStagesLeaveNoObjectsBehindAndTheHeldEventsStayBounded()
    {
        var root = Boot();
        SettleLobby();
        Host.ListFrames = true;
        var live = new List<int>();
        var held = new List<int>();
        int draws = 0;
        // Every weapon kind falls with the castle once, some twice.
        for (int round = 0; round < 10; round++)
        {
            draws = Math.Max(draws, PlayAndLose(root, (2 * round + 1) % 10, (2 * round + 2) % 10));
            live.Add(Host.World.ObjectCount);
            held.Add(Analytics.Memory.Count + Analytics.Appsflyer.list_LogReady.Count);
        }
        string figures = $"live {string.Join(" ", live)}; held events {string.Join(" ", held)}";
        // The first rounds fill the pools (sounds, effects, labels); after them nothing builds up.
        Assert.True(live[^1] <= live[4], figures);
        Assert.Empty(Host.World.FindObjectsOfType<Bullet>(includeInactive: true));
        Assert.True(held.Max() <= AnalyticsState.MemoryLimit + KvAppsflyerProp.MaxHeld, figures);
        // Every weapon's fight draws in a few batches: labels over their blocks, bullets and effects between.
        Assert.True(draws <= 10, $"a fought frame listed {draws} draws");
    }
}
