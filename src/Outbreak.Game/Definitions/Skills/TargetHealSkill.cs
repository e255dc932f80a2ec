using System.Numerics;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Definitions;

/// <summary>Heals one entity: another of the caster's own class when allowed, otherwise the caster
/// itself when allowed.</summary>
public class TargetHealSkill : HealSkill
{
    public bool canHealSelf = true;

    public bool canHealOthers;

    /// <summary>The caster's target if it is another entity of exactly the caster's class and others may
    /// be healed; otherwise the caster if it may heal itself; otherwise none.</summary>
    public Entity? CorrectedTarget(Entity caster)
    {
        Entity? target = caster.target;
        if (target != null && target != caster && target.GetType() == caster.GetType() && canHealOthers) return target;
        return canHealSelf ? caster : null;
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
        if (target != null && target.health > 0) Heal(caster, target, skillLevel);
    }
}
