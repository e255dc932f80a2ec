using Outbreak.Game.Content;
using Outbreak.Game.Definitions;

namespace Outbreak.Game.Entities;

/// <summary>
/// The derived statistics: each is the entity's base value at its level, plus the bonuses of every
/// learned passive skill at the skill's level, plus the bonuses of every buff (expired ones count
/// until the next cleanup). The two recovery rates add fractions of the maximum instead, rounded
/// half to even, the passive part and the buff part separately. Nothing is cached or clamped.
/// </summary>
public abstract partial class Entity
{
    public virtual int healthMax =>
        _healthMax.Get(level) + PassiveSum(static (p, l) => p.healthMaxBonus.Get(l)) + BuffSum(static b => b.healthMaxBonus);

    public virtual int healthRecoveryRate
    {
        get
        {
            float passivePercent = PassiveSum(static (p, l) => p.healthPercentPerSecondBonus.Get(l));
            float buffPercent = BuffSum(static b => b.healthPercentPerSecondBonus);
            return _healthRecoveryRate.Get(level) + RoundToInt(passivePercent * healthMax) + RoundToInt(buffPercent * healthMax);
        }
    }

    public virtual int manaMax =>
        _manaMax.Get(level) + PassiveSum(static (p, l) => p.manaMaxBonus.Get(l)) + BuffSum(static b => b.manaMaxBonus);

    public int manaRecoveryRate
    {
        get
        {
            float passivePercent = PassiveSum(static (p, l) => p.manaPercentPerSecondBonus.Get(l));
            float buffPercent = BuffSum(static b => b.manaPercentPerSecondBonus);
            return _manaRecoveryRate.Get(level) + RoundToInt(passivePercent * manaMax) + RoundToInt(buffPercent * manaMax);
        }
    }

    public virtual int meleeDamage =>
        _meleeDamage.Get(level) + PassiveSum(static (p, l) => p.bonusMeleeDamage.Get(l)) + BuffSum(static b => b.bonusMeleeDamage);

    public virtual int rangeDamage =>
        _rangeDamage.Get(level) + PassiveSum(static (p, l) => p.bonusRangeDamage.Get(l)) + BuffSum(static b => b.bonusRangeDamage);

    public virtual int meleeDefense =>
        _meleeDefense.Get(level) + PassiveSum(static (p, l) => p.bonusMeleeDefense.Get(l)) + BuffSum(static b => b.bonusMeleeDefense);

    public virtual int rangeDefense =>
        _rangeDefense.Get(level) + PassiveSum(static (p, l) => p.bonusRangeDefense.Get(l)) + BuffSum(static b => b.bonusRangeDefensese);

    public virtual float blockChance =>
        _blockChance.Get(level) + PassiveSum(static (p, l) => p.blockChanceBonus.Get(l)) + BuffSum(static b => b.blockChanceBonus);

    public virtual float criticalChance =>
        _criticalChance.Get(level) + PassiveSum(static (p, l) => p.criticalChanceBonus.Get(l)) + BuffSum(static b => b.criticalChanceBonus);

    public virtual float criticalResistance =>
        _criticalResistance.Get(level) + PassiveSum(static (p, l) => p.criticalResistanceBonus.Get(l)) + BuffSum(static b => b.criticalResistanceBonus);

    public virtual float stunResistance =>
        _stunResistance.Get(level) + PassiveSum(static (p, l) => p.stunResistanceBonus.Get(l)) + BuffSum(static b => b.stunResistanceBonus);

    public virtual float blockFault =>
        _blockFault.Get(level) + PassiveSum(static (p, l) => p.blockFaultBonus.Get(l)) + BuffSum(static b => b.blockFaultBonus);

    public virtual float speed =>
        _speed.Get(level) + PassiveSum(static (p, l) => p.speedBonus.Get(l)) + BuffSum(static b => b.speedBonus);

    /// <summary>Sum of a bonus over the learned passive skills, each at its own level.</summary>
    protected int PassiveSum(Func<PassiveSkill, int, int> bonus)
    {
        int sum = 0;
        foreach (Skill skill in skills)
            if (skill.level > 0 && skill.data is PassiveSkill passive) sum += bonus(passive, skill.level);
        return sum;
    }

    /// <summary>Sum of a fractional bonus over the learned passive skills.</summary>
    protected float PassiveSum(Func<PassiveSkill, int, float> bonus)
    {
        float sum = 0;
        foreach (Skill skill in skills)
            if (skill.level > 0 && skill.data is PassiveSkill passive) sum += bonus(passive, skill.level);
        return sum;
    }

    /// <summary>Sum of a bonus over every buff.</summary>
    protected int BuffSum(Func<Buff, int> bonus)
    {
        int sum = 0;
        foreach (Buff buff in buffs) sum += bonus(buff);
        return sum;
    }

    /// <summary>Sum of a fractional bonus over every buff.</summary>
    protected float BuffSum(Func<Buff, float> bonus)
    {
        float sum = 0;
        foreach (Buff buff in buffs) sum += bonus(buff);
        return sum;
    }
}
