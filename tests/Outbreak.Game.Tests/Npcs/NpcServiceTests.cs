/*
 * Drives an NPC's shop and teleport the way a player does: the request is made on the client's
 * replica, Deliver or Step carries it to the server, and the asserts read the server's player.
 * Each service is first run through the shared NpcSituations cases and then through cases of its
 * own for amounts, slots and prices. Item definitions and the NpcWorld's services must be set
 * before the NPC is made, because the template reads them at that moment. A refused request must
 * leave gold and items as they were.
 */
using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Definitions;

namespace Outbreak.Game.Tests.Npcs;

/// <summary>Buying from the targeted NPC's shop, selling to it and its teleport, each through the owner's
/// command with the common NPC checks first and its own checks before any change.</summary>
public class NpcServiceTests
{
    /// <summary>
    /// Well away from the origin, where the characters start, so arriving cannot be confused with
    /// staying.
    /// </summary>
    static readonly Vector2 Harbour = new(20, 5);

    /// <summary>A shop selling bandages (stack 5, 10 gold each) and a sellable scrap (3 gold).</summary>
    static (PotionItem bandage, PotionItem scrap) Stock()
    {
        // The shipped content is put in place first and the test's own items are defined after it,
        // with prices that the asserts can rely on.
        TestContent.UseShipped();
        // The buy and sell prices differ, so charging the wrong one would show in the gold.
        PotionItem bandage = Defs.Item(new PotionItem { name = "Bandage", maxStack = 5, buyPrice = 10, sellPrice = 4, sellable = true });
        PotionItem scrap = Defs.Item(new PotionItem { name = "Scrap", maxStack = 50, buyPrice = 3, sellPrice = 3, sellable = true });
        return (bandage, scrap);
    }

    [Theory]
    [MemberData(nameof(NpcSituations.All), MemberType = typeof(NpcSituations))]
    public void Buying_needs_an_idle_player_next_to_a_living_NPC(string situation, bool bought)
    {
        (PotionItem bandage, _) = Stock();
        using NpcWorld w = new() { saleItems = [bandage] };
        (Player player, _) = NpcSituations.Arrange(w, situation, p => p.gold = 100);

        w.Replica(player).RequestNpcBuyItem(0, 2);
        w.Deliver();

        // Two bandages at 10 gold cost 20, which leaves 80 of the 100.
        Assert.Equal((bought ? 80 : 100, bought ? 2 : 0), (player.gold, player.InventoryCount(new Item(bandage))));
    }

    [Theory]
    [MemberData(nameof(NpcSituations.All), MemberType = typeof(NpcSituations))]
    public void Selling_needs_an_idle_player_next_to_a_living_NPC(string situation, bool sold)
    {
        (_, PotionItem scrap) = Stock();
        using NpcWorld w = new();
        (Player player, _) = NpcSituations.Arrange(w, situation, p => p.inventory[0] = new ItemSlot(new Item(scrap), 10));

        w.Replica(player).RequestNpcSellItem(0, 4);
        w.Deliver();

        // Four scraps at 3 gold pay 12 and leave 6 of the 10; the player starts without gold.
        Assert.Equal((sold ? 12 : 0, sold ? 6 : 10), (player.gold, player.inventory[0].amount));
    }

    [Theory]
    [MemberData(nameof(NpcSituations.All), MemberType = typeof(NpcSituations))]
    public void Teleporting_needs_an_idle_player_next_to_a_living_NPC(string situation, bool moved)
    {
        TestContent.UseShipped();
        using NpcWorld w = new() { teleportTo = new NpcTeleportDestination { name = "Harbour", position = Harbour } };
        (Player player, _) = NpcSituations.Arrange(w, situation);
        // The target depends on the situation (none, a monster or the NPC), so a refusal is
        // checked against whatever it was before the request.
        Entity? targetBefore = player.target;

        w.Replica(player).RequestNpcTeleport();
        w.Deliver();
        // The target is read right after delivery, because the server clears it in the same step
        // in which it carries out the teleport.
        Assert.Equal(moved ? null : targetBefore, player.target);
        // Position reports the owner sent before it was snapped may still arrive: let them settle.
        w.Step(10);
        Assert.Equal(moved, player.position == Harbour);
    }

    /// <summary>Each case: gold, free inventory slots, sale index, amount; gold left and bandages got.</summary>
    [Theory]
    [InlineData(100, 30, 0, 3, 70, 3)]
    [InlineData(50, 30, 0, 5, 0, 5)]       // exactly enough gold, a whole stack
    [InlineData(49, 30, 0, 5, 49, 0)]      // one gold short
    [InlineData(100, 30, 0, 0, 100, 0)]    // nothing
    [InlineData(100, 30, 0, -3, 100, 0)]
    [InlineData(100, 30, 0, 6, 100, 0)]    // more than a stack in one command
    [InlineData(100, 30, 2, 1, 100, 0)]    // past the list
    [InlineData(100, 30, -1, 1, 100, 0)]
    [InlineData(100, 30, int.MinValue, 1, 100, 0)]
    [InlineData(100, 0, 0, 1, 100, 0)]     // no room: it costs nothing
    public void Buying_takes_the_price_and_gives_the_items_in_one_step_or_changes_nothing(
        long gold, int freeSlots, int index, int amount, long goldLeft, int got)
    {
        (PotionItem bandage, PotionItem scrap) = Stock();
        // Fillers are a different item with a stack of 1, so a bandage cannot join one of their
        // slots.
        PotionItem filler = Defs.Item(new PotionItem { name = "Filler", maxStack = 1 });
        using NpcWorld w = new() { saleItems = [bandage, scrap] };
        Player player = w.Character(configure: p =>
        {
            p.gold = gold;
            // Slots from freeSlots onwards are filled: 0 leaves no room at all, and 30 leaves the
            // whole inventory empty.
            for (int i = freeSlots; i < p.inventory.Count; i++) p.inventory[i] = new ItemSlot(new Item(filler));
        });
        player.target = w.Npc();

        w.Replica(player).RequestNpcBuyItem(index, amount);
        w.Deliver();

        // In the first case 3 bandages at 10 gold take 30 of 100 and leave 70. Gold and count are
        // compared together, so paying without receiving, or the reverse, fails.
        Assert.Equal((goldLeft, got), (player.gold, player.InventoryCount(new Item(bandage))));
    }

    [Fact]
    public void A_price_that_passes_the_largest_amount_of_gold_is_refused_not_wrapped()
    {
        TestContent.UseShipped();
        // The largest long is 3 times this price plus 1. Three gems therefore just fit, while four
        // come to about 1.23e19, which unchecked arithmetic would turn into about -6.1e18, a price
        // that any purse seems to cover.
        PotionItem gem = Defs.Item(new PotionItem { name = "Gem", maxStack = 10, buyPrice = long.MaxValue / 3 });
        using NpcWorld w = new() { saleItems = [gem] };
        Player player = w.Character(configure: p => p.gold = long.MaxValue);
        player.target = w.Npc();

        w.Replica(player).RequestNpcBuyItem(0, 4);   // four times the price wraps to a small negative number
        w.Deliver();
        Assert.Equal((long.MaxValue, 0), (player.gold, player.InventoryCount(new Item(gem))));

        // The same shop and purse then accept three gems, which shows that the refusal was about
        // the overflow and not about a high price as such; 1 gold remains.
        w.Replica(player).RequestNpcBuyItem(0, 3);
        w.Deliver();
        Assert.Equal((long.MaxValue - long.MaxValue / 3 * 3, 3), (player.gold, player.InventoryCount(new Item(gem))));
    }

    /// <summary>
    /// Each case gives the situation, the amount and slot asked for, then the gold afterwards and
    /// what slot 0 still holds. Slot 0 is the one checked even when the request names another slot.
    /// </summary>
    public static TheoryData<string, int, int, long, int> SellCases => new()
    {
        { "a sellable stack", 4, 0, 12, 6 },
        { "a sellable stack", 10, 0, 30, 0 },              // all of it empties the slot
        { "a sellable stack", 11, 0, 0, 10 },              // more than the slot holds
        { "a sellable stack", 0, 0, 0, 10 },
        { "a sellable stack", -1, 0, 0, 10 },
        { "a sellable stack", 1, 30, 0, 10 },              // past the inventory
        { "a sellable stack", 1, -1, 0, 10 },
        { "an empty slot", 1, 0, 0, 0 },
        { "an item that is not sellable", 1, 0, 0, 10 },
        { "an item whose companion is out", 1, 0, 0, 10 },
        { "gold that the price would take past the largest amount", 1, 0, long.MaxValue - 2, 10 },
    };

    [Theory]
    [MemberData(nameof(SellCases))]
    public void Selling_pays_the_sell_price_for_units_of_a_sellable_slot_or_changes_nothing(
        string situation, int amount, int index, long goldAfter, int left)
    {
        (_, PotionItem scrap) = Stock();
        // It has the same prices as the scrap but is not marked sellable, so the flag alone
        // decides the case.
        PotionItem keepsake = Defs.Item(new PotionItem { name = "Keepsake", maxStack = 50, buyPrice = 3, sellPrice = 3 });
        using NpcWorld w = new();
        // The object lives in the server's world and is created in every case, though only the
        // companion case ties it to the item.
        GameObject companion = w.world.serverWorld.Create("Companion");
        Player player = w.Character(configure: p =>
        {
            Item item = new(situation == "an item that is not sellable" ? keepsake : scrap);
            if (situation == "an item whose companion is out") item.summoned = companion;
            // An empty slot is one with amount 0; the item value itself is still there, so the
            // amount has to be looked at.
            p.inventory[0] = new ItemSlot(item, situation == "an empty slot" ? 0 : 10);
            // One scrap pays 3, and the largest long minus 2 plus 3 is one too many. The sale must
            // be refused with both the gold and the scraps kept.
            if (situation.StartsWith("gold", StringComparison.Ordinal)) p.gold = long.MaxValue - 2;
        });
        player.target = w.Npc();

        w.Replica(player).RequestNpcSellItem(index, amount);
        w.Deliver();

        Assert.Equal((goldAfter, left), (player.gold, player.inventory[0].amount));
    }

    /// <summary>
    /// Both requests use the same player, NPC and target, so the destination is the one thing that
    /// differs between them.
    /// </summary>
    [Fact]
    public void An_NPC_without_a_destination_teleports_nobody_and_one_with_it_clears_the_target()
    {
        TestContent.UseShipped();
        using NpcWorld w = new();
        Player player = w.Character();
        Npc npc = w.Npc();
        player.target = npc;

        w.Replica(player).RequestNpcTeleport();
        w.Step(3);
        // The kept target matters for the second half too: the next request relies on it and does
        // not set it again.
        Assert.Equal((Vector2.Zero, npc), (player.position, player.target));

        npc.teleportTo = new NpcTeleportDestination { name = "Harbour", position = Harbour };
        w.Replica(player).RequestNpcTeleport();
        // More steps than a plain delivery, because the new position also has to travel back to
        // the owner's client, and that is checked last.
        w.Step(10);
        Assert.Equal((Harbour, null), (player.position, player.target));
        Assert.Equal(Harbour, w.Replica(player).position);   // the owner is snapped there too
    }
}
