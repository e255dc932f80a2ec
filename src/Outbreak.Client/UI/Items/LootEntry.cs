namespace Outbreak.Client.UI.Items;

/// <summary>One item slot of the loot window: the slot, the index a take command names (the first
/// filled slot of the monster holding an equal item) and the item's name.</summary>
public struct LootEntry
{
    public SlotState slot;
    public int commandIndex;
    public int monsterSlot;
    public string name;
}
