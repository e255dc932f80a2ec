using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;

namespace Outbreak.Bots;

/// <summary>
/// How a bot trades, through the trading commands only: now and then, when idle, it picks a player
/// within reach that may trade, targets it and asks; it accepts every request it gets; in a trade it
/// offers one tradable stack or a little gold, locks, and accepts once the partner has locked. A
/// trade that makes no progress for <see cref="GiveUpSeconds"/> is cancelled, so two bots never stay
/// stuck. Load runs exercise the whole trading path this way. Its draws come from a source of its own,
/// seeded by the character's name, so the bot's other decisions draw as they did before.
/// </summary>
public sealed class BotTrade
{
    /// <summary>Seconds between two trade decisions.</summary>
    const double DecisionInterval = 1;

    /// <summary>Seconds a trade may last before the bot cancels it.</summary>
    public const double GiveUpSeconds = 20;

    /// <summary>Seconds between two trades the bot starts itself, at least; up to twice as long.</summary>
    public double pauseSeconds { get; set; } = 45;

    Random? random;
    double nextDecision;
    double nextRequest;
    double tradeStarted = -1;
    bool offered;
    Player? asked;

    /// <summary>Trade requests the bot sent.</summary>
    public int requestsSent { get; private set; }

    /// <summary>Trade requests the bot accepted.</summary>
    public int requestsAccepted { get; private set; }

    /// <summary>Trades in which the bot accepted the offers.</summary>
    public int offersAccepted { get; private set; }

    /// <summary>One decision at most every <see cref="DecisionInterval"/> seconds. True while trading
    /// keeps the bot busy (it should do nothing else this frame); <paramref name="free"/> says whether
    /// it may start a trade itself.</summary>
    public bool Act(Player me, double now, bool free)
    {
        if (random == null)
        {
            random = new Random(me.name.GetStableHashCode());
            nextRequest = now + random.NextDouble() * pauseSeconds;
        }
        if (me.state == EntityState.Trading) return Trade(me, now);
        tradeStarted = -1;
        offered = false;
        if (now < nextDecision) return false;
        nextDecision = now + DecisionInterval;

        if (me.tradeRequestFrom.Length > 0 && me.tradeRequestFrom != asked?.name)
        {
            me.RequestTradeRequestAccept();
            requestsAccepted++;
            return true;
        }
        if (asked != null)
        {
            // Selected last time: ask now, or give up on it.
            Player other = asked;
            asked = null;
            if (me.target == other && me.CanStartTradeWith(other))
            {
                me.RequestTradeRequestSend();
                requestsSent++;
                nextRequest = now + pauseSeconds * (1 + random!.NextDouble());
                return true;
            }
            return false;
        }
        if (!free || now < nextRequest || me.state != EntityState.Idle) return false;
        foreach (Player other in me.onlinePlayers.Values)
        {
            if (other == me || !me.CanStartTradeWith(other)) continue;
            me.RequestSetTarget(other.gameObject);
            asked = other;
            return true;
        }
        return false;
    }

    bool Trade(Player me, double now)
    {
        if (tradeStarted < 0) tradeStarted = now;
        if (now < nextDecision) return true;
        nextDecision = now + DecisionInterval;
        if (me.target is not Player partner) return true;
        if (now - tradeStarted > GiveUpSeconds)
        {
            me.RequestTradeCancel();
            return true;
        }
        switch (me.tradeStatus)
        {
            case TradeStatus.Free when !offered:
                Offer(me);
                offered = true;
                break;
            case TradeStatus.Free:
                me.RequestTradeOfferLock();
                break;
            case TradeStatus.Locked when partner.tradeStatus != TradeStatus.Free:
                me.RequestTradeOfferAccept();
                offersAccepted++;
                break;
        }
        return true;
    }

    /// <summary>Half of the time the first tradable stack, otherwise up to ten gold.</summary>
    void Offer(Player me)
    {
        if (random!.Next(2) == 0)
        {
            for (int i = 0; i < me.inventory.Count; i++)
            {
                if (!me.IsInventorySlotTradable(i) || GameObject.IsAlive(me.inventory[i].item.summoned)) continue;
                me.RequestTradeOfferItem(i, 0);
                return;
            }
        }
        me.RequestTradeOfferGold(Math.Min(me.gold, random.Next(1, 11)));
    }
}
