using Outbreak.Game.Foundation;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Entities;

namespace Outbreak.Game.Tests.Players;

/// <summary>
/// The inventory, trash, equipment and item use commands, sent by the owning client. Every case
/// starts from the same inventory and compares the whole inventory, trash and equipment afterwards,
/// so that a partial write shows as well as a wrong one.
/// </summary>
public class InventoryCommandTests
{
    /// <summary>P: a potion (stacks of 10); Q: the same potion with other creature values, so not an
    /// equal item; N: ammunition without a category, which cannot be destroyed or used; H: a helmet; C: a stackable cap, also
    /// head equipment.</summary>
    static readonly PotionItem potion = TestDefinitions.SharedItem(new PotionItem { name = "P", maxStack = 10, usageHealth = 5, destroyable = true });
    static readonly AmmoItem pouch = TestDefinitions.SharedItem(new AmmoItem { name = "N", maxStack = 10, destroyable = false });
    static readonly EquipmentItem helmet = TestDefinitions.SharedItem(new EquipmentItem { name = "H", maxStack = 1, category = "Head", destroyable = true });
    static readonly EquipmentItem cap = TestDefinitions.SharedItem(new EquipmentItem { name = "C", maxStack = 10, category = "Head", destroyable = true });

    static readonly Dictionary<int, string> letters = new()
    {
        [potion.name.GetStableHashCode()] = "P",
        [pouch.name.GetStableHashCode()] = "N",
        [helmet.name.GetStableHashCode()] = "H",
        [cap.name.GetStableHashCode()] = "C",
    };

    const string Initial = "P5 P1 - P8 N1 H1 Q8 C8 | - | - C8";

    /// <summary>Inventory slots 0 to 7 (of 8), the trash, equipment slots 0 and 1.</summary>
    static string Snapshot(Player p)
    {
        static string Slot(ItemSlot s) =>
            s.amount == 0 ? "-" : (s.item.summonedHealth != 0 ? "Q" : letters[s.item.hash]) + s.amount;
        return string.Join(" ", p.inventory.Select(Slot)) + " | " + Slot(p.trash) + " | " + Slot(p.equipment[0]) + " " + Slot(p.equipment[1]);
    }

    static void Fill(Player p)
    {
        p.inventory.Clear();
        p.inventory.Add(new ItemSlot(new Item(potion), 5));
        p.inventory.Add(new ItemSlot(new Item(potion), 1));
        p.inventory.Add(default);
        p.inventory.Add(new ItemSlot(new Item(potion), 8));
        p.inventory.Add(new ItemSlot(new Item(pouch), 1));
        p.inventory.Add(new ItemSlot(new Item(helmet), 1));
        p.inventory.Add(new ItemSlot(new Item(potion) { summonedHealth = 3 }, 8));
        p.inventory.Add(new ItemSlot(new Item(cap), 8));
        p.equipment[1] = new ItemSlot(new Item(cap), 8);
    }

    static void Send(Player replica, string command, int a, int b)
    {
        switch (command)
        {
            case "swap": replica.RequestSwapInventoryInventory(a, b); break;
            case "split": replica.RequestInventorySplit(a, b); break;
            case "merge": replica.RequestInventoryMerge(a, b); break;
            case "trash": replica.RequestSwapInventoryTrash(a); break;
            case "untrash": replica.RequestSwapTrashInventory(a); break;
            case "use": replica.RequestUseInventoryItem(a); break;
            case "equip": replica.RequestSwapInventoryEquip(a, b); break;
            case "mergeOntoEquip": replica.RequestMergeInventoryEquip(a, b); break;
            case "mergeOffEquip": replica.RequestMergeEquipInventory(a, b); break;
            default: throw new ArgumentException(command);
        }
    }

    public static TheoryData<string, int, int, string> Cases => new()
    {
        { "swap", 0, 2, "- P1 P5 P8 N1 H1 Q8 C8 | - | - C8" },
        { "swap", 7, 0, "C8 P1 - P8 N1 H1 Q8 P5 | - | - C8" },
        { "swap", 0, 0, Initial },
        { "swap", -1, 2, Initial },
        { "swap", 0, 8, Initial },
        { "swap", int.MinValue, int.MaxValue, Initial },
        { "split", 0, 2, "P3 P1 P2 P8 N1 H1 Q8 C8 | - | - C8" },        // 5 becomes 3 and 2
        { "split", 1, 2, Initial },                                      // a stack of 1
        { "split", 0, 3, Initial },                                      // onto an occupied slot
        { "split", 0, 0, Initial },
        { "split", 0, -2, Initial },
        { "merge", 3, 0, "P10 P1 - P3 N1 H1 Q8 C8 | - | - C8" },        // 8 onto 5 of at most 10
        { "merge", 1, 0, "P6 - - P8 N1 H1 Q8 C8 | - | - C8" },
        { "merge", 3, 6, Initial },                                      // other creature values
        { "merge", 2, 0, Initial },                                      // from an empty slot
        { "merge", 0, 0, Initial },
        { "merge", 0, 99, Initial },
        { "trash", 0, 0, "- P1 - P8 N1 H1 Q8 C8 | P5 | - C8" },
        { "trash", 4, 0, Initial },                                      // not destroyable
        { "trash", 2, 0, Initial },                                      // empty
        { "trash", -1, 0, Initial },
        { "trash", 8, 0, Initial },
        { "untrash", 4, 0, Initial },                                    // would put a non-destroyable item into the trash
        { "untrash", 0, 0, "- P1 - P8 N1 H1 Q8 C8 | P5 | - C8" },        // a swap with the empty trash
        { "untrash", int.MaxValue, 0, Initial },
        { "use", 0, 0, "P4 P1 - P8 N1 H1 Q8 C8 | - | - C8" },
        { "use", 5, 0, "P5 P1 - P8 N1 C8 Q8 C8 | - | - H1" },           // equips into the first fitting slot
        { "use", 4, 0, Initial },                                        // not usable
        { "use", 2, 0, Initial },                                        // empty
        { "use", -5, 0, Initial },
        { "use", 8, 0, Initial },
        { "equip", 5, 1, "P5 P1 - P8 N1 C8 Q8 C8 | - | - H1" },
        { "equip", 2, 1, "P5 P1 C8 P8 N1 H1 Q8 C8 | - | - -" },         // unequipping into an empty slot
        { "equip", 0, 1, Initial },                                      // a potion is no equipment
        { "equip", 5, 0, Initial },                                      // a helmet is no weapon
        { "equip", 0, 0, Initial },                                      // unequipping an empty slot onto a potion
        { "equip", 5, 8, Initial },
        { "equip", -1, 1, Initial },
        { "mergeOntoEquip", 7, 1, "P5 P1 - P8 N1 H1 Q8 C6 | - | - C10" },
        { "mergeOntoEquip", 0, 1, Initial },                             // not the equipped item
        { "mergeOntoEquip", 2, 1, Initial },
        { "mergeOntoEquip", 7, -1, Initial },
        { "mergeOffEquip", 1, 7, "P5 P1 - P8 N1 H1 Q8 C10 | - | - C6" },
        { "mergeOffEquip", 0, 7, Initial },                              // nothing equipped there
        { "mergeOffEquip", 1, 3, Initial },
        { "mergeOffEquip", 1, 99, Initial },
        { "mergeOffEquip", 8, 7, Initial },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_command_changes_exactly_what_it_says_or_nothing(string command, int a, int b, string expected)
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: Fill);
        Assert.Equal(Initial, Snapshot(player));

        Send(w.Replica(player), command, a, b);
        w.Step(3);

        Assert.Equal(expected, Snapshot(player));
        w.harness.WaitUntil(() => Snapshot(w.Replica(player)) == expected, "the owner to see the result");
    }

    public static TheoryData<string, int, int, string> StateCases()
    {
        TheoryData<string, int, int, string> data = new();
        foreach (string state in new[] { EntityState.Trading, EntityState.Crafting, EntityState.Stunned, EntityState.Dead })
        {
            data.Add("swap", 0, 2, state);
            data.Add("split", 0, 2, state);
            data.Add("merge", 3, 0, state);
            data.Add("trash", 0, 0, state);
            data.Add("use", 0, 0, state);
            data.Add("equip", 5, 1, state);
            data.Add("mergeOntoEquip", 7, 1, state);
            data.Add("mergeOffEquip", 1, 7, state);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(StateCases))]
    public void No_inventory_command_works_while_trading_crafting_stunned_or_dead(string command, int a, int b, string state)
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: Fill);
        player._state.value = state;

        // The state machine would leave some of these states at once: the command is handled first.
        Send(w.Replica(player), command, a, b);
        w.harness.StepOnly(w.harness.clients[0].world);
        w.harness.StepOnly(w.serverWorld);

        Assert.Equal(Initial, Snapshot(player));
    }

    [Fact]
    public void Trashing_destroys_the_previous_trash_and_the_last_one_comes_back_into_an_empty_slot()
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: Fill);
        Player replica = w.Replica(player);

        replica.RequestSwapInventoryTrash(0);
        replica.RequestSwapInventoryTrash(3);
        replica.RequestSwapTrashInventory(2);
        w.Step(3);

        Assert.Equal("- P1 P8 - N1 H1 Q8 C8 | - | - C8", Snapshot(player));
        Assert.Equal(9, player.InventoryCount(new Item(potion)));
    }

    [Fact]
    public void An_item_whose_creature_is_out_stays_in_the_inventory_both_ways()
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: Fill);
        TestPet pet = w.Spawn<TestPet>("Pet", new System.Numerics.Vector2(-1, 0));
        ItemSlot summoned = player.inventory[1];
        summoned.item.summoned = pet.gameObject;
        player.inventory[1] = summoned;
        player.trash = new ItemSlot(new Item(potion), 2);
        Player replica = w.Replica(player);

        replica.RequestSwapInventoryTrash(1);   // trashing it directly
        replica.RequestSwapTrashInventory(1);   // or by swapping the trash into its slot
        w.Step(3);

        Assert.Same(pet.gameObject, player.inventory[1].item.summoned);
        Assert.Equal(1, player.inventory[1].amount);
        Assert.Equal(new ItemSlot(new Item(potion), 2), player.trash);

        w.serverWorld.Destroy(pet.gameObject);  // put away: the item may go now
        w.Step();
        replica.RequestSwapInventoryTrash(1);
        w.Step(3);
        Assert.Equal(0, player.inventory[1].amount);
        Assert.Equal(1, player.trash.amount);
    }

    [Fact]
    public void Unequipping_onto_an_occupied_slot_works_only_if_that_item_fits_the_equipment_slot()
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: Fill);
        Player replica = w.Replica(player);

        replica.RequestSwapInventoryEquip(0, 1);   // the cap would go onto the potion's slot: refused
        replica.RequestSwapInventoryEquip(5, 1);   // the helmet fits: the cap comes off onto its slot
        w.Step(3);

        Assert.Equal("P5 P1 - P8 N1 C8 Q8 C8 | - | - H1", Snapshot(player));
    }
}
