using Outbreak.Game.Definitions;

namespace Outbreak.Game.Entities;

/// <summary>
/// What one source of bonuses (the learned passive skills, the buffs, the equipped items) adds to each
/// derived statistic: per statistic the sum over the source's entries in list order, starting at 0, as
/// the statistics add them. Adding the parts of a statistic in the statistic's own order keeps every
/// 32-bit float result identical to summing the lists on every read.
/// </summary>
internal struct EntityBonuses
{
    public int healthMax;
    public int manaMax;
    public int meleeDamage;
    public int rangeDamage;
    public int meleeDefense;
    public int rangeDefense;
    public float blockChance;
    public float criticalChance;
    public float criticalResistance;
    public float stunResistance;
    public float blockFault;
    public float speed;
    public float healthPercentPerSecond;
    public float manaPercentPerSecond;

    /// <summary>Adds the bonuses of a passive skill or a buff at <paramref name="level"/>.</summary>
    public void Add(BonusSkill skill, int level)
    {
        healthMax += skill.healthMaxBonus.Get(level);
        manaMax += skill.manaMaxBonus.Get(level);
        meleeDamage += skill.bonusMeleeDamage.Get(level);
        rangeDamage += skill.bonusRangeDamage.Get(level);
        meleeDefense += skill.bonusMeleeDefense.Get(level);
        rangeDefense += skill.bonusRangeDefense.Get(level);
        blockChance += skill.blockChanceBonus.Get(level);
        criticalChance += skill.criticalChanceBonus.Get(level);
        criticalResistance += skill.criticalResistanceBonus.Get(level);
        stunResistance += skill.stunResistanceBonus.Get(level);
        blockFault += skill.blockFaultBonus.Get(level);
        speed += skill.speedBonus.Get(level);
        healthPercentPerSecond += skill.healthPercentPerSecondBonus.Get(level);
        manaPercentPerSecond += skill.manaPercentPerSecondBonus.Get(level);
    }

    /// <summary>Adds the bonuses of an equipped item (it has no speed or recovery bonus).</summary>
    public void Add(EquipmentItem item)
    {
        healthMax += item.healthBonus;
        manaMax += item.manaBonus;
        meleeDamage += item.meleeDamageBonus;
        rangeDamage += item.rangeDamageBonus;
        meleeDefense += item.meleeDefenseBonus;
        rangeDefense += item.rangeDefenseBonus;
        blockChance += item.blockChanceBonus;
        criticalChance += item.criticalChanceBonus;
        criticalResistance += item.criticalResistanceBonus;
        stunResistance += item.stunResistanceBonus;
        blockFault += item.blockFaultBonus;
    }
}
