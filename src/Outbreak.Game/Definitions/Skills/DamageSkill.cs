using System.Text;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Definitions;

/// <summary>A skill that hurts: its damage is added to the caster's damage statistic.</summary>
public abstract class DamageSkill : ScriptableSkill
{
    public LinearInt damage = new() { baseValue = 1 };

    /// <summary>Probability 0..1 of stunning the target.</summary>
    public LinearFloat stunChance;

    /// <summary>Seconds a stun lasts.</summary>
    public LinearFloat stunTime;

    public override string ToolTip(int skillLevel, bool showRequirements = false) =>
        new StringBuilder(base.ToolTip(skillLevel, showRequirements))
            .Replace("{DAMAGE}", ToolTipText.Integer(damage.Get(skillLevel)))
            .Replace("{STUNCHANCE}", ToolTipText.Percent(stunChance.Get(skillLevel)))
            .Replace("{STUNTIME}", ToolTipText.Fixed(stunTime.Get(skillLevel), 1))
            .ToString();
}
