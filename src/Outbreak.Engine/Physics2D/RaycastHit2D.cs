using System.Numerics;

namespace Outbreak.Engine.Physics2D;

/// <summary>The first collider a ray met; the default value (no collider) means nothing was hit.
/// It converts to bool, so <c>if (hit)</c> reads naturally.</summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    public Collider2D? collider { get; }

    /// <summary>Where the ray met the collider's surface (the ray's origin when it started inside).</summary>
    public Vector2 point { get; }

    /// <summary>Unit surface normal at <see cref="point"/>, facing the ray; the reversed ray
    /// direction when the ray started inside the collider.</summary>
    public Vector2 normal { get; }

    /// <summary>Distance from the ray's origin to <see cref="point"/>.</summary>
    public float distance { get; }

    public static implicit operator bool(RaycastHit2D hit) => hit.collider != null;

    public override string ToString() =>
        collider == null ? "RaycastHit2D(none)" : $"RaycastHit2D({collider}, point {point}, normal {normal}, distance {distance})";
}
