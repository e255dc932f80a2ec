/*
 * Recomputes an entity's derived statistics from its current levels, skills, buffs and equipment,
 * as a reference for the values its properties report. StatisticValues.Read collects what the
 * properties answer and UncachedStatistics.Of computes the same record, so the two can be compared
 * with a single equality check. Of combines three kinds of terms: equipment and attribute parts,
 * which are zero for anything but a player, and the entity's own part from base, passives and
 * buffs. Nothing is stored between calls.
 */
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;

namespace Outbreak.Game.Tests.Entities;

/// <summary>Every derived statistic of an entity, as one comparable value.</summary>
public readonly record struct StatisticValues(
    int healthMax, int manaMax, int healthRecoveryRate, int manaRecoveryRate,
    int meleeDamage, int rangeDamage, int meleeDefense, int rangeDefense,
    float blockChance, float criticalChance, float criticalResistance, float stunResistance, float blockFault, float speed)
{
    /// <summary>The values as the entity's properties answer them now.</summary>
    public static StatisticValues Read(Entity e) => new(
        e.healthMax, e.manaMax, e.healthRecoveryRate, e.manaRecoveryRate,
        e.meleeDamage, e.rangeDamage, e.meleeDefense, e.rangeDefense,
        e.blockChance, e.criticalChance, e.criticalResistance, e.stunResistance, e.blockFault, e.speed);
}

/// <summary>
/// The derived statistics summed from scratch, term by term in the order the game adds them: base at
/// the level, learned passive skills, buffs; for players equipment first and the attribute parts. The
/// properties must always answer what this computes from the entity's state at that moment.
/// </summary>
public static class UncachedStatistics
{
    /// <summary>
    /// The order of the float additions is part of the contract: float addition isn't associative,
    /// and record equality compares floats exactly, so regrouping terms could make equal statistics
    /// differ in the last bit.
    /// </summary>
    public static StatisticValues Of(Entity e)
    {
        // Both maxima come first because the recovery rates take their fractions of the complete
        // maximum, bonuses included.
        int healthMax = HealthMax(e);
        int manaMax = ManaMax(e);
        // In the recovery rates the passive and buff parts are rounded separately: with a maximum
        // of 20 and 0.125 from each, 2.5 becomes 2 twice and adds 4, not 5. For speed, a mounted
        // player gets the mount's computed speed in place of its own, so the rider's base,
        // passives and buffs don't count; other entities use their own sum.
        return new(
            healthMax,
            manaMax,
            e._healthRecoveryRate.Get(e.level) + Round(Passive(e, static (p, l) => p.healthPercentPerSecondBonus.Get(l)) * healthMax) +
                Round(Buffs(e, static b => b.healthPercentPerSecondBonus) * healthMax),
            e._manaRecoveryRate.Get(e.level) + Round(Passive(e, static (p, l) => p.manaPercentPerSecondBonus.Get(l)) * manaMax) +
                Round(Buffs(e, static b => b.manaPercentPerSecondBonus) * manaMax),
            Equipment(e, static i => i.meleeDamageBonus) + Attribute(e, static p => p.strength, e._manaMax) +
                Own(e, e._meleeDamage, static (p, l) => p.bonusMeleeDamage.Get(l), static b => b.bonusMeleeDamage),
            Equipment(e, static i => i.rangeDamageBonus) + Attribute(e, static p => p.accuracy, e._manaMax) +
                Own(e, e._rangeDamage, static (p, l) => p.bonusRangeDamage.Get(l), static b => b.bonusRangeDamage),
            Equipment(e, static i => i.meleeDefenseBonus) + Own(e, e._meleeDefense, static (p, l) => p.bonusMeleeDefense.Get(l), static b => b.bonusMeleeDefense),
            Equipment(e, static i => i.rangeDefenseBonus) + Own(e, e._rangeDefense, static (p, l) => p.bonusRangeDefense.Get(l), static b => b.bonusRangeDefensese),
            Equipment(e, static i => i.blockChanceBonus) + Own(e, e._blockChance, static (p, l) => p.blockChanceBonus.Get(l), static b => b.blockChanceBonus),
            Equipment(e, static i => i.criticalChanceBonus) + Own(e, e._criticalChance, static (p, l) => p.criticalChanceBonus.Get(l), static b => b.criticalChanceBonus),
            Equipment(e, static i => i.criticalResistanceBonus) +
                Own(e, e._criticalResistance, static (p, l) => p.criticalResistanceBonus.Get(l), static b => b.criticalResistanceBonus),
            Equipment(e, static i => i.stunResistanceBonus) + Own(e, e._stunResistance, static (p, l) => p.stunResistanceBonus.Get(l), static b => b.stunResistanceBonus),
            Equipment(e, static i => i.blockFaultBonus) + Own(e, e._blockFault, static (p, l) => p.blockFaultBonus.Get(l), static b => b.blockFaultBonus),
            e is Player { activeMount: { } mount } player && player.IsMounted()
                ? Of(mount).speed
                : Own(e, e._speed, static (p, l) => p.speedBonus.Get(l), static b => b.speedBonus));
    }

    /// <summary>
    /// Stamina scales just the base at the entity's level, not the bonuses: a base of 120 with
    /// stamina 5 gains 0.05 × 120 = 6.
    /// </summary>
    static int HealthMax(Entity e) =>
        Equipment(e, static i => i.healthBonus) + Attribute(e, static p => p.stamina, e._healthMax) +
        Own(e, e._healthMax, static (p, l) => p.healthMaxBonus.Get(l), static b => b.healthMaxBonus);

    static int ManaMax(Entity e) =>
        Equipment(e, static i => i.manaBonus) + Attribute(e, static p => p.intelligence, e._manaMax) +
        Own(e, e._manaMax, static (p, l) => p.manaMaxBonus.Get(l), static b => b.manaMaxBonus);

    /// <summary>
    /// The entity's level goes into the base alone; passives are evaluated at their skill's level,
    /// and a buff answers for itself.
    /// </summary>
    static int Own(Entity e, LinearInt value, Func<PassiveSkill, int, int> passive, Func<Buff, int> buff) =>
        value.Get(e.level) + Passive(e, passive) + Buffs(e, buff);

    /// <summary>
    /// Overload resolution picks between the int and float versions by the LinearInt or LinearFloat
    /// argument. In the helpers that take just a function, its return type decides, so integer
    /// statistics never pass through floats here.
    /// </summary>
    static float Own(Entity e, LinearFloat value, Func<PassiveSkill, int, float> passive, Func<Buff, float> buff) =>
        value.Get(e.level) + Passive(e, passive) + Buffs(e, buff);

    /// <summary>
    /// The level test comes first, so the definition of an unlearned skill is never looked up; a
    /// learned one with an unknown hash makes the lookup throw. Learned skills that aren't passive
    /// add nothing.
    /// </summary>
    static int Passive(Entity e, Func<PassiveSkill, int, int> bonus)
    {
        int sum = 0;
        foreach (Skill skill in e.skills)
            if (skill.level > 0 && skill.data is PassiveSkill passive) sum += bonus(passive, skill.level);
        return sum;
    }

    static float Passive(Entity e, Func<PassiveSkill, int, float> bonus)
    {
        float sum = 0;
        foreach (Skill skill in e.skills)
            if (skill.level > 0 && skill.data is PassiveSkill passive) sum += bonus(passive, skill.level);
        return sum;
    }

    /// <summary>
    /// Remaining time isn't checked: an expired buff counts for as long as it stays in the list.
    /// </summary>
    static int Buffs(Entity e, Func<Buff, int> bonus)
    {
        int sum = 0;
        foreach (Buff buff in e.buffs) sum += bonus(buff);
        return sum;
    }

    static float Buffs(Entity e, Func<Buff, float> bonus)
    {
        float sum = 0;
        foreach (Buff buff in e.buffs) sum += bonus(buff);
        return sum;
    }

    /// <summary>Players only: the filled equipment slots' bonuses in slot order.</summary>
    static int Equipment(Entity e, Func<EquipmentItem, int> bonus)
    {
        // Stays 0 for entities that aren't players, even if they hold equipment. The amount is
        // tested before the item's definition is read, so empty slots are skipped without a
        // lookup.
        int sum = 0;
        if (e is Player)
            foreach (ItemSlot slot in e.equipment)
                if (slot.amount > 0 && slot.item.data is EquipmentItem item) sum += bonus(item);
        return sum;
    }

    static float Equipment(Entity e, Func<EquipmentItem, float> bonus)
    {
        float sum = 0;
        if (e is Player)
            foreach (ItemSlot slot in e.equipment)
                if (slot.amount > 0 && slot.item.data is EquipmentItem item) sum += bonus(item);
        return sum;
    }

    /// <summary>Players only: (attribute × 0.01) × the base at the level in 32-bit floats, halves to even.</summary>
    static int Attribute(Entity e, Func<Player, int> attribute, LinearInt baseValue)
    {
        if (e is not Player player) return 0;
        // For example, an attribute of 50 gives 0.5, and with a base of 25 the product 12.5 rounds
        // to the even 12.
        float fraction = attribute(player) * 0.01f;
        float product = fraction * baseValue.Get(e.level);
        return Round(product);
    }

    /// <summary>
    /// Rounding comes before the cast, which by itself would cut towards zero: 7.5 becomes 8 and
    /// -7.5 becomes -8, while 2.5 goes to 2.
    /// </summary>
    static int Round(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
