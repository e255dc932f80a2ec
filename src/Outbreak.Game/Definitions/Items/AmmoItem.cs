namespace Outbreak.Game.Definitions;

/// <summary>Ammunition: equipped in its own slot and consumed by the skills of a weapon that needs it.</summary>
public class AmmoItem : EquipmentItem
{
}
