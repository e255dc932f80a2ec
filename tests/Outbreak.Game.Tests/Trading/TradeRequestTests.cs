/*
 * Follows an invitation from one player's target to a running trade. Sending it writes the
 * inviter's name into tradeRequestFrom of the invited player, who then accepts or declines from
 * their own client. The theories arrange a situation directly on the server's players, step, send
 * one client request, step again and compare the server's state. During a trade the same field
 * names the partner, which several of the expected values rely on.
 */
using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Game.Tests.Trading;

/// <summary>The trade request, its acceptance and decline, with the server's checks in order.</summary>
public class TradeRequestTests
{
    /// <summary>
    /// The flag tells whether Ann's name must arrive. Bob stands 2 away from her and Dan 40, which
    /// is out of reach.
    /// </summary>
    public static TheoryData<string, bool> RequestCases => new()
    {
        { "a player within reach", true },
        { "a replaced earlier request", true },
        { "oneself", false },
        { "a monster", false },
        { "a player out of reach", false },
        { "a dead player", false },
        { "a player who is trading", false },
        { "while dead", false },
        { "no target", false },
    };

    [Theory]
    [MemberData(nameof(RequestCases))]
    public void A_request_reaches_the_target_only_when_both_may_trade_and_stand_within_reach(string situation, bool sent)
    {
        using TradeWorld w = new(players: 4, new Vector2(0, 0), new Vector2(0, 2), new Vector2(0, 4), new Vector2(40, 0));
        Player ann = w["Ann"], bob = w["Bob"];
        Entity? target = bob;
        switch (situation)
        {
            // Cid's name is planted as a waiting request; the expected value is still Ann, so the
            // newer request wins.
            case "a replaced earlier request": bob.tradeRequestFrom = "Cid"; break;
            case "oneself": target = ann; break;
            case "a monster": target = w.world.Monster(new Vector2(1, 0)); break;
            case "a player out of reach": target = w["Dan"]; break;
            case "a dead player": bob.health = 0; break;
            case "a player who is trading": w.StartTrade("Bob", "Cid"); break;
            case "while dead": ann.health = 0; break;
            case "no target": target = null; break;
        }
        ann.target = target;
        w.Step();

        w.Client(ann).RequestTradeRequestSend();
        w.Step();

        // With a monster or no target there is no player to look at, so Bob is checked instead:
        // the request must not have strayed to him.
        Player asked = target as Player ?? bob;
        // A refused request leaves the field as it was. That is empty, except for Bob in his trade
        // with Cid, where it names his partner.
        string expected = sent ? "Ann" : situation switch
        {
            "a player who is trading" => "Cid",
            _ => "",
        };
        Assert.Equal(expected, asked == ann ? ann.tradeRequestFrom : asked.tradeRequestFrom);
        Assert.Equal("", ann.tradeRequestFrom);
    }

    public static TheoryData<string, bool> AcceptCases => new()
    {
        { "a waiting request", true },
        { "no request", false },
        { "an inviter who went offline", false },
        { "an inviter who walked out of reach", false },
        { "an inviter who is trading with somebody else", false },
        { "a dead inviter", false },
    };

    [Theory]
    [MemberData(nameof(AcceptCases))]
    public void Accepting_points_the_inviter_back_and_both_enter_trading_only_when_the_inviter_still_may(string situation, bool accepted)
    {
        using TradeWorld w = new(players: 3, new Vector2(0, 0), new Vector2(0, 2), new Vector2(0, -2));
        Player ann = w["Ann"], bob = w["Bob"];
        ann.target = bob;
        w.Step();
        w.Client(ann).RequestTradeRequestSend();
        w.Step();
        // The request has already reached Bob here, so these changes test what is checked at the
        // acceptance, not at the sending.
        switch (situation)
        {
            case "no request": bob.tradeRequestFrom = ""; break;
            // No player in this world is called Zed, so the name leads to nobody, as with an
            // inviter who has left.
            case "an inviter who went offline": bob.tradeRequestFrom = "Zed"; break;
            case "an inviter who walked out of reach": ann.WarpTo(new Vector2(30, 0)); break;
            case "an inviter who is trading with somebody else": w.StartTrade("Ann", "Cid"); break;
            case "a dead inviter": ann.health = 0; break;
        }
        w.Step();

        w.Client(bob).RequestTradeRequestAccept();
        w.Step();

        // Accepting writes Bob's name into Ann's field, so that each names the other. A refusal
        // must neither do that nor put Bob into trading.
        Assert.Equal(accepted, ann.tradeRequestFrom == "Bob");
        Assert.Equal(accepted, bob.state == EntityState.Trading);
        if (!accepted) return;
        Assert.Same(bob, ann.target);
        Assert.Same(ann, bob.target);
        // Cleared renders an empty name as ''. Bob keeps Ann's name as his partner, and his other
        // trade fields must be at their reset values.
        Assert.Equal(TradeWorld.Cleared(EntityState.Trading).Replace("''", "'Ann'"), w.TradeFields("Bob"));
    }

    [Fact]
    public void A_declined_request_is_gone_but_declining_does_not_end_a_running_trade()
    {
        using TradeWorld w = new(players: 2);
        w["Ann"].target = w["Bob"];
        w.Step();
        w.Client("Ann").RequestTradeRequestSend();
        w.Step();
        w.world.harness.WaitUntil(() => w.Client("Bob").tradeRequestFrom == "Ann", "the request reaches Bob's client");

        w.Client("Bob").RequestTradeRequestDecline();
        w.Step();
        Assert.Equal("", w["Bob"].tradeRequestFrom);
        Assert.Equal(EntityState.Idle, w["Ann"].state);

        // The same decline is now sent inside a trade. Clearing the name here would lose Bob's
        // partner, so both the state and the name must survive.
        w.StartTrade("Ann", "Bob");
        w.Client("Bob").RequestTradeRequestDecline();
        w.Step();
        Assert.Equal(EntityState.Trading, w["Bob"].state);
        Assert.Equal("Ann", w["Bob"].tradeRequestFrom);
    }

    [Fact]
    public void A_flood_of_requests_is_cut_to_the_allowance_so_it_cannot_fill_the_log()
    {
        using TradeWorld w = new(players: 2);
        w["Ann"].target = w["Bob"];
        w.Step();
        using LogCapture log = LogCapture.Start();

        // All fifty requests go out before the next step, so the allowance has no steps in between
        // to recover.
        for (int i = 0; i < 50; i++) w.Client("Ann").RequestTradeRequestSend();
        w.Step();

        // Each request that gets through logs one line, so the count of lines equals the burst and
        // the excess leaves no trace.
        Assert.Equal(Player.TradeRequestBurst, log.entries.Count(e => e.message == "Ann invited Bob to trade"));
        Assert.Equal("Ann", w["Bob"].tradeRequestFrom);
    }
}
