/*
 * Drives one complete trade between two clients of the same hosted server. Annie acts through real
 * window input (keys, clicks and a drag), while Bobby's client has no window here and sends his
 * requests by direct calls. `annie` and `bobby` are the server's players, so conditions on them
 * show that an action got there, while conditions on `desktop` show that the window caught up.
 * Each step waits through `SecondClient.RunBoth` before the next one, because request, offer, lock
 * and accept build on one another.
 */
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Entities;
using Outbreak.Game.Net;
using Outbreak.Game.Players;
using Outbreak.Testing;

namespace Outbreak.Window.Tests;

/// <summary>Trading a stack with a second client of the hosted server through the target panel and the
/// trading window.</summary>
public sealed class TradingTests
{
    [WindowFact]
    public void A_stack_dragged_into_the_trading_window_goes_to_the_other_player_once_both_lock_and_accept()
    {
        using GameWindow window = GameWindow.Open();
        Desktop desktop = window.context.desktop;
        Player annie = Hosted.EnterWorld(window, "Annie");
        using GameClient second = SecondClient.Enter(window, "Bobby");
        Player bobby = Hosted.OnServer(window, "Bobby");
        bobby.WarpTo(annie.position + new System.Numerics.Vector2(1, 0));
        // Two views must agree: the window's own player has to list Bobby as online, and the
        // server has to find the pair within interaction range.
        Assert.True(SecondClient.RunBoth(window, second, () => window.session.localPlayer!.onlinePlayers.ContainsKey("Bobby") && annie.IsWithinInteractionRange(bobby)),
                    "Annie never saw Bobby beside her");
        ItemSlot offered = annie.inventory[0];
        Assert.True(offered.amount > 0 && offered.item.tradable, "Annie's first slot holds nothing tradable");

        // Counted before the trade so the final check measures a gain: if Bobby holds 3 and the
        // offer is 5, it waits for 8.
        int bobbyHeld = bobby.InventoryCount(offered.item);
        // The inventory first, so that the trading window opens on top of it.
        window.Press(Keys.I);
        Assert.True(SecondClient.RunBoth(window, second, () => InventorySlot(desktop, 0) != null, 30), "I did not open the inventory");

        // The target is set directly on the server's player instead of by a click, so the wait
        // below also covers the panel learning of it.
        annie.target = bobby;
        Assert.True(SecondClient.RunBoth(window, second, () => Widgets.FindButton(desktop, "Trade") is { Enabled: true }), "the target panel shows no pressable trade button");
        window.ClickButton("Trade");
        Assert.True(SecondClient.RunBoth(window, second, () => second.localPlayer!.tradeRequestFrom == "Annie"), "the request never reached Bobby");
        second.localPlayer!.RequestTradeRequestAccept();
        Assert.True(SecondClient.RunBoth(window, second, () => MyTradingSlot(desktop, 0) != null), "the trading window did not open");

        window.Frames(3);
        // Both centres come from the current layout, so the inventory and the trading window must
        // both be showing by now.
        window.Drag(Widgets.Centre(InventorySlot(desktop, 0)!), Widgets.Centre(MyTradingSlot(desktop, 0)!));
        // The offer stores an inventory index, so 0 here means Annie's first slot, not an amount
        // of zero.
        Assert.True(SecondClient.RunBoth(window, second, () => annie.tradeOfferItems[0] == 0), "the drop on the trading slot did not offer the stack");
        Assert.True(SecondClient.RunBoth(window, second, () => MyTradingSlot(desktop, 0)!.Tag is UISlot { state.icon: not null }, 30), "the trading slot does not show the stack");

        window.ClickButton("Lock");
        Assert.True(SecondClient.RunBoth(window, second, () => annie.tradeStatus == TradeStatus.Locked, 60), $"the lock button did not lock (local {window.session.localPlayer!.state} {window.session.localPlayer.target?.name} {annie.state} {annie.target?.name} {annie.tradeRequestFrom} {bobby.tradeRequestFrom} {bobby.state})");
        second.localPlayer.RequestTradeOfferLock();
        // Accept is awaited only after both sides have asked to lock; the message prints both
        // statuses to show which one lagged.
        Assert.True(SecondClient.RunBoth(window, second, () => Widgets.FindButton(desktop, "Accept") is { Enabled: true }), $"accept never became pressable (Annie {annie.tradeStatus}, Bobby {bobby.tradeStatus}; shown: {string.Join(", ", Widgets.Captions(desktop))})");
        window.Capture("trading");
        window.ClickButton("Accept");
        // Annie's accepted status is observed before Bobby accepts, since his acceptance lets the
        // exchange complete.
        Assert.True(SecondClient.RunBoth(window, second, () => annie.tradeStatus == TradeStatus.Accepted), "Annie's acceptance never reached the server");
        second.localPlayer.RequestTradeOfferAccept();

        Assert.True(SecondClient.RunBoth(window, second, () => bobby.InventoryCount(offered.item) == bobbyHeld + offered.amount), "the stack never reached Bobby");
        Assert.Equal(0, annie.inventory[0].amount);
        Assert.True(SecondClient.RunBoth(window, second, () => MyTradingSlot(desktop, 0) == null, 30), "the trading window stayed open after the exchange");
    }

    /// <summary>
    /// Null when no such slot is shown, which the test uses to tell whether a window is open.
    /// </summary>
    static Button? InventorySlot(Desktop desktop, int index) =>
        Widgets.Shown(desktop).OfType<Button>().FirstOrDefault(b => b.Tag is UISlot slot && slot.kind == SlotKinds.Inventory && slot.index == index);

    /// <summary>The own offer's slot (the partner's take no drops).</summary>
    static Button? MyTradingSlot(Desktop desktop, int index) =>
        Widgets.Shown(desktop).OfType<Button>().FirstOrDefault(b => b.Tag is UISlot { dropable: true } slot && slot.kind == SlotKinds.Trading && slot.index == index);
}
