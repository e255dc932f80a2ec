using System.Numerics;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Definitions;

/// <summary>A skill that is never cast: its bonuses count for its owner once it is learned.</summary>
public class PassiveSkill : BonusSkill
{
    public override bool CheckTarget(Entity caster) => false;

    public override bool CheckDistance(Entity caster, int skillLevel, out Vector2 destination)
    {
        destination = caster.gameObject.position;
        return false;
    }

    public override void Apply(Entity caster, int skillLevel) { }
}
