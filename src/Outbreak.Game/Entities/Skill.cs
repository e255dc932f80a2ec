using System.Globalization;
using System.Numerics;
using System.Text;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Entities;

/// <summary>
/// A skill an entity knows: the stable hash of its definition's name, the learned level (0 = known but
/// not learned) and the absolute network times at which the current cast and the cooldown end. It is
/// copied on every read; to change an entry of <see cref="Entity.skills"/>, change a copy and write it
/// back at the same index. Every property reads the definition through <see cref="data"/>.
/// </summary>
public partial struct Skill : IEquatable<Skill>
{
    public int hash;
    public int level;
    public double castTimeEnd;
    public double cooldownEnd;

    /// <summary>A skill of the definition, learned at level 1 when the definition says so, ready at
    /// <paramref name="networkTime"/>.</summary>
    public Skill(ScriptableSkill data, double networkTime)
    {
        hash = data.name.GetStableHashCode();
        level = data.learnDefault ? 1 : 0;
        castTimeEnd = networkTime;
        cooldownEnd = networkTime;
    }

    /// <summary>The definition with this hash.</summary>
    /// <exception cref="KeyNotFoundException">No skill definition has this hash.</exception>
    public readonly ScriptableSkill data => Lookup(hash);

    internal static ScriptableSkill Lookup(int hash)
    {
        if (ScriptableSkill.All.TryGetValue(hash, out ScriptableSkill? found)) return found;
        throw new KeyNotFoundException("There is no ScriptableSkill with hash=" + hash.ToString(CultureInfo.InvariantCulture) +
                                       ". Make sure that all ScriptableSkills are in the Resources folder so they are loaded properly.");
    }

    public readonly string name => data.name;
    public readonly float castTime => data.castTime.Get(level);
    public readonly float cooldown => data.cooldown.Get(level);
    public readonly float castRange => data.castRange.Get(level);
    public readonly int manaCosts => data.manaCosts.Get(level);
    public readonly bool followupDefaultAttack => data.followupDefaultAttack;
    public readonly string? image => data.image;
    public readonly bool learnDefault => data.learnDefault;
    public readonly bool showCastBar => data.showCastBar;
    public readonly bool cancelCastIfTargetDied => data.cancelCastIfTargetDied;
    public readonly int maxLevel => data.maxLevel;
    public readonly ScriptableSkill? predecessor => data.predecessor;
    public readonly int predecessorLevel => data.predecessorLevel;
    public readonly string requiredWeaponCategory => data.requiredWeaponCategory;

    /// <summary>Character level the next upgrade needs.</summary>
    public readonly int upgradeRequiredLevel => data.requiredLevel.Get(level + 1);

    /// <summary>Skill experience the next upgrade needs.</summary>
    public readonly long upgradeRequiredSkillExperience => data.requiredSkillExperience.Get(level + 1);

    /// <summary>Seconds until the cast ends; 0 once it has.</summary>
    public readonly float CastTimeRemaining(double networkTime) =>
        networkTime >= castTimeEnd ? 0 : (float)(castTimeEnd - networkTime);

    public readonly bool IsCasting(double networkTime) => CastTimeRemaining(networkTime) > 0;

    /// <summary>Seconds until the cooldown ends; 0 once it has.</summary>
    public readonly float CooldownRemaining(double networkTime) =>
        networkTime >= cooldownEnd ? 0 : (float)(cooldownEnd - networkTime);

    public readonly bool IsOnCooldown(double networkTime) => CooldownRemaining(networkTime) > 0;

    /// <summary>Neither casting nor on cooldown.</summary>
    public readonly bool IsReady(double networkTime) => !IsCasting(networkTime) && !IsOnCooldown(networkTime);

    /// <summary>Whether the caster may cast this skill now: ready (unless not asked), then the definition's own check.</summary>
    public readonly bool CheckSelf(Entity caster, bool checkSkillReady = true) =>
        (!checkSkillReady || IsReady(caster.networkTime)) && data.CheckSelf(caster, level);

    /// <summary>The definition's target check; it may change the caster's target.</summary>
    public readonly bool CheckTarget(Entity caster) => data.CheckTarget(caster);

    /// <summary>The definition's range check; <paramref name="destination"/> is where to move to get in range.</summary>
    public readonly bool CheckDistance(Entity caster, out Vector2 destination) => data.CheckDistance(caster, level, out destination);

    /// <summary>The definition's effect at this skill's level.</summary>
    public readonly void Apply(Entity caster) => data.Apply(caster, level);

    /// <summary>The "ToolTip_" hooks; each gets a copy of the value and the text builder.</summary>
    static readonly HookEvent<Skill, StringBuilder> toolTipHooks = new("ToolTip_");

    /// <summary>
    /// The definition's tooltip at this level (level 1 for an unlearned skill), extended by the
    /// "ToolTip_" hooks, then, while the skill can still be upgraded, what the next upgrade requires.
    /// </summary>
    public readonly string ToolTip(bool showRequirements = false)
    {
        StringBuilder tip = new(data.ToolTip(Math.Max(level, 1), showRequirements));
        toolTipHooks.Raise(this, tip);
        if (0 < level && level < maxLevel)
        {
            tip.Append("\n<i>Upgrade:</i>\n<i>  Required Level: ")
               .Append(upgradeRequiredLevel.ToString(CultureInfo.InvariantCulture))
               .Append("</i>\n<i>  Required Skill Exp.: ")
               .Append(upgradeRequiredSkillExperience.ToString(CultureInfo.InvariantCulture))
               .Append("</i>\n");
        }
        return tip.ToString();
    }

    public readonly bool Equals(Skill other) =>
        hash == other.hash && level == other.level && castTimeEnd.Equals(other.castTimeEnd) && cooldownEnd.Equals(other.cooldownEnd);

    public override readonly bool Equals(object? obj) => obj is Skill other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(hash, level, castTimeEnd, cooldownEnd);

    public static bool operator ==(Skill a, Skill b) => a.Equals(b);

    public static bool operator !=(Skill a, Skill b) => !a.Equals(b);
}
