/*
 * Answers the point, overlap and ray queries of a collider for a circle, working from the current
 * world centre and the radius without its sign.
 */
using System.Numerics;

namespace Outbreak.Engine.Physics2D;

/// <summary>A circle of <see cref="radius"/> around the object's position plus offset.</summary>
public sealed class CircleCollider2D : Collider2D
{
    /// <summary>Radius; a negative value counts as its absolute value.</summary>
    public float radius
    {
        get;
        set
        {
            // Stored before the notification, so bounds computed in response already use the new
            // radius.
            field = value;
            ShapeChanged();
        }
    } = 0.5f;

    float absRadius => MathF.Abs(radius);

    internal override Bounds2D ComputeBounds(Vector2 center) => new(center, new Vector2(absRadius * 2));

    /// <summary>
    /// Compares squares to avoid a root; with radius -0.5, a point 0.5 away gives 0.25 &lt;= 0.25
    /// and counts as inside.
    /// </summary>
    internal override bool ContainsPoint(Vector2 center, Vector2 point) =>
        Vector2.DistanceSquared(center, point) <= absRadius * absRadius;

    internal override bool OverlapsCircle(Vector2 circleCenter, float otherRadius) =>
        Shapes2D.CircleCircle(worldCenter, absRadius, circleCenter, MathF.Abs(otherRadius));

    internal override bool OverlapsBox(Bounds2D box) => Shapes2D.CircleBox(worldCenter, absRadius, box);

    /// <summary>
    /// Double dispatch: the other collider's type picks the shape test, with this circle as
    /// argument.
    /// </summary>
    internal override bool Overlaps(Collider2D other) => other.OverlapsCircle(worldCenter, absRadius);

    internal override bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal) =>
        Shapes2D.RayCircle(origin, direction, maxDistance, worldCenter, absRadius, out distance, out normal);
}
