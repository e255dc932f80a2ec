namespace Outbreak.Client.UI.Items;

/// <summary>What a skill bar entry's reference resolved to this frame.</summary>
public enum SkillbarTarget
{
    None,
    Skill,
    InventoryItem,
    EquippedItem,
}
