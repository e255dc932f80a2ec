using System.Globalization;
using System.Text;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Entities;

/// <summary>
/// An active buff: the stable hash of the name of the buff skill that gave it, that skill's level
/// when it was given (every bonus is evaluated at it) and the network time at which it expires.
/// Copied on every read, like <see cref="Skill"/>.
/// </summary>
public partial struct Buff : IEquatable<Buff>
{
    public int hash;
    public int level;
    public double buffTimeEnd;

    /// <summary>A buff of the definition at <paramref name="level"/>, running from <paramref name="networkTime"/>
    /// for the definition's buff time at that level.</summary>
    public Buff(BuffSkill data, int level, double networkTime)
    {
        hash = data.name.GetStableHashCode();
        this.level = level;
        buffTimeEnd = networkTime + data.buffTime.Get(level);
    }

    /// <summary>The buff skill with this hash.</summary>
    /// <exception cref="KeyNotFoundException">No skill definition has this hash.</exception>
    /// <exception cref="InvalidCastException">The definition with this hash is not a buff skill.</exception>
    public readonly BuffSkill data => (BuffSkill)Skill.Lookup(hash);

    public readonly string name => data.name;
    public readonly string? image => data.image;
    public readonly float buffTime => data.buffTime.Get(level);
    public readonly bool remainAfterDeath => data.remainAfterDeath;
    public readonly int healthMaxBonus => data.healthMaxBonus.Get(level);
    public readonly int manaMaxBonus => data.manaMaxBonus.Get(level);
    public readonly int bonusMeleeDamage => data.bonusMeleeDamage.Get(level);
    public readonly int bonusRangeDamage => data.bonusRangeDamage.Get(level);
    public readonly int bonusMeleeDefense => data.bonusMeleeDefense.Get(level);

    /// <summary>The range defense bonus (known under this name on buffs).</summary>
    public readonly int bonusRangeDefensese => data.bonusRangeDefense.Get(level);

    public readonly float blockChanceBonus => data.blockChanceBonus.Get(level);
    public readonly float criticalChanceBonus => data.criticalChanceBonus.Get(level);
    public readonly float criticalResistanceBonus => data.criticalResistanceBonus.Get(level);
    public readonly float blockFaultBonus => data.blockFaultBonus.Get(level);
    public readonly float stunResistanceBonus => data.stunResistanceBonus.Get(level);
    public readonly float healthPercentPerSecondBonus => data.healthPercentPerSecondBonus.Get(level);
    public readonly float manaPercentPerSecondBonus => data.manaPercentPerSecondBonus.Get(level);
    public readonly float speedBonus => data.speedBonus.Get(level);
    public readonly int maxLevel => data.maxLevel;

    /// <summary>Seconds until the buff expires; 0 once it has.</summary>
    public readonly float BuffTimeRemaining(double networkTime) =>
        networkTime >= buffTimeEnd ? 0 : (float)(buffTimeEnd - networkTime);

    /// <summary>The "ToolTip_" hooks; each gets a copy of the value and the text builder.</summary>
    static readonly HookEvent<Buff, StringBuilder> toolTipHooks = new("ToolTip_");

    /// <summary>The definition's tooltip at the buff's level, extended by the "ToolTip_" hooks.</summary>
    public readonly string ToolTip()
    {
        StringBuilder tip = new(data.ToolTip(level, false));
        toolTipHooks.Raise(this, tip);
        return tip.ToString();
    }

    public readonly bool Equals(Buff other) => hash == other.hash && level == other.level && buffTimeEnd.Equals(other.buffTimeEnd);

    public override readonly bool Equals(object? obj) => obj is Buff other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(hash, level, buffTimeEnd);

    public static bool operator ==(Buff a, Buff b) => a.Equals(b);

    public static bool operator !=(Buff a, Buff b) => !a.Equals(b);

    public override readonly string ToString() => $"Buff(hash {hash.ToString(CultureInfo.InvariantCulture)}, level {level.ToString(CultureInfo.InvariantCulture)})";
}
