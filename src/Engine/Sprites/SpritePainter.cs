/*
 * Turns a sprite recipe into pixels by working out, for each pixel, how far it lies from the edges
 * of a few shapes and blending colours by that distance. Paint resolves the recipe once into a
 * Job, so defaults, glyph lookups and warnings are settled before the pixel loop. Shade then picks
 * a painter by the resolved kind. Each painter starts from transparent and lays its layers back to
 * front with Over, so the order of calls is the stacking order. Positions are pixels from the
 * sprite's centre with Y pointing up, and distances are in pixels, negative inside a shape.
 */
using System.Numerics;

namespace Kestavon.Engine;

/// <summary>
/// Paints recipes in one style: flat rounded shapes with a soft vertical gradient, a darker outline,
/// a darker bottom edge on pressable things, white glyphs with a faint shadow, soft drop shadows and glows.
/// Everything is anti-aliased from signed distances. The per-pixel code is compiled optimised at once: it runs
/// once, at start-up, where code still on its first, quick compilation would paint at half the speed.
/// </summary>
public static class SpritePainter
{
    private static readonly Color White = Color.White;

    /// <summary>Paints <paramref name="r"/> into a premultiplied RGBA buffer at (x0, y0) (rows from the top); glyph names
    /// are looked up in <paramref name="glyphs"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void Paint(SpriteRecipe r, GlyphSet glyphs, byte[] dst, int dstWidth, int x0, int y0)
    {
        var job = new Job(r, glyphs);
        int w = r.W, h = r.H;
        float cx = w * 0.5f, cy = h * 0.5f;
        for (int y = 0; y < h; y++)
        {
            // dstWidth is in pixels, four bytes each. The caller must leave room for the whole
            // sprite: columns past dstWidth would run on into the next row. Existing bytes are
            // overwritten, not blended.
            int row = ((y0 + y) * dstWidth + x0) * 4;
            for (int x = 0; x < w; x++)
            {
                // Samples pixel centres and flips Y, because rows run downwards while shapes have
                // Y up. In a 64 by 64 sprite the first pixel is (-31.5, 31.5).
                var c = job.Shade(new Vector2(x + 0.5f - cx, cy - (y + 0.5f)));
                int i = row + x * 4;
                dst[i] = ToByte(c.X);
                dst[i + 1] = ToByte(c.Y);
                dst[i + 2] = ToByte(c.Z);
                dst[i + 3] = ToByte(c.W);
            }
        }
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest instead of truncating: 0.5 becomes 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>
    /// A missing or unreadable colour quietly yields the fallback, so a mistyped hex string shows
    /// up as the default colour and not as an error.
    /// </summary>
    public static Color Parse(string? hex, Color fallback) => hex != null && Color.TryParseHex(hex, out var c) ? c : fallback;
    /// <summary>
    /// Here k is the share of brightness kept, so 0.9 is slightly darker and 0 is black. In Lighter
    /// k is the share of the way to white, so 0 changes nothing. Both keep alpha.
    /// </summary>
    public static Color Darker(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    public static Color Lighter(Color c, float k) => new(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, c.A);

    /// <summary>How much of a pixel a shape covers, from the signed distance of the pixel's centre to its edge.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float Cover(float d) => Math.Clamp(0.5f - d, 0, 1);

    /// <summary>A recipe resolved for painting: shape kind, colours and sizes.</summary>
    private readonly struct Job
    {
        private readonly string _kind;
        private readonly GlyphFn? _glyph;       // glyph drawn on top (white)
        private readonly GlyphFn? _iconShape;   // glyph that is the shape itself
        private readonly GlyphDetail? _iconDetail;
        private readonly Color _fill, _fill2, _outline, _glow, _glyphColor, _header, _ring;
        /// <summary>
        /// Sizes are in pixels, except _glyphScale, which is a fraction of the half size handed to
        /// Glyph.
        /// </summary>
        private readonly float _hx, _hy, _radius, _outlineW, _bottom, _shadow, _glowW, _headerH, _thick, _ringW, _glyphScale, _iconScale;
        private readonly bool _gloss, _eyes;

        public Job(SpriteRecipe r, GlyphSet glyphs)
        {
            string kind = r.Recipe.ToLowerInvariant();
            string? iconName = null;
            _iconShape = null;
            _iconDetail = null;
            Glyph? icon = null;
            // Any name outside this list is taken as a glyph name and painted as an icon, so a new
            // kind must be added here or it will be looked up as a glyph. The plain "icon" recipe
            // also comes this way and uses r.Glyph, or "star" if that is null.
            if (kind is not ("roundbox" or "panel" or "button" or "block" or "enemy" or "frame" or "circle" or "reddot" or "badge" or "progress" or "gradient"))
            {
                iconName = kind == "icon" ? r.Glyph ?? "star" : kind;
                icon = glyphs.Get(iconName);
                _iconShape = icon?.Shape;
                _iconDetail = icon?.Detail;
                kind = "icon";
            }
            _kind = kind;
            float min = MathF.Min(r.W, r.H);
            float pad = MathF.Max(2, r.Shadow) + MathF.Max(0, r.Glow);
            _shadow = r.Shadow;
            _glowW = r.Glow;
            // Half extents leave one pixel free for the soft edge and half the shadow size on each
            // side; a frame also leaves room for its glow. A width of 64 with a shadow of 8 gives
            // 32 - 1 - 4 = 27.
            _hx = r.W * 0.5f - 1 - (kind == "frame" ? r.Glow : 0) - (r.Shadow > 0 ? r.Shadow * 0.5f : 0);
            _hy = r.H * 0.5f - 1 - (kind == "frame" ? r.Glow : 0) - (r.Shadow > 0 ? r.Shadow * 0.5f : 0);
            // Round kinds use one radius, taken from the shorter side so the circle fits, and
            // shrink further to make room for the glow.
            if (kind is "circle" or "reddot" or "badge") _hx = _hy = MathF.Min(_hx, _hy) - MathF.Max(0, r.Glow);
            string defColour = kind switch
            {
                "reddot" => "#FF3B3B", "enemy" => "#FF7A45", "frame" => "#4C9BFF", "gradient" => "#141B38",
                "panel" => "#2A376E", "progress" => "#47D16C", "icon" => icon?.IconColour ?? "#FFFFFF",
                _ => "#FFFFFF",
            };
            // _fill has to be resolved first, because the defaults for the second fill, outline,
            // glow and header are shades of it.
            _fill = Parse(r.Color, Color.Hex(defColour));
            _fill2 = Parse(r.Color2, kind == "gradient" ? Darker(_fill, 0.55f) : Darker(_fill, 0.8f));
            _outline = Parse(r.OutlineColor, Darker(_fill, 0.6f));
            _glow = Parse(r.GlowColor, Lighter(_fill, 0.3f));
            _glyphColor = Parse(r.GlyphColor, White);
            _header = Parse(r.HeaderColor, Lighter(_fill, 0.16f));
            _ring = Parse(r.RingColor, White);
            // A negative value means unset here and for outline, bottom and thickness, so an
            // explicit 0 is kept and gives square corners or no edge. A 200 by 80 button left
            // unset gets radius 17.6, outline 2 and bottom 6.4.
            _radius = r.Radius >= 0 ? r.Radius : kind switch
            {
                "progress" => MathF.Min(_hx, _hy),
                "button" => min * 0.22f,
                "panel" => MathF.Min(28, min * 0.2f),
                "gradient" => 0,
                _ => min * 0.2f,
            };
            _outlineW = r.Outline >= 0 ? r.Outline : kind switch
            {
                "block" or "enemy" => MathF.Max(2, MathF.Min(4, min / 32f)),
                "icon" => MathF.Max(1.5f, min / 24f),
                "button" => MathF.Max(1.5f, min / 40f),
                "frame" => 0,
                _ => 0,
            };
            _bottom = r.Bottom >= 0 ? r.Bottom : kind switch { "button" => MathF.Max(4, r.H * 0.08f), "block" or "enemy" => MathF.Max(3, r.H * 0.06f), _ => 0 };
            _headerH = r.Header;
            _thick = r.Thickness >= 0 ? r.Thickness : MathF.Max(4, min * 0.09f);
            // A red dot has a ring even when the recipe asks for none: at 24 pixels it is 2.88
            // wide.
            _ringW = kind == "reddot" && r.Ring <= 0 ? MathF.Max(2, min * 0.12f) : r.Ring;
            _glyph = kind == "icon" ? null : glyphs.Get(r.Glyph)?.Shape;
            // A missing glyph only logs a warning; the rest of the sprite is still painted.
            if (r.Glyph != null && _glyph == null && kind != "icon") Log.Warning($"sprite {r}: no glyph named '{r.Glyph}'");
            if (kind == "icon" && _iconShape == null) Log.Warning($"sprite {r}: no recipe or glyph named '{iconName}'");
            _glyphScale = r.GlyphScale > 0 ? r.GlyphScale : kind == "badge" ? 0.55f : 0.58f;
            _iconScale = MathF.Min(_hx, _hy) - 1;
            // The kind test binds tighter than ??, so the list is only the default and an explicit
            // true or false in the recipe wins.
            _gloss = r.Gloss ?? kind is "button" or "block" or "progress" or "circle" or "badge" or "icon";
            _eyes = r.Eyes || kind == "enemy";
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        public Vector4 Shade(Vector2 p) => _kind switch
        {
            "icon" => Icon(p),
            "frame" => Frame(p),
            "gradient" => Gradient(p),
            "circle" or "reddot" or "badge" => Round(p),
            _ => Box(p),
        };

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        private static void Over(ref Vector4 dst, Color c, float alpha)
        {
            float a = Math.Clamp(c.A * alpha, 0, 1);
            if (a <= 0) return;
            dst = new Vector4(c.R * a, c.G * a, c.B * a, a) + dst * (1 - a);
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        private Color BodyColour(Vector2 p, float top, float bottomY, Color baseColour)
        {
            // t runs from 0 at the bottom to 1 at the top. The floor of 1 keeps a body of no
            // height from dividing by zero.
            float t = Math.Clamp((p.Y - bottomY) / MathF.Max(1, top - bottomY), 0, 1);
            return Color.LerpUnclamped(Darker(baseColour, 0.9f), Lighter(baseColour, 0.14f), t);
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        private void ShadowAndGlow(ref Vector4 acc, float dShadow, float d)
        {
            if (_shadow > 0)
            {
                // With a shadow of 8 this is at full strength up to 2 pixels inside the shifted
                // edge and gone 6 pixels outside it. Squaring softens the falloff, and the peak
                // opacity is about 0.14.
                float a = 0.32f * Math.Clamp(1 - (dShadow + _shadow * 0.25f) / _shadow, 0, 1);
                Over(ref acc, new Color(0, 0, 0.05f, 1), a * a * 1.4f);
            }
            // The glow is skipped deep inside, but reaches one pixel in so that the half-covered
            // edge pixels blend with it.
            if (_glowW > 0 && d > -1)
            {
                float g = Math.Clamp(1 - d / _glowW, 0, 1);
                Over(ref acc, _glow, g * g * 0.85f);
            }
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        private void Glyph(ref Vector4 acc, Vector2 p, Vector2 centre, float halfSize)
        {
            if (_glyph == null) return;
            float s = halfSize * _glyphScale;
            var q = (p - centre) / s;
            // Sampling higher up moves the shadow down. The offset is in glyph units and comes to
            // 2.4 pixels once s is 20 or more; below that it shrinks with the glyph, to 1.2 pixels
            // at s = 10.
            float dShadow = _glyph((q + new Vector2(0, 0.06f * 40 / MathF.Max(20, s)))) * s;
            Over(ref acc, new Color(0, 0, 0, 1), 0.22f * Cover(dShadow - 1));
            float d = _glyph(q) * s;
            Over(ref acc, _glyphColor, Cover(d));
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        private Vector4 Box(Vector2 p)
        {
            var acc = Vector4.Zero;
            float hx = _hx, hy = _hy, r = _radius;
            float dAll = Sdf.RoundBox(p, hx, hy, r);
            ShadowAndGlow(ref acc, Sdf.RoundBox(p + new Vector2(0, _shadow * 0.5f), hx, hy, r), dAll);
            float cover = Cover(dAll);
            if (cover <= 0) return acc;
            // The body loses _bottom from its lower side only. With hy 40 and _bottom 6 its centre
            // is at 3 and its half height 37, so it spans -34 to 40 and leaves 6 pixels of dark
            // edge showing.
            var bodyC = new Vector2(0, _bottom * 0.5f);
            float bhy = hy - _bottom * 0.5f;
            float dBody = dAll;
            if (_bottom > 0)
            {
                // The darker bottom edge: the whole shape in a deeper shade, the body lifted above it.
                var dark = Darker(_fill, 0.62f);
                Over(ref acc, _outlineW > 0 ? Color.LerpUnclamped(_outline, dark, Cover(dAll + _outlineW)) : dark, cover);
                dBody = Sdf.RoundBox(p - bodyC, hx, bhy, r);
            }
            var col = BodyColourWithHeader(p, hy, bodyC, bhy);
            if (_headerH > 0)
            {
                // Distance to a line two pixels thick where the header meets the body.
                float line = MathF.Abs(p.Y - (hy - _headerH)) - 1f;
                col = Color.LerpUnclamped(col, Darker(_fill, 0.8f), Cover(line) * 0.8f);
            }
            // Adding the outline width moves the edge inwards, leaving a band in the outline
            // colour. With a width of 2, d = -1 gives pure outline and d = -3 pure body.
            if (_outlineW > 0) col = Color.LerpUnclamped(_outline, col, Cover(dBody + _outlineW));
            Over(ref acc, col, Cover(dBody) * cover);
            if (_gloss)
            {
                // The highlight covers the upper half of the body, from 0.03 to 0.87 of its half
                // height above the centre, and stays 3 pixels clear of the outline at the sides.
                float gl = Sdf.RoundBox(p - new Vector2(0, bodyC.Y + bhy * 0.45f), hx - _outlineW - 3, bhy * 0.42f, MathF.Max(0, r - _outlineW - 3));
                Over(ref acc, White, 0.1f * Cover(gl) * Cover(dBody));
            }
            // Centred on the lifted body, not on the whole shape, so the glyph and the eyes sit in
            // the middle of the visible face.
            Glyph(ref acc, p, bodyC, MathF.Min(hx, bhy));
            if (_eyes)
            {
                float s = MathF.Min(hx, bhy);
                // i takes only -1 and 1, for the left and right eye. The white glint moves up and
                // right in both, as if lit from one side.
                for (int i = -1; i <= 1; i += 2)
                {
                    var e = bodyC + new Vector2(i * s * 0.36f, s * 0.12f);
                    Over(ref acc, new Color(0.12f, 0.08f, 0.1f, 1), Cover(Sdf.Circle(p - e, s * 0.15f)));
                    Over(ref acc, White, 0.9f * Cover(Sdf.Circle(p - e - new Vector2(s * 0.05f, s * 0.05f), s * 0.05f)));
                }
            }
            return acc;
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        private Color BodyColourWithHeader(Vector2 p, float hy, Vector2 bodyC, float bhy)
        {
            var col = BodyColour(p, bodyC.Y + bhy, bodyC.Y - bhy, _fill);
            // The header is a flat colour that replaces the gradient; its height is measured down
            // from the top of the shape.
            if (_headerH > 0 && p.Y > hy - _headerH) col = _header;
            return col;
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        private Vector4 Round(Vector2 p)
        {
            var acc = Vector4.Zero;
            float R = _hx;
            float d = Sdf.Circle(p, R);
            ShadowAndGlow(ref acc, Sdf.Circle(p + new Vector2(0, _shadow * 0.5f), R), d);
            float cover = Cover(d);
            if (cover <= 0) return acc;
            // The ring is a full disc in the ring colour, and the smaller body is painted over it.
            // With R = 20 and a ring of 3 the body ends at radius 17.
            if (_ringW > 0) Over(ref acc, _ring, cover);
            float dIn = d + _ringW;
            var col = BodyColour(p, R, -R, _fill);
            if (_outlineW > 0) col = Color.LerpUnclamped(_outline, col, Cover(dIn + _outlineW));
            Over(ref acc, col, Cover(dIn));
            // Stretching Y by 1.5 before measuring flattens the circle into an ellipse 0.45 R by
            // 0.3 R, set to the upper left.
            if (_gloss) Over(ref acc, White, 0.16f * Cover(Sdf.Circle((p - new Vector2(-R * 0.2f, R * 0.3f)) * new Vector2(1, 1.5f), R * 0.45f)) * Cover(dIn));
            Glyph(ref acc, p, Vector2.Zero, R - _ringW);
            return acc;
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        private Vector4 Frame(Vector2 p)
        {
            var acc = Vector4.Zero;
            float d = Sdf.RoundBox(p, _hx, _hy, _radius);
            // The same distance is passed twice, so a frame's shadow spreads evenly instead of
            // dropping down.
            ShadowAndGlow(ref acc, d, d);
            // The band is centred half a thickness inside the outline, so the frame grows inwards
            // and its outer edge stays put. For a thickness of 6 it runs from d = -6 to d = 0.
            float ring = Sdf.Ring(d + _thick * 0.5f, _thick * 0.5f);
            float cover = Cover(ring);
            if (cover <= 0) return acc;
            var col = BodyColour(p, _hy, -_hy, _fill);
            // A light line along the inner edge and a darker one along the outer edge.
            col = Color.LerpUnclamped(col, Lighter(_fill, 0.45f), Cover(MathF.Abs(d + _thick - 1.5f) - 1f) * 0.8f);
            col = Color.LerpUnclamped(col, Darker(_fill, 0.65f), Cover(MathF.Abs(d + 1.5f) - 1f) * 0.8f);
            Over(ref acc, col, cover);
            return acc;
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        private Vector4 Gradient(Vector2 p)
        {
            var acc = Vector4.Zero;
            // With no radius, -1 means fully covered, so the sprite is filled to its borders with
            // no soft edge. Otherwise the added 1 undoes the margin taken off the half extents.
            float d = _radius > 0 ? Sdf.RoundBox(p, _hx + 1, _hy + 1, _radius) : -1;
            float t = Math.Clamp((p.Y + _hy) / MathF.Max(1, 2 * _hy), 0, 1);
            Over(ref acc, Color.LerpUnclamped(_fill2, _fill, t), Cover(d));
            return acc;
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        private Vector4 Icon(Vector2 p)
        {
            var acc = Vector4.Zero;
            // An unknown name leaves the sprite fully transparent; the constructor has already
            // logged it.
            if (_iconShape == null) return acc;
            float s = _iconScale;
            // Glyph shapes are measured in their own units, so the position is divided by s and
            // the distance multiplied by s to get back to pixels.
            float d = _iconShape(p / s) * s;
            float dShadow = _iconShape((p + new Vector2(0, MathF.Max(1.5f, _shadow * 0.5f))) / s) * s;
            ShadowAndGlow(ref acc, _shadow > 0 ? dShadow : float.PositiveInfinity, d);
            // Icons without a soft shadow still get a faint, crisp one, 1.5 pixels down.
            if (_shadow <= 0) Over(ref acc, new Color(0, 0, 0.08f, 1), 0.18f * Cover(dShadow - 0.5f));
            float cover = Cover(d);
            if (cover <= 0) return acc;
            var col = BodyColour(p, s, -s, _fill);
            // The detail recolours the body before the outline goes on, so it cannot paint over
            // the outline.
            if (_iconDetail != null) col = _iconDetail(col, p, s, _fill);
            if (_outlineW > 0) col = Color.LerpUnclamped(_outline, col, Cover(d + _outlineW));
            Over(ref acc, col, cover);
            // The gloss fades from nothing at the icon's middle to full strength at the top, and
            // the outline is left out of it.
            if (_gloss) Over(ref acc, White, 0.12f * Cover(d + _outlineW) * Math.Clamp(p.Y / s, 0, 1));
            return acc;
        }
    }
}
