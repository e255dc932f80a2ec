using System.Numerics;

namespace Outbreak.Game.Maps;

/// <summary>
/// A placed area in world coordinates (y up, one unit per tile): a rectangle, an ellipse inside
/// its bounds, a polygon, or a single point (an area without size).
/// </summary>
public sealed class MapArea
{
    public enum Shape { Point, Rectangle, Ellipse, Polygon }

    readonly Vector2[] polygon;

    public MapArea(Shape shape, Vector2 min, Vector2 max, Vector2[]? polygon = null)
    {
        this.shape = shape;
        this.min = Vector2.Min(min, max);
        this.max = Vector2.Max(min, max);
        this.polygon = polygon ?? [];
    }

    public static MapArea AtPoint(Vector2 point) => new(Shape.Point, point, point);

    public Shape shape { get; }

    /// <summary>Lower-left corner of the bounds.</summary>
    public Vector2 min { get; }

    /// <summary>Upper-right corner of the bounds.</summary>
    public Vector2 max { get; }

    public Vector2 size => max - min;

    public Vector2 center => (min + max) / 2;

    /// <summary>Polygon corners in world coordinates; empty for other shapes.</summary>
    public IReadOnlyList<Vector2> points => polygon;

    public bool Contains(Vector2 p)
    {
        switch (shape)
        {
            case Shape.Point: return p == min;
            case Shape.Rectangle: return p.X >= min.X && p.Y >= min.Y && p.X <= max.X && p.Y <= max.Y;
            case Shape.Ellipse:
                Vector2 half = size / 2;
                if (half.X <= 0 || half.Y <= 0) return false;
                Vector2 d = (p - center) / half;
                return d.LengthSquared() <= 1;
            default:
                bool inside = false;
                for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
                {
                    Vector2 a = polygon[i], b = polygon[j];
                    if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
                }
                return inside;
        }
    }

    /// <summary>A uniformly random point of the area (the point itself for a point area).</summary>
    public Vector2 RandomPoint(Random random)
    {
        if (shape == Shape.Point || size.X <= 0 || size.Y <= 0) return center;
        for (int attempt = 0; attempt < 64; attempt++)
        {
            Vector2 p = min + new Vector2((float)random.NextDouble() * size.X, (float)random.NextDouble() * size.Y);
            if (Contains(p)) return p;
        }
        return center;
    }

    public override string ToString() => shape == Shape.Point
        ? $"point ({min.X:0.##}, {min.Y:0.##})"
        : $"{shape.ToString().ToLowerInvariant()} ({min.X:0.##}, {min.Y:0.##})-({max.X:0.##}, {max.Y:0.##})";
}
