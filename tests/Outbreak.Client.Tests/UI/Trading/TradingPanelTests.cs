/*
 * Runs the trade from the target panel's button through the request dialog to the trading window,
 * with server and clients stepped together. Tests change server players through w.Server and feed
 * the UI models the clients' players from w.Local, so a change has to travel before a model can
 * show it. WaitUntil polls for that, often calling a model's Update inside the condition so that
 * it is refreshed at each try. Trade is the shared way into a running trade: target, request,
 * accept, then wait for both clients to reach the Trading state.
 */
using System.Numerics;
using Outbreak.Client.Tests.UI.Parties;
using Outbreak.Client.UI.Hud;
using Outbreak.Client.UI.Trading;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Testing;

namespace Outbreak.Client.Tests.UI.Trading;

/// <summary>The target panel's trade button, the request dialog and the trading window, driven by the
/// real clients of Ann and Bob standing side by side (Cid far away).</summary>
public class TradingPanelTests
{
    /// <summary>
    /// The two vectors given to PartyPanelWorld place Bob and Cid. Beside keeps Bob within trading
    /// reach of Ann.
    /// </summary>
    static readonly Vector2 Beside = new(1, 0);
    static readonly Vector2 Far = new(90, 90);

    /// <summary>Ann targets Bob and waits until her client shows it.</summary>
    static UITarget AimAtBob(PartyPanelWorld w)
    {
        // The target is set on the server, so the panel may be updated only after Ann's client has
        // received it.
        w.Server("Ann").target = w.Server("Bob");
        w.harness.WaitUntil(() => w.Local("Ann").target?.name == "Bob", "Ann's client to target Bob");
        UITarget panel = new();
        panel.Update(w.Local("Ann"));
        return panel;
    }

    public static TheoryData<string, bool> TradeButtonCases => new()
    {
        { "Bob beside", true },
        { "Bob dead", false },
        { "Bob trading", false },
    };

    /// <summary>
    /// The button stays visible in all three cases; only its enabled state differs, and Click
    /// returns that same value because a disabled button sends nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(TradeButtonCases))]
    public void The_trade_button_shows_for_a_player_target_and_is_pressable_while_both_may_trade(string situation, bool enabled)
    {
        using PartyPanelWorld w = new(Beside, new Vector2(1, 1));
        if (situation == "Bob dead") w.Server("Bob").health = 0;
        // Bob has to reach Cid for this case, which is why Cid stands at (1, 1) in this test and
        // not at Far.
        if (situation == "Bob trading") Trade(w, "Bob", "Cid");
        w.Step(5);
        UITarget panel = AimAtBob(w);

        Assert.True(panel.tradeButtonVisible);
        Assert.Equal(enabled, panel.trade.enabled);
        Assert.Equal(enabled, panel.trade.Click(w.Local("Ann")));
        w.Step(5);
        // An enabled click leaves Ann's name with Bob. In the trading case Bob asked Cid, and
        // Cid's accept put Cid's name there, so "Cid" shows that Ann's click did not overwrite it.
        // A dead Bob has no request at all.
        Assert.Equal(enabled ? "Ann" : situation == "Bob trading" ? "Cid" : "", w.Server("Bob").tradeRequestFrom);
    }

    /// <summary>Starts a trade between the two through the request dialog.</summary>
    static void Trade(PartyPanelWorld w, string requester, string other)
    {
        // The request call takes no partner, so the target has to be set, and a step run, before
        // it is sent.
        w.Server(requester).target = w.Server(other);
        w.Step();
        w.Local(requester).RequestTradeRequestSend();
        TradeRequestModel dialog = new();
        // Update returns whether the dialog is visible; it also fills nameText, which is read
        // right after.
        w.harness.WaitUntil(() => dialog.Update(w.Local(other)), "the request dialog to show");
        Assert.Equal(requester, dialog.nameText);
        Assert.True(dialog.Accept(w.Local(other)));
        w.harness.WaitUntil(() => w.Local(requester).state == EntityState.Trading && w.Local(other).state == EntityState.Trading, "both to trade");
        // Once the trade runs the request is settled, so the dialog has to hide.
        Assert.False(dialog.Update(w.Local(other)));
    }

    [Fact]
    public void Two_players_trade_a_stack_and_gold_through_the_window()
    {
        using PartyPanelWorld w = new(Beside, Far);
        Player annServer = w.Server("Ann"), bobServer = w.Server("Bob");
        annServer.gold = 120;
        ItemSlot bandages = annServer.inventory[0];
        Assert.True(bandages.amount > 1 && bandages.item.tradable);
        // Slot 1 gets an item that may not be traded, for the refused drag further down.
        annServer.inventory[1] = new ItemSlot(new Item(ScriptableItem.All.Values.First(i => !i.tradable)), 1);
        // Bob's gold is noted before the trade, as he need not start with zero.
        long bobGold = bobServer.gold;
        Trade(w, "Ann", "Bob");
        Player ann = w.Local("Ann"), bob = w.Local("Bob");
        TradingWindowModel annWindow = new(), bobWindow = new();
        Assert.True(annWindow.Update(ann) && bobWindow.Update(bob));
        Assert.Equal("Bob", annWindow.partner!.name);

        ann.ReceiveUiMessage("OnDragAndDrop_InventorySlot_TradingSlot", [1, 3]);   // untradable: not sent
        // The arguments are the inventory index and then the trading slot: inventory slot 0 goes
        // to offer slot 2.
        ann.ReceiveUiMessage("OnDragAndDrop_InventorySlot_TradingSlot", [0, 2]);
        // More than Ann owns: the next Update cuts 500 down to her 120 and writes that back into
        // the text.
        annWindow.myGoldText = "500";
        annWindow.Update(ann);
        Assert.Equal("120", annWindow.myGoldText);
        // The order of the conditions matters: Bob's slots are read only after Update has
        // refreshed them and reported the window visible.
        w.harness.WaitUntil(() => bobWindow.Update(bob) && bobWindow.otherSlots[2].filled && bobWindow.otherGoldText == "120", "Bob to see Ann's offer");
        // Each offer slot holds an inventory index, with -1 for empty. The 0 in slot 2 is Ann's
        // first inventory slot, and slot 3 is still -1 because the untradable item was refused.
        Assert.Equal("-1,-1,0,-1,-1,-1", string.Join(",", annServer.tradeOfferItems));
        Assert.Equal(bandages.amount, bobWindow.otherSlots[2].amount);
        // Bob sees the partner's stack but cannot drag it, while Ann can still drag her own until
        // she locks.
        Assert.False(bobWindow.otherSlots[2].dragable);
        annWindow.Update(ann);
        Assert.True(annWindow.mySlots[2].dragable);
        Assert.False(annWindow.mySlots[3].filled);

        Assert.True(annWindow.Lock(ann));
        // The lock shows in the window after the server's answer has come back, so the status is
        // polled and not read at once.
        w.harness.WaitUntil(() => annWindow.Update(ann) && annWindow.myStatusText == "[LOCKED]", "Ann's lock");
        Assert.False(annWindow.lockEnabled || annWindow.myGoldInteractive || annWindow.mySlots[2].dragable);
        Assert.False(annWindow.acceptEnabled);   // Bob is still free
        bobWindow.Update(bob);
        Assert.Equal("[LOCKED]", bobWindow.otherStatusText);
        Assert.True(bobWindow.Lock(bob));
        // Accepting opens up only when both sides are locked; Ann's window learns of Bob's lock
        // through the wait.
        w.harness.WaitUntil(() => annWindow.Update(ann) && annWindow.acceptEnabled, "Ann to be able to accept");
        Assert.True(annWindow.Accept(ann));
        w.harness.WaitUntil(() => bobWindow.Update(bob) && bobWindow.otherStatusText == "[ACCEPTED]" && bobWindow.acceptEnabled, "Bob to see the acceptance");
        Assert.True(bobWindow.Accept(bob));

        // Bob's window is updated only after Ann's has closed, since && stops at the first false;
        // the wait ends when both report hidden.
        w.harness.WaitUntil(() => !annWindow.Update(ann) && !bobWindow.Update(bob), "the windows to close after the exchange");
        Assert.Equal(0, annServer.gold);
        Assert.Equal(bobGold + 120, bobServer.gold);
        // Searched by content, because the test does not fix which of Bob's slots receives the
        // stack.
        Assert.Contains(bobServer.inventory, s => s.amount == bandages.amount && s.item.Equals(bandages.item));
        Assert.Equal(0, annServer.inventory[0].amount);
        Assert.Equal("0", annWindow.myGoldText);
    }

    /// <summary>
    /// Ann owns 120. "abc" is no number and gives 0, -40 is raised to 0, and 75 is within range and
    /// stays. The twenty-digit number does not fit a long, so it counts as unreadable and gives 0,
    /// not the 120 that clamping a large number would give.
    /// </summary>
    [Theory]
    [InlineData("abc", "0")]
    [InlineData("-40", "0")]
    [InlineData("75", "75")]
    [InlineData("99999999999999999999", "0")]
    public void Typed_gold_is_read_as_a_whole_number_clamped_to_what_is_owned_and_offered(string typed, string offered)
    {
        using PartyPanelWorld w = new(Beside, Far);
        w.Server("Ann").gold = 120;
        Trade(w, "Ann", "Bob");
        TradingWindowModel window = new();
        window.Update(w.Local("Ann"));

        // Typed text is read by the next Update, which corrects the text and sends the offer; the
        // five steps carry it to the server.
        window.myGoldText = typed;
        window.Update(w.Local("Ann"));
        w.Step(5);

        Assert.Equal(offered, window.myGoldText);
        Assert.Equal(long.Parse(offered), w.Server("Ann").tradeOfferGold);
    }

    [Fact]
    public void Dragging_an_offered_stack_off_empties_its_slot_and_the_cancel_button_ends_the_trade_for_both()
    {
        using PartyPanelWorld w = new(Beside, Far);
        Trade(w, "Ann", "Bob");
        Player ann = w.Local("Ann");
        ann.ReceiveUiMessage("OnDragAndDrop_InventorySlot_TradingSlot", [0, 4]);
        // Zero means that inventory slot 0 is offered, not that the offer is empty; an empty slot
        // is -1, as the wait below shows.
        w.harness.WaitUntil(() => w.Server("Ann").tradeOfferItems[4] == 0, "the offer");

        ann.ReceiveUiMessage("OnDragAndClear_TradingSlot", [4]);
        w.harness.WaitUntil(() => w.Server("Ann").tradeOfferItems[4] == -1, "the offer slot to empty");

        TradingWindowModel window = new();
        window.Update(ann);
        Assert.True(window.Cancel(ann));
        w.harness.WaitUntil(() => w.Local("Ann").state == EntityState.Idle && w.Local("Bob").state == EntityState.Idle, "both to leave the trade");
        Assert.False(window.Update(ann));
    }

    [Fact]
    public void A_steady_trade_costs_the_window_the_dialog_and_the_target_panel_no_allocation_per_frame()
    {
        using PartyPanelWorld w = new(Beside, Far);
        Trade(w, "Ann", "Bob");
        Player ann = w.Local("Ann");
        ann.ReceiveUiMessage("OnDragAndDrop_InventorySlot_TradingSlot", [0, 1]);
        ann.RequestTradeOfferGold(0);
        // Waits for the client's copy, not the server's, so that no late change arrives while
        // allocations are measured.
        w.harness.WaitUntil(() => ann.tradeOfferItems[1] == 0, "the offer to reach Ann's client");
        TradingWindowModel window = new();
        TradeRequestModel dialog = new();
        UITarget target = new();
        // A few updates first let the models build what they show, so that the measured rounds see
        // a steady state.
        for (int i = 0; i < 3; i++)
        {
            window.Update(ann);
            dialog.Update(ann);
            target.Update(ann);
        }

        long allocated = AllocationProbe.FewestBytes(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                window.Update(ann);
                dialog.Update(ann);
                target.Update(ann);
            }
        });

        // Shows that the measured updates went through visible, filled panels; hidden ones could
        // reach zero without doing the work.
        Assert.True(window.visible && window.mySlots[1].filled && target.tradeButtonVisible);
        Assert.Equal(0, allocated);
    }
}
