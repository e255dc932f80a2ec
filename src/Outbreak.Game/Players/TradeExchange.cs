using Outbreak.Engine.Logging;
using Outbreak.Game.Entities;
using Outbreak.Game.Net;
using Outbreak.Game.Persistence;

namespace Outbreak.Game.Players;

/// <summary>
/// Server: the exchange of two accepted offers, in one step on the world thread. Every check comes
/// before the first change: both offers still valid, the two still within reach, room for the
/// stacks received, and gold sums that stay within a long. A failed check ends the trade for both
/// and moves nothing. Stacks move whole with all their item data, into the receiver's empty slots
/// in index order, never merged. Afterwards both characters are saved in one transaction, so a
/// crash can never leave the database with the stacks on both sides or on neither.
/// </summary>
public static class TradeExchange
{
    /// <summary>Exchanges the offers of <paramref name="first"/> and <paramref name="second"/> (the one
    /// who accepted last first) and ends the trade of both, whether or not anything changed hands.</summary>
    public static void Perform(Player first, Player second)
    {
        if (Check(first, second) is { } refusal)
        {
            if (refusal.Length > 0) Log.Info(refusal);
            first.EndTrade();
            second.EndTrade();
            return;
        }
        List<ItemSlot> fromFirst = TakeOffered(first);
        List<ItemSlot> fromSecond = TakeOffered(second);
        Fill(first, fromSecond);
        Fill(second, fromFirst);
        if (fromFirst.Count > 0 || fromSecond.Count > 0) Log.Warning("item trade problem");

        long firstOffer = first.tradeOfferGold, secondOffer = second.tradeOfferGold;
        first.gold = first.gold - firstOffer + secondOffer;
        second.gold = second.gold - secondOffer + firstOffer;
        Log.Info("trade between " + first.name + " and " + second.name + " done");

        first.EndTrade();
        second.EndTrade();
        SaveTogether(first, second);
    }

    /// <summary>Null when the exchange may go ahead; otherwise the log line of the refusal ("" for none).</summary>
    static string? Check(Player first, Player second)
    {
        if (!first.IsTradeOfferStillValid() || !second.IsTradeOfferStillValid()) return "trade canceled (invalid offer)";
        if (!first.IsWithinInteractionRange(second)) return "trade canceled (" + first.name + " and " + second.name + " are too far apart)";
        if (first.InventorySlotsFree() < first.InventorySlotsNeededForTrade(second) ||
            second.InventorySlotsFree() < second.InventorySlotsNeededForTrade(first)) return "";
        if (!GoldFits(first.gold - first.tradeOfferGold, second.tradeOfferGold) ||
            !GoldFits(second.gold - second.tradeOfferGold, first.tradeOfferGold))
            return "trade canceled (gold would pass the largest amount)";
        return null;
    }

    /// <summary>kept + received stays within a long (both are at least 0 once the offers are valid).</summary>
    static bool GoldFits(long kept, long received) => kept >= 0 && received >= 0 && kept <= long.MaxValue - received;

    /// <summary>Copies of the offered stacks in offer order; their slots become empty.</summary>
    static List<ItemSlot> TakeOffered(Player player)
    {
        List<ItemSlot> taken = new(Player.TradeOfferSlots);
        for (int i = 0; i < player.tradeOfferItems.Count; i++)
        {
            int index = player.tradeOfferItems[i];
            if (index == -1) continue;
            ItemSlot slot = player.inventory[index];
            taken.Add(slot);
            slot.amount = 0;
            player.inventory[index] = slot;
        }
        return taken;
    }

    /// <summary>Puts the stacks into the empty slots in index order; what finds no slot stays in <paramref name="stacks"/>.</summary>
    static void Fill(Player player, List<ItemSlot> stacks)
    {
        for (int i = 0; i < player.inventory.Count && stacks.Count > 0; i++)
        {
            if (player.inventory[i].amount != 0) continue;
            player.inventory[i] = stacks[0];
            stacks.RemoveAt(0);
        }
    }

    static void SaveTogether(Player first, Player second)
    {
        if (NetworkManagerMMO.Of(first.world)?.database is not { } database) return;
        CharacterRecord[] records = [CharacterSnapshot.Take(first), CharacterSnapshot.Take(second)];
        DatabaseReplies.Of(first.world).Then(database.CharacterSaveTogether(records, online: true), static () => { },
            error => Log.Error($"saving {records[0].name} and {records[1].name} after their trade failed: {error.Message}"));
    }
}
