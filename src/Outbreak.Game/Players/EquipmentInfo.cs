using Outbreak.Game.Definitions;

namespace Outbreak.Game.Players;

/// <summary>
/// One equipment slot of a player class: an item fits it when the item's category begins with
/// <see cref="requiredCategory"/> (an empty category accepts nothing), and <see cref="defaultItem"/>
/// is placed in it when a character is created (no item: the slot starts empty). <see cref="location"/>
/// names the place on the character where the equipped item's sprites are shown ("" for none); the
/// player records them per location and the presentation draws them.
/// </summary>
public struct EquipmentInfo
{
    public string requiredCategory;
    public string location;
    public ScriptableItemAndAmount defaultItem;

    public EquipmentInfo(string requiredCategory, string location = "")
    {
        this.requiredCategory = requiredCategory;
        this.location = location;
        defaultItem = default;
    }
}
