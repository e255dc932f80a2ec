using System.Globalization;

namespace Outbreak.Client.UI.Framework;

/// <summary>Which slot a widget shows: its kind (such as "InventorySlot") and its index in that kind's list.</summary>
public readonly record struct SlotAddress(string kind, int index)
{
    public override string ToString() => kind + " " + index.ToString(CultureInfo.InvariantCulture);
}
