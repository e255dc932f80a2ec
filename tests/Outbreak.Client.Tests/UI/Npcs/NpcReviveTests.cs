/*
 * Tests the revive panel from the client's side with a server behind it: a Brawler talks to an NPC
 * that revives, a drop message stores an inventory index in the local player's npcReviveIndex, and
 * the model's Update turns that index into icon, price and button state. The tests open the panel
 * first, call Update after a drop or clear before they read the model, and call Settle before they
 * check the server's gold and inventory.
 */
using Outbreak.Client.UI.Npcs;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.Tests.UI.Npcs;

/// <summary>The revive panel of an NPC that revives companions, and the revive slot's drag and drop.</summary>
public class NpcReviveTests
{
    const string ReviveDrop = "OnDragAndDrop_InventorySlot_NpcReviveSlot";
    const string ReviveClear = "OnDragAndClear_NpcReviveSlot";

    /// <summary>
    /// Switches the revive service on for the NPC, starts the talk and returns a model whose Show
    /// and Update have both succeeded, so the tests start from an open panel.
    /// </summary>
    static NpcReviveModel OpenRevive(NpcPanelWorld w, Player server)
    {
        w.Talk(server, w.Npc("NpcMerchant", services: npc => npc.offersSummonableRevive = true));
        NpcReviveModel revive = new();
        Assert.True(revive.Show(w.local));
        Assert.True(revive.Update(w.local));
        return revive;
    }

    /// <summary>
    /// The whistle keeps its creature's health in summonedHealth, so 0 stands for a dead dog.
    /// </summary>
    static ItemSlot Whistle(int health) => new(new Item(NpcPanelWorld.Item("Dog Whistle")) { summonedHealth = health });

    [Theory]
    //          item           health gold  enabled  (the whistle's dog revives for 40)
    [InlineData("Dog Whistle", 0,     40,   true)]
    [InlineData("Dog Whistle", 0,     39,   false)]   // too poor
    [InlineData("Dog Whistle", 12,    500,  false)]   // the dog lives
    [InlineData("Bicycle",     0,     60,   true)]    // a mount's item revives too
    public void The_revive_button_needs_a_dead_creature_and_its_price(string item, int health, long gold, bool enabled)
    {
        using NpcPanelWorld w = new();
        Player server = w.Brawler(p =>
        {
            p.gold = gold;
            p.inventory[3] = new ItemSlot(new Item(NpcPanelWorld.Item(item)) { summonedHealth = health });
        });
        NpcReviveModel revive = OpenRevive(w, server);
        Assert.False(revive.itemSlot.filled);
        Assert.Equal("0", revive.cost);
        Assert.False(revive.reviveEnabled);

        w.local.ReceiveUiMessage(ReviveDrop, [3, 0]);
        revive.Update(w.local);

        Assert.Equal(3, w.local.npcReviveIndex);
        Assert.Equal("item:" + item, revive.itemSlot.icon);
        // The price appears even when the button is off: the living dog's row still shows 40.
        Assert.Equal(item == "Bicycle" ? "60" : "40", revive.cost);
        Assert.Equal(enabled, revive.reviveEnabled);
    }

    [Fact]
    public void Reviving_pays_the_price_restores_the_creature_in_its_item_and_empties_the_slot()
    {
        using NpcPanelWorld w = new();
        Player server = w.Brawler(p =>
        {
            p.gold = 100;
            p.inventory[3] = Whistle(0);
        });
        NpcReviveModel revive = OpenRevive(w, server);
        w.local.ReceiveUiMessage(ReviveDrop, [3, 0]);
        revive.Update(w.local);

        Assert.True(revive.Revive(w.local));
        // The client empties the slot as it sends, before Settle gives the server time to answer.
        Assert.Equal(-1, w.local.npcReviveIndex);
        w.Settle();

        // 100 - 40 leaves 60, and the whistle stays in slot 3 with its creature's health back
        // above zero.
        Assert.Equal(60, server.gold);
        Assert.True(server.inventory[3].item.summonedHealth > 0);
        revive.Update(w.local);
        Assert.False(revive.itemSlot.filled);
        Assert.False(revive.Revive(w.local));
    }

    [Fact]
    public void Only_an_item_that_summons_a_creature_goes_into_the_revive_slot_and_dragging_it_out_clears_it()
    {
        using NpcPanelWorld w = new();
        Player server = w.Brawler(p =>
        {
            p.inventory[2] = new ItemSlot(new Item(NpcPanelWorld.Item("Bandage")), 3);
            p.inventory[3] = Whistle(0);
        });
        NpcReviveModel revive = OpenRevive(w, server);

        w.local.ReceiveUiMessage(ReviveDrop, [2, 0]);
        Assert.Equal(-1, w.local.npcReviveIndex);
        w.local.ReceiveUiMessage(ReviveDrop, [3, 0]);
        Assert.Equal(3, w.local.npcReviveIndex);
        // An index of -1 names no inventory slot and is ignored, so the whistle stays; taking it
        // out needs the clear message below.
        w.local.ReceiveUiMessage(ReviveDrop, [-1, 0]);
        Assert.Equal(3, w.local.npcReviveIndex);

        w.local.ReceiveUiMessage(ReviveClear, [0]);
        revive.Update(w.local);
        Assert.Equal(-1, w.local.npcReviveIndex);
        Assert.False(revive.itemSlot.filled);
    }
}
