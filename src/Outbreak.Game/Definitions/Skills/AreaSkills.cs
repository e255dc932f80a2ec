using System.Numerics;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Definitions;

/// <summary>What the area and slash skills share: how many colliders one cast looks at, finding the
/// entity a collider belongs to, and the circle query that picks the living entities of the caster's
/// own class around it.</summary>
static class AreaSkills
{
    /// <summary>Most colliders one area or slash cast considers.</summary>
    public const int BufferSize = 10000;

    /// <summary>The entity on the collider's object or its nearest ancestor, or null.</summary>
    public static Entity? EntityOf(Collider2D collider)
    {
        for (GameObject? go = collider.gameObject; go != null; go = go.parent)
            if (go.GetComponent<Entity>() is Entity entity) return entity;
        return null;
    }

    /// <summary>
    /// Every entity that has a collider overlapping the circle, is alive and is of exactly the caster's
    /// class (the caster included), each once, in the order of the query, in the <see cref="AreaSkillScratch.Buffers.entities"/>
    /// of buffers rented from the caster's world; dispose them when done. At most <see cref="BufferSize"/>
    /// colliders are looked at.
    /// </summary>
    public static AreaSkillScratch.Buffers SameClassAround(Entity caster, float radius)
    {
        AreaSkillScratch.Buffers buffers = AreaSkillScratch.Of(caster.world).Rent();
        Vector2 centre = caster.gameObject.position;
        Type casterClass = caster.GetType();
        int count = Math.Min(Physics2DWorld.Of(caster.world).OverlapCircleAll(centre, radius, buffers.colliders), BufferSize);
        for (int i = 0; i < count; i++)
        {
            Entity? entity = EntityOf(buffers.colliders[i]);
            if (entity != null && entity.health > 0 && entity.GetType() == casterClass && buffers.seen.Add(entity))
                buffers.entities.Add(entity);
        }
        return buffers;
    }
}
