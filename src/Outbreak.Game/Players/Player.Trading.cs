using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Game.Entities;
using Outbreak.Game.Social;

namespace Outbreak.Game.Players;

/// <summary>
/// Face-to-face trading: the request and its acceptance, the two offers (gold and up to
/// <see cref="TradeOfferSlots"/> inventory stacks each), lock, accept, and the exchange in one step.
/// A trade is a relation of two players whose <see cref="tradeRequestFrom"/> name each other; every
/// command re-checks it, so a player who left a trade (and maybe started another) is never traded
/// against. Offers only name inventory slots: nothing moves until the exchange, which checks both
/// offers, both inventories' room, the distance and the gold sums before its first change. Right
/// after an exchange both characters are saved together in one transaction. Refusals are silent;
/// arguments no honest client sends are logged (see <see cref="RefuseCommand"/>).
/// </summary>
public sealed partial class Player
{
    /// <summary>Number of offer slots.</summary>
    public const int TradeOfferSlots = 6;

    /// <summary>Trade requests a connection may send at once before the limit drops them.</summary>
    public const int TradeRequestBurst = 5;

    /// <summary>Seconds per further trade request once the burst is spent.</summary>
    public const double TradeRequestSecondsPerRequest = 1;

    // Each request is logged: without an allowance a client could fill the log with them.
    RequestRateLimit? tradeRequestRate;

    // ---- queries --------------------------------------------------------------------------------

    /// <summary>Alive and not trading already.</summary>
    public bool CanStartTrade() => health > 0 && state != EntityState.Trading;

    /// <summary>Another player, both may start a trade, and within <see cref="interactionRange"/>.</summary>
    public bool CanStartTradeWith(Entity? entity) =>
        entity is Player other && other != this && CanStartTrade() && other.CanStartTrade() && IsWithinInteractionRange(other);

    /// <summary>Server: the online player named in <see cref="tradeRequestFrom"/>; null for "" or a name not online.</summary>
    public Player? FindPlayerFromTradeInvitation()
    {
        string from = tradeRequestFrom;
        return from.Length > 0 && onlinePlayers.TryGetValue(from, out Player? player) ? player : null;
    }

    /// <summary>The slot is inside the inventory, holds something and its item may be traded.</summary>
    public bool IsInventorySlotTradable(int index)
    {
        if (!IsValidIndex(index, inventory.Count)) return false;
        ItemSlot slot = inventory[index];
        return slot.amount > 0 && slot.item.tradable;
    }

    /// <summary>Server: the gold offered is still owned, and every offered slot still holds a tradable
    /// item whose creature is not out, each slot named once.</summary>
    public bool IsTradeOfferStillValid()
    {
        if (tradeOfferGold < 0 || gold < tradeOfferGold) return false;
        for (int i = 0; i < tradeOfferItems.Count; i++)
        {
            int index = tradeOfferItems[i];
            if (index == -1) continue;
            if (!IsInventorySlotTradable(index) || HasSummonedCompanion(inventory[index].item)) return false;
            for (int j = 0; j < i; j++)
                if (tradeOfferItems[j] == index) return false;
        }
        return true;
    }

    /// <summary>Server: the offer slots that name an inventory slot.</summary>
    public int TradeOfferItemSlotAmount()
    {
        int count = 0;
        for (int i = 0; i < tradeOfferItems.Count; i++)
            if (tradeOfferItems[i] != -1) count++;
        return count;
    }

    /// <summary>Server: the empty inventory slots this player needs to receive the partner's stacks,
    /// once its own offered slots are emptied.</summary>
    public int InventorySlotsNeededForTrade(Player partner) =>
        Math.Max(0, partner.TradeOfferItemSlotAmount() - TradeOfferItemSlotAmount());

    /// <summary>Server: the trade partner while this player trades and the relation holds both ways:
    /// the target is a living player in TRADING, it is the player named in <see cref="tradeRequestFrom"/>,
    /// it names this player back, and neither connection has left. Null otherwise.</summary>
    Player? TradePartner()
    {
        if (state != EntityState.Trading || target is not Player partner) return null;
        if (partner.state != EntityState.Trading || partner.health <= 0) return null;
        if (FindPlayerFromTradeInvitation() != partner || partner.tradeRequestFrom != name) return null;
        if (ConnectionLeft() || partner.ConnectionLeft()) return null;
        return partner;
    }

    /// <summary>Server, every step while trading: the relation still names the target both ways, the
    /// two are still within reach (a teleport moves one away) and still connected. The partner need
    /// not have entered TRADING yet (a stunned or crafting player enters once that is over).</summary>
    bool TradeStillHolds()
    {
        if (target is not Player partner || FindPlayerFromTradeInvitation() != partner) return false;
        if (partner.tradeRequestFrom != name) return false;
        return IsWithinInteractionRange(partner) && !ConnectionLeft() && !partner.ConnectionLeft();
    }

    /// <summary>Server: the player's connection has gone (it may linger in the world for its logout delay).</summary>
    bool ConnectionLeft() => connectionToClient is { isConnected: false };

    // ---- requests of the owning client ----------------------------------------------------------

    public void RequestTradeRequestSend() => Command(CmdTradeRequestSend);

    public void RequestTradeRequestAccept() => Command(CmdTradeRequestAccept);

    public void RequestTradeRequestDecline() => Command(CmdTradeRequestDecline);

    public void RequestTradeCancel() => Command(CmdTradeCancel);

    public void RequestTradeOfferLock() => Command(CmdTradeOfferLock);

    public void RequestTradeOfferGold(long amount) => Command(CmdTradeOfferGold, amount);

    public void RequestTradeOfferItem(int inventoryIndex, int offerIndex) => Command(CmdTradeOfferItem, inventoryIndex, offerIndex);

    public void RequestTradeOfferItemClear(int offerIndex) => Command(CmdTradeOfferItemClear, offerIndex);

    public void RequestTradeOfferAccept() => Command(CmdTradeOfferAccept);

    // ---- request and start ----------------------------------------------------------------------

    /// <summary>Asks the current target to trade, replacing any earlier request it had. Requests beyond
    /// the player's allowance (a burst, then one a second) are dropped before anything is checked.</summary>
    [Command]
    void CmdTradeRequestSend()
    {
        tradeRequestRate ??= new RequestRateLimit(TradeRequestBurst, TradeRequestSecondsPerRequest);
        if (!tradeRequestRate.TryTake(networkTime)) return;
        if (ConnectionLeft() || !CanStartTradeWith(target)) return;
        Player other = (Player)target!;
        other.tradeRequestFrom = name;
        Log.Info(name + " invited " + other.name + " to trade");
    }

    /// <summary>The inviter, still able to trade and within reach, is pointed back at: both names set,
    /// both enter TRADING on their next step.</summary>
    [Command]
    void CmdTradeRequestAccept()
    {
        if (FindPlayerFromTradeInvitation() is not { } inviter || !CanStartTradeWith(inviter)) return;
        if (ConnectionLeft() || inviter.ConnectionLeft()) return;
        inviter.tradeRequestFrom = name;
        Log.Info(name + " accepted " + inviter.name + "'s trade request");
    }

    /// <summary>Forgets a pending request. While trading it does nothing: leaving a trade is the
    /// cancel, which ends it for both.</summary>
    [Command]
    void CmdTradeRequestDecline()
    {
        if (state == EntityState.Trading) return;
        tradeRequestFrom = "";
    }

    [Command]
    void CmdTradeCancel()
    {
        if (state != EntityState.Trading) return;
        EndTrade();
    }

    /// <summary>Server: ends this player's trade for both sides: the partner's relation is cleared
    /// when it names this player (one that names somebody else is left alone), then all of this
    /// player's trade fields. Both leave TRADING on their next step; nothing changes hands.</summary>
    public void EndTrade()
    {
        if (FindPlayerFromTradeInvitation() is { } partner && partner.tradeRequestFrom == name) partner.TradeCleanup();
        TradeCleanup();
    }

    /// <summary>Server: forgets this side of the trade: no gold and no items offered, status free, no partner.</summary>
    public void TradeCleanup()
    {
        tradeOfferGold = 0;
        for (int i = 0; i < tradeOfferItems.Count; i++)
            if (tradeOfferItems[i] != -1) tradeOfferItems[i] = -1;
        tradeStatus = TradeStatus.Free;
        tradeRequestFrom = "";
    }

    // ---- composing the offer --------------------------------------------------------------------

    [Command]
    void CmdTradeOfferGold(long amount)
    {
        if (state != EntityState.Trading || tradeStatus != TradeStatus.Free) return;
        if (amount < 0 || gold < amount) return;
        tradeOfferGold = amount;
    }

    [Command]
    void CmdTradeOfferItem(int inventoryIndex, int offerIndex)
    {
        if (state != EntityState.Trading) return;
        if (!IsValidIndex(offerIndex, tradeOfferItems.Count) || !IsValidIndex(inventoryIndex, inventory.Count))
        {
            RefuseCommand(nameof(CmdTradeOfferItem), "indices " + inventoryIndex + ", " + offerIndex);
            return;
        }
        if (tradeStatus != TradeStatus.Free || tradeOfferItems.Contains(inventoryIndex)) return;
        if (!IsInventorySlotTradable(inventoryIndex) || HasSummonedCompanion(inventory[inventoryIndex].item)) return;
        tradeOfferItems[offerIndex] = inventoryIndex;
    }

    [Command]
    void CmdTradeOfferItemClear(int offerIndex)
    {
        if (state != EntityState.Trading) return;
        if (!IsValidIndex(offerIndex, tradeOfferItems.Count))
        {
            RefuseCommand(nameof(CmdTradeOfferItemClear), "offer index " + offerIndex);
            return;
        }
        if (tradeStatus != TradeStatus.Free) return;
        tradeOfferItems[offerIndex] = -1;
    }

    /// <summary>Freezes the offer; locking again after accepting goes back to locked.</summary>
    [Command]
    void CmdTradeOfferLock()
    {
        if (TradePartner() is null) return;
        tradeStatus = TradeStatus.Locked;
    }

    // ---- accepting and the exchange -------------------------------------------------------------

    /// <summary>The first acceptance marks this side; the second performs the exchange.</summary>
    [Command]
    void CmdTradeOfferAccept()
    {
        if (tradeStatus != TradeStatus.Locked || TradePartner() is not { } partner) return;
        switch (partner.tradeStatus)
        {
            case TradeStatus.Locked:
                tradeStatus = TradeStatus.Accepted;
                Log.Info("first accept by " + name);
                break;
            case TradeStatus.Accepted:
                tradeStatus = TradeStatus.Accepted;
                Log.Info("second accept by " + name);
                TradeExchange.Perform(this, partner);
                break;
        }
    }

    // ---- drag and drop (client) -----------------------------------------------------------------

    /// <summary>Client: a tradable inventory item dropped on an offer slot is offered there.</summary>
    void OfferForTrade(int inventoryIndex, int offerIndex)
    {
        if (!IsValidIndex(offerIndex, TradeOfferSlots) || !IsInventorySlotTradable(inventoryIndex)) return;
        RequestTradeOfferItem(inventoryIndex, offerIndex);
    }

    /// <summary>Client: an offer slot dragged off is emptied.</summary>
    void ClearTradeOffer(int offerIndex)
    {
        if (IsValidIndex(offerIndex, TradeOfferSlots)) RequestTradeOfferItemClear(offerIndex);
    }
}
