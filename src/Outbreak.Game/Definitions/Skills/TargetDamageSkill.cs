using System.Numerics;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Definitions;

/// <summary>Hits the caster's target with its stronger damage statistic plus the skill's damage.</summary>
public class TargetDamageSkill : DamageSkill
{
    public override bool CheckTarget(Entity caster) => caster.target != null && caster.CanAttack(caster.target);

    public override bool CheckDistance(Entity caster, int skillLevel, out Vector2 destination) =>
        CheckDistanceTo(caster, caster.target, skillLevel, out destination);

    /// <summary>Uses melee damage when it is greater, ranged damage when that is greater; when both are
    /// equal the skill has no effect.</summary>
    public override void Apply(Entity caster, int skillLevel)
    {
        Entity? target = caster.target;
        if (target == null) return;
        int melee = caster.meleeDamage;
        int range = caster.rangeDamage;
        if (melee == range) return;
        int statistic = melee > range ? melee : range;
        caster.DealDamageAt(target, statistic + damage.Get(skillLevel), stunChance.Get(skillLevel), stunTime.Get(skillLevel));
    }
}
