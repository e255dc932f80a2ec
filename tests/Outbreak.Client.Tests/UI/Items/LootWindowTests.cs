/*
 * Checks how the loot window model lists a corpse's gold and items, takes them and closes itself.
 * A test spawns a Brawler and usually a dead zombie, sets the zombie as target on the server, and
 * steps so the client's player has the target too. Show opens the model, and Update then rebuilds
 * its entries from w.local and returns whether it stays open. Update must run before entries are
 * read or taken, and again after the world has stepped.
 */
using System.Numerics;
using Outbreak.Client.UI.Items;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.Tests.UI.Items;

/// <summary>The loot window of a Brawler standing at the origin next to a dead zombie.</summary>
public class LootWindowTests
{
    static Item Named(string name) => new(ScriptableItem.All.Values.Single(i => i.name == name));

    static readonly Vector2 InReach = new(1.2f, 0);

    [Fact]
    public void The_window_shows_the_loot_and_closes_by_itself_once_everything_is_taken()
    {
        using PanelWorld w = new();
        Player server = w.Brawler();
        // The default slot in the middle leaves a gap at index 1, so list positions and monster
        // slot numbers differ.
        Monster zombie = w.DeadZombie(InReach, 7, new ItemSlot(Named("Bandage"), 3), default, new ItemSlot(Named("Energy Drink"), 1));
        server.target = zombie;
        w.Step(2);
        LootModel loot = new();
        loot.Show();

        Assert.True(loot.Update(w.local));
        Assert.True(loot.goldShown);
        Assert.Equal("7", loot.Gold());
        Assert.Equal(["Bandage", "Energy Drink"], loot.entries.Select(e => e.name));
        // The empty slot is skipped in the list, but the entries keep the monster's own slot
        // numbers, 0 and 2, for the request.
        Assert.Equal([0, 2], loot.entries.Select(e => e.commandIndex));
        Assert.Equal([3, 1], loot.entries.Select(e => e.slot.amount));

        Assert.True(loot.TakeGold(w.local));
        // The argument is a position in entries, not a monster slot: 1 is the Energy Drink, which
        // lies in slot 2.
        Assert.True(loot.TakeItem(w.local, 1));
        w.Step(3);
        Assert.True(loot.Update(w.local));
        Assert.False(loot.goldShown);
        Assert.Equal(["Bandage"], loot.entries.Select(e => e.name));

        // After the Update above the list holds only the Bandages, so they are at position 0.
        Assert.True(loot.TakeItem(w.local, 0));
        w.Step(3);
        Assert.False(loot.Update(w.local));
        Assert.False(loot.visible);
        Assert.Equal(7, server.gold);
        Assert.Equal(0, zombie.inventory.Sum(s => s.amount));
    }

    [Fact]
    public void The_window_closes_when_the_player_walks_out_of_range()
    {
        using PanelWorld w = new();
        Player server = w.Brawler();
        Monster zombie = w.DeadZombie(InReach, 5);
        server.target = zombie;
        w.Step(2);
        LootModel loot = new();
        loot.Show();
        Assert.True(loot.Update(w.local));

        // The zombie stands at x = 1.2, so this takes the distance from 1.2 to 4.2, which must be
        // beyond looting range.
        w.local.agent!.Warp(new Vector2(-3, 0));
        w.Step(5);

        Assert.False(loot.Update(w.local));
        Assert.False(loot.visible);
    }

    [Fact]
    public void Equal_items_in_several_slots_are_taken_through_the_first_of_them()
    {
        using PanelWorld w = new();
        Player server = w.Brawler();
        Monster zombie = w.DeadZombie(InReach, 0, default, new ItemSlot(Named("Bandage"), 2), new ItemSlot(Named("Bandage"), 4));
        server.target = zombie;
        w.Step(2);
        LootModel loot = new();
        loot.Show();

        loot.Update(w.local);

        // Both entries hold Bandages, and the request names the first slot with an equal item,
        // slot 1. The amounts 2 and 4 play no part in that match, while monsterSlot still tells
        // the entries apart.
        Assert.Equal([1, 1], loot.entries.Select(e => e.commandIndex));
        Assert.Equal([1, 2], loot.entries.Select(e => e.monsterSlot));
    }

    [Fact]
    public void An_item_that_does_not_fit_the_inventory_cannot_be_taken()
    {
        using PanelWorld w = new();
        Player server = w.Brawler(p =>
        {
            // Overwrites the starting items as well, so there is neither a free slot nor a Bandage
            // stack that could take the loot.
            for (int i = 0; i < p.inventory.Count; i++) p.inventory[i] = new ItemSlot(Named("Wooden Sword"));
        });
        Monster zombie = w.DeadZombie(InReach, 0, new ItemSlot(Named("Bandage"), 3));
        server.target = zombie;
        w.Step(2);
        LootModel loot = new();
        loot.Show();

        loot.Update(w.local);

        Assert.False(loot.entries[0].slot.clickable);
        Assert.False(loot.TakeItem(w.local, 0));
    }

    [Fact]
    public void A_window_shown_without_a_lootable_target_closes_at_once()
    {
        using PanelWorld w = new();
        w.Brawler();
        LootModel loot = new();
        loot.Show();

        // No target was ever set, so the first Update undoes Show.
        Assert.False(loot.Update(w.local));
        Assert.False(loot.visible);
        Assert.False(loot.Update(null));
    }
}
