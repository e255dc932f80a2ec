using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Items;

/// <summary>How a skill shows in a slot: its icon once learned, and its cool-down (the part still to
/// run and the seconds left) while one runs. A skill whose definition this client does not know
/// shows nothing and cannot be used.</summary>
public static class SkillView
{
    public static bool Known(Skill skill) => ScriptableSkill.All.ContainsKey(skill.hash);

    public static SlotState Of(Player player, Skill skill, NumberText seconds)
    {
        if (!Known(skill)) return default;
        SlotState state = default;
        if (skill.level > 0)
        {
            state.icon = IconNames.Skill(skill.name);
            float remaining = skill.CooldownRemaining(player.networkTime);
            if (remaining > 0)
            {
                float cooldown = skill.cooldown;
                state.cooldown = cooldown > 0 ? Math.Clamp(remaining / cooldown, 0, 1) : 0;
                state.cooldownText = seconds.Seconds(remaining);
            }
        }
        return state;
    }

    /// <summary>The skill can be cast now as far as the caster goes (learned, ready, mana, weapon).</summary>
    public static bool Castable(Player player, Skill skill) =>
        Known(skill) && skill.level > 0 && player.CastCheckSelf(skill);

    public static bool Passive(Skill skill) => skill.data is PassiveSkill;
}
