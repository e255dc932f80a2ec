/*
 * Checks the models behind the inventory, equipment and shortcut panels, and the hot key toggle
 * they can be shown with. Most tests spawn a Brawler in a PanelWorld, set up state on the server's
 * player and step until the client's copy, w.local, has it. The static model methods then turn
 * that copy into slot states, texts or a yes or no for a click. The toggle test needs no world,
 * only an InputState.
 */
using Outbreak.Client.UI.Items;
using Outbreak.Engine.Input;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.Tests.UI.Items;

/// <summary>The inventory, equipment and shortcut panels on a Brawler carrying 5 Bandages (slot 0) and
/// 2 Energy Drinks (slot 1), wearing a Wooden Sword, a Leather Jacket and Work Trousers.</summary>
public class InventoryPanelTests
{
    /// <summary>
    /// Single throws unless exactly one definition has the name, so a misspelt or duplicated name
    /// stops the test here. The tests call it after PanelWorld has put the shipped content in use.
    /// </summary>
    static Item Named(string name) => new(ScriptableItem.All.Values.Single(i => i.name == name));

    [Fact]
    public void Filled_slots_show_their_item_and_drag_and_empty_slots_show_nothing()
    {
        using PanelWorld w = new();
        // Slots 3 and 4 are filled while 0 to 2 keep their starting content, which gives four
        // cases: usable stack, wearable, unusable item and, in slot 2, nothing.
        w.Brawler(p =>
        {
            p.inventory[3] = new ItemSlot(Named("Wooden Sword"), 1);
            p.inventory[4] = new ItemSlot(Named("Scrap"), 1);
        });

        SlotState bandages = InventoryModel.Slot(w.local, 0);
        SlotState sword = InventoryModel.Slot(w.local, 3);
        SlotState scrap = InventoryModel.Slot(w.local, 4);
        SlotState empty = InventoryModel.Slot(w.local, 2);

        Assert.Equal(("item:Bandage", 5, true, true, true), (bandages.icon, bandages.amount, bandages.showAmount, bandages.dragable, bandages.clickable));
        Assert.Equal(("item:Wooden Sword", false, true, true), (sword.icon, sword.showAmount, sword.dragable, sword.clickable));   // used: worn
        Assert.Equal(("item:Scrap", true, false), (scrap.icon, scrap.dragable, scrap.clickable));                              // not usable
        Assert.Equal((false, false, false, 0f), (empty.filled, empty.dragable, empty.clickable, empty.cooldown));
        Assert.Equal("", ItemSlotView.ToolTip(w.local.inventory[2]));
        // Compared with the slot's own tooltip instead of a fixed text, so rewording the content
        // does not break the test.
        Assert.Equal(w.local.inventory[0].ToolTip(), ItemSlotView.ToolTip(w.local.inventory[0]));
    }

    [Fact]
    public void Using_a_potion_starts_the_shared_cooldown_and_a_second_click_sends_nothing()
    {
        using PanelWorld w = new();
        Player server = w.Brawler();

        Assert.True(InventoryModel.Click(w.local, 0));
        w.Step(3);
        Assert.Equal(4, server.inventory[0].amount);

        // Energy Drinks share the "Healing" cool-down with Bandages.
        SlotState drinks = InventoryModel.Slot(w.local, 1);
        Assert.False(drinks.clickable);
        // The value is the share of the cool-down still left, 1 at the start and falling to 0;
        // after three steps more than half must remain.
        Assert.InRange(drinks.cooldown, 0.5f, 1f);
        // The refusals have different causes: the same item is cooling, another item shares its
        // category, and slot 5 holds nothing.
        Assert.False(InventoryModel.Click(w.local, 0));
        Assert.False(InventoryModel.Click(w.local, 1));
        Assert.False(InventoryModel.Click(w.local, 5));     // an empty slot
        // Gives a request sent by mistake time to reach the server; without these steps the
        // unchanged amounts would prove little.
        w.Step(3);
        Assert.Equal((4, 2), (server.inventory[0].amount, server.inventory[1].amount));
    }

    [Fact]
    public void The_trash_shows_what_it_holds_and_the_gold_label_the_gold()
    {
        using PanelWorld w = new();
        Player server = w.Brawler(p => p.gold = 250);
        InventoryModel model = new();
        Assert.False(InventoryModel.Trash(w.local).dragable);
        Assert.Equal("250", model.Gold(w.local));

        // Set on the server's player, so the client's trash slot shows it only after the steps
        // below.
        server.trash = new ItemSlot(Named("Bandage"), 3);
        w.Step(2);

        SlotState trash = InventoryModel.Trash(w.local);
        Assert.Equal(("item:Bandage", true, true), (trash.icon, trash.showAmount, trash.dragable));
    }

    [Theory]
    [InlineData("Weapon", "Weapon")]
    [InlineData("EquipmentMainHand", "Hand")]
    [InlineData("weapon", "?")]          // no capitalised word
    [InlineData("", null)]               // takes nothing: no overlay
    public void The_category_overlay_names_the_last_word_of_what_fits(string category, string? overlay)
    {
        using PanelWorld w = new();
        w.Brawler();
        // Replaced on the client's player, the same object the overlay is read from, so no step is
        // needed.
        w.local.equipmentInfo[4] = new EquipmentInfo(category);

        Assert.Equal(overlay, EquipmentModel.CategoryOverlay(w.local, 4));
    }

    [Fact]
    public void Equipment_slots_show_what_is_worn()
    {
        using PanelWorld w = new();
        w.Brawler();

        // The position in the list is the equipment slot number. Nothing is worn in slot 1, hence
        // the null icon.
        Assert.Equal(["item:Wooden Sword", null, "item:Leather Jacket", "item:Work Trousers"],
                     Enumerable.Range(0, 4).Select(i => EquipmentModel.Slot(w.local, i).icon));
    }

    [Theory]
    [InlineData(false, KeyCode.I, false, true)]     // the key shows it
    [InlineData(true, KeyCode.I, false, false)]     // and hides it again
    [InlineData(false, KeyCode.I, true, false)]     // typing: the key belongs to the text
    [InlineData(true, KeyCode.I, true, true)]
    [InlineData(false, KeyCode.E, false, false)]    // another panel's key
    public void A_hot_key_toggles_its_panel_only_while_no_text_box_has_the_keyboard(bool shown, KeyCode pressed, bool typing, bool after)
    {
        // Update returns whether the panel is visible after the call, so a key that is ignored
        // must give back the starting value.
        PanelToggle toggle = new(KeyCode.I) { visible = shown };
        InputState input = new();
        input.SetKey(pressed, true);

        Assert.Equal(after, toggle.Update(hasPlayer: true, input, typing));
        // The same toggle may still be visible from the call above; without a player it must hide
        // even though no key is down.
        Assert.False(toggle.Update(hasPlayer: false, new InputState(), false));   // no player: hidden
    }

    [Theory]
    [InlineData(2.5, "(3) Quit", false)]
    [InlineData(0.2, "(1) Quit", false)]
    [InlineData(-1, "Quit", true)]
    public void The_quit_button_counts_the_logout_time_down(double remaining, string tooltip, bool enabled)
    {
        using PanelWorld w = new();
        Player server = w.Brawler();
        // Solves lastCombatTime + combatLogoutDelay = now + remaining, so the logout wait ends the
        // given number of seconds from now. A negative row puts the last combat so far back that
        // the wait is long over.
        server.lastCombatTime = remaining < 0 ? -1e6 : w.now + remaining - server.combatLogoutDelay;
        // The step brings the time to the client and uses up a little of the wait. The label
        // rounds up, so just under 2.5 s still reads 3 and just under 0.2 s reads 1.
        w.Step(1);
        int quits = 0;

        Assert.Equal(tooltip, new ShortcutsModel().QuitToolTip(w.local));
        Assert.Equal(enabled, ShortcutsModel.QuitEnabled(w.local));
        Assert.Equal(enabled, ShortcutsModel.ClickQuit(w.local, () => quits++));
        // The callback must run once when quitting is allowed and not at all otherwise, in
        // agreement with the returned value.
        Assert.Equal(enabled ? 1 : 0, quits);
        Assert.True(ShortcutsModel.Visible(w.local));
        Assert.False(ShortcutsModel.Visible(null));
    }
}
