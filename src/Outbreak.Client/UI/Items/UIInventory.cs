/*
 * Shows the local player's inventory as a six-column grid above a footer with the gold amount and
 * one trash slot. Build lays out the widgets and must run first; Update then stores the current
 * player, decides visibility and, only while the window is open, copies the model's slot states
 * into the widgets. Click and tooltip callbacks read the stored player when they run, so they
 * follow a change of player without being rebuilt.
 */
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Items;

/// <summary>The inventory window (I): the inventory's slots, the gold and the trash slot.</summary>
public sealed class UIInventory(UIKit kit) : IClientPanel
{
    const int columns = 6;

    readonly InventoryModel model = new();
    UIWindow window = null!;
    UISlotList<UISlot> slots = null!;
    UISlot trash = null!;
    readonly Label gold = new();
    Player? player;

    public PanelToggle toggle => model.toggle;

    public void Build(ClientContext context)
    {
        Grid grid = new() { ColumnSpacing = 2, RowSpacing = 2 };
        slots = new UISlotList<UISlot>(grid, i =>
        {
            // The tooltip is computed later than the slot is made, so the index is checked again
            // against the inventory's count at that moment.
            UISlot slot = new(kit, SlotKinds.Inventory, i, () => player != null && i < player.inventory.Count ? ItemSlotView.ToolTip(player.inventory[i]) : "");
            // Slots fill row by row: with six columns, index 13 goes to column 1 of row 2.
            Grid.SetColumn(slot.root, i % columns);
            Grid.SetRow(slot.root, i / columns);
            slot.onClick = () =>
            {
                if (player != null) InventoryModel.Click(player, i);
            };
            return slot;
        }, s => s.root);
        trash = new UISlot(kit, SlotKinds.Trash, 0, () => player != null ? ItemSlotView.ToolTip(player.trash) : "");
        HorizontalStackPanel footer = new() { Spacing = 8 };
        footer.Widgets.Add(new Label { Text = "Gold:", VerticalAlignment = VerticalAlignment.Center });
        gold.VerticalAlignment = VerticalAlignment.Center;
        footer.Widgets.Add(gold);
        footer.Widgets.Add(new Label { Text = "Trash:", VerticalAlignment = VerticalAlignment.Center, Margin = new Myra.Graphics2D.Thickness(16, 0, 0, 0) });
        footer.Widgets.Add(trash.root);
        VerticalStackPanel content = new() { Spacing = 6 };
        content.Widgets.Add(grid);
        content.Widgets.Add(footer);
        window = new UIWindow(kit, "Inventory", content);
        window.closed += () => toggle.visible = false;
        window.Place(context.desktop, 1018, 250);
    }

    public void Update(ClientContext context)
    {
        player = context.session.localPlayer;
        window.visible = toggle.Update(player != null, context.input, UIUtils.AnyInputActive(context.desktop));
        if (!window.visible || player == null) return;
        // The slot count has to follow the inventory's size before the loop uses slot indices to
        // read it.
        slots.Balance(player.inventory.Count);
        for (int i = 0; i < slots.Count; i++) slots[i].Show(InventoryModel.Slot(player, i));
        UIText.Set(gold, model.Gold(player));
        trash.Show(InventoryModel.Trash(player));
        window.KeepInScreen(context.desktop);
    }
}
