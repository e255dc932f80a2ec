using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Items;

/// <summary>
/// How an item slot shows, in every panel alike: an empty slot (amount 0) shows nothing and does
/// not drag; a filled one shows the item's icon, drags, shows its amount above 1 and the item
/// category's cool-down for usable items that have one. An item whose definition this client does
/// not know (the server's content differs) shows the unknown icon and no cool-down, never an error.
/// </summary>
public static class ItemSlotView
{
    public static SlotState Of(Player player, ItemSlot slot)
    {
        if (slot.amount <= 0) return default;
        ScriptableItem.All.TryGetValue(slot.item.hash, out ScriptableItem? data);
        return new SlotState
        {
            icon = data != null ? IconNames.Item(data.name) : IconNames.Unknown,
            amount = slot.amount,
            cooldown = data != null ? CooldownFraction(player, data) : 0,
            dragable = true,
        };
    }

    /// <summary>The part of the category's cool-down still to run, for usable items with a cool-down; else 0.</summary>
    public static float CooldownFraction(Player player, ScriptableItem data) =>
        data is UsableItem { cooldown: > 0 } usable ? Math.Clamp(player.GetItemCooldown(usable.cooldownCategory) / usable.cooldown, 0, 1) : 0;

    /// <summary>The slot's tooltip ("" for an empty slot or an unknown item); computed only while shown.</summary>
    public static string ToolTip(ItemSlot slot) =>
        slot.amount > 0 && ScriptableItem.All.ContainsKey(slot.item.hash) ? slot.ToolTip() : "";

    /// <summary>True if the slot holds a usable item whose use the client's copy allows now (level
    /// and cool-down): only then is a use worth sending.</summary>
    public static bool CanUse(Player player, int inventoryIndex)
    {
        if (inventoryIndex < 0 || inventoryIndex >= player.inventory.Count) return false;
        ItemSlot slot = player.inventory[inventoryIndex];
        return slot.amount > 0 && ScriptableItem.All.TryGetValue(slot.item.hash, out ScriptableItem? data) &&
               data is UsableItem usable && usable.CanUse(player, inventoryIndex);
    }

    /// <summary>Sends the use of the inventory slot if <see cref="CanUse"/>; true if it was sent.</summary>
    public static bool Use(Player player, int inventoryIndex)
    {
        if (!CanUse(player, inventoryIndex)) return false;
        player.RequestUseInventoryItem(inventoryIndex);
        return true;
    }
}
