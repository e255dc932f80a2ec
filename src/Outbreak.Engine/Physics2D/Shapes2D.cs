/*
 * Decides whether circles and boxes overlap and where a ray first meets one, keeping no state
 * between calls. The overlap tests compare squared distances, so they need no square root. The ray
 * tests need a unit direction, because the ray parameter they solve for is returned as the
 * distance. A miss leaves distance 0 and a zero normal, so only the return value tells it from a
 * start inside.
 */
using System.Numerics;

namespace Outbreak.Engine.Physics2D;

/// <summary>Exact tests between circles, axis-aligned boxes and rays. Boundaries count as inside.</summary>
internal static class Shapes2D
{
    public static bool CircleCircle(Vector2 a, float radiusA, Vector2 b, float radiusB)
    {
        float r = radiusA + radiusB;
        return Vector2.DistanceSquared(a, b) <= r * r;
    }

    public static bool CircleBox(Vector2 center, float radius, Bounds2D box) =>
        Vector2.DistanceSquared(box.ClosestPoint(center), center) <= radius * radius;

    /// <summary>Ray of unit direction against a circle.</summary>
    public static bool RayCircle(Vector2 origin, Vector2 direction, float maxDistance, Vector2 center, float radius,
        out float distance, out Vector2 normal)
    {
        distance = 0;
        normal = default;
        Vector2 f = origin - center;
        float c = Vector2.Dot(f, f) - radius * radius;
        if (c <= 0)
        {
            normal = -direction;
            return true;
        }
        // Solves t² + 2bt + c = 0 for the nearer root. From (0,0) along (1,0) to a circle at (5,0)
        // with radius 2: c = 21, b = -5, discriminant 4, so t = 3.
        float b = Vector2.Dot(f, direction);
        if (b > 0) return false; // outside and pointing away
        float discriminant = b * b - c;
        if (discriminant < 0) return false;
        float t = -b - MathF.Sqrt(discriminant);
        if (t < 0) t = 0;
        if (t > maxDistance) return false;
        distance = t;
        Vector2 point = origin + direction * t;
        // With radius 0 the hit point can equal the center, and normalizing a zero vector would
        // give NaN.
        normal = radius > 0 ? Vector2.Normalize(point - center) : -direction;
        return true;
    }

    /// <summary>Ray of unit direction against an axis-aligned box (slab method).</summary>
    public static bool RayBox(Vector2 origin, Vector2 direction, float maxDistance, Bounds2D box,
        out float distance, out Vector2 normal)
    {
        distance = 0;
        normal = default;
        if (box.Contains(origin))
        {
            normal = -direction;
            return true;
        }
        float enter = float.NegativeInfinity;
        float exit = float.PositiveInfinity;
        Vector2 enterNormal = default;
        if (!Slab(origin.X, direction.X, box.min.X, box.max.X, new Vector2(-MathF.Sign(direction.X), 0), ref enter, ref exit, ref enterNormal))
            return false;
        if (!Slab(origin.Y, direction.Y, box.min.Y, box.max.Y, new Vector2(0, -MathF.Sign(direction.Y)), ref enter, ref exit, ref enterNormal))
            return false;
        // Misses when the axis intervals do not overlap, the box lies behind the origin, or it is
        // out of reach.
        if (enter > exit || exit < 0 || enter > maxDistance) return false;
        distance = Math.Max(enter, 0);
        normal = enterNormal;
        return true;
    }

    static bool Slab(float origin, float direction, float min, float max, Vector2 axisNormal,
        ref float enter, ref float exit, ref Vector2 enterNormal)
    {
        // A parallel ray never crosses this slab's sides, so it narrows nothing; dividing could
        // give NaN.
        if (direction == 0) return origin >= min && origin <= max;
        float t1 = (min - origin) / direction;
        float t2 = (max - origin) / direction;
        if (t1 > t2) (t1, t2) = (t2, t1);
        // The latest entry names the side that was hit; on a tie, as at a corner, the X normal
        // stays.
        if (t1 > enter)
        {
            enter = t1;
            enterNormal = axisNormal;
        }
        if (t2 < exit) exit = t2;
        return true;
    }
}
