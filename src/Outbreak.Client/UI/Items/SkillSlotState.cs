namespace Outbreak.Client.UI.Items;

/// <summary>What one entry of the skills panel shows: the slot, the upgrade button ("Learn" or
/// "Upgrade", hidden at the highest level) and the description.</summary>
public struct SkillSlotState
{
    public SlotState slot;
    public bool upgradeVisible;
    public string upgradeCaption;
    public bool upgradeEnabled;
    public string description;
}
