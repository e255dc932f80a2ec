using System.Numerics;

namespace Outbreak.Engine.Physics2D;

/// <summary>
/// An axis-aligned rectangle in world space. Edges belong to the rectangle: a point on an edge is
/// contained and two rectangles that share only an edge or a corner intersect.
/// </summary>
public readonly struct Bounds2D : IEquatable<Bounds2D>
{
    public Bounds2D(Vector2 center, Vector2 size)
    {
        Vector2 half = Vector2.Abs(size) * 0.5f;
        min = center - half;
        max = center + half;
    }

    Bounds2D(Vector2 min, Vector2 max, bool _)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>The rectangle spanned by two corners, in any order.</summary>
    public static Bounds2D FromMinMax(Vector2 a, Vector2 b) => new(Vector2.Min(a, b), Vector2.Max(a, b), true);

    public Vector2 min { get; }

    public Vector2 max { get; }

    public Vector2 center => (min + max) * 0.5f;

    public Vector2 size => max - min;

    /// <summary>Half the size.</summary>
    public Vector2 extents => (max - min) * 0.5f;

    public bool Contains(Vector2 point) =>
        point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y;

    public bool Intersects(Bounds2D other) =>
        min.X <= other.max.X && max.X >= other.min.X && min.Y <= other.max.Y && max.Y >= other.min.Y;

    /// <summary>The point of the rectangle nearest to <paramref name="point"/>: each coordinate
    /// clamped into the rectangle's range (the point itself when it is inside).</summary>
    public Vector2 ClosestPoint(Vector2 point) => new(
        Math.Clamp(point.X, min.X, max.X),
        Math.Clamp(point.Y, min.Y, max.Y));

    public bool Equals(Bounds2D other) => min == other.min && max == other.max;

    public override bool Equals(object? obj) => obj is Bounds2D b && Equals(b);

    public override int GetHashCode() => HashCode.Combine(min, max);

    public static bool operator ==(Bounds2D a, Bounds2D b) => a.Equals(b);

    public static bool operator !=(Bounds2D a, Bounds2D b) => !a.Equals(b);

    public override string ToString() => $"Bounds2D(min {min}, max {max})";
}
