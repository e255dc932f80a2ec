using Outbreak.Engine.Logging;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;

namespace Outbreak.Game.Entities;

/// <summary>
/// Inventory and equipment storage. A list's length is its capacity and a slot with amount 0 is
/// empty; nothing here changes a list's length. Adding prefers existing stacks in slot order, then
/// the lowest empty slots; removing takes from the front.
/// </summary>
public abstract partial class Entity
{
    /// <summary>Index of the first filled inventory slot whose item has exactly this name; -1 if none.</summary>
    public int GetInventoryIndexByName(string itemName) => IndexByName(inventory, itemName);

    /// <summary>Number of empty inventory slots.</summary>
    public int InventorySlotsFree()
    {
        int free = 0;
        foreach (ItemSlot slot in inventory)
            if (slot.amount == 0) free++;
        return free;
    }

    /// <summary>Number of filled inventory slots.</summary>
    public int InventorySlotsOccupied()
    {
        int occupied = 0;
        foreach (ItemSlot slot in inventory)
            if (slot.amount > 0) occupied++;
        return occupied;
    }

    /// <summary>How many of exactly this item the inventory holds.</summary>
    public int InventoryCount(Item item)
    {
        int count = 0;
        foreach (ItemSlot slot in inventory)
            if (slot.amount > 0 && slot.item.Equals(item)) count += slot.amount;
        return count;
    }

    /// <summary>
    /// Removes <paramref name="amount"/> of the item, from the front. True if that many were there;
    /// otherwise every matching item is removed and the result is false.
    /// </summary>
    public bool InventoryRemove(Item item, int amount)
    {
        for (int i = 0; i < inventory.Count; i++)
        {
            ItemSlot slot = inventory[i];
            if (slot.amount > 0 && slot.item.Equals(item))
            {
                int removed = slot.DecreaseAmount(amount);
                inventory[i] = slot;
                if (removed == amount) return true;
                amount -= removed;
            }
        }
        return false;
    }

    /// <summary>
    /// Whether <paramref name="amount"/> of the item fit: empty slots take a full stack each, slots
    /// of the same item their free room. An inventory without slots takes nothing, not even 0.
    /// </summary>
    public bool InventoryCanAdd(Item item, int amount)
    {
        foreach (ItemSlot slot in inventory)
        {
            if (slot.amount == 0) amount -= item.maxStack;
            else if (slot.item.Equals(item)) amount -= slot.item.maxStack - slot.amount;
            if (amount <= 0) return true;
        }
        return false;
    }

    /// <summary>
    /// Adds <paramref name="amount"/> of the item if it fits (otherwise false and nothing changes):
    /// first topping up stacks of the same item in slot order, then filling empty slots in order.
    /// </summary>
    public bool InventoryAdd(Item item, int amount)
    {
        if (!InventoryCanAdd(item, amount)) return false;

        for (int i = 0; i < inventory.Count; i++)
        {
            ItemSlot slot = inventory[i];
            if (slot.amount > 0 && slot.item.Equals(item))
            {
                amount -= slot.IncreaseAmount(amount);
                inventory[i] = slot;
            }
            if (amount <= 0) return true;
        }

        for (int i = 0; i < inventory.Count; i++)
        {
            if (inventory[i].amount == 0)
            {
                int add = Math.Min(amount, item.maxStack);
                inventory[i] = new ItemSlot(item, add);
                amount -= add;
            }
            if (amount <= 0) return true;
        }

        Log.Error("inventory add failed: " + item.name + " " + amount);
        return false;
    }

    /// <summary>Index of the first filled equipment slot whose item has exactly this name; -1 if none.</summary>
    public int GetEquipmentIndexByName(string itemName) => IndexByName(equipment, itemName);

    /// <summary>Index of the first filled equipment slot holding a weapon; -1 if none.</summary>
    public int GetEquippedWeaponIndex()
    {
        for (int i = 0; i < equipment.Count; i++)
        {
            ItemSlot slot = equipment[i];
            if (slot.amount > 0 && slot.item.data is WeaponItem) return i;
        }
        return -1;
    }

    /// <summary>The equipped weapon's category; the empty string when no weapon is equipped.</summary>
    public string GetEquippedWeaponCategory()
    {
        int index = GetEquippedWeaponIndex();
        return index == -1 ? "" : ((WeaponItem)equipment[index].item.data).category;
    }

    static int IndexByName(IReadOnlyList<ItemSlot> slots, string itemName)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            ItemSlot slot = slots[i];
            if (slot.amount > 0 && slot.item.name == itemName) return i;
        }
        return -1;
    }
}
