using Outbreak.Game.Entities;

namespace Outbreak.Game.Definitions;

/// <summary>
/// A wearable item with statistic bonuses. It fits every equipment slot whose required category
/// is a prefix of its <see cref="category"/>; using it from the inventory equips it.
/// </summary>
public class EquipmentItem : UsableItem
{
    /// <summary>Equipment category, such as "WeaponSword" or "Head".</summary>
    public string category = "";

    public int healthBonus;
    public int manaBonus;
    public int meleeDamageBonus;
    public int rangeDamageBonus;
    public int meleeDefenseBonus;
    public int rangeDefenseBonus;

    /// <summary>Fractions added to the probability statistics (0.1 = 10 %).</summary>
    public float blockChanceBonus;
    public float criticalChanceBonus;
    public float criticalResistanceBonus;
    public float stunResistanceBonus;
    public float blockFaultBonus;

    /// <summary>Names of the animation frames shown at the slot's location while equipped.</summary>
    public List<string> sprites = new();

    /// <summary>True if the player may use the item and the equipment slot requires a non-empty
    /// category that <see cref="category"/> begins with (case-sensitive).</summary>
    public bool CanEquip(IItemUser player, int inventoryIndex, int equipmentIndex)
    {
        IReadOnlyList<string> required = player.equipmentRequiredCategories;
        if (equipmentIndex < 0 || equipmentIndex >= required.Count) return false;
        string requiredCategory = required[equipmentIndex];
        return base.CanUse(player, inventoryIndex)
            && !string.IsNullOrEmpty(requiredCategory)
            && category.StartsWith(requiredCategory, StringComparison.Ordinal);
    }

    /// <summary>The lowest equipment slot index the item can be equipped into, or -1.</summary>
    public int FindEquipableSlotFor(IItemUser player, int inventoryIndex)
    {
        int count = player.equipmentRequiredCategories.Count;
        for (int i = 0; i < count; i++)
            if (CanEquip(player, inventoryIndex, i)) return i;
        return -1;
    }

    public override bool CanUse(IItemUser player, int inventoryIndex) => FindEquipableSlotFor(player, inventoryIndex) != -1;

    /// <summary>Starts the cool-down, then equips the item into the first slot it fits; what was
    /// there goes to the item's former inventory slot. The slot is chosen before the cool-down starts:
    /// the fit check includes the cool-down check, which the item's own new cool-down would fail.</summary>
    public override void Use(IItemUser player, int inventoryIndex)
    {
        int slot = FindEquipableSlotFor(player, inventoryIndex);
        base.Use(player, inventoryIndex);
        if (slot != -1) player.SwapInventoryEquip(inventoryIndex, slot);
    }

    public override string ToolTip() =>
        new System.Text.StringBuilder(base.ToolTip())
            .Replace("{CATEGORY}", category)
            .Replace("{MELEEDAMAGEBONUS}", ToolTipText.Integer(meleeDamageBonus))
            .Replace("{MELEEDEFENSEBONUS}", ToolTipText.Integer(meleeDefenseBonus))
            .Replace("{RANGEDAMAGEBONUS}", ToolTipText.Integer(rangeDamageBonus))
            .Replace("{RANGEDEFENSEBONUS}", ToolTipText.Integer(rangeDefenseBonus))
            .Replace("{HEALTHBONUS}", ToolTipText.Integer(healthBonus))
            .Replace("{MANABONUS}", ToolTipText.Integer(manaBonus))
            .Replace("{BLOCKCHANCEBONUS}", ToolTipText.Percent(blockChanceBonus))
            .Replace("{CRITICALCHANCEBONUS}", ToolTipText.Percent(criticalChanceBonus))
            .Replace("{CRITICALRESISTANCEBONUS}", ToolTipText.Percent(criticalResistanceBonus))
            .Replace("{STUNRESISTANCEBONUS}", ToolTipText.Percent(stunResistanceBonus))
            .Replace("{BLOCKFAULTBONUS}", ToolTipText.Percent(blockFaultBonus))
            .ToString();
}
