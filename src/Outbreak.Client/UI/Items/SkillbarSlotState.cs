namespace Outbreak.Client.UI.Items;

/// <summary>What one skill bar entry shows: the slot, its hot key's name, and what it stands for (the
/// skill's index, or the inventory or equipment slot holding the item).</summary>
public struct SkillbarSlotState
{
    public SlotState slot;
    public string hotKey;
    public SkillbarTarget target;
    public int index;
}
