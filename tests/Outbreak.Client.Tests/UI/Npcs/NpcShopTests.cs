/*
 * Tests both halves of the merchant's shop through its model, with a real server answering. For
 * buying, a test picks an index from the NPC's list and types an amount; for selling, a drop
 * message stores an inventory index in the local player's npcSellIndex. Update then clamps the
 * typed amount, writes it back and works out price and button state, so it has to run between a
 * change and the check of the model. Buy and Sell reset their slot on the client at once, while
 * gold and items change on the server and are read after Settle.
 */
using Outbreak.Client.UI.Npcs;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.Tests.UI.Npcs;

/// <summary>The merchant's shop: buying from its list and selling what is dragged into the sell slot.</summary>
public class NpcShopTests
{
    const string SellDrop = "OnDragAndDrop_InventorySlot_NpcSellSlot";
    const string SellClear = "OnDragAndClear_NpcSellSlot";

    /// <summary>
    /// Gives the NPC three items for sale and returns a model that Show and Update have already
    /// filled, which is what makes shop.npc usable in the tests.
    /// </summary>
    static NpcTradingModel OpenShop(NpcPanelWorld w, Player server)
    {
        w.Talk(server, w.Npc("NpcMerchant", services: NpcPanelWorld.Selling("Wooden Sword", "Bandage", "Energy Drink")));
        NpcTradingModel shop = new();
        Assert.True(shop.Show(w.local));
        Assert.True(shop.Update(w.local));
        return shop;
    }

    /// <summary>
    /// SelectSaleItem takes a position in the NPC's list, so the name is turned into one here. A
    /// name that is not among those sold in OpenShop gives -1, the value buyIndex has when nothing
    /// is chosen.
    /// </summary>
    static int SaleIndex(NpcTradingModel shop, string name) => Array.FindIndex(shop.npc!.saleItems, i => i.name == name);

    [Theory]
    //          typed    shown  (Bandage: stack limit 20, 10 gold each)
    [InlineData("3",     "3")]
    [InlineData("0",     "1")]
    [InlineData("-4",    "1")]
    [InlineData("lots",  "1")]
    [InlineData("",      "1")]
    [InlineData("20",    "20")]
    [InlineData("500",   "20")]
    [InlineData("99999999999", "1")]   // past the integers: no number
    public void The_buy_amount_is_clamped_to_one_up_to_the_stack_limit_and_written_back(string typed, string shown)
    {
        using NpcPanelWorld w = new();
        Player server = w.Brawler(p => p.gold = 1000);
        NpcTradingModel shop = OpenShop(w, server);
        shop.SelectSaleItem(SaleIndex(shop, "Bandage"));

        // Update parses this text, clamps it and writes it back: "500" becomes "20" and costs 200,
        // while "-4" and "lots" become "1" and cost 10. A number too large for an int counts as
        // unreadable and so ends at 1, not at the stack limit.
        shop.buyAmount.text = typed;
        shop.Update(w.local);

        Assert.Equal(shown, shop.buyAmount.text);
        Assert.Equal((int.Parse(shown) * 10).ToString(), shop.buyCost);
        Assert.Equal("item:Bandage", shop.buySlot.icon);
    }

    [Fact]
    public void Without_a_chosen_item_the_buy_slot_is_empty_costs_nothing_and_cannot_buy()
    {
        using NpcPanelWorld w = new();
        Player server = w.Brawler(p => p.gold = 1000);
        NpcTradingModel shop = OpenShop(w, server);

        // The sale slots follow the order of the NPC's list, so one index serves for both.
        Assert.Equal(shop.npc!.saleItems.Select(i => "item:" + i.name), shop.saleSlots.Select(s => s.icon));
        Assert.False(shop.buySlot.filled);
        Assert.False(shop.buySlot.dragable);
        Assert.Equal("0", shop.buyCost);
        Assert.False(shop.buyEnabled);
        Assert.False(shop.Buy(w.local));

        // Count is the first index after the last slot, the nearest wrong choice.
        shop.SelectSaleItem(shop.saleSlots.Count);   // past the list: still nothing chosen
        shop.Update(w.local);
        Assert.Equal(-1, shop.buyIndex);
        Assert.False(shop.buyEnabled);
    }

    /// <summary>
    /// Three Bandages at 10 gold cost 30, so the first two rows stand on either side of the price;
    /// the third has gold to spare and fails for lack of room alone.
    /// </summary>
    [Theory]
    //          gold  amount  inventory full  enabled
    [InlineData(30,   3,      false,          true)]
    [InlineData(29,   3,      false,          false)]   // one gold short
    [InlineData(1000, 3,      true,           false)]   // no room
    public void Buying_needs_the_gold_and_the_room(long gold, int amount, bool full, bool enabled)
    {
        using NpcPanelWorld w = new();
        Player server = w.Brawler(p =>
        {
            p.gold = gold;
            // The swords overwrite the whole inventory, leaving neither an empty slot nor a
            // started Bandage stack that could take more.
            if (full)
                for (int i = 0; i < p.inventory.Count; i++) p.inventory[i] = new ItemSlot(new Item(NpcPanelWorld.Item("Wooden Sword")));
        });
        NpcTradingModel shop = OpenShop(w, server);
        shop.SelectSaleItem(SaleIndex(shop, "Bandage"));
        shop.buyAmount.text = amount.ToString();

        shop.Update(w.local);

        Assert.Equal(enabled, shop.buyEnabled);
        // Buy makes the same decision as the button, so calling it while the button is off sends
        // nothing and returns false.
        Assert.Equal(enabled, shop.Buy(w.local));
    }

    [Fact]
    public void Buying_sends_the_purchase_and_empties_the_buy_slot()
    {
        using NpcPanelWorld w = new();
        Player server = w.Brawler(p => p.gold = 100);
        NpcTradingModel shop = OpenShop(w, server);
        shop.SelectSaleItem(SaleIndex(shop, "Energy Drink"));
        shop.buyAmount.text = "4";
        shop.Update(w.local);
        // Counted beforehand so that the check below measures the gain, whatever the Brawler
        // starts with.
        int before = server.InventoryCount(new Item(NpcPanelWorld.Item("Energy Drink")));

        Assert.True(shop.Buy(w.local));
        // The choice and the amount go back to their defaults as soon as the purchase is sent,
        // before the server has answered.
        Assert.Equal(-1, shop.buyIndex);
        Assert.Equal("1", shop.buyAmount.text);
        w.Settle();

        // Four drinks at 12 gold cost 48, which leaves 52.
        Assert.Equal(100 - 4 * 12, server.gold);
        Assert.Equal(before + 4, server.InventoryCount(new Item(NpcPanelWorld.Item("Energy Drink"))));
        Assert.True(shop.Update(w.local));
        Assert.False(shop.buySlot.filled);
    }

    [Fact]
    public void Dragging_a_stack_into_the_sell_slot_offers_all_of_it_and_selling_pays_and_empties_the_slot()
    {
        using NpcPanelWorld w = new();
        Player server = w.Brawler(p =>
        {
            p.gold = 5;
            p.inventory[2] = new ItemSlot(new Item(NpcPanelWorld.Item("Bandage")), 7);
        });
        NpcTradingModel shop = OpenShop(w, server);
        Assert.False(shop.sellSlot.filled);
        Assert.Equal("0", shop.sellRevenue);
        Assert.False(shop.sellEnabled);

        // The first argument is the inventory index that ends up in npcSellIndex. The next Update
        // sees the new stack and sets the amount to all 7, worth 14 gold.
        w.local.ReceiveUiMessage(SellDrop, [2, 0]);
        shop.Update(w.local);
        Assert.Equal(2, w.local.npcSellIndex);
        Assert.Equal("7", shop.sellAmount.text);
        Assert.Equal("14", shop.sellRevenue);   // 2 gold each
        Assert.Equal("item:Bandage", shop.sellSlot.icon);
        Assert.True(shop.sellEnabled);

        shop.sellAmount.text = "50";   // more than the stack: the stack
        shop.Update(w.local);
        Assert.Equal("7", shop.sellAmount.text);
        shop.sellAmount.text = "3";
        shop.Update(w.local);
        Assert.Equal("6", shop.sellRevenue);

        // Sends 3 of the 7 Bandages at 2 gold each: the server's gold goes from 5 to 11 and 4 stay
        // in the slot.
        Assert.True(shop.Sell(w.local));
        Assert.Equal(-1, w.local.npcSellIndex);
        Assert.Equal("1", shop.sellAmount.text);
        w.Settle();
        Assert.Equal(11, server.gold);
        Assert.Equal(4, server.inventory[2].amount);
    }

    [Theory]
    [InlineData("Field Manual", false)]   // not sellable
    [InlineData("Bandage", true)]
    public void Only_a_sellable_item_goes_into_the_sell_slot_and_dragging_it_out_clears_the_slot(string item, bool taken)
    {
        using NpcPanelWorld w = new();
        Player server = w.Brawler(p =>
        {
            p.inventory[1] = new ItemSlot(new Item(NpcPanelWorld.Item(item)), 2);
            // Emptied explicitly, because the drop from slot 5 below must meet an empty slot
            // whatever the Brawler starts with.
            p.inventory[5] = default;
        });
        NpcTradingModel shop = OpenShop(w, server);

        w.local.ReceiveUiMessage(SellDrop, [1, 0]);
        shop.Update(w.local);
        Assert.Equal(taken ? 1 : -1, w.local.npcSellIndex);
        Assert.Equal(taken, shop.sellEnabled);

        w.local.ReceiveUiMessage(SellDrop, [5, 0]);   // an empty slot changes nothing
        w.local.ReceiveUiMessage(SellDrop, [99, 0]);  // nor does one past the inventory
        // A refused drop neither clears nor replaces what is there: the Bandage stays at 1, and
        // after the refused Field Manual the index is still -1.
        Assert.Equal(taken ? 1 : -1, w.local.npcSellIndex);

        w.local.ReceiveUiMessage(SellClear, [0]);
        shop.Update(w.local);
        Assert.Equal(-1, w.local.npcSellIndex);
        Assert.False(shop.sellSlot.filled);
        Assert.False(shop.sellEnabled);
    }

    [Fact]
    public void A_stack_that_was_sold_elsewhere_empties_the_sell_slot()
    {
        using NpcPanelWorld w = new();
        Player server = w.Brawler(p => p.inventory[1] = new ItemSlot(new Item(NpcPanelWorld.Item("Bandage")), 2));
        NpcTradingModel shop = OpenShop(w, server);
        w.local.ReceiveUiMessage(SellDrop, [1, 0]);
        shop.Update(w.local);

        // Changes the stack behind the shop's back, on the server. The model reads the client's
        // inventory, so the test waits for the change to arrive there before it calls Update.
        server.inventory[1] = default;
        w.panels.harness.WaitUntil(() => w.local.inventory[1].amount == 0, "the client to see the slot empty");
        shop.Update(w.local);

        Assert.False(shop.sellSlot.filled);
        Assert.Equal("0", shop.sellRevenue);
        // The emptied stack also stops the sale itself, not just its display.
        Assert.False(shop.Sell(w.local));
    }
}
