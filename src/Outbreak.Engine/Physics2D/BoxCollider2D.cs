using System.Numerics;

namespace Outbreak.Engine.Physics2D;

/// <summary>An axis-aligned rectangle of <see cref="size"/> centred on the object's position plus offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Width and height; negative components count as their absolute value.</summary>
    public Vector2 size
    {
        get;
        set
        {
            field = value;
            ShapeChanged();
        }
    } = Vector2.One;

    internal override Bounds2D ComputeBounds(Vector2 center) => new(center, size);

    internal override bool ContainsPoint(Vector2 center, Vector2 point) => ComputeBounds(center).Contains(point);

    internal override bool OverlapsCircle(Vector2 circleCenter, float radius) =>
        Shapes2D.CircleBox(circleCenter, radius, bounds);

    internal override bool OverlapsBox(Bounds2D box) => bounds.Intersects(box);

    internal override bool Overlaps(Collider2D other) => other.OverlapsBox(bounds);

    internal override bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal) =>
        Shapes2D.RayBox(origin, direction, maxDistance, bounds, out distance, out normal);
}
