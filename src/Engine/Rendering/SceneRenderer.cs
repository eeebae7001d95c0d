using System.Numerics;

namespace Kestavon.Engine;

/// <summary>One UI graphic in draw order, with the clip and hit rules that reach it.</summary>
public struct UiEntry
{
    public Graphic Graphic;
    public Canvas Canvas;
    public ClipRect Clip;
    public Rect? ClipWorld;
    public bool Blocked;
    public float Alpha;
    /// <summary>Takes hits but is not drawn (the graphic of a mask that hides it).</summary>
    public bool Hidden;
}

/// <summary>
/// Lists a frame: world renderers and world-space canvases by sorting order through the main camera, then
/// overlay canvases by sorting order. Within a canvas, graphics draw depth first in child order, so later
/// siblings are on top. The same order decides which graphic a pointer hits.
/// </summary>
public sealed class SceneRenderer
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiEntry> _ui = new();
    private readonly List<WorldItem> _world = new();

    /// <summary>A world-pass entry with its place packed into two keys: sorting layer and order, then renderers
    /// before canvases and the older first (sorting these compares two numbers, not five fields).</summary>
    private readonly struct WorldItem : IComparable<WorldItem>
    {
        private readonly ulong _place;
        private readonly ulong _tie;
        public readonly object Item;

        public WorldItem(int layer, int order, int kind, int serial, object item)
        {
            _place = ((ulong)(uint)(layer ^ int.MinValue) << 32) | (uint)(order ^ int.MinValue);
            _tie = ((ulong)(uint)kind << 32) | (uint)(serial ^ int.MinValue);
            Item = item;
        }

        public int CompareTo(WorldItem other)
        {
            int x = _place.CompareTo(other._place);
            return x != 0 ? x : _tie.CompareTo(other._tie);
        }
    }
    private DrawContext? _walkCtx;
    private DrawContext? _buildCtx;
    private long _uiFrame = -1;
    private World? _uiWorld;

    /// <summary>The graphics of every canvas in draw order, top last; recomputed once per frame.</summary>
    public List<UiEntry> UiOrder(World world)
    {
        if (_uiFrame == world.Time.FrameCount && _uiWorld == world) return _ui;
        _uiFrame = world.Time.FrameCount;
        _uiWorld = world;
        _ui.Clear();
        var canvases = SortedCanvases(world, overlayOnly: false);
        // Layouts run here, before the walk, so every hit test and frame sees laid-out rectangles.
        LayoutRebuilder.RebuildAll(world);
        foreach (var c in canvases) CollectCanvas(world, c);
        return _ui;
    }

    /// <summary>Forces the next <see cref="UiOrder"/> to walk the tree again (after changes within a frame).</summary>
    public void Invalidate() => _uiFrame = -1;

    private List<Canvas> SortedCanvases(World world, bool overlayOnly)
    {
        _canvases.Clear();
        var all = Canvas.AllIn(world);
        for (int ci = 0; ci < all.Count; ci++)
        {
            var c = all[ci];
            if (c.GameObject.World != world || !c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            if (overlayOnly && c.RenderMode == RenderMode.WorldSpace) continue;
            c.FitScreen();
            _canvases.Add(c);
        }
        _canvases.Sort(static (a, b) =>
        {
            int wa = a.RenderMode == RenderMode.WorldSpace ? 0 : 1, wb = b.RenderMode == RenderMode.WorldSpace ? 0 : 1;
            if (wa != wb) return wa.CompareTo(wb);
            int o = a.SortingOrder.CompareTo(b.SortingOrder);
            return o != 0 ? o : a.Serial.CompareTo(b.Serial);
        });
        return _canvases;
    }

    private void CollectCanvas(World world, Canvas canvas)
    {
        var ctx = _walkCtx ??= new DrawContext(new DrawList(), world.Screen);
        ctx.UseCamera(null);
        if (canvas.RenderMode == RenderMode.WorldSpace) ctx.UseCamera(canvas.WorldCamera ?? Camera.MainOf(world));
        Walk(canvas.GameObject, canvas, ctx, 1f, ClipRect.None, null, false, true);
    }

    private void Walk(GameObject go, Canvas canvas, DrawContext ctx, float alpha, ClipRect clip, Rect? clipWorld, bool blocked, bool isRoot)
    {
        if (!go.ActiveInHierarchy) return;
        if (!isRoot)
        {
            var nested = go.GetComponent<Canvas>();
            if (nested != null && nested.Enabled && nested.OverrideSorting) return;
        }
        var comps = go.Components;
        bool hideGraphic = false;
        for (int ci = 0; ci < comps.Count; ci++)
        {
            var comp = comps[ci];
            if (!comp.IsActiveAndEnabled) continue;
            if (comp is Mask { ShowMaskGraphic: false }) hideGraphic = true;
            if (comp is IAlphaGroup g) alpha *= g.GroupAlpha;
            if (comp is IRaycastFilter f && !f.BlocksRaycasts) blocked = true;
            if (comp is IClipper cl && cl.ClipEnabled && go.Transform is RectTransform rt)
            {
                var wr = rt.WorldRect;
                clipWorld = clipWorld.HasValue ? clipWorld.Value.Intersect(wr) : wr;
                clip = clip.Intersect(ctx.ClipOf(wr));
            }
        }
        for (int ci = 0; ci < comps.Count; ci++)
        {
            if (comps[ci] is Graphic gr && gr.IsActiveAndEnabled)
                _ui.Add(new UiEntry { Graphic = gr, Canvas = canvas, Clip = clip, ClipWorld = clipWorld, Blocked = blocked, Alpha = alpha, Hidden = hideGraphic });
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].GameObject, canvas, ctx, alpha, clip, clipWorld, blocked, false);
    }

    /// <summary>Fills <paramref name="list"/> with the frame.</summary>
    public void Build(World world, DrawList list)
    {
        list.Clear();
        list.Width = world.Screen.Width;
        list.Height = world.Screen.Height;
        var cam = Camera.MainOf(world);
        list.ClearColor = cam?.BackgroundColor ?? Color.Black;
        // Walk the tree again: what Update changed since the frame's hit test is drawn this frame.
        Invalidate();
        var ui = UiOrder(world);

        // World pass: renderers and world-space canvases, ordered by layer and order.
        _world.Clear();
        foreach (var r in Renderer.AllIn(world))
            if (r.GameObject.World == world && r.IsActiveAndEnabled && ((cam?.CullingMask ?? -1) & (1 << r.GameObject.Layer)) != 0)
                _world.Add(new WorldItem(r.SortingLayer, r.SortingOrder, 0, r.Serial, r));
        foreach (var c in _canvases)
            if (c.RenderMode == RenderMode.WorldSpace) _world.Add(new WorldItem(0, c.SortingOrder, 1, c.Serial, c));
        _world.Sort();
        if (_buildCtx == null || _buildCtx.List != list || _buildCtx.Screen != world.Screen) _buildCtx = new DrawContext(list, world.Screen);
        var ctx = _buildCtx;
        ctx.Alpha = 1f;
        ctx.UseCamera(cam);
        foreach (var item in _world)
        {
            if (item.Item is Renderer r)
            {
                try { r.Populate(ctx); } catch (Exception e) { Log.Error($"drawing {r} failed: {Log.Describe(e)}"); }
            }
            else DrawCanvas(ctx, ui, (Canvas)item.Item);
        }
        ctx.UseCamera(null);
        foreach (var c in _canvases)
            if (c.RenderMode != RenderMode.WorldSpace) DrawCanvas(ctx, ui, c);
        if (PlanDraws) list.Plan();
    }

    /// <summary>Whether <see cref="Build"/> orders the list into few batches (<see cref="DrawList.Plan"/>). A host
    /// whose renderer orders the drawn quads itself, finer than the list can, turns it off.</summary>
    public bool PlanDraws { get; set; } = true;

    /// <summary>
    /// Fills <paramref name="list"/> with what <paramref name="camera"/> sees of the world's renderers (its culling
    /// mask, in the world pass's order), for an off-screen target of <paramref name="width"/> by
    /// <paramref name="height"/> pixels whose height spans the camera's orthographic height, cleared to the
    /// camera's background colour. Canvases are not drawn. Used for snapshots through a camera that is not the main one.
    /// </summary>
    public void BuildCamera(World world, Camera camera, DrawList list, int width, int height)
    {
        list.Clear();
        list.Width = width;
        list.Height = height;
        list.ClearColor = camera.BackgroundColor;
        var items = new List<(int layer, int order, int serial, Renderer r)>();
        foreach (var r in Renderer.AllIn(world))
            if (r.GameObject.World == world && r.IsActiveAndEnabled && (camera.CullingMask & (1 << r.GameObject.Layer)) != 0)
                items.Add((r.SortingLayer, r.SortingOrder, r.Serial, r));
        items.Sort(static (a, b) =>
        {
            int x = a.layer.CompareTo(b.layer); if (x != 0) return x;
            x = a.order.CompareTo(b.order); if (x != 0) return x;
            return a.serial.CompareTo(b.serial);
        });
        var ctx = new DrawContext(list, new ScreenInfo { Width = width, Height = height });
        // A camera's pixels per unit follow the world's screen; scale them to the target's height.
        float size = camera.OrthographicSize;
        camera.OrthographicSize = size * world.Screen.Height / height;
        try { ctx.UseCamera(camera); }
        finally { camera.OrthographicSize = size; }
        foreach (var item in items)
        {
            try { item.r.Populate(ctx); } catch (Exception e) { Log.Error($"drawing {item.r} failed: {Log.Describe(e)}"); }
        }
    }

    private static void DrawCanvas(DrawContext ctx, List<UiEntry> ui, Canvas canvas)
    {
        if (canvas.RenderMode == RenderMode.WorldSpace) ctx.UseCamera(canvas.WorldCamera ?? Camera.MainOf(canvas.GameObject.World));
        else ctx.UseCamera(null);
        // Entries of one canvas stand together in the list: skip to them and stop after them.
        bool seen = false;
        foreach (var e in ui)
        {
            if (e.Canvas != canvas)
            {
                if (seen) break;
                continue;
            }
            seen = true;
            if (e.Hidden) continue;
            bool clipped = !e.Clip.IsNone;
            if (clipped) { if (e.Clip.Width <= 0 || e.Clip.Height <= 0) continue; ctx.List.PushClip(e.Clip); }
            ctx.Alpha = e.Alpha;
            try { e.Graphic.Populate(ctx); } catch (Exception ex) { Log.Error($"drawing {e.Graphic} failed: {Log.Describe(ex)}"); }
            if (clipped) ctx.List.PopClip();
        }
        ctx.Alpha = 1f;
    }
}
