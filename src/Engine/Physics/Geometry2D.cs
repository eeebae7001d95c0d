/*
 * Decides whether circles and turned boxes touch, contain a point or are hit by a ray, keeping no
 * state between calls. PhysicsSystem2D first narrows its colliders by grid cells and bounds, then
 * asks here for the exact answer. Most box tests project an offset onto the box's unit axes, so a
 * turned box is handled like an upright one. World values are read from the collider as they
 * stand, so it must be refreshed beforehand. Shapes that only touch count as meeting.
 */
using System.Numerics;

namespace Kestavon.Engine;

/// <summary>Shape tests on refreshed colliders: boxes are centre plus two half-extent vectors, circles centre plus radius.</summary>
internal static class Geometry2D
{
    /// <summary>
    /// Serves both as the shortest length that still gives a direction and as the slope below which
    /// a ray counts as parallel to a slab.
    /// </summary>
    private const float Eps = 1e-9f;

    private static void Basis(Collider2D b, out Vector2 ux, out Vector2 uy, out float hx, out float hy)
    {
        hx = b.AxisU.Length();
        hy = b.AxisV.Length();
        ux = hx > Eps ? b.AxisU / hx : Vector2.UnitX;
        uy = hy > Eps ? b.AxisV / hy : new Vector2(-ux.Y, ux.X);
    }

    public static bool ContainsPoint(Collider2D c, Vector2 p)
    {
        if (c.Shape == ColliderShape2D.Circle) return Vector2.DistanceSquared(p, c.Center) <= c.WorldR * c.WorldR;
        Basis(c, out var ux, out var uy, out float hx, out float hy);
        var d = p - c.Center;
        return MathF.Abs(Vector2.Dot(d, ux)) <= hx && MathF.Abs(Vector2.Dot(d, uy)) <= hy;
    }

    public static bool AabbOverlap(Collider2D a, Collider2D b) =>
        a.AabbMin.X <= b.AabbMax.X && b.AabbMin.X <= a.AabbMax.X && a.AabbMin.Y <= b.AabbMax.Y && b.AabbMin.Y <= a.AabbMax.Y;

    public static bool Overlap(Collider2D a, Collider2D b)
    {
        if (a.Shape == ColliderShape2D.Circle)
        {
            if (b.Shape == ColliderShape2D.Circle)
            {
                float r = a.WorldR + b.WorldR;
                return Vector2.DistanceSquared(a.Center, b.Center) <= r * r;
            }
            return CircleBox(a.Center, a.WorldR, b);
        }
        // Arguments are swapped so the box is the last one; the answer does not depend on the
        // order.
        if (b.Shape == ColliderShape2D.Circle) return CircleBox(b.Center, b.WorldR, a);
        return BoxBox(a.Center, a.AxisU, a.AxisV, b.Center, b.AxisU, b.AxisV);
    }

    public static bool CircleBox(Vector2 center, float radius, Collider2D box)
    {
        Basis(box, out var ux, out var uy, out float hx, out float hy);
        var d = center - box.Center;
        // Clamping the centre's box coordinates gives the nearest point of the box. With half
        // extents 2 and 1 and a circle centred 5 along ux, lx is 2, so the gap is 3 and a radius
        // of 3 just touches. A centre inside is its own nearest point, at distance 0.
        float lx = Math.Clamp(Vector2.Dot(d, ux), -hx, hx), ly = Math.Clamp(Vector2.Dot(d, uy), -hy, hy);
        var closest = box.Center + ux * lx + uy * ly;
        return Vector2.DistanceSquared(closest, center) <= radius * radius;
    }

    public static bool CircleShape(Collider2D c, Vector2 center, float radius)
    {
        if (c.Shape == ColliderShape2D.Circle)
        {
            float r = c.WorldR + radius;
            return Vector2.DistanceSquared(c.Center, center) <= r * r;
        }
        return CircleBox(center, radius, c);
    }

    /// <summary>
    /// The query box is bare vectors rather than a collider, so the circle case repeats the steps
    /// of CircleBox here.
    /// </summary>
    public static bool BoxShape(Collider2D c, Vector2 center, Vector2 u, Vector2 v)
    {
        if (c.Shape == ColliderShape2D.Circle)
        {
            float hx = u.Length(), hy = v.Length();
            var ux = hx > Eps ? u / hx : Vector2.UnitX;
            var uy = hy > Eps ? v / hy : new Vector2(-ux.Y, ux.X);
            var d = c.Center - center;
            float lx = Math.Clamp(Vector2.Dot(d, ux), -hx, hx), ly = Math.Clamp(Vector2.Dot(d, uy), -hy, hy);
            var closest = center + ux * lx + uy * ly;
            return Vector2.DistanceSquared(closest, c.Center) <= c.WorldR * c.WorldR;
        }
        return BoxBox(c.Center, c.AxisU, c.AxisV, center, u, v);
    }

    public static bool BoxBox(Vector2 ca, Vector2 ua, Vector2 va, Vector2 cb, Vector2 ub, Vector2 vb)
    {
        var d = cb - ca;
        // Two rectangles are apart only if a gap shows along one of their four side directions, so
        // the first gap found ends the test.
        return Separates(Axis(ua), d, ua, va, ub, vb) && Separates(Axis(va), d, ua, va, ub, vb)
            && Separates(Axis(ub), d, ua, va, ub, vb) && Separates(Axis(vb), d, ua, va, ub, vb);

        static Vector2 Axis(Vector2 v)
        {
            float l = v.Length();
            return l > Eps ? v / l : Vector2.Zero;
        }

        // Returns true when the axis does NOT separate the two boxes.
        static bool Separates(Vector2 n, Vector2 d, Vector2 ua, Vector2 va, Vector2 ub, Vector2 vb)
        {
            // A side of no length offers no direction to test; the remaining axes decide.
            if (n == Vector2.Zero) return true;
            float ra = MathF.Abs(Vector2.Dot(ua, n)) + MathF.Abs(Vector2.Dot(va, n));
            float rb = MathF.Abs(Vector2.Dot(ub, n)) + MathF.Abs(Vector2.Dot(vb, n));
            // Two upright boxes of half width 1 with centres 2.5 apart in x reach only 1 + 1 = 2,
            // so they are separated.
            return MathF.Abs(Vector2.Dot(d, n)) <= ra + rb;
        }
    }

    /// <summary>Ray (unit direction) against a shape. A ray starting inside hits at distance 0 with the normal
    /// facing back along the ray.</summary>
    public static bool RayCast(Collider2D c, Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        // These values stand for a start inside the shape, and remain after a miss, so they mean a
        // hit only when the result is true.
        distance = 0;
        normal = -dir;
        if (c.Shape == ColliderShape2D.Circle)
        {
            var m = origin - c.Center;
            float r = c.WorldR;
            float cc = Vector2.Dot(m, m) - r * r;
            if (cc <= 0) return true;
            float b = Vector2.Dot(m, dir);
            // The origin is outside here, so a ray heading away from the centre cannot meet the
            // circle.
            if (b > 0) return false;
            float disc = b * b - cc;
            if (disc < 0) return false;
            // The smaller root is the entry point. From 5 left of a unit circle heading right, b
            // is -5, cc 24 and disc 1, so t is 4.
            float t = -b - MathF.Sqrt(disc);
            if (t > maxDistance) return false;
            distance = MathF.Max(0, t);
            var p = origin + dir * distance;
            var n = p - c.Center;
            float nl = n.Length();
            normal = nl > Eps ? n / nl : -dir;
            return true;
        }
        Basis(c, out var ux, out var uy, out float hx, out float hy);
        var rel = origin - c.Center;
        float ox = Vector2.Dot(rel, ux), oy = Vector2.Dot(rel, uy);
        float dx = Vector2.Dot(dir, ux), dy = Vector2.Dot(dir, uy);
        if (MathF.Abs(ox) <= hx && MathF.Abs(oy) <= hy) return true;
        // The two slabs narrow this one interval in turn; starting at 0 and maxDistance rules out
        // hits behind the origin or too far away.
        float tMin = 0, tMax = maxDistance;
        Vector2 nLocal = Vector2.Zero;
        if (!Slab(ox, dx, hx, ref tMin, ref tMax, ref nLocal, true)) return false;
        if (!Slab(oy, dy, hy, ref tMin, ref tMax, ref nLocal, false)) return false;
        distance = tMin;
        // The normal belongs to the slab entered last, turned back from box axes to world axes.
        normal = ux * nLocal.X + uy * nLocal.Y;
        return true;
    }

    private static bool Slab(float o, float d, float h, ref float tMin, ref float tMax, ref Vector2 n, bool xAxis)
    {
        // A parallel ray never crosses the slab's faces, so it passes only if it already runs
        // between them.
        if (MathF.Abs(d) < Eps) return o >= -h && o <= h;
        float inv = 1f / d;
        float t1 = (-h - o) * inv, t2 = (h - o) * inv;
        float sign = -1;
        // A ray going down the axis enters by the positive face: with o 5, d -1 and h 1 the times
        // 6 and 4 are swapped, giving entry at 4 and normal +1.
        if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
        if (t1 > tMin)
        {
            tMin = t1;
            n = xAxis ? new Vector2(sign, 0) : new Vector2(0, sign);
        }
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }
}
