using System.Numerics;

namespace Kestavon.Engine;

/// <summary>The logical screen: a fixed portrait picture that the host scales into its window.
/// Screen coordinates have their origin at the bottom left, y up.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
    public float Dpi { get; set; } = 160f;
    public bool NeverSleep { get; set; }
    public bool MultiTouch { get; set; }
    public Vector2 Size => new(Width, Height);
    /// <summary>Screen (y up) to draw space (y down).</summary>
    public Vector2 ToDraw(Vector2 screen) => new(screen.X, Height - screen.Y);
    public Vector2 FromDraw(Vector2 draw) => new(draw.X, Height - draw.Y);
}

/// <summary>An orthographic camera looking down -z at the xy plane.</summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> s_all = new();

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = Color.Black;
    public int Depth { get; set; }
    /// <summary>Layers drawn by this camera (bit per layer).</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>When set the camera draws into this target instead of the screen.</summary>
    public object? TargetTexture { get; set; }

    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in s_all)
            {
                if (!c.IsActiveAndEnabled || c.GameObject.World != World.Current) continue;
                if (c.GameObject.Tag == "MainCamera") return c;
                best ??= c;
            }
            return best;
        }
    }

    public static IReadOnlyList<Camera> All => s_all;

    protected internal override void OnEnable() => s_all.Add(this);
    protected internal override void OnDisable() => s_all.Remove(this);

    private ScreenInfo Screen => GameObject.World.Screen;
    public float Aspect => (float)Screen.Width / Screen.Height;
    public float PixelsPerUnit => Screen.Height / (OrthographicSize * 2f);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3((world.X - p.X) * ppu + Screen.Width * 0.5f, (world.Y - p.Y) * ppu + Screen.Height * 0.5f, world.Z - p.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3((screen.X - Screen.Width * 0.5f) / ppu + p.X, (screen.Y - Screen.Height * 0.5f) / ppu + p.Y, screen.Z + p.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / Screen.Width, s.Y / Screen.Height, s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 vp) => ScreenToWorldPoint(new Vector3(vp.X * Screen.Width, vp.Y * Screen.Height, vp.Z));

    /// <summary>The visible world rectangle.</summary>
    public Rect WorldBounds
    {
        get
        {
            var p = Transform.Position;
            float h = OrthographicSize, w = h * Aspect;
            return new Rect(p.X - w, p.Y - h, w * 2, h * 2);
        }
    }
}
