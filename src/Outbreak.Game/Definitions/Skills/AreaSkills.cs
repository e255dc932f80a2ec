using System.Numerics;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Definitions;

/// <summary>What the area and slash skills share: the size of their overlap buffers, finding the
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
    /// class (the caster included), each once, in the order of the query. At most <see cref="BufferSize"/> colliders are looked at;
    /// <paramref name="buffer"/> is the calling class's shared buffer, locked while it is in use.
    /// </summary>
    public static List<Entity> SameClassAround(Entity caster, float radius, List<Collider2D> buffer)
    {
        List<Entity> selected = new();
        HashSet<Entity> seen = new();
        Vector2 centre = caster.gameObject.position;
        Type casterClass = caster.GetType();
        lock (buffer)
        {
            int count = Math.Min(Physics2DWorld.Of(caster.world).OverlapCircleAll(centre, radius, buffer), BufferSize);
            for (int i = 0; i < count; i++)
            {
                Entity? entity = EntityOf(buffer[i]);
                if (entity != null && entity.health > 0 && entity.GetType() == casterClass && seen.Add(entity))
                    selected.Add(entity);
            }
            buffer.Clear();
        }
        return selected;
    }
}
