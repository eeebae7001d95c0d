/*
 * Describes each symbol as a function from a point to a signed distance: negative inside the
 * shape, zero on its edge, positive outside. Set ties a name to such a function and, where wanted,
 * to an icon colour and a detail painter. Shapes are combined with the usual distance rules: the
 * minimum joins two shapes, the maximum intersects them, and the maximum with a negated distance
 * cuts one out of the other. The detail painters work at the icon's scale, receiving the colour so
 * far, the point, the scale s and the fill colour, and return the new colour. Nothing here keeps
 * changing state, so a result depends on the arguments alone.
 */
using System.Runtime.CompilerServices;
using static Kestavon.Engine.SpritePainter;

namespace Kestavon.UI;

/// <summary>
/// The game's small symbols as signed distances in a unit box ([-1, 1] both ways, y up): weapon glyphs, currency and
/// UI symbols, each with the colour of its icon and the details painted over an icon of it (a coin's emboss, a gem's
/// facets, a highlight on round things). The sprite recipes paint them by name.
/// </summary>
public static class GameGlyphs
{
    /// <summary>
    /// Names are the lookup keys for the recipes, so renaming an entry breaks whatever paints it.
    /// Two shapes serve two names: lightning and energy, drop and jelly. The attribute on the
    /// lambdas and shapes has the JIT optimise them fully at once, which suits code that is run for
    /// a great many points.
    /// </summary>
    public static readonly GlyphSet Set = new(
    [
        new("arrow", Arrow, "#FFFFFF"),
        new("ball", [MethodImpl(MethodImplOptions.AggressiveOptimization)] static (Vector2 p) => Sdf.Circle(p, 0.62f), "#5AB8FF", Highlight),
        new("bouncy", Bouncy),
        new("bowling", Bowling),
        new("mine", Mine, "#596274", Highlight),
        new("burst", Burst),
        new("axe", Axe, "#C9D3DD"),
        new("flame", Flame, "#FF8A2B"),
        new("lava", Lava),
        new("rapid", Rapid),
        new("laser", Laser, "#FF4FD8"),
        new("lightning", Lightning, "#FFD93B"),
        new("energy", Lightning, "#FFD93B"),
        new("star", [MethodImpl(MethodImplOptions.AggressiveOptimization)] static (Vector2 p) => Sdf.Star(p, 0.9f, 5, 0.45f), "#FFD54A"),
        new("heart", [MethodImpl(MethodImplOptions.AggressiveOptimization)] static (Vector2 p) => Sdf.Heart(p, 0.85f), "#FF4F6E", Highlight),
        new("shield", Shield, "#4C9BFF"),
        new("check", Check, "#4CD964"),
        new("cross", Cross, "#FF5B5B"),
        new("plus", [MethodImpl(MethodImplOptions.AggressiveOptimization)] static (Vector2 p) => Sdf.Union(Sdf.RoundBox(p, 0.7f, 0.17f, 0.1f), Sdf.RoundBox(p, 0.17f, 0.7f, 0.1f))),
        new("minus", [MethodImpl(MethodImplOptions.AggressiveOptimization)] static (Vector2 p) => Sdf.RoundBox(p, 0.7f, 0.17f, 0.1f)),
        new("lock", Lock, "#9AA8B8"),
        new("gear", Gear, "#AEBBCB"),
        new("drop", Drop, "#FF5FA8", Highlight),
        new("jelly", Drop, "#FF5FA8", Highlight),
        new("gem", Gem, "#37D2FF", GemDetail),
        new("coin", [MethodImpl(MethodImplOptions.AggressiveOptimization)] static (Vector2 p) => Sdf.Circle(p, 0.85f), "#FFC93C", CoinDetail),
        new("bolt", Bolt, "#AEBBCB", BoltDetail),
        new("ticket", Ticket, "#FFA94D", TicketDetail),
        new("infinity", Infinity, "#FFD93B"),
        new("play", [MethodImpl(MethodImplOptions.AggressiveOptimization)] static (Vector2 p) => Sdf.Regular(p + new Vector2(0.1f, 0), 0.75f, 3, -MathF.PI / 2)),
        new("chevron", [MethodImpl(MethodImplOptions.AggressiveOptimization)] static (Vector2 p) => Chevron(p)),
        new("exclaim", [MethodImpl(MethodImplOptions.AggressiveOptimization)] static (Vector2 p) => Sdf.Union(Sdf.Segment(p, new Vector2(0, 0.7f), new Vector2(0, -0.15f), 0.17f), Sdf.Circle(p - new Vector2(0, -0.62f), 0.18f))),
        new("clock", Clock, "#FFFFFF"),
        new("key", Key, "#FFC93C"),
        new("pick", Pick),
        new("crown", Crown, "#FFC93C"),
        new("dot", [MethodImpl(MethodImplOptions.AggressiveOptimization)] static (Vector2 p) => Sdf.Circle(p, 0.4f)),
        new("hand", Hand),
        new("gift", Gift),
        new("speaker", Speaker, "#FFC93C"),
        new("note", Note, "#7FE3FF"),
        new("vibrate", Vibrate, "#B9A4FF"),
    ]);

    // ---- details over the icons ----

    private static Color CoinDetail(Color col, Vector2 p, float s, Color fill)
    {
        // A darker inner disc leaves a rim in the fill colour: the coin's radius is 0.85 and the
        // disc's is 0.62, both times s.
        float inner = Sdf.Circle(p, s * 0.62f);
        col = Color.LerpUnclamped(col, Darker(fill, 0.82f), Cover(inner));
        // The star is measured in the unit box and its distance multiplied by s again, so Cover
        // gets it in the same units as the disc and blends an edge of the same width at any icon
        // size.
        float emboss = Sdf.Star(p / s, 0.42f, 5, 0.48f) * s;
        return Color.LerpUnclamped(col, Lighter(fill, 0.35f), Cover(emboss));
    }

    // Facets: a light table on top, darker sides below.
    private static Color GemDetail(Color col, Vector2 p, float s, Color fill)
    {
        float a = MathF.Atan2(p.Y, p.X);
        // Above 0.15 of the scale the table is lightened by 0.25. Below it the angle decides:
        // shifting by 0.6 radians makes the bright side run from about -124 to 56 degrees. A point
        // straight down counts as bright, one straight left as dark.
        float shade = p.Y > s * 0.15f ? 0.25f : (MathF.Cos(a + 0.6f) > 0 ? 0.05f : -0.12f);
        // Lighter takes an amount but Darker takes a factor, hence the sum: a shade of -0.12
        // becomes 0.88.
        col = shade > 0 ? Lighter(col, shade) : Darker(col, 1 + shade);
        // A pale line along the gem's widest level, at 0.7 strength. Its half-width of 0.8 isn't
        // multiplied by s, so it stays thin on large icons.
        return Color.LerpUnclamped(col, Lighter(fill, 0.5f), Cover(MathF.Abs(p.Y - s * 0.15f) - 0.8f) * 0.7f);
    }

    /// <summary>
    /// Darkens a smaller hexagon inside the nut at 0.6 strength. It uses the same turn as Bolt, so
    /// the edges run parallel; changing the angle in one calls for the same change in the other.
    /// </summary>
    private static Color BoltDetail(Color col, Vector2 p, float s, Color fill) =>
        Color.LerpUnclamped(col, Darker(fill, 0.75f), Cover(Sdf.Regular(p / s, 0.55f, 6, MathF.PI / 6) * s) * 0.6f);

    private static Color TicketDetail(Color col, Vector2 p, float s, Color fill)
    {
        // A vertical tear line right of the middle, with a fixed half-width of 1.2 whatever the
        // icon's scale.
        float dash = MathF.Abs(p.X - s * 0.35f) - 1.2f;
        // Cuts the line into bands counted from the bottom and paints the even ones. At s = 50 a
        // band is 6 high, so -50 to -44 is painted and -44 to -38 is left. The floor of 2 keeps
        // dashes apart on tiny icons and rules out a division by zero.
        bool on = ((int)MathF.Floor((p.Y + s) / MathF.Max(2, s * 0.12f)) & 1) == 0;
        if (on) col = Color.LerpUnclamped(col, Darker(fill, 0.7f), Cover(dash));
        float star = Sdf.Star((p - new Vector2(-s * 0.2f, 0)) / s, 0.32f, 5, 0.45f) * s;
        return Color.LerpUnclamped(col, Lighter(fill, 0.5f), Cover(star));
    }

    private static Color Highlight(Color col, Vector2 p, float s, Color fill)
    {
        // Stretching x by 1.3 before measuring squeezes the circle into an upright ellipse, about
        // 0.123 by 0.16 of s in half-widths, placed up and to the left of the centre.
        float hl = Sdf.Circle((p - new Vector2(-s * 0.25f, s * 0.2f)) * new Vector2(1.3f, 1f), s * 0.16f);
        return Color.LerpUnclamped(col, Lighter(fill, 0.7f), Cover(hl) * 0.9f);
    }

    // ---- the shapes ----

    // A wrapped present: the box under its lid, a slit where the ribbon runs, and a bow of two loops on top.
    private static float Gift(Vector2 p)
    {
        // The body's top edge and the lid's bottom edge meet at y = 0.04, so moving one without
        // the other opens a gap or an overlap.
        float body = Sdf.RoundBox(p - new Vector2(0, -0.36f), 0.6f, 0.4f, 0.08f);
        float lid = Sdf.RoundBox(p - new Vector2(0, 0.17f), 0.74f, 0.13f, 0.06f);
        float ribbon = Sdf.RoundBox(p - new Vector2(0, -0.2f), 0.06f, 0.7f, 0f);
        // The slit is cut before the bow is joined, which keeps the bow whole although the slit
        // reaches up to y = 0.5.
        float box = MathF.Max(Sdf.Union(body, lid), -ribbon);
        // Taking the absolute distance to a circle and subtracting 0.06 leaves a ring, here
        // between radii 0.11 and 0.23.
        float left = MathF.Abs(Sdf.Circle(p - new Vector2(-0.21f, 0.5f), 0.17f)) - 0.06f;
        float right = MathF.Abs(Sdf.Circle(p - new Vector2(0.21f, 0.5f), 0.17f)) - 0.06f;
        return Sdf.Union(box, Sdf.Union(left, right));
    }

    // A hand pointing up: the index finger, the palm with the folded fingers, and the thumb.
    private static float Hand(Vector2 p)
    {
        // The finger ends inside the palm and the thumb begins on the palm's left edge at x =
        // -0.34, so the three parts merge into one outline.
        float finger = Sdf.Segment(p, new Vector2(-0.12f, -0.05f), new Vector2(-0.12f, 0.78f), 0.17f);
        float palm = Sdf.RoundBox(p - new Vector2(0.1f, -0.42f), 0.44f, 0.36f, 0.2f);
        float thumb = Sdf.Segment(p, new Vector2(-0.34f, -0.3f), new Vector2(-0.62f, -0.02f), 0.14f);
        return Sdf.Union(Sdf.Union(finger, palm), thumb);
    }


    /// <summary>
    /// The arrow is drawn pointing straight up and the sample point is turned instead, which tilts
    /// all its parts together. The two tail polygons mirror each other in x, so an edit to one
    /// needs its mirror image in the other. Corner lists are on the stack, so a call leaves nothing
    /// for the garbage collector.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Arrow(Vector2 p)
    {
        p = Sdf.Rotate(p, -45); // points up-right, like a shot leaving the castle
        float shaft = Sdf.Segment(p, new Vector2(0, -0.8f), new Vector2(0, 0.35f), 0.12f);
        Span<Vector2> head = stackalloc Vector2[] { new(0, 0.9f), new(-0.38f, 0.3f), new(0.38f, 0.3f) };
        float tip = Sdf.Polygon(p, head);
        Span<Vector2> fl = stackalloc Vector2[] { new(-0.05f, -0.45f), new(-0.32f, -0.75f), new(-0.32f, -0.95f), new(-0.05f, -0.7f) };
        Span<Vector2> fr = stackalloc Vector2[] { new(0.05f, -0.45f), new(0.32f, -0.75f), new(0.32f, -0.95f), new(0.05f, -0.7f) };
        // Subtracting 0.03 from a distance pushes the outline outwards by that much and rounds its
        // corners; the other polygon glyphs use the same trick.
        return MathF.Min(MathF.Min(shaft, tip - 0.03f), MathF.Min(Sdf.Polygon(p, fl), Sdf.Polygon(p, fr)));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Bouncy(Vector2 p)
    {
        float ball = Sdf.Circle(p - new Vector2(0.18f, 0.25f), 0.5f);
        float arc1 = Sdf.Ring(Sdf.Circle(p - new Vector2(0.18f, 0.25f), 0.78f), 0.06f);
        // Keeps the part of the ring where x + 0.2y is greater than -0.1, a slightly slanted cut
        // that leaves the arc on the ball's right.
        arc1 = Sdf.Intersect(arc1, -(p.X + p.Y * 0.2f) - 0.1f);
        float floor = Sdf.RoundBox(p - new Vector2(0, -0.78f), 0.75f, 0.09f, 0.09f);
        return MathF.Min(ball, MathF.Min(arc1, floor));
    }

    /// <summary>
    /// The three finger holes are joined first and then cut in one step. They are real openings, so
    /// what lies behind the glyph shows through.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Bowling(Vector2 p)
    {
        float ball = Sdf.Circle(p, 0.8f);
        float holes = MathF.Min(Sdf.Circle(p - new Vector2(-0.18f, 0.32f), 0.12f),
            MathF.Min(Sdf.Circle(p - new Vector2(0.16f, 0.36f), 0.12f), Sdf.Circle(p - new Vector2(0.02f, 0.04f), 0.13f)));
        return Sdf.Subtract(ball, holes);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Mine(Vector2 p)
    {
        float body = Sdf.Circle(p, 0.52f);
        // Infinity is the neutral start for a running minimum: the first spike replaces it
        // whatever its distance.
        float spikes = float.PositiveInfinity;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Eight spikes, 45 degrees apart. They start at radius 0.4, inside the body's 0.52, so
            // no gap shows at the root. For i = 1 the spike runs from about (0.28, 0.28) to (0.60,
            // 0.60).
            spikes = MathF.Min(spikes, Sdf.Segment(p, dir * 0.4f, dir * 0.85f, 0.09f));
        }
        float shine = Sdf.Circle(p - new Vector2(-0.18f, 0.18f), 0.12f);
        return Sdf.Subtract(MathF.Min(body, spikes), shine);
    }

    /// <summary>
    /// A bullet facing right, shared by Burst and Rapid. The point is divided by the size and the
    /// distance multiplied by it again, so the result stays a distance in the caller's units. The
    /// size must not be zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Bullet(Vector2 p, Vector2 at, float s)
    {
        var q = (p - at) / s;
        float d = Sdf.Union(Sdf.RoundBox(q - new Vector2(-0.1f, 0), 0.45f, 0.28f, 0.08f), Sdf.Circle(q - new Vector2(0.3f, 0), 0.28f));
        return d * s;
    }

    /// <summary>
    /// Three bullets in a column, the middle one set 0.5 further right to suggest a volley.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Burst(Vector2 p) =>
        MathF.Min(Bullet(p, new Vector2(-0.25f, 0.55f), 0.75f), MathF.Min(Bullet(p, new Vector2(0.25f, 0), 0.75f), Bullet(p, new Vector2(-0.25f, -0.55f), 0.75f)));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Rapid(Vector2 p)
    {
        float b = MathF.Min(Bullet(p, new Vector2(0.35f, 0.3f), 0.7f), Bullet(p, new Vector2(0.35f, -0.3f), 0.7f));
        // The speed lines lie at the bullets' own heights of 0.3 and -0.3 and stop short of their
        // tails, so bullets and lines have to be moved together.
        float lines = MathF.Min(Sdf.Segment(p, new Vector2(-0.85f, 0.3f), new Vector2(-0.35f, 0.3f), 0.07f),
            Sdf.Segment(p, new Vector2(-0.85f, -0.3f), new Vector2(-0.35f, -0.3f), 0.07f));
        return MathF.Min(b, lines);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Axe(Vector2 p)
    {
        p = Sdf.Rotate(p, -25);
        float handle = Sdf.Segment(p, new Vector2(-0.2f, -0.9f), new Vector2(-0.2f, 0.8f), 0.1f);
        // The blade is a disc centred on the handle and clipped at x = -0.1, exactly the handle's
        // right edge, so it appears on one side.
        float blade = Sdf.Intersect(Sdf.Circle(p - new Vector2(-0.2f, 0.35f), 0.62f), -(p.X + 0.1f));
        // These two circles lie 0.67 above and below the blade's centre at y = 0.35; cutting them
        // away narrows the blade near the handle and leaves a flared edge.
        float necks = MathF.Min(Sdf.Circle(p - new Vector2(0.02f, 1.02f), 0.3f), Sdf.Circle(p - new Vector2(0.02f, -0.32f), 0.3f));
        return MathF.Min(handle, Sdf.Subtract(blade, necks));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Flame(Vector2 p)
    {
        // A teardrop pointing up with an inner tongue cut out.
        float outer = FlameShape(p, 1f);
        // The same shape at half size, moved down by 0.3. Its lowest point is at -0.75 against the
        // outer flame's -0.9, so a rim of 0.15 remains underneath. The final 0.5 turns the
        // distance back into outer units.
        float inner = FlameShape((p - new Vector2(0, -0.3f)) / 0.5f, 1f) * 0.5f;
        return Sdf.Subtract(outer, inner);

        static float FlameShape(Vector2 q, float s)
        {
            float body = Sdf.Circle(q - new Vector2(0, -0.35f), 0.55f);
            // The triangle's lower corners fall just within the circle, 0.541 from its centre
            // against a radius of 0.55, so the sides flow into the round base without a step.
            Span<Vector2> tip = stackalloc Vector2[] { new(0, 0.95f), new(-0.52f, -0.2f), new(0.52f, -0.2f) };
            return Sdf.Union(body, Sdf.Polygon(q, tip) - 0.02f) * s;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Lava(Vector2 p)
    {
        float drop = Drop((p - new Vector2(0, 0.25f)) / 0.65f) * 0.65f;
        // Negative below a wavy line, so the intersection trims the pool's top into ripples. The
        // line swings between y = -0.65 and -0.45, and its crests just reach the box's upper edge.
        // It is a height rather than a true distance, so the slopes are approximate.
        float wave = p.Y + 0.55f + 0.1f * MathF.Sin(p.X * 7f);
        float pool = Sdf.Intersect(Sdf.RoundBox(p - new Vector2(0, -0.7f), 0.85f, 0.25f, 0.18f), wave);
        return MathF.Min(drop, pool);
    }

    /// <summary>
    /// The beam starts at x = -0.5, inside the emitter's disc, which joins the two; the short rays
    /// above and below stand free.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Laser(Vector2 p)
    {
        float emitter = Sdf.Circle(p - new Vector2(-0.6f, 0), 0.32f);
        float beam = Sdf.RoundBox(p - new Vector2(0.2f, 0), 0.7f, 0.11f, 0.11f);
        float rays = MathF.Min(Sdf.Segment(p, new Vector2(-0.6f, 0.5f), new Vector2(-0.6f, 0.75f), 0.06f),
            Sdf.Segment(p, new Vector2(-0.6f, -0.5f), new Vector2(-0.6f, -0.75f), 0.06f));
        return MathF.Min(emitter, MathF.Min(beam, rays));
    }

    /// <summary>
    /// One closed outline listed corner by corner. The order matters, as neighbours in the list
    /// become edges.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Lightning(Vector2 p)
    {
        Span<Vector2> v = stackalloc Vector2[] { new(0.2f, 0.95f), new(-0.55f, -0.1f), new(-0.05f, -0.1f), new(-0.25f, -0.95f), new(0.55f, 0.15f), new(0.05f, 0.15f) };
        return Sdf.Polygon(p, v) - 0.02f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Shield(Vector2 p)
    {
        Span<Vector2> v = stackalloc Vector2[] { new(0, 0.9f), new(0.75f, 0.62f), new(0.7f, -0.05f), new(0, -0.92f), new(-0.7f, -0.05f), new(-0.75f, 0.62f) };
        return Sdf.Polygon(p, v) - 0.04f;
    }

    /// <summary>
    /// Both strokes share the point (-0.18, -0.45) and the same thickness, which makes the corner a
    /// smooth round joint. Move that point in both places.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Check(Vector2 p) =>
        MathF.Min(Sdf.Segment(p, new Vector2(-0.62f, 0.02f), new Vector2(-0.18f, -0.45f), 0.16f),
            Sdf.Segment(p, new Vector2(-0.18f, -0.45f), new Vector2(0.68f, 0.55f), 0.16f));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Cross(Vector2 p) =>
        MathF.Min(Sdf.Segment(p, new Vector2(-0.55f, -0.55f), new Vector2(0.55f, 0.55f), 0.16f),
            Sdf.Segment(p, new Vector2(-0.55f, 0.55f), new Vector2(0.55f, -0.55f), 0.16f));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Lock(Vector2 p)
    {
        float body = Sdf.RoundBox(p - new Vector2(0, -0.3f), 0.62f, 0.48f, 0.12f);
        // Keeps the ring where y is above 0.15, the upper arch of the shackle.
        float shackle = Sdf.Intersect(Sdf.Ring(Sdf.Circle(p - new Vector2(0, 0.25f), 0.4f), 0.1f), -(p.Y - 0.15f));
        // The legs stand at the arch's radius of 0.4 and reach from 0.25 down to 0.05. That
        // overlaps the arch's cut at 0.15 and the body's top at 0.18, closing the seams.
        float legs = MathF.Min(Sdf.Segment(p, new Vector2(-0.4f, 0.25f), new Vector2(-0.4f, 0.05f), 0.1f), Sdf.Segment(p, new Vector2(0.4f, 0.25f), new Vector2(0.4f, 0.05f), 0.1f));
        float hole = Sdf.Union(Sdf.Circle(p - new Vector2(0, -0.2f), 0.12f), Sdf.Segment(p, new Vector2(0, -0.2f), new Vector2(0, -0.5f), 0.06f));
        return Sdf.Subtract(MathF.Min(body, MathF.Min(shackle, legs)), hole);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Gear(Vector2 p)
    {
        float a = MathF.Atan2(p.Y, p.X);
        // The outline's radius swings eight times per turn. Scaling the cosine by 2.2 and clamping
        // it flattens the wave into teeth with level tops and gaps: at 0 degrees the radius is
        // 0.86, at 22.5 degrees it is 0.58.
        float teeth = 0.72f + 0.14f * Math.Clamp(MathF.Cos(a * 8) * 2.2f, -1f, 1f);
        float outer = p.Length() - teeth;
        return Sdf.Subtract(outer, Sdf.Circle(p, 0.28f));
    }

    /// <summary>
    /// A disc with a triangle on top whose base corners lie inside the disc, so no notch shows.
    /// Lava uses it too, at 0.65 of the size.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Drop(Vector2 p)
    {
        float body = Sdf.Circle(p - new Vector2(0, -0.28f), 0.6f);
        Span<Vector2> tip = stackalloc Vector2[] { new(0, 0.95f), new(-0.5f, -0.05f), new(0.5f, -0.05f) };
        return Sdf.Union(body, Sdf.Polygon(p, tip));
    }

    /// <summary>
    /// The widest corners are at y = 0.15, the level where GemDetail splits light from dark; the
    /// two values belong together.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Gem(Vector2 p)
    {
        Span<Vector2> v = stackalloc Vector2[] { new(-0.45f, 0.6f), new(0.45f, 0.6f), new(0.85f, 0.15f), new(0, -0.85f), new(-0.85f, 0.15f) };
        return Sdf.Polygon(p, v) - 0.03f;
    }

    /// <summary>
    /// The centre is cut out, so the darker hexagon of BoltDetail shows as a band around the hole.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Bolt(Vector2 p)
    {
        // A hex nut seen from above.
        float nut = Sdf.Regular(p, 0.85f, 6, MathF.PI / 6) - 0.04f;
        return Sdf.Subtract(nut, Sdf.Circle(p, 0.32f));
    }

    /// <summary>
    /// The notches are centred on the short edges at x = -0.9 and 0.9, so half of each circle bites
    /// into the ticket.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Ticket(Vector2 p)
    {
        float body = Sdf.RoundBox(p, 0.9f, 0.55f, 0.1f);
        float notches = MathF.Min(Sdf.Circle(p - new Vector2(-0.9f, 0), 0.2f), Sdf.Circle(p - new Vector2(0.9f, 0), 0.2f));
        return Sdf.Subtract(body, notches);
    }

    /// <summary>
    /// The two circles are 0.2 apart at the middle, so the stroke has to be thick enough to bridge
    /// that space or the sign falls into two rings.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Infinity(Vector2 p)
    {
        float a = Sdf.Ring(Sdf.Circle(p - new Vector2(-0.42f, 0), 0.32f), 0.11f);
        float b = Sdf.Ring(Sdf.Circle(p - new Vector2(0.42f, 0), 0.32f), 0.11f);
        return MathF.Min(a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Chevron(Vector2 p) =>
        MathF.Min(Sdf.Segment(p, new Vector2(-0.3f, 0.6f), new Vector2(0.3f, 0), 0.16f), Sdf.Segment(p, new Vector2(0.3f, 0), new Vector2(-0.3f, -0.6f), 0.16f));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Clock(Vector2 p)
    {
        float rim = Sdf.Ring(Sdf.Circle(p, 0.75f), 0.1f);
        float hands = MathF.Min(Sdf.Segment(p, Vector2.Zero, new Vector2(0, 0.45f), 0.09f), Sdf.Segment(p, Vector2.Zero, new Vector2(0.32f, -0.1f), 0.09f));
        return MathF.Min(rim, hands);
    }

    /// <summary>
    /// Drawn upright and turned through the sample point, as Arrow is. The teeth begin at x = 0.06,
    /// inside the shaft's radius of 0.1, so they are joined to it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Key(Vector2 p)
    {
        p = Sdf.Rotate(p, 45);
        float bow = Sdf.Subtract(Sdf.Circle(p - new Vector2(0, 0.5f), 0.35f), Sdf.Circle(p - new Vector2(0, 0.5f), 0.15f));
        float shaft = Sdf.Segment(p, new Vector2(0, 0.2f), new Vector2(0, -0.85f), 0.1f);
        float bits = MathF.Min(Sdf.Box(p - new Vector2(0.18f, -0.7f), 0.12f, 0.07f), Sdf.Box(p - new Vector2(0.14f, -0.45f), 0.08f, 0.06f));
        return MathF.Min(bow, MathF.Min(shaft, bits));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Pick(Vector2 p)
    {
        p = Sdf.Rotate(p, 40);
        float handle = Sdf.Segment(p, new Vector2(0, -0.9f), new Vector2(0, 0.55f), 0.09f);
        // The head is the top of a large ring centred low at y = -0.3. Keeping what lies above y =
        // 0.3 leaves a shallow curved bar across the handle's end.
        float head = Sdf.Intersect(Sdf.Ring(Sdf.Circle(p - new Vector2(0, -0.3f), 0.95f), 0.11f), -(p.Y - 0.3f));
        return MathF.Min(handle, head);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Crown(Vector2 p)
    {
        Span<Vector2> v = stackalloc Vector2[] { new(-0.8f, -0.5f), new(-0.85f, 0.45f), new(-0.4f, 0.05f), new(0, 0.6f), new(0.4f, 0.05f), new(0.85f, 0.45f), new(0.8f, -0.5f) };
        return Sdf.Polygon(p, v) - 0.03f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Speaker(Vector2 p)
    {
        float box = Sdf.RoundBox(p - new Vector2(-0.62f, 0), 0.17f, 0.24f, 0.05f);
        Span<Vector2> cone = stackalloc Vector2[] { new(-0.52f, 0.24f), new(-0.08f, 0.62f), new(-0.08f, -0.62f), new(-0.52f, -0.24f) };
        float body = Sdf.Union(box, Sdf.Polygon(p, cone) - 0.03f);
        Vector2 c = p - new Vector2(-0.08f, 0);
        // Negative to the right of x = 0.12, so both rings shrink to arcs in front of the cone.
        // They share the cone's mouth as centre and reach x = 0.32 and 0.64 there.
        float side = 0.12f - p.X;
        float inner = Sdf.Intersect(Sdf.Ring(Sdf.Circle(c, 0.4f), 0.075f), side);
        float outer = Sdf.Intersect(Sdf.Ring(Sdf.Circle(c, 0.72f), 0.075f), side);
        return MathF.Min(body, MathF.Min(inner, outer));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Note(Vector2 p)
    {
        // Two beamed quavers.
        float heads = MathF.Min(Sdf.Circle(p - new Vector2(-0.45f, -0.55f), 0.25f), Sdf.Circle(p - new Vector2(0.42f, -0.4f), 0.25f));
        // Each stem is 0.19 right of its head's centre, within the radius of 0.25, so they touch.
        // The right head is 0.15 higher, and the beam rises by a similar 0.17.
        float stems = MathF.Min(Sdf.Segment(p, new Vector2(-0.26f, -0.5f), new Vector2(-0.26f, 0.55f), 0.07f),
            Sdf.Segment(p, new Vector2(0.61f, -0.35f), new Vector2(0.61f, 0.72f), 0.07f));
        float beam = Sdf.Segment(p, new Vector2(-0.26f, 0.5f), new Vector2(0.61f, 0.67f), 0.13f);
        return MathF.Min(heads, MathF.Min(stems, beam));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Vibrate(Vector2 p)
    {
        // A phone with its screen cut out and shake marks either side.
        float phone = Sdf.Subtract(Sdf.RoundBox(p, 0.33f, 0.62f, 0.12f), Sdf.RoundBox(p - new Vector2(0, 0.04f), 0.21f, 0.44f, 0.04f));
        // Folding x onto its absolute value makes the left half a mirror of the right, so each
        // segment below draws a mark on both sides.
        float ax = MathF.Abs(p.X);
        var q = new Vector2(ax, p.Y);
        float near = Sdf.Segment(q, new Vector2(0.52f, 0.3f), new Vector2(0.52f, -0.3f), 0.065f);
        float far = Sdf.Segment(q, new Vector2(0.72f, 0.18f), new Vector2(0.72f, -0.18f), 0.065f);
        return MathF.Min(phone, MathF.Min(near, far));
    }
}
