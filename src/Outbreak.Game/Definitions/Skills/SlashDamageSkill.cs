using System.Numerics;
using Outbreak.Engine.Physics2D;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Definitions;

/// <summary>Hits every attackable entity in a square in front of the caster; never stuns.</summary>
public class SlashDamageSkill : DamageSkill
{
    /// <summary>Colliders found by one slash; shared by all casts, used and cleared within one <see cref="Apply"/>.</summary>
    static readonly List<Collider2D> hits = new(AreaSkills.BufferSize);

    /// <summary>The caster becomes its own target.</summary>
    public override bool CheckTarget(Entity caster)
    {
        caster.target = caster;
        return true;
    }

    public override bool CheckDistance(Entity caster, int skillLevel, out Vector2 destination)
    {
        destination = caster.gameObject.position + caster.lookDirection;
        return true;
    }

    /// <summary>Every collider in the castRange × castRange box centred half a box in front of the caster
    /// (in look direction) counts: its entity is hit, once per collider, if the caster can attack it.</summary>
    public override void Apply(Entity caster, int skillLevel)
    {
        float size = castRange.Get(skillLevel);
        Vector2 centre = caster.gameObject.position + caster.lookDirection * size / 2;
        int amount = caster.meleeDamage + caster.rangeDamage + damage.Get(skillLevel);
        List<Entity> struck = new();
        lock (hits)
        {
            int count = Math.Min(Physics2DWorld.Of(caster.world).OverlapBoxAll(centre, new Vector2(size, size), hits), AreaSkills.BufferSize);
            for (int i = 0; i < count; i++)
                if (AreaSkills.EntityOf(hits[i]) is Entity entity) struck.Add(entity);
            hits.Clear();
        }
        // Damage is dealt after the shared buffer is released: dealing it may run other game code.
        foreach (Entity entity in struck)
            if (caster.CanAttack(entity)) caster.DealDamageAt(entity, amount, 0, 0);
    }
}
