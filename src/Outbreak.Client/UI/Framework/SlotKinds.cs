namespace Outbreak.Client.UI.Framework;

/// <summary>The kinds of slot that take part in drag and drop; the player's UI requests are named after them.</summary>
public static class SlotKinds
{
    public const string Inventory = "InventorySlot";
    public const string Equipment = "EquipmentSlot";
    public const string Skillbar = "SkillbarSlot";
    public const string Skills = "SkillsSlot";
    public const string Trash = "TrashSlot";
    public const string Trading = "TradingSlot";
    public const string CraftingIngredient = "CraftingIngredientSlot";
    public const string NpcSell = "NpcSellSlot";
    public const string NpcRevive = "NpcReviveSlot";
    public const string Loot = "LootSlot";
    public const string NpcSale = "NpcSaleSlot";
    public const string NpcBuy = "NpcBuySlot";
}
