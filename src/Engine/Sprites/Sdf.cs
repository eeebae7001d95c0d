/*
 * Computes signed distances from a point to 2D shapes, plus operations that merge, cut or outline
 * distances already computed. Star and Regular lay their vertices out on the stack and hand them
 * to Polygon, which does the distance and the inside test; Box and RoundBox go through
 * Painter.RoundedBox. The class holds no state, so a shape is built by nesting calls, with Rotate
 * applied to the point before the shape is evaluated.
 */
using System.Numerics;

namespace Kestavon.Engine;

/// <summary>Signed distance functions of 2D shapes (negative inside) and their combinations. Points are y up.</summary>
public static class Sdf
{
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float Circle(Vector2 p, float r) => p.Length() - r;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float Box(Vector2 p, float hx, float hy) => Painter.RoundedBox(p.X, p.Y, hx, hy, 0);

    /// <summary>
    /// The radius is capped at the smaller half extent: hx 4, hy 2, r 5 uses 2, which rounds the
    /// short sides fully.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float RoundBox(Vector2 p, float hx, float hy, float r) => Painter.RoundedBox(p.X, p.Y, hx, hy, MathF.Min(r, MathF.Min(hx, hy)));

    /// <summary>A capsule from a to b with radius r.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        // h is how far along a to b the nearest point lies, clamped so the ends are round. The
        // 1e-9 floor avoids 0/0 when a equals b, leaving a circle around a.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-9f, Vector2.Dot(ba, ba)), 0, 1);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>Exact distance to a closed polygon (any simple polygon, either winding).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        // Needs at least one vertex: an empty span throws here. d stays squared until the return,
        // so one square root serves all edges.
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(1e-9f, Vector2.Dot(e, e)), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            // Counts edges crossed by a ray from p towards +x; an odd count leaves s negative,
            // meaning inside. One end is tested with >= and the other with <, so a vertex shared
            // by two edges is not counted twice and horizontal edges never flip the sign.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>A star of <paramref name="points"/> tips with outer radius r and inner radius r·inner.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float Star(Vector2 p, float r, int points, float inner)
    {
        Span<Vector2> v = stackalloc Vector2[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            // Tips and notches alternate every π/points: with 5 points, tips fall at 90°, 162° and
            // so on, notches at 126°.
            float a = MathF.PI / 2 + i * MathF.PI / points;
            float rr = i % 2 == 0 ? r : r * inner;
            v[i] = new Vector2(MathF.Cos(a) * rr, MathF.Sin(a) * rr);
        }
        return Polygon(p, v);
    }

    /// <summary>A regular polygon of n sides with circumradius r, a vertex pointing up.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float Regular(Vector2 p, float r, int n, float rotation = 0)
    {
        Span<Vector2> v = stackalloc Vector2[n];
        for (int i = 0; i < n; i++)
        {
            // Rotation is in radians, unlike Rotate's degrees. With n = 4, 0 gives a diamond and
            // π/4 an upright square.
            float a = MathF.PI / 2 + rotation + i * MathF.Tau / n;
            v[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return Polygon(p, v);
    }

    /// <summary>A heart filling roughly [-1,1] scaled by s.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float Heart(Vector2 p, float s)
    {
        p /= s;
        // Puts the heart's lower tip at y = -0.55·s.
        p.Y += 0.55f;
        p.X = MathF.Abs(p.X);
        p *= 0.62f;
        float d;
        // Above this diagonal the edge is a lobe's arc; below it, the nearer of the top notch and
        // the straight side, negative where Y exceeds X.
        if (p.Y + p.X > 1f)
            d = MathF.Sqrt(Dot2(p - new Vector2(0.25f, 0.75f))) - MathF.Sqrt(2f) / 4f;
        else
            d = MathF.Sqrt(MathF.Min(Dot2(p - new Vector2(0, 1f)), Dot2(p - 0.5f * MathF.Max(p.X + p.Y, 0f) * Vector2.One))) * MathF.Sign(p.X - p.Y);
        // Undoes both scalings, so the distance is in the caller's units.
        return d / 0.62f * s;

        static float Dot2(Vector2 v) => Vector2.Dot(v, v);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float Union(float a, float b) => MathF.Min(a, b);
    /// <summary>
    /// Negating b swaps its inside and outside: a = -2, b = -0.5 gives 0.5, outside.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float Intersect(float a, float b) => MathF.Max(a, b);
    /// <summary>A ring of half thickness t around the shape's edge.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static float Ring(float d, float t) => MathF.Abs(d) - t;

    /// <summary>
    /// Turning the point backwards makes the shape evaluated there appear turned forwards.
    /// </summary>
    public static Vector2 Rotate(Vector2 p, float degrees) => Mathf.Rotate(p, -degrees);
}
