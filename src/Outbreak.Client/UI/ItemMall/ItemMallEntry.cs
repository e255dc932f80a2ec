using Outbreak.Client.UI.Items;

namespace Outbreak.Client.UI.ItemMall;

/// <summary>One item row of the item mall this frame: its slot (icon only, never dragged), name,
/// price and whether its unlock button can be clicked.</summary>
public struct ItemMallEntry
{
    public SlotState slot;
    public string name;
    public string price;
    public bool unlockEnabled;
}
