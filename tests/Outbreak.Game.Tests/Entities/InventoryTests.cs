/*
 * Checks the inventory and equipment rules of an entity and the item and slot values they work on.
 * WithInventory turns a layout string into slots and Layout turns the result back into text, so a
 * case reads as before and after. A slot with amount 0 counts as empty whatever item it still
 * holds, and items stack only when they are equal in full.
 */
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Tests.Entities;

/// <summary>
/// Inventory layouts are written as slots separated by spaces: a letter naming the item and its amount
/// ("A7"), or "_" for an empty slot. A and B are items of stack size 10.
/// </summary>
public class InventoryTests
{
    /// <summary>
    /// The registered name gets a unique suffix, so lookups must use a.name rather than the plain
    /// letter.
    /// </summary>
    readonly Item a = new(TestDefinitions.Item(new ScriptableItem { name = "A", maxStack = 10 }));
    readonly Item b = new(TestDefinitions.Item(new ScriptableItem { name = "B", maxStack = 10 }));

    /// <summary>
    /// An empty layout gives an inventory with no slots at all, which is different from one with an
    /// empty slot "_".
    /// </summary>
    ProbeEntity WithInventory(EntityTestWorld w, string layout)
    {
        ProbeEntity e = w.Spawn();
        foreach (string slot in layout.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            e.inventory.Add(slot == "_" ? new ItemSlot(default, 0) : new ItemSlot(slot[0] == 'A' ? a : b, int.Parse(slot[1..])));
        return e;
    }

    /// <summary>
    /// The amount is tested first, so a leftover item in an empty slot still prints as "_". An item
    /// that is neither A nor B prints as "?".
    /// </summary>
    string Layout(Entity e) => string.Join(' ', e.inventory.Select(s =>
        s.amount == 0 ? "_" : (s.item.Equals(a) ? "A" : s.item.Equals(b) ? "B" : "?") + s.amount));

    Item ItemNamed(char letter) => letter == 'A' ? a : b;

    /// <summary>
    /// In the first row 15 splits into 3 to fill the A7 stack, 10 for the first empty slot and 2
    /// for the next. Adding is all or nothing: "B5 _ A9" has room for 10 + 1 = 11, so 12 changes
    /// nothing. Adding 0 succeeds when there is a slot but fails in an inventory without slots.
    /// </summary>
    [Theory]
    [InlineData("A7 _ _ B3", 'A', 15, true, "A10 A10 A2 B3")]
    [InlineData("_ A8", 'A', 5, true, "A3 A10")]
    [InlineData("A10 A5 _", 'A', 5, true, "A10 A10 _")]
    [InlineData("A4 _ A4", 'A', 20, true, "A10 A8 A10")]
    [InlineData("A10 B10", 'A', 1, false, "A10 B10")]
    [InlineData("B5 _ A9", 'A', 12, false, "B5 _ A9")]
    [InlineData("B5", 'A', 0, true, "B5")]
    [InlineData("", 'A', 0, false, "")]
    [InlineData("", 'A', 1, false, "")]
    public void Adding_tops_up_stacks_in_order_then_fills_the_lowest_empty_slots(string before, char item, int amount, bool added, string after)
    {
        using EntityTestWorld w = new();
        ProbeEntity e = WithInventory(w, before);

        // Asked before adding, since adding uses up the room being asked about.
        Assert.Equal(added, e.InventoryCanAdd(ItemNamed(item), amount));
        Assert.Equal(added, e.InventoryAdd(ItemNamed(item), amount));
        Assert.Equal(after, Layout(e));
    }

    /// <summary>
    /// Removing is not all or nothing: taking 5 from "A3 A1" empties both stacks and returns false.
    /// Callers that need the full amount have to count first.
    /// </summary>
    [Theory]
    [InlineData("A3 A1", 'A', 5, false, "_ _")]
    [InlineData("A4 _ A4", 'A', 5, true, "_ _ A3")]
    [InlineData("B2 A4", 'A', 4, true, "B2 _")]
    [InlineData("B4", 'A', 1, false, "B4")]
    [InlineData("A4", 'A', 0, true, "A4")]
    public void Removing_takes_from_the_front_and_reports_whether_there_were_enough(string before, char item, int amount, bool removed, string after)
    {
        using EntityTestWorld w = new();
        ProbeEntity e = WithInventory(w, before);

        Assert.Equal(removed, e.InventoryRemove(ItemNamed(item), amount));
        Assert.Equal(after, Layout(e));
    }

    [Fact]
    public void Counting_and_lookups_skip_empty_slots_even_with_a_stale_item()
    {
        using EntityTestWorld w = new();
        ProbeEntity e = WithInventory(w, "B2 _ A3 A4 _");
        // An empty slot that still names item A, placed before the real stacks. The lookup has to
        // pass it and return 2, and it still counts as free.
        e.inventory[1] = new ItemSlot(a, 0);

        Assert.Equal(7, e.InventoryCount(a));
        Assert.Equal(2, e.InventoryCount(b));
        Assert.Equal(2, e.GetInventoryIndexByName(a.name));
        Assert.Equal(0, e.GetInventoryIndexByName(b.name));
        Assert.Equal(-1, e.GetInventoryIndexByName("C"));
        Assert.Equal(2, e.InventorySlotsFree());
        Assert.Equal(3, e.InventorySlotsOccupied());
    }

    [Fact]
    public void Pet_items_whose_creatures_differ_count_and_stack_separately()
    {
        using EntityTestWorld w = new();
        ScriptableItem pet = TestDefinitions.Item(new ScriptableItem { name = "Pet", maxStack = 5 });
        Item young = new(pet) { summonedLevel = 1, summonedHealth = 10 };
        // Differs from the first pet in its level alone, which is enough to keep the two apart.
        Item old = young with { summonedLevel = 4 };
        ProbeEntity e = w.Spawn();
        e.inventory.Add(new ItemSlot(young, 1));
        e.inventory.Add(new ItemSlot(old, 1));
        e.inventory.Add(new ItemSlot(default, 0));

        Assert.Equal(1, e.InventoryCount(young));
        Assert.Equal(1, e.InventoryCount(old));
        // The added pet joins its equal in slot 1, passing over slot 0, which has room but a
        // different creature, and leaving the empty slot 2 unused.
        Assert.True(e.InventoryAdd(old, 1));
        Assert.Equal(2, e.inventory[1].amount);
        Assert.Equal(1, e.inventory[0].amount);
    }

    [Fact]
    public void Items_are_equal_only_when_all_five_fields_are()
    {
        World world = new("items");
        GameObject creature = world.Create("creature");
        Item item = new(TestDefinitions.Item(new ScriptableItem { name = "Whistle", maxStack = 1 }));

        Assert.Equal(item, item with { });
        Assert.NotEqual(item, item with { summoned = creature });
        Assert.Equal(item with { summoned = creature }, item with { summoned = creature });
        Assert.NotEqual(item, item with { summonedHealth = 1 });
        Assert.NotEqual(item, item with { summonedLevel = 1 });
        Assert.NotEqual(item, item with { summonedExperience = 1 });
        Assert.NotEqual(item, item with { hash = item.hash + 1 });
    }

    /// <summary>
    /// The return value is what was really added: 7 + 5 stops at 10 and reports 3. A negative
    /// increase does nothing instead of taking items away.
    /// </summary>
    [Theory]
    [InlineData(7, 5, 3, 10)]
    [InlineData(7, -2, 0, 7)]
    [InlineData(10, 1, 0, 10)]
    [InlineData(0, 25, 10, 10)]
    public void Increasing_a_stack_stops_at_the_stack_size(int amount, int increaseBy, int added, int after)
    {
        ItemSlot slot = new(a, amount);
        Assert.Equal(added, slot.IncreaseAmount(increaseBy));
        Assert.Equal(after, slot.amount);
    }

    /// <summary>
    /// Reports what was really taken, so 9 from a stack of 7 gives 7. A negative amount doesn't
    /// add.
    /// </summary>
    [Theory]
    [InlineData(7, 9, 7, 0)]
    [InlineData(7, 3, 3, 4)]
    [InlineData(7, -1, 0, 7)]
    [InlineData(0, 1, 0, 0)]
    public void Decreasing_a_stack_stops_at_zero(int amount, int reduceBy, int removed, int after)
    {
        ItemSlot slot = new(a, amount);
        Assert.Equal(removed, slot.DecreaseAmount(reduceBy));
        Assert.Equal(after, slot.amount);
    }

    [Fact]
    public void Equipped_weapon_is_the_first_filled_weapon_slot()
    {
        using EntityTestWorld w = new();
        Item helmet = new(TestDefinitions.Item(new EquipmentItem { name = "Helmet", maxStack = 1, category = "Head" }));
        Item bow = new(TestDefinitions.Item(new WeaponItem { name = "Bow", maxStack = 1, category = "WeaponBow" }));
        Item sword = new(TestDefinitions.Item(new WeaponItem { name = "Sword", maxStack = 1, category = "WeaponSword" }));
        ProbeEntity e = w.Spawn();
        Assert.Equal(-1, e.GetEquippedWeaponIndex());
        Assert.Equal("", e.GetEquippedWeaponCategory());

        e.equipment.Add(new ItemSlot(helmet));
        // An emptied weapon slot before the sword: both the weapon search and the lookup by name
        // must skip it.
        e.equipment.Add(new ItemSlot(bow, 0));
        e.equipment.Add(new ItemSlot(sword));

        Assert.Equal(2, e.GetEquippedWeaponIndex());
        Assert.Equal("WeaponSword", e.GetEquippedWeaponCategory());
        Assert.Equal(0, e.GetEquipmentIndexByName(helmet.name));
        Assert.Equal(-1, e.GetEquipmentIndexByName(bow.name));
    }

    [Fact]
    public void Tooltips_fill_the_instance_and_slot_placeholders()
    {
        ScriptableItem definition = TestDefinitions.Item(new ScriptableItem
        {
            name = "Egg",
            maxStack = 3,
            toolTip = "{NAME}: hp {SUMMONEDHEALTH}, lv {SUMMONEDLEVEL}, xp {SUMMONEDEXPERIENCE}, {AMOUNT} of {AMOUNT}",
        });
        // The experience is larger than an int can hold, so it has to stay a long all the way into
        // the text.
        Item egg = new(definition) { summonedHealth = 25, summonedLevel = 2, summonedExperience = 5_000_000_000 };

        // The item doesn't know its amount and leaves that placeholder as it is; the slot replaces
        // each occurrence, and an empty slot has no tooltip.
        Assert.Equal($"{definition.name}: hp 25, lv 2, xp 5000000000, {{AMOUNT}} of {{AMOUNT}}", egg.ToolTip());
        Assert.Equal($"{definition.name}: hp 25, lv 2, xp 5000000000, 3 of 3", new ItemSlot(egg, 3).ToolTip());
        Assert.Equal("", new ItemSlot(egg, 0).ToolTip());
    }

    [Fact]
    public void An_item_without_definition_fails_with_the_lookup_message()
    {
        // An item with an unknown hash can be created; the definition is looked up, and fails,
        // when its name is read.
        Item lost = new() { hash = -77 };
        KeyNotFoundException error = Assert.Throws<KeyNotFoundException>(() => lost.name);
        Assert.Equal("There is no ScriptableItem with hash=-77. Make sure that all ScriptableItems are in the Resources folder so they are loaded properly.", error.Message);
    }
}
