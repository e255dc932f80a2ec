using Outbreak.Game.Definitions;

namespace Outbreak.Game.Players;

/// <summary>One tab of the item mall: its caption and the items offered there.</summary>
public struct ItemMallCategory
{
    public string category;
    public ScriptableItem[] items;
}
