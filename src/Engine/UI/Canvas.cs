using System.Numerics;

namespace Kestavon.Engine;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>
/// The root of a UI tree. Overlay (and screen-camera) canvases cover the logical screen and their world
/// coordinates are screen pixels; world-space canvases live in the world and are drawn through the main camera.
/// Canvases draw in ascending sorting order; a nested canvas with override sorting draws with its own order.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The enabled canvases of one world, and the numbering that breaks sorting ties.</summary>
    internal sealed class WorldCanvases
    {
        public readonly List<Canvas> All = new();
        public int Serial;
    }

    internal int Serial;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public int SortingOrder { get; set; }
    public bool OverrideSorting { get; set; }
    public Camera? WorldCamera { get; set; }
    /// <summary>UI pixels to screen pixels.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The enabled canvases of the running flow's world.</summary>
    public static IReadOnlyList<Canvas> All => AllIn(World.Current);
    /// <summary>The enabled canvases of <paramref name="world"/>.</summary>
    public static IReadOnlyList<Canvas> AllIn(World world) => world.Local<WorldCanvases>().All;

    /// <summary>True for a canvas that starts a sorting root: a top-level canvas or one with override sorting.</summary>
    public bool IsRootCanvas => OverrideSorting || ParentCanvas == null;

    public Canvas? ParentCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>();

    /// <summary>The order used for drawing and hits: its own when it is a root, else the enclosing root's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas ? SortingOrder : ParentCanvas!.EffectiveSortingOrder;

    public RectTransform RectTransform => GameObject.RectTransform;

    protected internal override void Awake()
    {
        GameObject.EnsureRectTransform();
        Serial = ++GameObject.World.Local<WorldCanvases>().Serial;
    }

    protected internal override void OnEnable()
    {
        GameObject.World.Local<WorldCanvases>().All.Add(this);
        FitScreen();
    }

    protected internal override void OnDisable() => GameObject.World.Local<WorldCanvases>().All.Remove(this);

    /// <summary>Sizes an overlay canvas to the screen; called every frame before drawing and hit tests.</summary>
    internal void FitScreen()
    {
        if (RenderMode == RenderMode.WorldSpace || Transform.Parent != null) return;
        var screen = GameObject.World.Screen;
        var rt = RectTransform;
        float s = ScaleFactor <= 0 ? 1 : ScaleFactor;
        var size = new Vector2(screen.Width / s, screen.Height / s);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var pos = new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0);
        if (rt.AnchorMin != new Vector2(0.5f) || rt.AnchorMax != new Vector2(0.5f)) { rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f); }
        if (rt.Pivot != new Vector2(0.5f)) rt.Pivot = new Vector2(0.5f);
        if (rt.LocalPosition != pos) rt.LocalPosition = pos;
        var sc = new Vector3(s, s, 1);
        if (rt.LocalScale != sc) rt.LocalScale = sc;
        if (rt.LocalAngle != 0) rt.LocalAngle = 0;
    }

    /// <summary>Converts a screen point into this canvas's world space (screen pixels for overlays).</summary>
    public Vector2 ScreenToCanvasWorld(Vector2 screen)
    {
        if (RenderMode != RenderMode.WorldSpace) return screen;
        var cam = WorldCamera ?? Camera.MainOf(GameObject.World);
        return cam == null ? screen : cam.ScreenToWorldPoint(new Vector3(screen, 0)).XY();
    }

    public Vector2 CanvasWorldToScreen(Vector2 world)
    {
        if (RenderMode != RenderMode.WorldSpace) return world;
        var cam = WorldCamera ?? Camera.MainOf(GameObject.World);
        return cam == null ? world : cam.WorldToScreenPoint(new Vector3(world, 0)).XY();
    }

    /// <summary>A screen point in the local space of <paramref name="rect"/> (what layout code calls a canvas position).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, out Vector2 local)
    {
        var canvas = rect.GameObject.GetComponentInParent<Canvas>();
        var world = canvas?.ScreenToCanvasWorld(screen) ?? screen;
        local = rect.InverseTransformPoint(world);
        return true;
    }

    public static Vector2 WorldToScreenPoint(Transform t)
    {
        var canvas = t.GameObject.GetComponentInParent<Canvas>();
        var p = t.Position.XY();
        if (canvas != null) return canvas.CanvasWorldToScreen(p);
        var cam = Camera.MainOf(t.GameObject.World);
        return cam == null ? p : cam.WorldToScreenPoint(t.Position).XY();
    }
}

/// <summary>Implemented by components that can stop pointer hits in their subtree (a canvas group that does not block).</summary>
public interface IRaycastFilter
{
    bool BlocksRaycasts { get; }
}
