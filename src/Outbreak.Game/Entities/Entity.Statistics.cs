using System.Runtime.CompilerServices;
using Outbreak.Game.Definitions;

namespace Outbreak.Game.Entities;

/// <summary>
/// The derived statistics: each is the entity's base value at its level, plus the bonuses of every
/// learned passive skill at the skill's level, plus the bonuses of every buff (expired ones count
/// until the next cleanup). The two recovery rates add fractions of the maximum instead, rounded
/// half to even, the passive part and the buff part separately. Nothing is clamped.
///
/// The base values are read on every call (they are plain fields anyone may write); the passive and
/// the buff sums are kept and summed again only after <see cref="skills"/> or <see cref="buffs"/>
/// changed or another content set came into use (see <see cref="EntityBonusCache"/>), so a read
/// costs a few comparisons and allocates nothing.
/// </summary>
public abstract partial class Entity
{
    EntityBonusCache passiveBonusCache;
    EntityBonusCache buffBonusCache;

    public virtual int healthMax => _healthMax.Get(level) + passiveBonuses.healthMax + buffBonuses.healthMax;

    public virtual int healthRecoveryRate
    {
        get
        {
            float passivePercent = passiveBonuses.healthPercentPerSecond;
            float buffPercent = buffBonuses.healthPercentPerSecond;
            return _healthRecoveryRate.Get(level) + RoundToInt(passivePercent * healthMax) + RoundToInt(buffPercent * healthMax);
        }
    }

    public virtual int manaMax => _manaMax.Get(level) + passiveBonuses.manaMax + buffBonuses.manaMax;

    public int manaRecoveryRate
    {
        get
        {
            float passivePercent = passiveBonuses.manaPercentPerSecond;
            float buffPercent = buffBonuses.manaPercentPerSecond;
            return _manaRecoveryRate.Get(level) + RoundToInt(passivePercent * manaMax) + RoundToInt(buffPercent * manaMax);
        }
    }

    public virtual int meleeDamage => _meleeDamage.Get(level) + passiveBonuses.meleeDamage + buffBonuses.meleeDamage;

    public virtual int rangeDamage => _rangeDamage.Get(level) + passiveBonuses.rangeDamage + buffBonuses.rangeDamage;

    public virtual int meleeDefense => _meleeDefense.Get(level) + passiveBonuses.meleeDefense + buffBonuses.meleeDefense;

    public virtual int rangeDefense => _rangeDefense.Get(level) + passiveBonuses.rangeDefense + buffBonuses.rangeDefense;

    public virtual float blockChance => _blockChance.Get(level) + passiveBonuses.blockChance + buffBonuses.blockChance;

    public virtual float criticalChance => _criticalChance.Get(level) + passiveBonuses.criticalChance + buffBonuses.criticalChance;

    public virtual float criticalResistance =>
        _criticalResistance.Get(level) + passiveBonuses.criticalResistance + buffBonuses.criticalResistance;

    public virtual float stunResistance => _stunResistance.Get(level) + passiveBonuses.stunResistance + buffBonuses.stunResistance;

    public virtual float blockFault => _blockFault.Get(level) + passiveBonuses.blockFault + buffBonuses.blockFault;

    public virtual float speed => _speed.Get(level) + passiveBonuses.speed + buffBonuses.speed;

    /// <summary>The bonuses of the learned passive skills, each at its own level.</summary>
    /// <exception cref="KeyNotFoundException">A learned skill has no definition.</exception>
    private protected ref readonly EntityBonuses passiveBonuses
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            object content = EntityBonusCache.currentContent;
            if (!passiveBonusCache.IsCurrent(skills.version, content)) SumPassiveBonuses(content);
            return ref passiveBonusCache.stored;
        }
    }

    /// <summary>The bonuses of every buff at the buff's level.</summary>
    /// <exception cref="KeyNotFoundException">A buff has no definition.</exception>
    /// <exception cref="InvalidCastException">A buff's definition is not a buff skill.</exception>
    private protected ref readonly EntityBonuses buffBonuses
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            object content = EntityBonusCache.currentContent;
            if (!buffBonusCache.IsCurrent(buffs.version, content)) SumBuffBonuses(content);
            return ref buffBonusCache.stored;
        }
    }

    // The sums are made apart from the reads, so that a read (a few comparisons) is inlined where
    // a statistic is asked.

    [MethodImpl(MethodImplOptions.NoInlining)]
    void SumPassiveBonuses(object content)
    {
        EntityBonuses sums = default;
        foreach (Skill skill in skills)
            if (skill.level > 0 && skill.data is PassiveSkill passive) sums.Add(passive, skill.level);
        passiveBonusCache.Store(sums, skills.version, content);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void SumBuffBonuses(object content)
    {
        EntityBonuses sums = default;
        foreach (Buff buff in buffs) sums.Add(buff.data, buff.level);
        buffBonusCache.Store(sums, buffs.version, content);
    }
}
