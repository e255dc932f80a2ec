namespace Outbreak.Client.UI;

/// <summary>The inventory, equipment, skills, character sheet, skill bar and loot panels.</summary>
public static class ItemPanels
{
    public static IReadOnlyList<IClientPanel> Create() => [];
}
