namespace Outbreak.Game.Players;

public sealed partial class Player
{
    /// <summary>Client: a request from the user interface, such as "OnDragAndDrop_InventorySlot_EquipmentSlot"
    /// with the source and destination slot indices, or "OnDragAndClear_SkillbarSlot" with the source
    /// index. A request nothing handles is ignored.</summary>
    public void ReceiveUiMessage(string message, int[] indices)
    {
    }
}
