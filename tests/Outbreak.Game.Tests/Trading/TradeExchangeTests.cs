using System.Numerics;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Game.Tests.Trading;

/// <summary>The exchange at the second acceptance, and every way a trade ends without one. Ann offers
/// slots 0 and 4 (S5, S3) and 30 gold, Bob slot 1 (S1) and 10 gold; both start with
/// <see cref="TradeWorld.Initial"/> and 100 gold.</summary>
public class TradeExchangeTests
{
    const string Unchanged = TradeWorld.Initial;

    public static TheoryData<string, string, string, long, long> ExchangeCases => new()
    {
        // situation, Ann's inventory, Bob's inventory, Ann's gold, Bob's gold
        { "both offers valid", "S1 S1 - U2 - - - -", "S5 S5 S3:7 U2 S3 - - -", 80, 120 },
        { "Bob has no room for the extra stack", Unchanged, "S5 S1 U1 U2 S3 U1 U1 U1", 100, 100 },
        { "Ann spent gold after locking", Unchanged, Unchanged, 20, 100 },
        { "Ann's offered slot emptied after locking", "- S1 - U2 S3 - - -", Unchanged, 100, 100 },
        { "Bob's gold would pass the largest amount", Unchanged, Unchanged, 100, long.MaxValue - 10 },
    };

    [Theory]
    [MemberData(nameof(ExchangeCases))]
    public void The_second_acceptance_exchanges_whole_stacks_and_gold_or_nothing_at_all(
        string situation, string annAfter, string bobAfter, long annGold, long bobGold)
    {
        using TradeWorld w = new(players: 2);
        Player ann = w["Ann"], bob = w["Bob"];
        ItemSlot carried = ann.inventory[4];
        carried.item.summonedHealth = 7;   // item data travels with the stack
        ann.inventory[4] = carried;
        if (situation == "Bob has no room for the extra stack")
            foreach (int i in new[] { 2, 5, 6, 7 }) bob.inventory[i] = TradeWorld.Slot("U1");
        w.StartTrade("Ann", "Bob");
        w.Offer("Ann", 30, (0, 0), (4, 3));
        w.Offer("Bob", 10, (1, 5));
        w.Client("Ann").RequestTradeOfferLock();
        w.Client("Bob").RequestTradeOfferLock();
        w.Step();
        switch (situation)
        {
            case "Ann spent gold after locking": ann.gold = 20; break;
            case "Ann's offered slot emptied after locking": ann.inventory[0] = default; break;
            case "Bob's gold would pass the largest amount": bob.gold = long.MaxValue - 10; break;
        }

        w.Client("Ann").RequestTradeOfferAccept();
        w.Step();
        Assert.Equal(TradeStatus.Accepted, ann.tradeStatus);
        w.Client("Bob").RequestTradeOfferAccept();
        w.Step();

        string annExpected = situation == "both offers valid" ? annAfter : annAfter.Replace("S3", "S3:7");
        Assert.Equal((annExpected, bobAfter), (TradeWorld.Inventory(ann), TradeWorld.Inventory(bob)));
        Assert.Equal((annGold, bobGold), (ann.gold, bob.gold));
        Assert.Equal(TradeWorld.Cleared(), w.TradeFields("Ann"));
        Assert.Equal(TradeWorld.Cleared(), w.TradeFields("Bob"));
    }

    public static TheoryData<string> InterruptionCases => new()
    {
        "Bob presses the cancel key",
        "Bob presses the cancel button",
        "Bob dies",
        "Bob is stunned",
        "Bob disconnects",
        "Bob is teleported away",
    };

    /// <summary>Both have locked and Bob has accepted; then the trade is interrupted. Ann's acceptance
    /// afterwards exchanges nothing and both end with all trade fields reset.</summary>
    [Theory]
    [MemberData(nameof(InterruptionCases))]
    public void A_trade_interrupted_on_one_side_ends_for_both_and_nothing_changes_hands(string situation)
    {
        using TradeWorld w = new(players: 2);
        Player ann = w["Ann"], bob = w["Bob"];
        w.StartTrade("Ann", "Bob");
        w.Offer("Ann", 30, (0, 0));
        w.Offer("Bob", 10, (1, 0));
        w.Client("Ann").RequestTradeOfferLock();
        w.Client("Bob").RequestTradeOfferLock();
        w.Step();
        w.Client("Bob").RequestTradeOfferAccept();
        w.Step();

        switch (situation)
        {
            case "Bob presses the cancel key": w.Client("Bob").RequestCancelAction(); break;
            case "Bob presses the cancel button": w.Client("Bob").RequestTradeCancel(); break;
            case "Bob dies": bob.health = 0; break;
            case "Bob is stunned": bob.stunTimeEnd = w.world.now + 5; break;
            case "Bob disconnects": w.world.harness.clients[1].client.Disconnect(); break;
            case "Bob is teleported away": bob.WarpTo(new Vector2(30, 30)); break;
        }
        w.Step();
        long bobGold = bob.gold;   // a death costs its penalty
        w.Client("Ann").RequestTradeOfferAccept();
        w.Step();

        Assert.Equal((Unchanged, Unchanged), (TradeWorld.Inventory(ann), TradeWorld.Inventory(bob)));
        Assert.Equal((100L, bobGold), (ann.gold, bob.gold));
        Assert.Equal(TradeWorld.Cleared(), w.TradeFields("Ann"));
        Assert.Equal("'' Free 0 [-1,-1,-1,-1,-1,-1]", w.TradeFields("Bob")[(w.TradeFields("Bob").IndexOf(' ') + 1)..]);
        // A player without its connection is no longer stepped; its trade is over all the same.
        if (situation != "Bob disconnects") Assert.NotEqual(EntityState.Trading, bob.state);
    }

    /// <summary>Bob leaves his trade with Ann by the cancel key and starts one with Cid, offering Cid
    /// his stack. Ann locking and accepting again must not trade against Bob's offer to Cid.</summary>
    [Fact]
    public void A_partner_who_left_and_trades_with_somebody_else_is_never_traded_against()
    {
        using TradeWorld w = new(players: 3, new Vector2(0, 0), new Vector2(0, 2), new Vector2(0, 4));
        Player ann = w["Ann"], bob = w["Bob"], cid = w["Cid"];
        w.StartTrade("Ann", "Bob");
        w.Offer("Ann", 30);
        w.Client("Ann").RequestTradeOfferLock();
        w.Step();

        w.Client("Bob").RequestCancelAction();
        w.Step();
        w.StartTrade("Bob", "Cid");
        w.Offer("Bob", 0, (0, 0));
        w.Client("Bob").RequestTradeOfferLock();
        w.Step();
        ann.target = bob;   // what a client that still shows the old trade would send against
        w.Client("Ann").RequestTradeOfferLock();
        w.Client("Ann").RequestTradeOfferAccept();
        w.Step();
        w.Client("Bob").RequestTradeOfferAccept();
        w.Step();
        w.Client("Ann").RequestTradeOfferAccept();
        w.Step();

        Assert.Equal((Unchanged, Unchanged, Unchanged), (TradeWorld.Inventory(ann), TradeWorld.Inventory(bob), TradeWorld.Inventory(cid)));
        Assert.Equal(100, ann.gold);
        Assert.Equal(TradeWorld.Cleared(), w.TradeFields("Ann"));
        Assert.Equal((EntityState.Trading, "Cid", TradeStatus.Locked), (bob.state, bob.tradeRequestFrom, bob.tradeStatus));

        w.LockAndAccept("Cid", "Bob");
        Assert.Equal(("- S1 - U2 S3 - - -", "S5 S1 S5 U2 S3 - - -"), (TradeWorld.Inventory(bob), TradeWorld.Inventory(cid)));
        Assert.Equal(Unchanged, TradeWorld.Inventory(ann));
    }
}
