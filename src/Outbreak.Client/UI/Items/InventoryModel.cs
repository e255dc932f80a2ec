using Outbreak.Engine.Input;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Items;

/// <summary>The inventory panel's decisions: one slot per inventory entry, a click uses a usable item
/// the client's copy allows, the gold, and the trash slot.</summary>
public sealed class InventoryModel
{
    readonly NumberText goldText = new();

    public PanelToggle toggle { get; } = new(KeyCode.I);

    public static SlotState Slot(Player player, int index)
    {
        SlotState state = ItemSlotView.Of(player, player.inventory[index]);
        state.clickable = ItemSlotView.CanUse(player, index);
        return state;
    }

    /// <summary>A click on slot <paramref name="index"/>: true if the use was sent.</summary>
    public static bool Click(Player player, int index) => ItemSlotView.Use(player, index);

    public static SlotState Trash(Player player) => ItemSlotView.Of(player, player.trash);

    public string Gold(Player player) => goldText.Integer(player.gold);
}
