/*
 * Crafts bandages from cloth using only the mouse once the windows are open. The test puts the
 * cloth straight into the server's inventory, waits for its icon to reach the window, drags it to
 * the grid and clicks the button once. The stacking order of the two windows matters throughout:
 * the drag leaves the inventory on top, and the single click must both raise the crafting window
 * and press its button.
 */
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Window.Tests;

/// <summary>Crafting with the mouse: a stack dragged from the inventory into the crafting grid, then
/// one click on the craft button.</summary>
public sealed class CraftingTests
{
    [WindowFact]
    public void A_stack_dragged_into_the_crafting_grid_is_crafted_by_one_click_on_the_button_though_the_drag_raised_the_inventory()
    {
        using GameWindow window = GameWindow.Open();
        Desktop desktop = window.context.desktop;
        Player annie = Hosted.EnterWorld(window, "Annie");
        // Single throws if the content has no item of that name or more than one.
        Item cloth = new(ScriptableItem.All.Values.Single(i => i.name == "Cloth"));
        Item bandage = new(ScriptableItem.All.Values.Single(i => i.name == "Bandage"));
        // The first empty slot; with a full inventory this is -1 and the next line fails.
        int place = annie.inventory.FindIndex(s => s.amount == 0);
        annie.inventory[place] = new ItemSlot(cloth, 2);
        int bandages = annie.InventoryCount(bandage);

        // The crafting window first, the inventory over it.
        window.Press(Keys.C);
        window.Press(Keys.I);
        // The slot button exists even while empty, so the icon is awaited too; a drag begun
        // earlier would pick up nothing.
        Assert.True(window.RunUntil(() => Slot(desktop, SlotKinds.CraftingIngredient, 0) != null &&
                                          Slot(desktop, SlotKinds.Inventory, place)?.Tag is UISlot { state.icon: not null }, 60),
                    "C and I did not open the crafting window and the inventory with the cloth in it");
        window.Frames(3);
        window.Drag(Widgets.Centre(Slot(desktop, SlotKinds.Inventory, place)!), Widgets.Centre(Slot(desktop, SlotKinds.CraftingIngredient, 0)!));
        Assert.True(window.RunUntil(() => Slot(desktop, SlotKinds.CraftingIngredient, 0)!.Tag is UISlot { state.icon: not null } &&
                                          Widgets.FindButton(desktop, "Craft") is { Enabled: true }, 30),
                    "the drop on the crafting grid did not put the cloth there and make the button pressable");
        // Confirms the situation under test: the crafting window is not on top when its button is
        // clicked.
        Assert.Equal("Inventory", TopWindow(desktop));

        window.ClickButton("Craft");
        Assert.Equal("Crafting", TopWindow(desktop));
        // Measured against the count taken at the start, so bandages Annie already carried don't
        // matter. The two pieces of cloth must yield two bandages and be used up.
        Assert.True(window.RunUntil(() => annie.InventoryCount(bandage) == bandages + 2, 120),
                    $"one click on the craft button made {annie.InventoryCount(bandage) - bandages} bandages, not 2 (cloth left: {annie.InventoryCount(cloth)})");
        Assert.Equal(0, annie.InventoryCount(cloth));
        window.Capture("crafting");
    }

    static Button? Slot(Desktop desktop, string kind, int index) =>
        Widgets.Find<Button>(desktop, b => b.Tag is UISlot slot && slot.kind == kind && slot.index == index);

    /// <summary>The title of the shown window drawn over the others.</summary>
    static string? TopWindow(Desktop desktop) =>
        desktop.Widgets.OfType<Myra.Graphics2D.UI.Window>().LastOrDefault(w => w.Visible)?.Title;
}
