/*
 * Draws the rectangles of a canvas: an abstract base holds colour, tint and hit test, and an image
 * class turns its rectangle and sprite into quads or a triangle fan. Populate is the way in; it
 * drops transparent and empty rectangles, then picks a drawing method by type, sprite and border.
 * The sliced, tiled and filled methods work in local units with y up, and QuadUv and Vertex carry
 * their corners through LocalToWorld and DrawContext.ToDraw. The image also derives layout sizes
 * from its sprite, which layout groups read through LayoutUtility. It keeps no geometry between
 * calls, so a changed property shows at the next Populate.
 */
using System.Numerics;

namespace Kestavon.Engine;

/// <summary>Base of everything a canvas draws. A graphic with <see cref="RaycastTarget"/> takes pointer hits
/// inside its rectangle.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>A multiplier on <see cref="Color"/> owned by widgets (a button's pressed tint), so their state
    /// never overwrites the colour game code sets.</summary>
    public Color TintColor { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    public TextureVariant Variant { get; set; }
    public BlendMode Blend { get; set; }
    public RectTransform RectTransform => GameObject.RectTransform;

    /// <summary>The colour drawn: the colour times the widget tint.</summary>
    public Color DrawColor => TintColor == Color.White ? Color : Color * TintColor;

    /// <summary>
    /// Drawing and hit tests go through GameObject.RectTransform, so an override of Awake has to
    /// keep this call.
    /// </summary>
    protected internal override void Awake() => GameObject.EnsureRectTransform();

    /// <summary>Adds this graphic's meshes and texts to the frame.</summary>
    public abstract void Populate(DrawContext ctx);

    /// <summary>True when the canvas-space point hits this graphic.</summary>
    public virtual bool HitTest(Vector2 canvasWorldPoint) => RectTransform.ContainsWorldPoint(canvasWorldPoint);

    /// <summary>
    /// Touches the alpha of Color alone; the alpha of TintColor stays a separate factor in
    /// DrawColor.
    /// </summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }
}

public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
public enum OriginHorizontal { Left = 0, Right = 1 }
public enum OriginVertical { Bottom = 0, Top = 1 }
/// <summary>
/// DrawFilled matches these origins by literal number, so renumbering a member would move the
/// fill's corner or side.
/// </summary>
public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
/// <summary>
/// The order differs from Origin180: index 1 is Left there but Right here, so a FillOrigin has to
/// be chosen again when the fill method changes.
/// </summary>
public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>
/// A sprite (or a flat colour when no sprite is set) over the rectangle: stretched (Simple), nine-sliced with the
/// sprite's border (Sliced), repeated (Tiled) or partly filled (Filled: horizontal, vertical or radial 90, 180,
/// 360 from an origin, clockwise or not). A Simple image of a sprite with a border is drawn sliced too (the painted
/// panels rely on it), unless it preserves the aspect.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public bool PreserveAspect { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>0..1, the filled part of a Filled image.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }
    /// <summary>The origin as an index of the fill method's origins (<see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>,
    /// <see cref="Origin90"/>, <see cref="Origin180"/>, <see cref="Origin360"/>).</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Sliced: draw the middle part.</summary>
    public bool FillCenter { get; set; } = true;
    /// <summary>Sprite pixels per UI unit for slice borders and tiles.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    public override void Populate(DrawContext ctx)
    {
        var color = DrawColor;
        // Color and TintColor meet in DrawColor, so an alpha of 0 in the product skips the
        // drawing.
        if (color.A <= 0) return;
        var r = RectTransform.Rect;
        if (r.Width == 0 || r.Height == 0) return;
        switch (Type)
        {
            case ImageType.Sliced when Sprite != null && Sprite.Border != Vector4.Zero:
            // A Simple image with a border shares the sliced branch, so FillCenter and
            // PixelsPerUnitMultiplier act on it too. PreserveAspect sends it to the default branch
            // instead.
            case ImageType.Simple when Sprite != null && Sprite.Border != Vector4.Zero && !PreserveAspect:
                // The context's own nine-slice call takes neither a scale nor a flag for the
                // middle, so other settings go through DrawSliced.
                if (FillCenter && Ppu == 1f) ctx.SlicedQuad(Transform, r, Sprite!, color, Variant, Blend);
                else DrawSliced(ctx, r, color);
                break;
            case ImageType.Tiled when Sprite != null:
                DrawTiled(ctx, r, color);
                break;
            case ImageType.Filled:
                DrawFilled(ctx, Aspect(r), color);
                break;
            // Also takes Sliced without a border and Tiled without a sprite; with no sprite the
            // quad is a flat colour.
            default:
                ctx.Quad(Transform, Aspect(r), Sprite, color, Variant, Blend);
                break;
        }
    }

    /// <summary>
    /// Shrinks the rectangle to the sprite's proportions, and the pivot decides where the spare
    /// room goes. A square sprite in a 200 by 100 rectangle has ra 2 &gt; sa 1, so w = 100, and
    /// pivot x 0.5 moves it right by 50. Without a sprite, or with a height of 0 or less, the
    /// rectangle is returned unchanged.
    /// </summary>
    private Rect Aspect(Rect r)
    {
        if (!PreserveAspect || Sprite == null || Sprite.Rect.Height <= 0 || r.Height <= 0) return r;
        float sa = Sprite.Rect.Width / Sprite.Rect.Height, ra = r.Width / r.Height;
        if (ra > sa) { float w = r.Height * sa; return new Rect(r.X + (r.Width - w) * RectTransform.Pivot.X, r.Y, w, r.Height); }
        float h = r.Width / sa;
        return new Rect(r.X, r.Y + (r.Height - h) * RectTransform.Pivot.Y, r.Width, h);
    }

    public void SetNativeSize()
    {
        // A 200 pixel wide sprite with a multiplier of 2 becomes 100 units wide; without a sprite
        // the size stays as it is.
        if (Sprite != null) RectTransform.SizeDelta = Sprite.Size / (PixelsPerUnitMultiplier <= 0 ? 1 : PixelsPerUnitMultiplier);
    }

    // ---- UV helpers: a local rectangle r maps onto the sprite's UV box (u0..u1 left to right, vb bottom, vt top) ----

    private void UvBox(out float u0, out float u1, out float vb, out float vt)
    {
        var min = Sprite?.UvMin ?? Vector2.Zero;
        var max = Sprite?.UvMax ?? Vector2.One;
        // V grows downward in the texture, so the smaller V is the top; vt - vb is therefore
        // negative for an upright sprite, and the steps below rely on that sign.
        u0 = min.X; u1 = max.X; vt = min.Y; vb = max.Y;
    }

    /// <summary>A quad of local corners (x0, y0)-(x1, y1) with UVs (ul, vb)-(ur, vt).</summary>
    private void QuadUv(DrawContext ctx, in Matrix3x2 m, float x0, float y0, float x1, float y1, float ul, float ur, float vb, float vt, uint color)
    {
        var tl = ctx.ToDraw(Vector2.Transform(new Vector2(x0, y1), m));
        var tr = ctx.ToDraw(Vector2.Transform(new Vector2(x1, y1), m));
        var br = ctx.ToDraw(Vector2.Transform(new Vector2(x1, y0), m));
        var bl = ctx.ToDraw(Vector2.Transform(new Vector2(x0, y0), m));
        // The white pixel lets a missing sprite come out as plain colour through the same path.
        int tex = (Sprite?.Texture ?? Texture.WhitePixel).Id;
        ctx.List.AddQuad(tex, tl, tr, br, bl, new Vector2(ul, vt), new Vector2(ur, vb), color, Variant, Blend);
    }

    /// <summary>
    /// Used as a divisor, so 0 and negative multipliers count as 1.
    /// </summary>
    private float Ppu => PixelsPerUnitMultiplier <= 0 ? 1 : PixelsPerUnitMultiplier;

    private void DrawSliced(DrawContext ctx, Rect r, Color c)
    {
        var s = Sprite!;
        // Geometry uses the border divided by Ppu, while the UVs further down use the raw border
        // pixels, so a larger multiplier draws the same corner art smaller.
        var b = s.Border / Ppu;
        float l = b.X, bo = b.Y, ri = b.Z, to = b.W;
        // Borders wider than the rectangle shrink in proportion rather than overlap: 30 + 30 in a
        // width of 40 gives k = 2/3 and two borders of about 20.
        if (l + ri > r.Width && l + ri > 0) { float k = r.Width / (l + ri); l *= k; ri *= k; }
        if (bo + to > r.Height && bo + to > 0) { float k = r.Height / (bo + to); bo *= k; to *= k; }
        UvBox(out float u0, out float u1, out float vb, out float vt);
        float tw = s.Texture.Width, th = s.Texture.Height;
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + l, r.XMax - ri, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + bo, r.YMax - to, r.YMax };
        Span<float> us = stackalloc float[] { u0, u0 + s.Border.X / tw, u1 - s.Border.Z / tw, u1 };
        // Rows run from bottom to top like ys, so V starts at vb and falls towards vt.
        Span<float> vs = stackalloc float[] { vb, vb - s.Border.Y / th, vt + s.Border.W / th, vt };
        var m = Transform.LocalToWorld;
        uint col = ctx.Tint(c);
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter) continue;
                // Drops empty strips, such as the side of a zero border or a middle squeezed out
                // by the shrinking above.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                QuadUv(ctx, m, xs[x], ys[y], xs[x + 1], ys[y + 1], us[x], us[x + 1], vs[y], vs[y + 1], col);
            }
        }
    }

    private void DrawTiled(DrawContext ctx, Rect r, Color c)
    {
        var s = Sprite!;
        float tw = s.Rect.Width / Ppu, th = s.Rect.Height / Ppu;
        if (tw <= 0 || th <= 0) return;
        // Rounded up so that a cut tile fills the rest: width 250 with tiles of 100 gives 3
        // columns, the last one 50 wide with fu = 0.5.
        int nx = (int)MathF.Ceiling(r.Width / tw), ny = (int)MathF.Ceiling(r.Height / th);
        // Bounds the quad count: above 4096 tiles the rectangle is split into 64 by 64 larger
        // ones. The product is taken as long because two int counts could overflow.
        if ((long)nx * ny > 4096) { tw = r.Width / 64; th = r.Height / 64; nx = ny = 64; }
        UvBox(out float u0, out float u1, out float vb, out float vt);
        var m = Transform.LocalToWorld;
        uint col = ctx.Tint(c);
        for (int y = 0; y < ny; y++)
        {
            float y0 = r.YMin + y * th, y1 = MathF.Min(y0 + th, r.YMax);
            float fv = (y1 - y0) / th;
            for (int x = 0; x < nx; x++)
            {
                float x0 = r.XMin + x * tw, x1 = MathF.Min(x0 + tw, r.XMax);
                float fu = (x1 - x0) / tw;
                QuadUv(ctx, m, x0, y0, x1, y1, u0, u0 + (u1 - u0) * fu, vb, vb + (vt - vb) * fv, col);
            }
        }
    }

    private void DrawFilled(DrawContext ctx, Rect r, Color c)
    {
        float a = _fillAmount;
        if (a <= 0) return;
        UvBox(out float u0, out float u1, out float vb, out float vt);
        var m = Transform.LocalToWorld;
        uint col = ctx.Tint(c);
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Position and UV are cut by the same fraction, so the sprite is revealed and not
                // squeezed. At 0.25 from the right, a width of 200 draws the last 50 units with
                // the last quarter of the U range.
                float w = r.Width * a, du = (u1 - u0) * a;
                if (FillOrigin == (int)OriginHorizontal.Right) QuadUv(ctx, m, r.XMax - w, r.YMin, r.XMax, r.YMax, u1 - du, u1, vb, vt, col);
                else QuadUv(ctx, m, r.XMin, r.YMin, r.XMin + w, r.YMax, u0, u0 + du, vb, vt, col);
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * a, dv = (vt - vb) * a;
                if (FillOrigin == (int)OriginVertical.Top) QuadUv(ctx, m, r.XMin, r.YMax - h, r.XMax, r.YMax, u0, u1, vt - dv, vt, col);
                else QuadUv(ctx, m, r.XMin, r.YMin, r.XMax, r.YMin + h, u0, u1, vb, vb + dv, col);
                return;
            }
        }
        // A full radial fill is the whole rectangle, so one quad does it without the fan.
        if (a >= 1) { QuadUv(ctx, m, r.XMin, r.YMin, r.XMax, r.YMax, u0, u1, vb, vt, col); return; }
        // Keeps the index in 0..3, which makes the last arm of the switches below mean 3.
        int o = FillOrigin & 3;
        Vector2 centre;
        float start, sweep;
        switch (FillMethod)
        {
            // Angles are in degrees, 0 to the right and 90 up. Start is where a clockwise fill
            // begins; a counter-clockwise one starts at the other end of the same quarter. From
            // the bottom left, clockwise runs from 90 down to 0, and counter-clockwise from 0 up
            // to 90.
            case FillMethod.Radial90:
                centre = o switch { 0 => new(r.XMin, r.YMin), 1 => new(r.XMin, r.YMax), 2 => new(r.XMax, r.YMax), _ => new(r.XMax, r.YMin) };
                start = o switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
                sweep = 90f * a;
                if (!FillClockwise) start -= 90f;
                break;
            case FillMethod.Radial180:
                centre = o switch { 0 => new(r.Center.X, r.YMin), 1 => new(r.XMin, r.Center.Y), 2 => new(r.Center.X, r.YMax), _ => new(r.XMax, r.Center.Y) };
                start = o switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => -90f };
                sweep = 180f * a;
                if (!FillClockwise) start -= 180f;
                break;
            // A full turn has no other end to start from, so the direction changes just the sign
            // of the sweep.
            default:
                centre = r.Center;
                start = o switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                sweep = 360f * a;
                break;
        }
        RadialFan(ctx, m, r, centre, start, FillClockwise ? -sweep : sweep, u0, u1, vb, vt, col);
    }

    /// <summary>A triangle fan from <paramref name="centre"/> over the part of the rectangle between two angles.</summary>
    private void RadialFan(DrawContext ctx, in Matrix3x2 m, Rect r, Vector2 centre, float start, float sweep, float u0, float u1, float vb, float vt, uint col)
    {
        // Room for the two ends of the sweep and the four corners.
        Span<float> offsets = stackalloc float[6];
        int n = 0;
        offsets[n++] = 0;
        float dir = MathF.Sign(sweep), len = MathF.Abs(sweep);
        Span<Vector2> corners = stackalloc Vector2[] { new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin) };
        foreach (var c in corners)
        {
            var d = c - centre;
            // A corner that is itself the centre, as in Radial90, has no direction.
            if (d.LengthSquared() < 1e-6f) continue;
            float ang = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            // Measures the corner's angle from the start in the sweep's direction, wrapped to
            // 0..360. From the top (90), clockwise by a quarter, the top right corner of a square
            // at 45 gives (45 - 90) * -1 = 45, inside the sweep of 90, so the fan bends there.
            float off = ((ang - start) * dir % 360f + 360f) % 360f;
            if (off > 1e-3f && off < len - 1e-3f) offsets[n++] = off;
        }
        offsets[n++] = len;
        // Corners were found in rectangle order; the fan needs them in sweep order or its
        // triangles would cross.
        offsets.Slice(0, n).Sort();
        int tex = (Sprite?.Texture ?? Texture.WhitePixel).Id;
        // The centre plus n boundary points, joined by n - 1 triangles of three indices.
        int v = ctx.List.BeginMesh(tex, Variant, Blend, n + 1, (n - 1) * 3);
        Vertex(ctx, m, r, v, centre, u0, u1, vb, vt, col);
        for (int i = 0; i < n; i++)
        {
            float ang = (start + offsets[i] * dir) * Mathf.Deg2Rad;
            Vertex(ctx, m, r, v + 1 + i, Boundary(r, centre, new Vector2(MathF.Cos(ang), MathF.Sin(ang))), u0, u1, vb, vt, col);
        }
        for (int i = 0; i < n - 1; i++) ctx.List.AddTriangle(v, v + 1 + i, v + 2 + i);
    }

    private static void Vertex(DrawContext ctx, in Matrix3x2 m, Rect r, int index, Vector2 p, float u0, float u1, float vb, float vt, uint col)
    {
        // The UV follows from where the point lies in the rectangle, so the sprite stays still
        // while the fan opens.
        float fx = (p.X - r.XMin) / r.Width, fy = (p.Y - r.YMin) / r.Height;
        ctx.List.SetVertex(index, ctx.ToDraw(Vector2.Transform(p, m)), new Vector2(u0 + (u1 - u0) * fx, vb + (vt - vb) * fy), col);
    }

    /// <summary>
    /// Follows the direction from c to the nearer of the vertical and horizontal edges it faces.
    /// The 1e-6 threshold matters when c lies on an edge: the float cosine of 90 degrees is not
    /// exactly 0, and a tiny negative x would otherwise stop the ray at once on the left edge.
    /// </summary>
    private static Vector2 Boundary(Rect r, Vector2 c, Vector2 d)
    {
        float tx = d.X > 1e-6f ? (r.XMax - c.X) / d.X : d.X < -1e-6f ? (r.XMin - c.X) / d.X : float.PositiveInfinity;
        float ty = d.Y > 1e-6f ? (r.YMax - c.Y) / d.Y : d.Y < -1e-6f ? (r.YMin - c.Y) / d.Y : float.PositiveInfinity;
        float t = MathF.Max(0, MathF.Min(tx, ty));
        return c + d * t;
    }

    // ---- layout ----

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    /// <summary>
    /// The pattern covers Sliced or Tiled, and the sprite check applies to both. Left and right
    /// borders of 12 at a multiplier of 2 give a minimum of 12; other types report 0.
    /// </summary>
    public virtual float MinWidth => Type is ImageType.Sliced or ImageType.Tiled && Sprite != null ? (Sprite.Border.X + Sprite.Border.Z) / Ppu : 0;
    public virtual float PreferredWidth => Sprite == null ? 0 : Sprite.Rect.Width / Ppu;
    /// <summary>
    /// Below 0, so LayoutUtility passes over it and another element can supply the value.
    /// </summary>
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => Type is ImageType.Sliced or ImageType.Tiled && Sprite != null ? (Sprite.Border.Y + Sprite.Border.W) / Ppu : 0;
    public virtual float PreferredHeight => Sprite == null ? 0 : Sprite.Rect.Height / Ppu;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
}
