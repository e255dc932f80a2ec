/*
 * Drives Ann's client through composing an offer and checks the server's player after stepping the
 * world. Each theory row names a situation; the body builds it with StartTrade, Offer and
 * sometimes a lock, sends a single request, steps and compares the offer. A refused request must
 * leave the offer from the setup untouched, so a refusal shows as the setup's own value. The last
 * test instead walks one trade through accepting and locking, where the order of the requests is
 * what matters.
 */
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Game.Tests.Trading;

/// <summary>Composing an offer: gold, offer slots, clearing and locking, each with its checks.
/// Inventory (see <see cref="TradeWorld.Initial"/>): S5 S1 - U2 S3 - - -, 100 gold.</summary>
public class TradeOfferTests
{
    /// <summary>
    /// Columns are the situation, the amount requested and the gold on offer afterwards. The setup
    /// offers 30, so 30 means refused: 101 against 100 owned is not cut down to 100. Zero is a
    /// valid amount and withdraws the gold. Outside a trade the setup offers nothing, which leaves
    /// 0.
    /// </summary>
    public static TheoryData<string, long, long> GoldCases => new()
    {
        { "trading", 60, 60 },
        { "trading", 100, 100 },
        { "trading", 0, 0 },
        { "trading", 101, 30 },
        { "trading", -1, 30 },
        { "trading", long.MinValue, 30 },
        { "locked", 50, 30 },
        { "not trading", 50, 0 },
    };

    [Theory]
    [MemberData(nameof(GoldCases))]
    public void Gold_is_offered_only_while_free_and_only_up_to_what_is_owned(string situation, long amount, long offered)
    {
        using TradeWorld w = new(players: 2);
        if (situation != "not trading")
        {
            w.StartTrade("Ann", "Bob");
            w.Offer("Ann", 30);
        }
        if (situation == "locked")
        {
            // The lock is stepped before the gold request goes out. The 50 requested is within the
            // 100 owned, so only the lock can refuse it.
            w.Client("Ann").RequestTradeOfferLock();
            w.Step();
        }

        w.Client("Ann").RequestTradeOfferGold(amount);
        w.Step();

        Assert.Equal(offered, w["Ann"].tradeOfferGold);
        Assert.Equal(100, w["Ann"].gold);
    }

    /// <summary>
    /// Columns are the situation, the inventory slot, the offer slot and the six offer slots
    /// afterwards, each holding an inventory index or -1. Inventory slot 0 put into offer slot 2
    /// gives 4,-1,0,-1,-1,-1. Indexes 8 and 6 are the first past the end of the eight inventory
    /// slots and the six offer slots.
    /// </summary>
    public static TheoryData<string, int, int, string> ItemCases => new()
    {
        { "trading", 0, 2, "4,-1,0,-1,-1,-1" },
        { "trading", 1, 0, "1,-1,-1,-1,-1,-1" },      // replaces slot 4 in offer slot 0
        { "trading", 0, 5, "4,-1,-1,-1,-1,0" },
        { "trading", 4, 1, "4,-1,-1,-1,-1,-1" },      // already offered
        { "trading", 4, 0, "4,-1,-1,-1,-1,-1" },
        { "trading", 2, 1, "4,-1,-1,-1,-1,-1" },      // empty slot
        { "trading", 3, 1, "4,-1,-1,-1,-1,-1" },      // untradable
        { "trading", 0, 6, "4,-1,-1,-1,-1,-1" },
        { "trading", 0, -1, "4,-1,-1,-1,-1,-1" },
        { "trading", 8, 1, "4,-1,-1,-1,-1,-1" },
        { "trading", -1, 1, "4,-1,-1,-1,-1,-1" },
        { "trading", int.MinValue, int.MaxValue, "4,-1,-1,-1,-1,-1" },
        { "summoned", 1, 1, "4,-1,-1,-1,-1,-1" },
        { "locked", 0, 1, "4,-1,-1,-1,-1,-1" },
        { "not trading", 0, 1, "-1,-1,-1,-1,-1,-1" },
    };

    /// <summary>Every case starts with slot 4 offered in offer slot 0 (when trading).</summary>
    [Theory]
    [MemberData(nameof(ItemCases))]
    public void A_slot_is_offered_only_when_it_holds_a_tradable_item_without_a_creature_out_and_is_not_offered_yet(
        string situation, int inventoryIndex, int offerIndex, string offer)
    {
        using TradeWorld w = new(players: 2);
        Player ann = w["Ann"];
        if (situation != "not trading")
        {
            w.StartTrade("Ann", "Bob");
            w.Offer("Ann", 0, (4, 0));
            // An offer only records the inventory index; the stack itself stays in slot 4.
            Assert.Equal("4,-1,-1,-1,-1,-1 " + TradeWorld.Initial, string.Join(",", ann.tradeOfferItems) + " " + TradeWorld.Inventory(ann));
        }
        if (situation == "summoned")
        {
            // Slot 1 can be offered otherwise, as the second row shows, so the creature is the
            // only ground for refusal. The changed slot is stored back through the indexer.
            ItemSlot slot = ann.inventory[1];
            slot.item.summoned = w.Creature();
            ann.inventory[1] = slot;
        }
        if (situation == "locked")
        {
            w.Client("Ann").RequestTradeOfferLock();
            w.Step();
        }

        w.Client("Ann").RequestTradeOfferItem(inventoryIndex, offerIndex);
        w.Step();

        Assert.Equal(offer, string.Join(",", ann.tradeOfferItems));
        Assert.Equal(TradeWorld.Initial, TradeWorld.Inventory(ann));
    }

    /// <summary>
    /// Offer slots 0 and 1 start with inventory slots 0 and 4. Clearing does not close the gap:
    /// emptying offer slot 0 gives -1,4 and not 4,-1.
    /// </summary>
    public static TheoryData<string, int, string> ClearCases => new()
    {
        { "trading", 1, "0,-1,-1,-1,-1,-1" },
        { "trading", 0, "-1,4,-1,-1,-1,-1" },
        { "trading", 6, "0,4,-1,-1,-1,-1" },
        { "trading", -1, "0,4,-1,-1,-1,-1" },
        { "locked", 0, "0,4,-1,-1,-1,-1" },
    };

    [Theory]
    [MemberData(nameof(ClearCases))]
    public void An_offer_slot_is_emptied_only_while_free(string situation, int offerIndex, string offer)
    {
        using TradeWorld w = new(players: 2);
        w.StartTrade("Ann", "Bob");
        w.Offer("Ann", 0, (0, 0), (4, 1));
        if (situation == "locked")
        {
            w.Client("Ann").RequestTradeOfferLock();
            w.Step();
        }

        w.Client("Ann").RequestTradeOfferItemClear(offerIndex);
        w.Step();

        Assert.Equal(offer, string.Join(",", w["Ann"].tradeOfferItems));
    }

    [Fact]
    public void Accepting_needs_an_own_lock_and_a_partner_who_locked_and_locking_again_takes_an_acceptance_back()
    {
        using TradeWorld w = new(players: 2);
        w.StartTrade("Ann", "Bob");
        Player ann = w["Ann"], bob = w["Bob"];

        w.Client("Ann").RequestTradeOfferAccept();
        w.Step();
        Assert.Equal(TradeStatus.Free, ann.tradeStatus);

        w.Client("Ann").RequestTradeOfferLock();
        w.Step();
        w.Client("Ann").RequestTradeOfferAccept();
        w.Step();
        Assert.Equal(TradeStatus.Locked, ann.tradeStatus);   // Bob is still free

        w.Client("Bob").RequestTradeOfferLock();
        w.Step();
        w.Client("Ann").RequestTradeOfferAccept();
        w.Step();
        Assert.Equal((TradeStatus.Accepted, TradeStatus.Locked), (ann.tradeStatus, bob.tradeStatus));

        // A lock request from Accepted steps back to Locked. Bob has not accepted, so the trade is
        // still running.
        w.Client("Ann").RequestTradeOfferLock();
        w.Step();
        Assert.Equal(TradeStatus.Locked, ann.tradeStatus);
        Assert.Equal(EntityState.Trading, ann.state);
        Assert.Equal(TradeWorld.Initial, TradeWorld.Inventory(ann));
    }
}
