using Outbreak.Engine.Networking;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;

namespace Outbreak.Game.Entities;

/// <summary>
/// A trigger area attached to a creature that tells its <see cref="owner"/> about every entity whose
/// body is inside, both in the step it enters and in every step it stays. The entity is the one on
/// the body's object or its nearest ancestor. Other areas (trigger colliders such as another
/// creature's aggro area or a safe zone) are not bodies and are ignored: the area's colliders are
/// set to ignore triggers, so such overlaps never even become contacts. Neither do the bodies a
/// monster's area would ignore anyway: those of entities without the Survivor flag
/// (<see cref="AggroBodies"/>). Aggro is the server's business: in a world without a running
/// server the area's colliders are switched off, so that clients spend nothing on them.
/// </summary>
public sealed class AggroArea : Component, IDecidedStayListener2D
{
    /// <summary>The creature told about entities in the area.</summary>
    public Entity? owner;

    protected override void Start()
    {
        bool serving = NetworkServer.IsActive(world);
        foreach (Collider2D area in gameObject.GetComponents<Collider2D>())
        {
            area.ignoreTriggers = true;
            if (owner is Monster) area.contactMask = AggroBodies.monsterAreaMask;
            if (!serving) area.enabled = false;
        }
        (owner as Creature)?.PrepareAggroOffers();
    }

    public void OnTriggerEnter2D(Collider2D other) => Report(other);

    public void OnTriggerStay2D(Collider2D other) => Report(other);

    /// <summary>A creature's offers go to its decisions (made off the world thread in steps with many
    /// contacts) unless its kind raises hooks on aggro; other owners' are reported in turn. Reads only.</summary>
    StayDecisions2D? IDecidedStayListener2D.stayDecisions => (owner as Creature)?.aggroOffers;

    void Report(Collider2D other)
    {
        if (owner == null) return;
        Entity? entity = OfferedEntity(other);
        if (entity != null) owner.OnAggro(entity);
    }

    /// <summary>The entity a collider in the area offers: the one of its body; none for a trigger.</summary>
    internal static Entity? OfferedEntity(Collider2D other) => other.isTrigger ? null : EntityOf(other.gameObject);

    /// <summary>The entity on the object or on its nearest ancestor that has one.</summary>
    internal static Entity? EntityOf(GameObject? go)
    {
        for (; go != null; go = go.parent)
        {
            Entity? entity = go.GetComponent<Entity>();
            if (entity != null) return entity;
        }
        return null;
    }
}
