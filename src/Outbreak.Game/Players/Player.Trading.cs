using Outbreak.Game.Entities;

namespace Outbreak.Game.Players;

/// <summary>
/// The trading state the state machine relies on. Requests, offers and the exchange itself come with
/// the trading commands; until then a trade can only be entered and left.
/// </summary>
public sealed partial class Player
{
    /// <summary>Number of offer slots.</summary>
    public const int TradeOfferSlots = 6;

    /// <summary>Server: the online player named in <see cref="tradeRequestFrom"/>; null for "" or a name not online.</summary>
    public Player? FindPlayerFromTradeInvitation()
    {
        string from = tradeRequestFrom;
        return from.Length > 0 && onlinePlayers.TryGetValue(from, out Player? player) ? player : null;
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
}
