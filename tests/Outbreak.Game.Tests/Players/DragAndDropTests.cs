/*
 * Sends the interface's named messages with slot indices to the client's character and checks what
 * each one changes. Inventory, equipment and trash drags become commands, so those tests step the
 * worlds and read the server's slots. Skill bar and crafting grid drags edit state on the client
 * alone and are checked at once. The last test takes a snapshot of both sides to show that a
 * malformed request leaves everything as it was.
 */
using System.Globalization;
using Outbreak.Engine.Input;
using Outbreak.Engine.Scene;
using Outbreak.Engine.Settings;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Definitions;

namespace Outbreak.Game.Tests.Players;

/// <summary>
/// The drag-and-drop requests of the user interface on a shipped Marksman: inventory 0 holds 3
/// Bandages, 1 holds 100 Arrows, 6 holds 1 Bandage (added here), the rest is empty; equipment 1 is
/// a Leather Cap and 8 (ammunition) 200 Arrows; the trash holds 1 Bandage (added here).
/// </summary>
[Collection(ProcessInputCollection.Name)]
public sealed class DragAndDropTests
{
    /// <summary>
    /// Each test gets a world of its own, because the drags alter the slots. The extra Bandage in
    /// slot 6 gives the merge rows a second stack of the same item, and the one in the trash shows
    /// whether a drag replaces or adds to it.
    /// </summary>
    static ControlsWorld Marksman() => new("Marksman", p =>
    {
        ScriptableItem bandage = ShippedContent.Item<ScriptableItem>("Bandage");
        p.inventory[6] = new ItemSlot(new Item(bandage), 1);
        p.trash = new ItemSlot(new Item(bandage), 1);
    });

    /// <summary>
    /// An amount of zero marks an empty slot, whatever item it still holds, so the item is read
    /// only for a filled one.
    /// </summary>
    static string Slot(ItemSlot slot) => slot.amount > 0 ? slot.item.name + " " + slot.amount : "-";

    /// <summary>"i5" is inventory slot 5, "e8" equipment slot 8, "t" the trash.</summary>
    static string Describe(Player player, string place) => place[0] switch
    {
        'i' => Slot(player.inventory[int.Parse(place[1..], CultureInfo.InvariantCulture)]),
        'e' => Slot(player.equipment[int.Parse(place[1..], CultureInfo.InvariantCulture)]),
        _ => Slot(player.trash),
    };

    /// <summary>
    /// The slots are read from the server, which owns them, and the skill bar, grid and crafting
    /// state from the client, where the drags edit them.
    /// </summary>
    static string Everything(Player server, Player client) =>
        string.Join(";", server.inventory.Select(Slot)) + "|" + string.Join(";", server.equipment.Select(Slot)) + "|" + Slot(server.trash) +
        "|" + string.Join(";", client.skillbar.Select(e => e.reference + "@" + e.hotKey)) + "|" + string.Join(";", client.craftingIndices) +
        "|" + client.craftingState;

    /// <summary>
    /// A split of 3 leaves 2 and moves 1; a merge adds up, as in 100 + 200 = 300 Arrows. Dropping
    /// onto the trash replaces its content, so it ends with 3 Bandages, not 4. The trash has a
    /// single slot, so the index given for it is ignored: the rows with 9 and 0 check that
    /// inventory slots 9 and 0 stay untouched.
    /// </summary>
    [Theory]
    [InlineData("OnDragAndDrop_InventorySlot_InventorySlot", 0, 5, true, "i0 Bandage 2, i5 Bandage 1")]    // Shift splits
    [InlineData("OnDragAndDrop_InventorySlot_InventorySlot", 0, 5, false, "i0 -, i5 Bandage 3")]           // else a swap
    [InlineData("OnDragAndDrop_InventorySlot_InventorySlot", 1, 0, true, "i0 Bandage 3, i1 Arrow 100")]    // a split needs an empty slot
    [InlineData("OnDragAndDrop_InventorySlot_InventorySlot", 1, 0, false, "i0 Arrow 100, i1 Bandage 3")]
    [InlineData("OnDragAndDrop_InventorySlot_InventorySlot", 6, 0, true, "i0 Bandage 4, i6 -")]            // equal stacks merge,
    [InlineData("OnDragAndDrop_InventorySlot_InventorySlot", 6, 0, false, "i0 Bandage 4, i6 -")]           // Shift or not
    [InlineData("OnDragAndDrop_InventorySlot_EquipmentSlot", 1, 8, false, "i1 -, e8 Arrow 300")]
    [InlineData("OnDragAndDrop_InventorySlot_EquipmentSlot", 5, 1, false, "i5 Leather Cap 1, e1 -")]
    [InlineData("OnDragAndDrop_EquipmentSlot_InventorySlot", 8, 1, false, "i1 Arrow 300, e8 -")]
    [InlineData("OnDragAndDrop_EquipmentSlot_InventorySlot", 8, 5, false, "i5 Arrow 200, e8 -, i8 -, e5 -")]  // inventory index first
    [InlineData("OnDragAndDrop_InventorySlot_TrashSlot", 0, 9, false, "i0 -, t Bandage 3, i9 -")]
    [InlineData("OnDragAndDrop_TrashSlot_InventorySlot", 0, 5, false, "i5 Bandage 1, t -, i0 Bandage 3")]
    public void Slot_drags_become_the_matching_inventory_and_equipment_commands(string message, int source, int destination, bool shift, string expected)
    {
        using ControlsWorld w = Marksman();
        // Shift goes down in a frame of its own and is not released, so it is still held when the
        // message is read.
        if (shift) w.Frame(() => w.input.SetKey(KeyCode.RightShift, true));

        w.me.ReceiveUiMessage(message, [source, destination]);
        w.harness.Step(5);

        foreach (string pair in expected.Split(", "))
        {
            // Only the first space separates the place from its content, since item names may
            // contain spaces: "i5 Leather Cap 1" gives "i5" and "Leather Cap 1".
            string place = pair[..pair.IndexOf(' ')];
            Assert.True(pair[(place.Length + 1)..] == Describe(w.server, place), $"{place}: expected {pair}, found {Describe(w.server, place)}");
        }
    }

    /// <summary>
    /// The bar has ten entries, joined by nine bars. Dropping onto a filled entry replaces its
    /// reference, as Shoot Arrow does with Punch, while a drag within the bar takes the reference
    /// along and leaves the source empty.
    /// </summary>
    [Theory]
    [InlineData("OnDragAndDrop_InventorySlot_SkillbarSlot", 1, 3, "Punch|||Arrow||||||")]
    [InlineData("OnDragAndDrop_InventorySlot_SkillbarSlot", 5, 3, "Punch|||||||||")]          // an empty slot names nothing
    [InlineData("OnDragAndDrop_EquipmentSlot_SkillbarSlot", 1, 9, "Punch|||||||||Leather Cap")]
    [InlineData("OnDragAndDrop_SkillsSlot_SkillbarSlot", 1, 0, "Shoot Arrow|||||||||")]
    [InlineData("OnDragAndDrop_SkillbarSlot_SkillbarSlot", 0, 2, "||Punch|||||||")]
    [InlineData("OnDragAndClear_SkillbarSlot", 0, -1, "|||||||||")]
    public void Skill_bar_drags_change_only_the_references_on_the_client(string message, int source, int destination, string expected)
    {
        using ControlsWorld w = Marksman();
        w.me.skillbar[0].reference = "Punch";
        // Hot keys belong to the position, not to what it refers to, so they must stay in place
        // when references move.
        KeyCode[] hotKeys = w.me.skillbar.Select(e => e.hotKey).ToArray();

        // A destination of −1 marks the clear message, which takes a single index; sending two
        // would have it refused.
        w.me.ReceiveUiMessage(message, destination < 0 ? [source] : [source, destination]);

        Assert.Equal(expected, string.Join("|", w.me.skillbar.Select(e => e.reference)));
        Assert.Equal(hotKeys, w.me.skillbar.Select(e => e.hotKey));
        // The server's bar stays blank, as no command is sent for these drags.
        Assert.Equal(["", "", "", "", "", "", "", "", "", ""], w.server.skillbar.Select(e => e.reference));
    }

    [Fact]
    public void A_skill_bar_entry_set_by_a_drag_is_saved_when_the_character_leaves()
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("outbreak-skillbar-").FullName, "settings.json");
        using ControlsWorld w = Marksman();
        // The settings service must be in the client's world before the character leaves, as the
        // bar is written to it then.
        w.clientWorld.AddService(new ClientSettings(new SettingsStore(file)));

        w.me.ReceiveUiMessage("OnDragAndDrop_InventorySlot_SkillbarSlot", [1, 3]);
        w.harness.server.Destroy(w.server.gameObject);
        w.WaitUntil(() => !GameObject.IsAlive(w.me.gameObject), "the owner to lose its character");

        // A second store opened on the same file shows that the entry reached the disk, and the
        // "missing" default tells an absent key from an empty entry.
        Assert.Equal("Arrow", new SettingsStore(file).GetString(Player.SkillbarKey("Ann", 3), "missing"));
        Directory.Delete(Path.GetDirectoryName(file)!, true);
    }

    /// <summary>
    /// The grid has six places, each holding an inventory index or −1 for empty. In the second row
    /// slot 0 already lies in place 2, so dropping it on place 3 is ignored and it stays where it
    /// was.
    /// </summary>
    [Theory]
    [InlineData("OnDragAndDrop_InventorySlot_CraftingIngredientSlot 0 2", "-1,-1,0,-1,-1,-1")]
    [InlineData("OnDragAndDrop_InventorySlot_CraftingIngredientSlot 0 2; OnDragAndDrop_InventorySlot_CraftingIngredientSlot 0 3",
                "-1,-1,0,-1,-1,-1")]   // a slot goes into the grid once
    [InlineData("OnDragAndDrop_InventorySlot_CraftingIngredientSlot 0 2; OnDragAndDrop_InventorySlot_CraftingIngredientSlot 1 2",
                "-1,-1,1,-1,-1,-1")]   // a filled place is replaced
    [InlineData("OnDragAndDrop_InventorySlot_CraftingIngredientSlot 0 2; OnDragAndDrop_CraftingIngredientSlot_CraftingIngredientSlot 2 5",
                "-1,-1,-1,-1,-1,0")]
    [InlineData("OnDragAndDrop_InventorySlot_CraftingIngredientSlot 0 2; OnDragAndClear_CraftingIngredientSlot 2", "-1,-1,-1,-1,-1,-1")]
    public void Crafting_grid_drags_edit_the_grid_and_reset_the_shown_result(string script, string expected)
    {
        using ControlsWorld w = Marksman();
        // Starting from Success makes the reset visible, since None would look the same whether or
        // not the drag touched it.
        w.me.craftingState = CraftingState.Success;

        Run(w.me, script);

        Assert.Equal(expected, string.Join(",", w.me.craftingIndices));
        Assert.Equal(CraftingState.None, w.me.craftingState);
    }

    [Fact]
    public void The_crafting_grid_stays_as_it_is_while_a_craft_request_is_out()
    {
        using ControlsWorld w = Marksman();
        // Place 4 is filled beforehand so that the move and the clear below would have something
        // to change if they were let through.
        w.me.craftingIndices[4] = 1;
        w.me.craftingState = CraftingState.InProgress;

        // One drag of each kind, add, move and clear, because each must respect the running
        // request.
        Run(w.me, "OnDragAndDrop_InventorySlot_CraftingIngredientSlot 0 2; " +
                  "OnDragAndDrop_CraftingIngredientSlot_CraftingIngredientSlot 4 5; OnDragAndClear_CraftingIngredientSlot 4");

        Assert.Equal("-1,-1,-1,-1,1,-1", string.Join(",", w.me.craftingIndices));
        Assert.Equal(CraftingState.InProgress, w.me.craftingState);
    }

    /// <summary>
    /// A script is a list of messages separated by "; ", each a name followed by its indices. They
    /// run in order, so later ones act on the grid the earlier ones left.
    /// </summary>
    static void Run(Player player, string script)
    {
        foreach (string line in script.Split("; "))
        {
            string[] parts = line.Split(' ');
            player.ReceiveUiMessage(parts[0], parts[1..].Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray());
        }
    }

    /// <summary>
    /// The rows cover unknown names, including one that differs only in case, missing or wrongly
    /// sized index arrays, and indices out of range. The upper bounds are tried at the first
    /// refused value: 30 for the inventory, 9 for equipment, 10 for the skill bar and 6 for the
    /// grid.
    /// </summary>
    public static TheoryData<string, int[]?> Refused => new()
    {
        { "OnDragAndDrop_InventorySlot_Nowhere", [0, 5] },
        { "ondraganddrop_inventoryslot_inventoryslot", [0, 5] },
        { "", [] },
        { "OnDragAndDrop_InventorySlot_InventorySlot", null },
        { "OnDragAndDrop_InventorySlot_InventorySlot", [0] },
        { "OnDragAndDrop_InventorySlot_InventorySlot", [0, 5, 6] },
        { "OnDragAndDrop_InventorySlot_InventorySlot", [-1, 5] },
        { "OnDragAndDrop_InventorySlot_InventorySlot", [0, 30] },
        { "OnDragAndDrop_InventorySlot_TrashSlot", [30, 0] },
        { "OnDragAndDrop_TrashSlot_InventorySlot", [0, -1] },
        { "OnDragAndDrop_InventorySlot_EquipmentSlot", [1, 9] },
        { "OnDragAndDrop_EquipmentSlot_InventorySlot", [9, 5] },
        { "OnDragAndDrop_InventorySlot_SkillbarSlot", [1, 10] },
        { "OnDragAndDrop_EquipmentSlot_SkillbarSlot", [-1, 1] },
        { "OnDragAndDrop_SkillsSlot_SkillbarSlot", [99, 1] },
        { "OnDragAndDrop_SkillbarSlot_SkillbarSlot", [0, int.MinValue] },
        { "OnDragAndClear_SkillbarSlot", [10] },
        { "OnDragAndClear_SkillbarSlot", [0, 1] },
        { "OnDragAndDrop_InventorySlot_CraftingIngredientSlot", [0, 6] },
        { "OnDragAndDrop_CraftingIngredientSlot_CraftingIngredientSlot", [0, int.MaxValue] },
        { "OnDragAndClear_CraftingIngredientSlot", [-1] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Unknown_requests_and_bad_indices_change_nothing(string message, int[]? indices)
    {
        using ControlsWorld w = Marksman();
        // Punch and Success are set so that a wrongly accepted clear or grid drag would show in
        // the snapshot; on blank values it could pass unnoticed.
        w.me.skillbar[0].reference = "Punch";
        w.me.craftingState = CraftingState.Success;
        string before = Everything(w.server, w.me);

        // The null array is passed on as it is: the receiver has to turn it down without throwing.
        w.me.ReceiveUiMessage(message, indices!);
        // Steps follow so that a command sent by mistake would reach the server before the second
        // snapshot.
        w.harness.Step(5);

        Assert.Equal(before, Everything(w.server, w.me));
    }
}
