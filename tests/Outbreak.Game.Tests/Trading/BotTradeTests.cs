/*
 * Runs two trading bots against a live server until they have completed two exchanges. Each bot
 * acts on its own client's replica, while the test reads the server's players for state and gold.
 * Completed trades are counted from the captured log, so the capture has to start before the bots
 * act.
 */
using Outbreak.Bots;
using Outbreak.Engine.Logging;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Players;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Trading;

/// <summary>Two bots standing together on the meadow trade through their clients, again and again.</summary>
public sealed class BotTradeTests : IDisposable
{
    readonly MeadowWorld meadow = new();

    public void Dispose() => meadow.Dispose();

    [Fact]
    public void Two_bots_within_reach_request_accept_offer_lock_and_exchange_and_then_trade_again()
    {
        using LogCapture log = LogCapture.Start();
        NetworkTestHarness harness = meadow.harness;
        TestClient second = harness.AddClient();
        Player annServer = harness.SpawnCharacter(meadow.owner, "Brawler", "BotAnn");
        Player bobServer = harness.SpawnCharacter(second, "Brawler", "BotBob");
        Player ann = harness.WaitForReplica(meadow.owner, annServer.gameObject).GetComponent<Player>()!;
        Player bob = harness.WaitForReplica(second, bobServer.gameObject).GetComponent<Player>()!;
        annServer.gold = bobServer.gold = 100;
        long goldBefore = annServer.gold + bobServer.gold;
        // Bob only answers; two bots asking each other at once trade without an acceptance.
        BotTrade annBot = new() { pauseSeconds = 2 }, bobBot = new() { pauseSeconds = 1e6 };
        int Exchanges() => log.entries.Count(e => e.message.StartsWith("trade between", StringComparison.Ordinal));

        // The condition also drives the test: each poll lets both bots act once before it checks
        // the result. Requiring both players to be Idle keeps the final checks from running in the
        // middle of a further trade.
        harness.WaitUntil(() =>
        {
            annBot.Act(ann, ann.world.time, free: true);
            bobBot.Act(bob, bob.world.time, free: true);
            return Exchanges() >= 2 && annServer.state == EntityState.Idle && bobServer.state == EntityState.Idle;
        }, "two exchanges between the bots", maxSteps: 6000);

        Assert.True(annBot.requestsSent >= 2 && bobBot.requestsAccepted >= 2);
        Assert.True(annBot.offersAccepted >= 2 && bobBot.offersAccepted >= 2);
        // Gold may change hands, so only the sum of 200 is compared.
        Assert.Equal(goldBefore, annServer.gold + bobServer.gold);
    }
}
