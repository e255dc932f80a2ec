using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Players;

/// <summary>
/// The player's statistics: each is the bonus of the equipped items (every filled equipment slot, in
/// slot order), plus, for four of them, an attribute part, plus the statistic as <see cref="Entity"/>
/// computes it. The attribute part is (attribute × 0.01) × the level-scaled base in 32-bit floats,
/// rounded half to even; melee and ranged damage scale the base maximum mana, not their own base.
/// Nothing is cached and nothing allocates: the properties are read on every hit and UI refresh.
/// </summary>
public sealed partial class Player
{
    public override int healthMax =>
        EquipmentSum(static e => e.healthBonus) + AttributePart(stamina, _healthMax.Get(level)) + base.healthMax;

    public override int manaMax =>
        EquipmentSum(static e => e.manaBonus) + AttributePart(intelligence, _manaMax.Get(level)) + base.manaMax;

    public override int meleeDamage =>
        EquipmentSum(static e => e.meleeDamageBonus) + AttributePart(strength, _manaMax.Get(level)) + base.meleeDamage;

    public override int rangeDamage =>
        EquipmentSum(static e => e.rangeDamageBonus) + AttributePart(accuracy, _manaMax.Get(level)) + base.rangeDamage;

    public override int meleeDefense => EquipmentSum(static e => e.meleeDefenseBonus) + base.meleeDefense;

    public override int rangeDefense => EquipmentSum(static e => e.rangeDefenseBonus) + base.rangeDefense;

    public override float blockChance => EquipmentSum(static e => e.blockChanceBonus) + base.blockChance;

    public override float blockFault => EquipmentSum(static e => e.blockFaultBonus) + base.blockFault;

    public override float criticalChance => EquipmentSum(static e => e.criticalChanceBonus) + base.criticalChance;

    public override float criticalResistance => EquipmentSum(static e => e.criticalResistanceBonus) + base.criticalResistance;

    public override float stunResistance => EquipmentSum(static e => e.stunResistanceBonus) + base.stunResistance;

    /// <summary>The mount's speed while mounted, otherwise the entity's own.</summary>
    public override float speed => IsMounted() ? activeMount!.speed : base.speed;

    /// <summary>(attribute × 0.01) × base in 32-bit floats, rounded half to even.</summary>
    static int AttributePart(int attribute, int baseValue)
    {
        float fraction = attribute * 0.01f;
        float product = fraction * baseValue;
        return RoundToInt(product);
    }

    int EquipmentSum(Func<EquipmentItem, int> bonus)
    {
        int sum = 0;
        for (int i = 0; i < equipment.Count; i++)
        {
            ItemSlot slot = equipment[i];
            if (slot.amount > 0 && slot.item.data is EquipmentItem item) sum += bonus(item);
        }
        return sum;
    }

    float EquipmentSum(Func<EquipmentItem, float> bonus)
    {
        float sum = 0;
        for (int i = 0; i < equipment.Count; i++)
        {
            ItemSlot slot = equipment[i];
            if (slot.amount > 0 && slot.item.data is EquipmentItem item) sum += bonus(item);
        }
        return sum;
    }
}
