using System.Numerics;

namespace Outbreak.Engine.Physics2D;

public sealed partial class Physics2DWorld
{
    // ---- ray casts --------------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider on the mask's layers that the ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> meets within <paramref name="distance"/> (inclusive); the empty hit
    /// when there is none, when the direction is zero or the distance negative.
    /// </summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers)
    {
        float length = direction.Length();
        if (!(length > 0) || float.IsInfinity(length) || !(distance >= 0) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y))
            return default;
        Sync();
        Vector2 unit = direction / length;
        grid.RaycastNearest(origin, unit, distance, layerMask, false, out RaycastHit2D hit);
        groupedGrid.RaycastNearest(origin, unit, distance, layerMask, false, out RaycastHit2D groupedHit);
        hit = Nearer(hit, groupedHit);
        if (!queriesHitTriggers) return hit;
        triggerGrid.RaycastNearest(origin, unit, distance, layerMask, true, out RaycastHit2D triggerHit);
        return Nearer(hit, triggerHit);
    }

    /// <summary>The nearer of two hits, the lower collider id on a tie; an empty hit loses.</summary>
    static RaycastHit2D Nearer(in RaycastHit2D hit, in RaycastHit2D other)
    {
        if (other.collider == null) return hit;
        if (hit.collider == null || other.distance < hit.distance
            || (other.distance == hit.distance && other.collider.id < hit.collider.id)) return other;
        return hit;
    }
}
