using System.Numerics;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Physics2D;

/// <summary>
/// A 2D shape on an object, placed at the object's world position plus <see cref="offset"/> (so it
/// follows the object and its parents). While enabled on an active object it is registered with its
/// world's <see cref="Physics2DWorld"/>: queries and ray casts find it and triggers report it.
/// Shapes have no rotation; every test includes the boundary (touching shapes overlap).
/// </summary>
public abstract class Collider2D : Component
{
    // Registration state, owned by Physics2DWorld and its spatial hash.
    internal Physics2DWorld? physics;
    internal int id;
    internal bool registered;
    internal int registryIndex = -1;
    internal SpatialHash2D? home;
    internal int triggerIndex = -1;
    internal bool shapeChangePending;
    internal int queryStamp;
    internal bool oversized;
    internal int cellMinX, cellMinY, cellMaxX, cellMaxY;
    // Colliders this one currently has trigger contact with, in the order the contacts began.
    internal readonly List<Collider2D> contacts = new();
    // The trigger listeners of the object, for deliveries.
    internal readonly TriggerListeners triggerListeners = new();

    /// <summary>Shift of the shape from the object's position.</summary>
    public Vector2 offset
    {
        get;
        set
        {
            field = value;
            ShapeChanged();
        }
    }

    /// <summary>A trigger reports overlaps through <see cref="ITriggerListener2D"/>; two colliders that
    /// are both not triggers report nothing.</summary>
    public bool isTrigger
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            if (registered) physics!.OnTriggerFlagChanged(this);
        }
    }

    /// <summary>When true this collider forms no trigger contacts with trigger colliders: a trigger
    /// area with it set reports only the bodies (non-trigger colliders) it overlaps. Contacts it
    /// already has with triggers end in the next physics step, with OnTriggerExit2D as usual.</summary>
    public bool ignoreTriggers { get; set; }

    /// <summary>The contact groups this collider belongs to, one bit per group (group 0 alone unless
    /// told otherwise). Unlike the layer it is the collider's own and plays no part in queries and ray
    /// casts.</summary>
    public int contactGroups
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            if (registered) physics!.OnContactGroupsChanged(this);
        }
    } = ContactGroups.Default;

    /// <summary>The contact groups this collider forms trigger contacts with (all unless told
    /// otherwise). Two colliders touch only when each one's mask includes a group of the other;
    /// contacts a new setting excludes end in the next physics step, with OnTriggerExit2D as usual.</summary>
    public int contactMask { get; set; } = ContactGroups.All;

    /// <summary>Layer of the collider: its object's layer.</summary>
    public int layer => gameObject.layer;

    /// <summary>Centre of the shape in world space.</summary>
    public Vector2 worldCenter => gameObject.position + offset;

    /// <summary>World-space axis-aligned bounding box, computed from the current position.</summary>
    public Bounds2D bounds => ComputeBounds(worldCenter);

    /// <summary>The physics world this collider is registered with, or null while it is not.</summary>
    public Physics2DWorld? attachedPhysics => registered ? physics : null;

    /// <summary>True if <paramref name="point"/> lies inside the shape or on its edge.</summary>
    public bool OverlapPoint(Vector2 point) => ContainsPoint(worldCenter, point);

    /// <summary>True if the two shapes overlap or touch now (registration and layers play no part).</summary>
    public bool IsTouching(Collider2D other) => Overlaps(other);

    internal abstract Bounds2D ComputeBounds(Vector2 center);

    internal abstract bool ContainsPoint(Vector2 center, Vector2 point);

    internal abstract bool OverlapsCircle(Vector2 circleCenter, float radius);

    internal abstract bool OverlapsBox(Bounds2D box);

    internal abstract bool Overlaps(Collider2D other);

    /// <summary>Exact intersection with a ray of unit <paramref name="direction"/>: the distance to the
    /// first surface point within <paramref name="maxDistance"/>, 0 when the origin is inside.</summary>
    internal abstract bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal);

    protected void ShapeChanged()
    {
        if (registered) physics!.OnShapeChanged(this);
    }

    protected internal sealed override void OnEnable() =>
        world.GetOrAddService(static w => new Physics2DWorld(w)).Register(this);

    protected internal sealed override void OnDisable() => physics?.Unregister(this);
}
