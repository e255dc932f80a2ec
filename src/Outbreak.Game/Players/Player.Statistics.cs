using System.Runtime.CompilerServices;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Players;

/// <summary>
/// The player's statistics: each is the bonus of the equipped items (every filled equipment slot, in
/// slot order), plus, for four of them, an attribute part, plus the statistic as <see cref="Entity"/>
/// computes it. The attribute part is (attribute × 0.01) × the level-scaled base in 32-bit floats,
/// rounded half to even; melee and ranged damage scale the base maximum mana, not their own base.
/// The equipment sums are kept until <see cref="Entity.equipment"/> changes or another content set is
/// in use, so the properties, read on every hit, health check and UI refresh, cost little and allocate
/// nothing.
/// </summary>
public sealed partial class Player
{
    EntityBonusCache equipmentBonusCache;

    public override int healthMax =>
        equipmentBonuses.healthMax + AttributePart(stamina, _healthMax.Get(level)) + base.healthMax;

    public override int manaMax =>
        equipmentBonuses.manaMax + AttributePart(intelligence, _manaMax.Get(level)) + base.manaMax;

    public override int meleeDamage =>
        equipmentBonuses.meleeDamage + AttributePart(strength, _manaMax.Get(level)) + base.meleeDamage;

    public override int rangeDamage =>
        equipmentBonuses.rangeDamage + AttributePart(accuracy, _manaMax.Get(level)) + base.rangeDamage;

    public override int meleeDefense => equipmentBonuses.meleeDefense + base.meleeDefense;

    public override int rangeDefense => equipmentBonuses.rangeDefense + base.rangeDefense;

    public override float blockChance => equipmentBonuses.blockChance + base.blockChance;

    public override float blockFault => equipmentBonuses.blockFault + base.blockFault;

    public override float criticalChance => equipmentBonuses.criticalChance + base.criticalChance;

    public override float criticalResistance => equipmentBonuses.criticalResistance + base.criticalResistance;

    public override float stunResistance => equipmentBonuses.stunResistance + base.stunResistance;

    /// <summary>The mount's speed while mounted, otherwise the entity's own.</summary>
    public override float speed => IsMounted() ? activeMount!.speed : base.speed;

    /// <summary>(attribute × 0.01) × base in 32-bit floats, rounded half to even.</summary>
    static int AttributePart(int attribute, int baseValue)
    {
        float fraction = attribute * 0.01f;
        float product = fraction * baseValue;
        return RoundToInt(product);
    }

    /// <summary>The bonuses of the items in the filled equipment slots.</summary>
    /// <exception cref="KeyNotFoundException">A filled slot's item has no definition.</exception>
    ref readonly EntityBonuses equipmentBonuses
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            object content = EntityBonusCache.currentContent;
            if (!equipmentBonusCache.IsCurrent(equipment.version, content)) SumEquipmentBonuses(content);
            return ref equipmentBonusCache.stored;
        }
    }

    // Made apart from the read, like the passive and buff sums.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void SumEquipmentBonuses(object content)
    {
        EntityBonuses sums = default;
        for (int i = 0; i < equipment.Count; i++)
        {
            ItemSlot slot = equipment[i];
            if (slot.amount > 0 && slot.item.data is EquipmentItem item) sums.Add(item);
        }
        equipmentBonusCache.Store(sums, equipment.version, content);
    }
}
