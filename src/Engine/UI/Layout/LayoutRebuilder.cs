namespace Kestavon.Engine;

/// <summary>
/// Runs layouts: at once for one rectangle (<see cref="ForceRebuildLayoutImmediate"/>), and for every layout root
/// of the world before hit tests and drawing. A pass computes sizes bottom-up and places top-down, first along x,
/// then along y.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>The enabled layout controllers of one world, and the roots found by its last pass.</summary>
    private sealed class WorldLayouts
    {
        public readonly List<Component> Controllers = new();
        public readonly List<(int depth, RectTransform rect)> Roots = new();
    }

    internal static void Register(Component c)
    {
        var world = c.GameObject.World;
        var controllers = world.Local<WorldLayouts>().Controllers;
        if (!controllers.Contains(c)) controllers.Add(c);
        if (world.GetSystem<LayoutSystem>() == null) world.AddSystem(new LayoutSystem(), 1000);
    }

    /// <summary>Runs the layouts at the end of every frame's steps, so they hold even when nothing is drawn.</summary>
    private sealed class LayoutSystem : IFrameSystem
    {
        public void Tick(World world, FramePhase phase)
        {
            if (phase == FramePhase.AfterLateUpdate) RebuildAll(world);
        }
    }

    internal static void Unregister(Component c)
    {
        if (c.Owner is { } go) go.World.Local<WorldLayouts>().Controllers.Remove(c);
    }

    /// <summary>Lays out <paramref name="rect"/> and everything under it that layouts reach, now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect == null) return;
        Calculate(rect, horizontal: true);
        Control(rect, horizontal: true);
        Calculate(rect, horizontal: false);
        Control(rect, horizontal: false);
    }

    /// <summary>Lays out every layout root of the world (controllers whose parent is not laid out by a group), outer first.</summary>
    public static void RebuildAll(World world)
    {
        var state = world.Local<WorldLayouts>();
        var controllers = state.Controllers;
        var roots = state.Roots;
        roots.Clear();
        for (int i = 0; i < controllers.Count; i++)
        {
            var c = controllers[i];
            if (!c.IsActiveAndEnabled) continue;
            var parent = c.Transform.Parent;
            if (parent != null && HasGroup(parent.GameObject)) continue;
            if (c.Transform is not RectTransform rt) continue;
            bool dup = false;
            foreach (var r in roots) if (r.rect == rt) { dup = true; break; }
            if (dup) continue;
            int depth = 0;
            for (var p = parent; p != null; p = p.Parent) depth++;
            int at = roots.Count;
            while (at > 0 && roots[at - 1].depth > depth) at--;
            roots.Insert(at, (depth, rt));
        }
        for (int i = 0; i < roots.Count; i++)
        {
            try { ForceRebuildLayoutImmediate(roots[i].rect); }
            catch (Exception e) { Log.Error($"layout of {roots[i].rect} failed: {Log.Describe(e)}"); }
        }
    }

    private static bool HasGroup(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutGroup && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    private static void Calculate(RectTransform rect, bool horizontal)
    {
        var go = rect.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutElement && comps[i].IsActiveAndEnabled) { any = true; break; }
        if (!any) return;
        var children = rect.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) Calculate(child, horizontal);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
        }
    }

    private static void Control(RectTransform rect, bool horizontal)
    {
        var go = rect.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutSelfController sc || !comps[i].IsActiveAndEnabled) continue;
            any = true;
            if (horizontal) sc.SetLayoutHorizontal(); else sc.SetLayoutVertical();
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutController c || c is ILayoutSelfController || !comps[i].IsActiveAndEnabled) continue;
            any = true;
            if (horizontal) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
        }
        if (!any) return;
        var children = rect.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) Control(child, horizontal);
    }
}
