using System.Globalization;

namespace Outbreak.Game.Entities;

/// <summary>
/// One inventory or equipment slot: an item and how many of it the stack holds. An amount of 0 marks
/// the slot empty; its item is then meaningless (it may be a stale one). Operations change only this
/// copy; the caller writes the slot back into its list.
/// </summary>
public struct ItemSlot : IEquatable<ItemSlot>
{
    public Item item;
    public int amount;

    public ItemSlot(Item item, int amount = 1)
    {
        this.item = item;
        this.amount = amount;
    }

    /// <summary>Removes up to <paramref name="reduceBy"/> items (never below 0) and returns how many were removed.</summary>
    public int DecreaseAmount(int reduceBy)
    {
        int limit = Math.Clamp(reduceBy, 0, Math.Max(0, amount));
        amount -= limit;
        return limit;
    }

    /// <summary>Adds up to <paramref name="increaseBy"/> items (never beyond the item's stack size) and
    /// returns how many were added.</summary>
    public int IncreaseAmount(int increaseBy)
    {
        int limit = Math.Clamp(increaseBy, 0, Math.Max(0, item.maxStack - amount));
        amount += limit;
        return limit;
    }

    /// <summary>The item's tooltip with the amount filled in; the empty string for an empty slot.</summary>
    public readonly string ToolTip() =>
        amount == 0 ? "" : item.ToolTip().Replace("{AMOUNT}", amount.ToString(CultureInfo.InvariantCulture));

    public readonly bool Equals(ItemSlot other) => amount == other.amount && item.Equals(other.item);

    public override readonly bool Equals(object? obj) => obj is ItemSlot other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(item, amount);

    public static bool operator ==(ItemSlot a, ItemSlot b) => a.Equals(b);

    public static bool operator !=(ItemSlot a, ItemSlot b) => !a.Equals(b);
}
