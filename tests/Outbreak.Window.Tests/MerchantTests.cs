/*
 * Tests buying and selling through the shop's slots and buttons, with the server's copy of the
 * character as the measure of gold and items. Both tests prepare that copy directly and then call
 * OpenShop, which finds the merchant on the server, moves the character beside it and clicks
 * through the dialogue. Slot finds a slot button by the kind and index in its UISlot tag, and a
 * slot's icon tells whether something lies in it. Results are awaited on the server first and
 * then, for a purchase, in the inventory window.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Window.Tests;

/// <summary>Talking to the town's merchant with the mouse and buying from its shop.</summary>
public sealed class MerchantTests
{
    [WindowFact]
    public void Clicking_the_merchant_opens_its_shop_and_an_item_bought_there_shows_in_the_inventory()
    {
        using GameWindow window = GameWindow.Open();
        Desktop desktop = window.context.desktop;
        Player annie = Hosted.EnterWorld(window, "Annie");
        annie.gold = 500;
        Npc merchant = OpenShop(window, annie);

        string bought = merchant.saleItems[0].name;
        Item item = new(merchant.saleItems[0]);
        int before = annie.InventoryCount(item);
        // The click only chooses the item: it has to appear in the separate buy slot before the
        // Buy button is pressed.
        window.Click(Slot(desktop, SlotKinds.NpcSale, 0)!);
        Assert.True(window.RunUntil(() => Slot(desktop, SlotKinds.NpcBuy, 0)?.Tag is UISlot { state.icon: not null }, 30), "a click on the sale item did not choose it");
        window.ClickButton("Buy");
        Assert.True(window.RunUntil(() => annie.InventoryCount(item) == before + 1, 60), $"the purchase of {bought} did not reach the server");
        Assert.Equal(500 - merchant.saleItems[0].buyPrice, annie.gold);
        // Only shown slots are counted, so this also requires the inventory window to be open,
        // though the test has not pressed its key.
        Assert.True(window.RunUntil(() => AmountInInventoryWindow(desktop, "item:" + bought) == before + 1, 60),
                    $"the inventory window shows {AmountInInventoryWindow(desktop, "item:" + bought)} {bought}, not the {before + 1} held after the purchase");
        window.Capture("merchant");
    }

    [WindowFact]
    public void A_stack_dragged_into_the_sell_slot_is_sold_by_one_click_on_the_button_though_the_drag_raised_the_inventory()
    {
        using GameWindow window = GameWindow.Open();
        Desktop desktop = window.context.desktop;
        Player annie = Hosted.EnterWorld(window, "Annie");
        Item cloth = new(ScriptableItem.All.Values.Single(i => i.name == "Cloth"));
        // Takes the first empty slot. A full inventory would give -1, and the assignment below
        // would throw.
        int place = annie.inventory.FindIndex(s => s.amount == 0);
        annie.inventory[place] = new ItemSlot(cloth, 2);
        // Starting from zero makes the final gold equal to the proceeds: two pieces at the cloth's
        // sell price.
        annie.gold = 0;
        window.Press(Keys.I);
        Assert.True(window.RunUntil(() => Slot(desktop, SlotKinds.Inventory, place)?.Tag is UISlot { state.icon: not null }, 60), "I did not open the inventory with the cloth in it");
        OpenShop(window, annie);

        // Both centres are worked out before the button goes down, so the drop goes to where the
        // sell slot stood at the start of the drag.
        window.Drag(Widgets.Centre(Slot(desktop, SlotKinds.Inventory, place)!), Widgets.Centre(Slot(desktop, SlotKinds.NpcSell, 0)!));
        Assert.True(window.RunUntil(() => Slot(desktop, SlotKinds.NpcSell, 0)!.Tag is UISlot { state.icon: not null } &&
                                          Widgets.FindButton(desktop, "Sell") is { Enabled: true }, 30),
                    "the drop on the sell slot did not put the cloth there and make the button pressable");
        // The last visible window in the desktop's list is the topmost. This pins down the
        // situation under test: the inventory lies above the shop when the single click on Sell is
        // made.
        Assert.Equal("Inventory", desktop.Widgets.OfType<Myra.Graphics2D.UI.Window>().LastOrDefault(w => w.Visible)?.Title);

        window.ClickButton("Sell");
        Assert.True(window.RunUntil(() => annie.gold == 2 * cloth.sellPrice, 60),
                    $"one click on the sell button earned {annie.gold} gold, not {2 * cloth.sellPrice} (cloth left: {annie.InventoryCount(cloth)})");
        Assert.Equal(0, annie.InventoryCount(cloth));
    }

    /// <summary>Walks beside the merchant, clicks it twice (target, then talk) and its dialogue's trading
    /// button; the merchant's shop is then open.</summary>
    static Npc OpenShop(GameWindow window, Player annie)
    {
        Desktop desktop = window.context.desktop;
        Npc merchant = Merchant(window);
        StandBeside(window, annie, merchant);

        World.ClickOn(window, merchant);
        Assert.True(window.RunUntil(() => annie.target == merchant, 60), "a click on the merchant did not make it the target");
        // The wait above looked at the server's copy; these frames let the window catch up before
        // the second click.
        window.Frames(3);
        World.ClickOn(window, merchant);
        Assert.True(window.RunUntil(() => Widgets.FindButton(desktop, "Trading") != null, 60), "a second click on the merchant did not open its dialogue");
        Assert.True(Widgets.Shows(desktop, merchant.welcome), "the dialogue does not greet with the merchant's welcome");
        window.Capture("merchant-dialogue");
        window.ClickButton("Trading");
        Assert.True(window.RunUntil(() => Slot(desktop, SlotKinds.NpcSale, 0) != null, 30), "the trading button did not open the shop");
        window.Frames(3);   // the shop's window takes its place
        return merchant;
    }

    /// <summary>The server's merchant: of the NPCs with a shop, the one that sells the most.</summary>
    static Npc Merchant(GameWindow window)
    {
        Npc? merchant = null;
        // The strict comparison keeps the first of equals: with 4, 7 and 7 sale items the first
        // NPC with 7 is chosen.
        foreach (GameObject go in Hosted.Server(window).world!.FindWithTag("Npc"))
            if (go.GetComponent<Npc>() is { offersTrading: true } npc && (merchant == null || npc.saleItems.Length > merchant.saleItems.Length))
                merchant = npc;
        return merchant ?? throw new InvalidOperationException("the world has no merchant");
    }

    /// <summary>Puts the character on walkable ground within reach of the NPC and lets the window follow.</summary>
    static void StandBeside(GameWindow window, Player onServer, Npc npc)
    {
        // Four places 1.1 units from the NPC are tried in turn. The first one that accepts the
        // warp, is reached by the window's own copy and lies within interaction range ends the
        // search; a failure at any of these moves on to the next side.
        Vector2[] sides = [new(0, -1.1f), new(0, 1.1f), new(1.1f, 0), new(-1.1f, 0)];
        foreach (Vector2 side in sides)
        {
            Vector2 at = npc.position + side;
            if (onServer.agent == null || !onServer.agent.Warp(at)) continue;
            onServer.rubberbanding!.ResetMovement();
            Player mine = window.session.localPlayer!;
            // The clicks that follow are made on the window's picture, so its copy of the player
            // must have arrived too, within 120 frames or four seconds.
            if (!window.RunUntil(() => Vector2.Distance(mine.position, at) < 0.01f, 120)) continue;
            window.Frames(10);
            if (onServer.IsWithinInteractionRange(npc)) return;
        }
        throw new InvalidOperationException("no walkable place within reach of the merchant");
    }

    /// <summary>
    /// Gives null when no button matches, which lets callers wait for a slot to appear.
    /// </summary>
    static Button? Slot(Desktop desktop, string kind, int index) =>
        Widgets.Find<Button>(desktop, b => b.Tag is UISlot slot && slot.kind == kind && slot.index == index);

    /// <summary>The units the shown inventory slots hold of the item with that icon.</summary>
    static int AmountInInventoryWindow(Desktop desktop, string icon) =>
        Widgets.Shown(desktop).OfType<Button>().Select(b => b.Tag).OfType<UISlot>()
            .Where(s => s.kind == SlotKinds.Inventory && s.state.icon == icon).Sum(s => s.state.amount);
}
