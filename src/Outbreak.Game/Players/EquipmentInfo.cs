using Outbreak.Game.Definitions;

namespace Outbreak.Game.Players;

/// <summary>
/// One equipment slot of a player class: an item fits it when the item's category begins with
/// <see cref="requiredCategory"/> (an empty category accepts nothing), and <see cref="defaultItem"/>
/// is placed in it when a character is created (no item: the slot starts empty). Where the equipped
/// item is drawn is the presentation's business.
/// </summary>
public struct EquipmentInfo
{
    public string requiredCategory;
    public ScriptableItemAndAmount defaultItem;

    public EquipmentInfo(string requiredCategory)
    {
        this.requiredCategory = requiredCategory;
        defaultItem = default;
    }
}
