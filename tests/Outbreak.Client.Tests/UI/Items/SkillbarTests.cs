/*
 * Checks how the skill bar model resolves the names stored on the bar and uses what they stand
 * for. Each test spawns a Brawler in a PanelWorld, and most write references into the client's own
 * skillbar. Update then looks the names up, fills entries, clears names it cannot resolve and
 * handles pressed hot keys; Run is the click on one entry. Effects on the inventory or cool-downs
 * are read from the server's player after stepping.
 */
using Outbreak.Client.UI.Items;
using Outbreak.Engine.Input;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.Tests.UI.Items;

/// <summary>The skill bar on a Brawler carrying 5 Bandages (inventory slot 0, cool-down category
/// "Healing") and 2 Energy Drinks (slot 1), wearing a Wooden Sword.</summary>
public class SkillbarTests
{
    static int Bandages(Player player) => player.InventoryCount(new Item(ScriptableItem.All.Values.Single(i => i.name == "Bandage")));

    /// <summary>
    /// The last value is an index into whatever the target names: the skill list, the inventory or
    /// the equipment. It is -1 when nothing was found.
    /// </summary>
    [Theory]
    [InlineData("Punch", SkillbarTarget.Skill, "skill:Punch", 0)]
    [InlineData("Heavy Blow", SkillbarTarget.Skill, "skill:Heavy Blow", 1)]          // known, not learned
    [InlineData("Energy Drink", SkillbarTarget.InventoryItem, "item:Energy Drink", 1)]
    [InlineData("Wooden Sword", SkillbarTarget.EquippedItem, "item:Wooden Sword", 0)]
    [InlineData("Lost Item", SkillbarTarget.None, null, -1)]
    public void An_entry_names_a_skill_else_a_carried_item_else_a_worn_item_else_it_is_cleared(
        string reference, SkillbarTarget target, string? icon, int index)
    {
        using PanelWorld w = new();
        w.Brawler();
        w.local.skillbar[4].reference = reference;
        SkillbarModel model = new();

        model.Update(w.local, new InputState(), false);

        SkillbarSlotState entry = model.entries[4];
        Assert.Equal(target, entry.target);
        Assert.Equal(icon, entry.slot.icon);
        Assert.Equal(index, entry.index);
        // Update writes to the bar itself: a name that resolves is kept, and one that does not is
        // replaced by an empty string.
        Assert.Equal(target == SkillbarTarget.None ? "" : reference, w.local.skillbar[4].reference);
    }

    [Fact]
    public void The_hot_keys_read_as_their_digits()
    {
        using PanelWorld w = new();
        w.Brawler();
        SkillbarModel model = new();

        model.Update(w.local, new InputState(), false);

        // The tenth entry reads 0, as on a keyboard row, so the digit for the others is their
        // index plus one.
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8", "9", "0"], model.entries.Select(e => e.hotKey));
    }

    [Fact]
    public void An_unlearned_skill_on_the_bar_shows_but_stays_disabled_and_worn_items_only_show()
    {
        using PanelWorld w = new();
        w.Brawler();
        w.local.skillbar[0].reference = "Heavy Blow";
        w.local.skillbar[1].reference = "Wooden Sword";
        SkillbarModel model = new();

        model.Update(w.local, new InputState(), false);

        // Both entries resolve and are shown, yet neither can be run: Heavy Blow is not learned,
        // and the sword is already worn.
        Assert.False(model.entries[0].slot.clickable);
        Assert.False(model.Run(w.local, 0));
        Assert.False(model.entries[1].slot.clickable);
        Assert.False(model.Run(w.local, 1));
    }

    [Fact]
    public void An_entry_whose_item_is_used_up_is_cleared_the_next_frame_and_stays_empty_when_it_returns()
    {
        using PanelWorld w = new();
        Player server = w.Brawler();
        w.local.skillbar[2].reference = "Energy Drink";
        SkillbarModel model = new();
        model.Update(w.local, new InputState(), false);
        ItemSlot drinks = server.inventory[1];

        // An amount of 0 makes the slot count as empty, although it still names the item.
        server.inventory[1] = new ItemSlot(drinks.item, 0);
        w.Step(2);
        model.Update(w.local, new InputState(), false);
        Assert.Equal("", w.local.skillbar[2].reference);
        Assert.Equal(SkillbarTarget.None, model.entries[2].target);

        // The name was wiped from the bar by the previous Update, so there is nothing left to
        // match when the drinks come back.
        server.inventory[1] = drinks;
        w.Step(2);
        model.Update(w.local, new InputState(), false);
        Assert.Equal("", w.local.skillbar[2].reference);
        Assert.False(model.entries[2].slot.filled);
    }

    [Theory]
    [InlineData(false, false, true)]    // ready: used
    [InlineData(true, false, false)]    // the category's cool-down runs: nothing is sent
    [InlineData(false, true, false)]    // typing in a text box: the hot key belongs to the text
    public void The_hot_key_uses_the_first_slot_holding_the_item_unless_its_cooldown_runs(bool cooling, bool typing, bool used)
    {
        using PanelWorld w = new();
        Player server = w.Brawler(p =>
        {
            // Starts the category's cool-down without using a Bandage, with an end far beyond the
            // test, so the stock is still 5 and any drop would come from the key.
            if (cooling) p.itemCooldowns["Healing"] = 1e6;
        });
        w.local.skillbar[1].reference = "Bandage";
        SkillbarModel model = new();
        InputState input = new();
        // The 2 key belongs to entry 1, where the Bandage reference was put.
        input.SetKey(KeyCode.Alpha2, true);

        model.Update(w.local, input, typing);
        w.Step(3);

        Assert.Equal(used ? 4 : 5, Bandages(server));
        // The cool-down runs if the key used a Bandage or if the row started it beforehand; in the
        // typing row neither happened, so it must be 0.
        Assert.Equal(used || cooling, server.GetItemCooldown("Healing") > 0);
    }

    [Fact]
    public void Clicking_a_potion_while_its_cooldown_runs_sends_nothing_and_shows_the_cooldown()
    {
        using PanelWorld w = new();
        Player server = w.Brawler();
        w.local.skillbar[0].reference = "Bandage";
        SkillbarModel model = new();
        // Resolves the reference into an entry before Run is called on it.
        model.Update(w.local, new InputState(), false);

        Assert.True(model.Run(w.local, 0));
        w.Step(3);
        model.Update(w.local, new InputState(), false);

        Assert.Equal(4, Bandages(server));
        Assert.False(model.entries[0].slot.clickable);
        Assert.InRange(model.entries[0].slot.cooldown, 0.5f, 1f);
        Assert.Equal(4, model.entries[0].slot.amount);
        Assert.False(model.Run(w.local, 0));
        // Lets a wrongly sent second use arrive, which would lower the count to 3.
        w.Step(3);
        Assert.Equal(4, Bandages(server));
    }
}
