using System.Numerics;
using Outbreak.Engine.Physics2D;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Definitions;

/// <summary>Hits every attackable entity in a square in front of the caster; never stuns.</summary>
public class SlashDamageSkill : DamageSkill
{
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
        using AreaSkillScratch.Buffers struck = AreaSkillScratch.Of(caster.world).Rent();
        int count = Math.Min(Physics2DWorld.Of(caster.world).OverlapBoxAll(centre, new Vector2(size, size), struck.colliders), AreaSkills.BufferSize);
        for (int i = 0; i < count; i++)
            if (AreaSkills.EntityOf(struck.colliders[i]) is Entity entity) struck.entities.Add(entity);
        // Every entity is picked before any damage is dealt: dealing it may run other game code, which
        // may move, destroy or cast (with buffers of its own).
        foreach (Entity entity in struck.entities)
            if (caster.CanAttack(entity)) caster.DealDamageAt(entity, amount, 0, 0);
    }
}
