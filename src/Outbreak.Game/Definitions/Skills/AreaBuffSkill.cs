using System.Numerics;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Definitions;

/// <summary>Buffs every living entity of exactly the caster's class within the cast range, the
/// caster included, once each.</summary>
public class AreaBuffSkill : BuffSkill
{
    /// <summary>The caster becomes its own target.</summary>
    public override bool CheckTarget(Entity caster)
    {
        caster.target = caster;
        return true;
    }

    public override bool CheckDistance(Entity caster, int skillLevel, out Vector2 destination)
    {
        destination = caster.gameObject.position;
        return true;
    }

    public override void Apply(Entity caster, int skillLevel)
    {
        using AreaSkillScratch.Buffers around = AreaSkills.SameClassAround(caster, castRange.Get(skillLevel));
        foreach (Entity entity in around.entities)
            GiveBuff(caster, entity, skillLevel);
    }
}
