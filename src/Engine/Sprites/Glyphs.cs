using System.Numerics;

namespace Kestavon.Engine;

/// <summary>
/// The game's small symbols as signed distances in a unit box ([-1, 1] both ways, y up): weapon glyphs, currency and
/// UI symbols. Icons, badges and blocks paint them; a name that is not here paints nothing.
/// </summary>
public static class Glyphs
{
    public delegate float GlyphFn(Vector2 p);

    private static readonly Dictionary<string, GlyphFn> s_glyphs = new(StringComparer.OrdinalIgnoreCase)
    {
        ["arrow"] = Arrow,
        ["ball"] = [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] static (Vector2 p) => Sdf.Circle(p, 0.62f),
        ["bouncy"] = Bouncy,
        ["bowling"] = Bowling,
        ["mine"] = Mine,
        ["burst"] = Burst,
        ["axe"] = Axe,
        ["flame"] = Flame,
        ["lava"] = Lava,
        ["rapid"] = Rapid,
        ["laser"] = Laser,
        ["lightning"] = Lightning,
        ["energy"] = Lightning,
        ["star"] = [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] static (Vector2 p) => Sdf.Star(p, 0.9f, 5, 0.45f),
        ["heart"] = [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] static (Vector2 p) => Sdf.Heart(p, 0.85f),
        ["shield"] = Shield,
        ["check"] = Check,
        ["cross"] = Cross,
        ["plus"] = [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] static (Vector2 p) => Sdf.Union(Sdf.RoundBox(p, 0.7f, 0.17f, 0.1f), Sdf.RoundBox(p, 0.17f, 0.7f, 0.1f)),
        ["minus"] = [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] static (Vector2 p) => Sdf.RoundBox(p, 0.7f, 0.17f, 0.1f),
        ["lock"] = Lock,
        ["gear"] = Gear,
        ["drop"] = Drop,
        ["gem"] = Gem,
        ["coin"] = [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] static (Vector2 p) => Sdf.Circle(p, 0.85f),
        ["bolt"] = Bolt,
        ["ticket"] = Ticket,
        ["infinity"] = Infinity,
        ["play"] = [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] static (Vector2 p) => Sdf.Regular(p + new Vector2(0.1f, 0), 0.75f, 3, -MathF.PI / 2),
        ["chevron"] = [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] static (Vector2 p) => Chevron(p),
        ["exclaim"] = [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] static (Vector2 p) => Sdf.Union(Sdf.Segment(p, new Vector2(0, 0.7f), new Vector2(0, -0.15f), 0.17f), Sdf.Circle(p - new Vector2(0, -0.62f), 0.18f)),
        ["clock"] = Clock,
        ["key"] = Key,
        ["pick"] = Pick,
        ["crown"] = Crown,
        ["dot"] = [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] static (Vector2 p) => Sdf.Circle(p, 0.4f),
        ["hand"] = Hand,
        ["gift"] = Gift,
    };

    // A wrapped present: the box under its lid, a slit where the ribbon runs, and a bow of two loops on top.
    private static float Gift(Vector2 p)
    {
        float body = Sdf.RoundBox(p - new Vector2(0, -0.36f), 0.6f, 0.4f, 0.08f);
        float lid = Sdf.RoundBox(p - new Vector2(0, 0.17f), 0.74f, 0.13f, 0.06f);
        float ribbon = Sdf.RoundBox(p - new Vector2(0, -0.2f), 0.06f, 0.7f, 0f);
        float box = MathF.Max(Sdf.Union(body, lid), -ribbon);
        float left = MathF.Abs(Sdf.Circle(p - new Vector2(-0.21f, 0.5f), 0.17f)) - 0.06f;
        float right = MathF.Abs(Sdf.Circle(p - new Vector2(0.21f, 0.5f), 0.17f)) - 0.06f;
        return Sdf.Union(box, Sdf.Union(left, right));
    }

    // A hand pointing up: the index finger, the palm with the folded fingers, and the thumb.
    private static float Hand(Vector2 p)
    {
        float finger = Sdf.Segment(p, new Vector2(-0.12f, -0.05f), new Vector2(-0.12f, 0.78f), 0.17f);
        float palm = Sdf.RoundBox(p - new Vector2(0.1f, -0.42f), 0.44f, 0.36f, 0.2f);
        float thumb = Sdf.Segment(p, new Vector2(-0.34f, -0.3f), new Vector2(-0.62f, -0.02f), 0.14f);
        return Sdf.Union(Sdf.Union(finger, palm), thumb);
    }

    public static bool Has(string name) => s_glyphs.ContainsKey(name);
    public static IEnumerable<string> Names => s_glyphs.Keys;
    public static void Register(string name, GlyphFn fn) => s_glyphs[name] = fn;

    /// <summary>Distance to the glyph in unit-box units, or +infinity for an unknown name.</summary>
    public static float Distance(string name, Vector2 p) => s_glyphs.TryGetValue(name, out var f) ? f(p) : float.PositiveInfinity;

    internal static GlyphFn? Get(string? name) => name != null && s_glyphs.TryGetValue(name, out var f) ? f : null;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Arrow(Vector2 p)
    {
        p = Sdf.Rotate(p, -45); // points up-right, like a shot leaving the castle
        float shaft = Sdf.Segment(p, new Vector2(0, -0.8f), new Vector2(0, 0.35f), 0.12f);
        Span<Vector2> head = stackalloc Vector2[] { new(0, 0.9f), new(-0.38f, 0.3f), new(0.38f, 0.3f) };
        float tip = Sdf.Polygon(p, head);
        Span<Vector2> fl = stackalloc Vector2[] { new(-0.05f, -0.45f), new(-0.32f, -0.75f), new(-0.32f, -0.95f), new(-0.05f, -0.7f) };
        Span<Vector2> fr = stackalloc Vector2[] { new(0.05f, -0.45f), new(0.32f, -0.75f), new(0.32f, -0.95f), new(0.05f, -0.7f) };
        return MathF.Min(MathF.Min(shaft, tip - 0.03f), MathF.Min(Sdf.Polygon(p, fl), Sdf.Polygon(p, fr)));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Bouncy(Vector2 p)
    {
        float ball = Sdf.Circle(p - new Vector2(0.18f, 0.25f), 0.5f);
        float arc1 = Sdf.Ring(Sdf.Circle(p - new Vector2(0.18f, 0.25f), 0.78f), 0.06f);
        arc1 = Sdf.Intersect(arc1, -(p.X + p.Y * 0.2f) - 0.1f);
        float floor = Sdf.RoundBox(p - new Vector2(0, -0.78f), 0.75f, 0.09f, 0.09f);
        return MathF.Min(ball, MathF.Min(arc1, floor));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Bowling(Vector2 p)
    {
        float ball = Sdf.Circle(p, 0.8f);
        float holes = MathF.Min(Sdf.Circle(p - new Vector2(-0.18f, 0.32f), 0.12f),
            MathF.Min(Sdf.Circle(p - new Vector2(0.16f, 0.36f), 0.12f), Sdf.Circle(p - new Vector2(0.02f, 0.04f), 0.13f)));
        return Sdf.Subtract(ball, holes);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Mine(Vector2 p)
    {
        float body = Sdf.Circle(p, 0.52f);
        float spikes = float.PositiveInfinity;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            spikes = MathF.Min(spikes, Sdf.Segment(p, dir * 0.4f, dir * 0.85f, 0.09f));
        }
        float shine = Sdf.Circle(p - new Vector2(-0.18f, 0.18f), 0.12f);
        return Sdf.Subtract(MathF.Min(body, spikes), shine);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Bullet(Vector2 p, Vector2 at, float s)
    {
        var q = (p - at) / s;
        float d = Sdf.Union(Sdf.RoundBox(q - new Vector2(-0.1f, 0), 0.45f, 0.28f, 0.08f), Sdf.Circle(q - new Vector2(0.3f, 0), 0.28f));
        return d * s;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Burst(Vector2 p) =>
        MathF.Min(Bullet(p, new Vector2(-0.25f, 0.55f), 0.75f), MathF.Min(Bullet(p, new Vector2(0.25f, 0), 0.75f), Bullet(p, new Vector2(-0.25f, -0.55f), 0.75f)));

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Rapid(Vector2 p)
    {
        float b = MathF.Min(Bullet(p, new Vector2(0.35f, 0.3f), 0.7f), Bullet(p, new Vector2(0.35f, -0.3f), 0.7f));
        float lines = MathF.Min(Sdf.Segment(p, new Vector2(-0.85f, 0.3f), new Vector2(-0.35f, 0.3f), 0.07f),
            Sdf.Segment(p, new Vector2(-0.85f, -0.3f), new Vector2(-0.35f, -0.3f), 0.07f));
        return MathF.Min(b, lines);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Axe(Vector2 p)
    {
        p = Sdf.Rotate(p, -25);
        float handle = Sdf.Segment(p, new Vector2(-0.2f, -0.9f), new Vector2(-0.2f, 0.8f), 0.1f);
        float blade = Sdf.Intersect(Sdf.Circle(p - new Vector2(-0.2f, 0.35f), 0.62f), -(p.X + 0.1f));
        float necks = MathF.Min(Sdf.Circle(p - new Vector2(0.02f, 1.02f), 0.3f), Sdf.Circle(p - new Vector2(0.02f, -0.32f), 0.3f));
        return MathF.Min(handle, Sdf.Subtract(blade, necks));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Flame(Vector2 p)
    {
        // A teardrop pointing up with an inner tongue cut out.
        float outer = FlameShape(p, 1f);
        float inner = FlameShape((p - new Vector2(0, -0.3f)) / 0.5f, 1f) * 0.5f;
        return Sdf.Subtract(outer, inner);

        static float FlameShape(Vector2 q, float s)
        {
            float body = Sdf.Circle(q - new Vector2(0, -0.35f), 0.55f);
            Span<Vector2> tip = stackalloc Vector2[] { new(0, 0.95f), new(-0.52f, -0.2f), new(0.52f, -0.2f) };
            return Sdf.Union(body, Sdf.Polygon(q, tip) - 0.02f) * s;
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Lava(Vector2 p)
    {
        float drop = Drop((p - new Vector2(0, 0.25f)) / 0.65f) * 0.65f;
        float wave = p.Y + 0.55f + 0.1f * MathF.Sin(p.X * 7f);
        float pool = Sdf.Intersect(Sdf.RoundBox(p - new Vector2(0, -0.7f), 0.85f, 0.25f, 0.18f), wave);
        return MathF.Min(drop, pool);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Laser(Vector2 p)
    {
        float emitter = Sdf.Circle(p - new Vector2(-0.6f, 0), 0.32f);
        float beam = Sdf.RoundBox(p - new Vector2(0.2f, 0), 0.7f, 0.11f, 0.11f);
        float rays = MathF.Min(Sdf.Segment(p, new Vector2(-0.6f, 0.5f), new Vector2(-0.6f, 0.75f), 0.06f),
            Sdf.Segment(p, new Vector2(-0.6f, -0.5f), new Vector2(-0.6f, -0.75f), 0.06f));
        return MathF.Min(emitter, MathF.Min(beam, rays));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Lightning(Vector2 p)
    {
        Span<Vector2> v = stackalloc Vector2[] { new(0.2f, 0.95f), new(-0.55f, -0.1f), new(-0.05f, -0.1f), new(-0.25f, -0.95f), new(0.55f, 0.15f), new(0.05f, 0.15f) };
        return Sdf.Polygon(p, v) - 0.02f;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Shield(Vector2 p)
    {
        Span<Vector2> v = stackalloc Vector2[] { new(0, 0.9f), new(0.75f, 0.62f), new(0.7f, -0.05f), new(0, -0.92f), new(-0.7f, -0.05f), new(-0.75f, 0.62f) };
        return Sdf.Polygon(p, v) - 0.04f;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Check(Vector2 p) =>
        MathF.Min(Sdf.Segment(p, new Vector2(-0.62f, 0.02f), new Vector2(-0.18f, -0.45f), 0.16f),
            Sdf.Segment(p, new Vector2(-0.18f, -0.45f), new Vector2(0.68f, 0.55f), 0.16f));

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Cross(Vector2 p) =>
        MathF.Min(Sdf.Segment(p, new Vector2(-0.55f, -0.55f), new Vector2(0.55f, 0.55f), 0.16f),
            Sdf.Segment(p, new Vector2(-0.55f, 0.55f), new Vector2(0.55f, -0.55f), 0.16f));

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Lock(Vector2 p)
    {
        float body = Sdf.RoundBox(p - new Vector2(0, -0.3f), 0.62f, 0.48f, 0.12f);
        float shackle = Sdf.Intersect(Sdf.Ring(Sdf.Circle(p - new Vector2(0, 0.25f), 0.4f), 0.1f), -(p.Y - 0.15f));
        float legs = MathF.Min(Sdf.Segment(p, new Vector2(-0.4f, 0.25f), new Vector2(-0.4f, 0.05f), 0.1f), Sdf.Segment(p, new Vector2(0.4f, 0.25f), new Vector2(0.4f, 0.05f), 0.1f));
        float hole = Sdf.Union(Sdf.Circle(p - new Vector2(0, -0.2f), 0.12f), Sdf.Segment(p, new Vector2(0, -0.2f), new Vector2(0, -0.5f), 0.06f));
        return Sdf.Subtract(MathF.Min(body, MathF.Min(shackle, legs)), hole);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Gear(Vector2 p)
    {
        float a = MathF.Atan2(p.Y, p.X);
        float teeth = 0.72f + 0.14f * Math.Clamp(MathF.Cos(a * 8) * 2.2f, -1f, 1f);
        float outer = p.Length() - teeth;
        return Sdf.Subtract(outer, Sdf.Circle(p, 0.28f));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Drop(Vector2 p)
    {
        float body = Sdf.Circle(p - new Vector2(0, -0.28f), 0.6f);
        Span<Vector2> tip = stackalloc Vector2[] { new(0, 0.95f), new(-0.5f, -0.05f), new(0.5f, -0.05f) };
        return Sdf.Union(body, Sdf.Polygon(p, tip));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Gem(Vector2 p)
    {
        Span<Vector2> v = stackalloc Vector2[] { new(-0.45f, 0.6f), new(0.45f, 0.6f), new(0.85f, 0.15f), new(0, -0.85f), new(-0.85f, 0.15f) };
        return Sdf.Polygon(p, v) - 0.03f;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Bolt(Vector2 p)
    {
        // A hex nut seen from above.
        float nut = Sdf.Regular(p, 0.85f, 6, MathF.PI / 6) - 0.04f;
        return Sdf.Subtract(nut, Sdf.Circle(p, 0.32f));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Ticket(Vector2 p)
    {
        float body = Sdf.RoundBox(p, 0.9f, 0.55f, 0.1f);
        float notches = MathF.Min(Sdf.Circle(p - new Vector2(-0.9f, 0), 0.2f), Sdf.Circle(p - new Vector2(0.9f, 0), 0.2f));
        return Sdf.Subtract(body, notches);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Infinity(Vector2 p)
    {
        float a = Sdf.Ring(Sdf.Circle(p - new Vector2(-0.42f, 0), 0.32f), 0.11f);
        float b = Sdf.Ring(Sdf.Circle(p - new Vector2(0.42f, 0), 0.32f), 0.11f);
        return MathF.Min(a, b);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Chevron(Vector2 p) =>
        MathF.Min(Sdf.Segment(p, new Vector2(-0.3f, 0.6f), new Vector2(0.3f, 0), 0.16f), Sdf.Segment(p, new Vector2(0.3f, 0), new Vector2(-0.3f, -0.6f), 0.16f));

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Clock(Vector2 p)
    {
        float rim = Sdf.Ring(Sdf.Circle(p, 0.75f), 0.1f);
        float hands = MathF.Min(Sdf.Segment(p, Vector2.Zero, new Vector2(0, 0.45f), 0.09f), Sdf.Segment(p, Vector2.Zero, new Vector2(0.32f, -0.1f), 0.09f));
        return MathF.Min(rim, hands);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Key(Vector2 p)
    {
        p = Sdf.Rotate(p, 45);
        float bow = Sdf.Subtract(Sdf.Circle(p - new Vector2(0, 0.5f), 0.35f), Sdf.Circle(p - new Vector2(0, 0.5f), 0.15f));
        float shaft = Sdf.Segment(p, new Vector2(0, 0.2f), new Vector2(0, -0.85f), 0.1f);
        float bits = MathF.Min(Sdf.Box(p - new Vector2(0.18f, -0.7f), 0.12f, 0.07f), Sdf.Box(p - new Vector2(0.14f, -0.45f), 0.08f, 0.06f));
        return MathF.Min(bow, MathF.Min(shaft, bits));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Pick(Vector2 p)
    {
        p = Sdf.Rotate(p, 40);
        float handle = Sdf.Segment(p, new Vector2(0, -0.9f), new Vector2(0, 0.55f), 0.09f);
        float head = Sdf.Intersect(Sdf.Ring(Sdf.Circle(p - new Vector2(0, -0.3f), 0.95f), 0.11f), -(p.Y - 0.3f));
        return MathF.Min(handle, head);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float Crown(Vector2 p)
    {
        Span<Vector2> v = stackalloc Vector2[] { new(-0.8f, -0.5f), new(-0.85f, 0.45f), new(-0.4f, 0.05f), new(0, 0.6f), new(0.4f, 0.05f), new(0.85f, 0.45f), new(0.8f, -0.5f) };
        return Sdf.Polygon(p, v) - 0.03f;
    }
}
