/*
 * Shows the local player's equipment as a two-column grid of slots that is refreshed each frame
 * while the window is open. Build creates the window and a slot list whose factory makes a slot
 * for a given index; Update then matches the list to the equipment count and fills it. Slots get
 * no click handler, and their tooltips read the player field that Update sets.
 */
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Items;

/// <summary>The equipment window (E): one slot per equipment entry with its category overlay while
/// empty; used by dragging only.</summary>
public sealed class UIEquipment(UIKit kit) : IClientPanel
{
    const int columns = 2;

    readonly EquipmentModel model = new();
    UIWindow window = null!;
    UISlotList<UISlot> slots = null!;
    Player? player;

    public PanelToggle toggle => model.toggle;

    public void Build(ClientContext context)
    {
        Grid grid = new() { ColumnSpacing = 4, RowSpacing = 4 };
        slots = new UISlotList<UISlot>(grid, i =>
        {
            UISlot slot = new(kit, SlotKinds.Equipment, i, () => player != null && i < player.equipment.Count ? ItemSlotView.ToolTip(player.equipment[i]) : "");
            // Slots fill row by row: with two columns, index 5 goes to column 1 of row 2.
            Grid.SetColumn(slot.root, i % columns);
            Grid.SetRow(slot.root, i / columns);
            return slot;
        }, s => s.root);
        window = new UIWindow(kit, "Equipment", grid);
        window.closed += () => toggle.visible = false;
        window.Place(context.desktop, 866, 250);
    }

    public void Update(ClientContext context)
    {
        player = context.session.localPlayer;
        window.visible = toggle.Update(player != null, context.input, UIUtils.AnyInputActive(context.desktop));
        if (!window.visible || player == null) return;
        // Comes before the loop, which runs over the slot count and uses each index on the
        // player's equipment.
        slots.Balance(player.equipment.Count);
        for (int i = 0; i < slots.Count; i++)
        {
            SlotState state = EquipmentModel.Slot(player, i);
            // The overlay names what fits; an item in the slot covers it.
            slots[i].Show(state, overlay: state.filled ? null : EquipmentModel.CategoryOverlay(player, i));
        }
        window.KeepInScreen(context.desktop);
    }
}
