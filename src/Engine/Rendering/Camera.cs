using System.Numerics;

namespace Kestavon.Engine;

/// <summary>The logical screen: a fixed portrait picture that the host scales into its window.
/// Screen coordinates have their origin at the bottom left, y up.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
    public Vector2 Size => new(Width, Height);
    /// <summary>Screen (y up) to draw space (y down).</summary>
    public Vector2 ToDraw(Vector2 screen) => new(screen.X, Height - screen.Y);

    /// <summary>Where a host shows the picture in a target (a window) of that size, keeping its shape: the covered
    /// part's left and top edges and size in target pixels, and the scale from logical pixels.</summary>
    public static (int x, int y, int width, int height, float scale) Letterbox(int targetWidth, int targetHeight, int logicalWidth, int logicalHeight)
    {
        float s = MathF.Min(targetWidth / (float)logicalWidth, targetHeight / (float)logicalHeight);
        int w = Math.Max(1, (int)MathF.Round(logicalWidth * s)), h = Math.Max(1, (int)MathF.Round(logicalHeight * s));
        return ((targetWidth - w) / 2, (targetHeight - h) / 2, w, h, s);
    }

    /// <summary>A screen point (y up) in the pixels of a target of that size showing the picture letterboxed, y up
    /// from the target's bottom edge.</summary>
    public Vector2 ToTarget(Vector2 screen, int targetWidth, int targetHeight)
    {
        var (x, y, _, _, s) = Letterbox(targetWidth, targetHeight, Width, Height);
        return new Vector2(x + screen.X * s, targetHeight - (y + (Height - screen.Y) * s));
    }
}

/// <summary>An orthographic camera looking down -z at the xy plane.</summary>
public sealed class Camera : Component
{
    /// <summary>The enabled cameras of one world.</summary>
    internal sealed class WorldCameras { public readonly List<Camera> All = new(); }

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = Color.Black;
    /// <summary>Layers drawn by this camera (bit per layer).</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>When set the camera draws into this target instead of the screen.</summary>
    public object? TargetTexture { get; set; }

    /// <summary>The running flow's world's main camera: the first enabled one tagged so, else the first enabled one.</summary>
    public static Camera? Main => MainOf(World.Current);

    /// <summary>The main camera of <paramref name="world"/>.</summary>
    public static Camera? MainOf(World world)
    {
        {
            Camera? best = null;
            foreach (var c in world.Local<WorldCameras>().All)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.GameObject.Tag == "MainCamera") return c;
                best ??= c;
            }
            return best;
        }
    }

    /// <summary>The enabled cameras of the running flow's world.</summary>
    public static IReadOnlyList<Camera> All => World.Current.Local<WorldCameras>().All;

    protected internal override void OnEnable() => GameObject.World.Local<WorldCameras>().All.Add(this);
    protected internal override void OnDisable() => GameObject.World.Local<WorldCameras>().All.Remove(this);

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
