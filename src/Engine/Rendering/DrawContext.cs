using System.Numerics;

namespace Kestavon.Engine;

/// <summary>Passed to graphics while the frame is listed: where to write, how world points map to draw space,
/// and the alpha inherited from canvas groups.</summary>
public sealed class DrawContext
{
    private Camera? _camera;
    private float _ppu;
    private Vector2 _camPos;

    public DrawContext(DrawList list, ScreenInfo screen)
    {
        List = list;
        Screen = screen;
    }

    public DrawList List { get; }
    public ScreenInfo Screen { get; }
    public float Alpha { get; internal set; } = 1f;
    public Camera? Camera => _camera;

    internal void UseCamera(Camera? camera)
    {
        _camera = camera;
        if (camera != null)
        {
            _ppu = camera.PixelsPerUnit;
            _camPos = camera.Transform.Position.XY();
        }
    }

    /// <summary>World (or overlay-canvas) point to draw space.</summary>
    public Vector2 ToDraw(Vector2 world)
    {
        if (_camera == null) return new Vector2(world.X, Screen.Height - world.Y);
        float sx = (world.X - _camPos.X) * _ppu + Screen.Width * 0.5f;
        float sy = (world.Y - _camPos.Y) * _ppu + Screen.Height * 0.5f;
        return new Vector2(sx, Screen.Height - sy);
    }

    /// <summary>Draw-space size of one world unit (1 for overlay canvases).</summary>
    public float Scale => _camera == null ? 1f : _ppu;

    public uint Tint(Color c) => new Color(c.R, c.G, c.B, c.A * Alpha).PackedRgba;

    /// <summary>Adds a quad from local corners of <paramref name="t"/>; UV corners follow the sprite (or the white pixel).</summary>
    public void Quad(Transform t, Rect local, Sprite? sprite, Color color, TextureVariant variant = TextureVariant.Normal, BlendMode blend = BlendMode.Alpha) =>
        Quad(t, local, sprite, color, variant, blend, 0f);

    /// <summary>A quad drawn <paramref name="flash"/> of the way to white (0..1), keeping its alpha: a hit flash in the
    /// same quad and batch as the sprite.</summary>
    public void Quad(Transform t, Rect local, Sprite? sprite, Color color, TextureVariant variant, BlendMode blend, float flash)
    {
        var m = t.LocalToWorld;
        var tl = ToDraw(Vector2.Transform(new Vector2(local.XMin, local.YMax), m));
        var tr = ToDraw(Vector2.Transform(new Vector2(local.XMax, local.YMax), m));
        var br = ToDraw(Vector2.Transform(new Vector2(local.XMax, local.YMin), m));
        var bl = ToDraw(Vector2.Transform(new Vector2(local.XMin, local.YMin), m));
        var tex = sprite?.Texture ?? Texture.WhitePixel;
        List.AddQuad(tex.Id, tl, tr, br, bl, sprite?.UvMin ?? Vector2.Zero, sprite?.UvMax ?? Vector2.One, Tint(color), variant, blend, flash);
    }

    /// <summary>A nine-slice quad: the sprite's borders (left, bottom, right, top, in sprite pixels = local units)
    /// keep their size, the edges stretch along one axis and the centre along both. Borders wider than the rectangle
    /// shrink in proportion.</summary>
    public void SlicedQuad(Transform t, Rect local, Sprite sprite, Color color, TextureVariant variant = TextureVariant.Normal, BlendMode blend = BlendMode.Alpha)
    {
        var b = sprite.Border;
        float fx = b.X + b.Z > local.Width && b.X + b.Z > 0 ? local.Width / (b.X + b.Z) : 1f;
        float fy = b.Y + b.W > local.Height && b.Y + b.W > 0 ? local.Height / (b.Y + b.W) : 1f;
        var m = t.LocalToWorld;
        var tex = sprite.Texture;
        Vector2 uv0 = sprite.UvMin, uv1 = sprite.UvMax;
        Span<float> xs = stackalloc float[] { local.XMin, local.XMin + b.X * fx, local.XMax - b.Z * fx, local.XMax };
        Span<float> ys = stackalloc float[] { local.YMax, local.YMax - b.W * fy, local.YMin + b.Y * fy, local.YMin };
        Span<float> us = stackalloc float[] { uv0.X, uv0.X + b.X / tex.Width, uv1.X - b.Z / tex.Width, uv1.X };
        Span<float> vs = stackalloc float[] { uv0.Y, uv0.Y + b.W / tex.Height, uv1.Y - b.Y / tex.Height, uv1.Y };
        uint c = Tint(color);
        int v0 = List.BeginMesh(tex.Id, variant, blend, 16, 54);
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
                List.SetVertex(v0 + row * 4 + col, ToDraw(Vector2.Transform(new Vector2(xs[col], ys[row]), m)), new Vector2(us[col], vs[row]), c);
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                int a = v0 + row * 4 + col;
                List.AddTriangle(a, a + 1, a + 5);
                List.AddTriangle(a, a + 5, a + 4);
            }
        }
    }

    /// <summary>A clip rectangle in draw space from a world rectangle.</summary>
    public ClipRect ClipOf(Rect world)
    {
        var a = ToDraw(new Vector2(world.XMin, world.YMax));
        var b = ToDraw(new Vector2(world.XMax, world.YMin));
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X)), y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
        int x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X)), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y));
        return new ClipRect(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>Implemented by components that fade their subtree (canvas groups).</summary>
public interface IAlphaGroup
{
    float GroupAlpha { get; }
}

/// <summary>Implemented by components that clip their subtree to their rectangle (masks of scroll views).</summary>
public interface IClipper
{
    bool ClipEnabled { get; }
}
