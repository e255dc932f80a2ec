using System.Numerics;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Definitions;

/// <summary>Buffs one entity: another of the caster's class, an enemy it can attack, or itself, as
/// the flags allow.</summary>
public class TargetBuffSkill : BuffSkill
{
    public bool canBuffSelf = true;

    public bool canBuffOthers;

    public bool canBuffEnemies;

    /// <summary>The caster's target (not the caster itself) when it is of the caster's class and others
    /// may be buffed, or of another class that the caster can attack and enemies may be buffed;
    /// otherwise the caster when it may buff itself; otherwise none.</summary>
    public Entity? CorrectedTarget(Entity caster)
    {
        Entity? target = caster.target;
        if (target != null && target != caster)
        {
            bool sameClass = target.GetType() == caster.GetType();
            if (sameClass && canBuffOthers) return target;
            if (!sameClass && canBuffEnemies && caster.CanAttack(target)) return target;
        }
        return canBuffSelf ? caster : null;
    }

    /// <summary>Makes the corrected target the caster's target; true if it exists and is alive.</summary>
    public override bool CheckTarget(Entity caster)
    {
        Entity? target = CorrectedTarget(caster);
        caster.target = target;
        return target != null && target.health > 0;
    }

    public override bool CheckDistance(Entity caster, int skillLevel, out Vector2 destination) =>
        CheckDistanceTo(caster, CorrectedTarget(caster), skillLevel, out destination);

    public override void Apply(Entity caster, int skillLevel)
    {
        Entity? target = caster.target;
        if (target != null && target.health > 0) GiveBuff(caster, target, skillLevel);
    }
}
