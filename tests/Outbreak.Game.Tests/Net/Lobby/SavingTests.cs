/*
 * Drives a lobby server through disconnects, repeated logins and periodic saves, and checks when a
 * character leaves the world, when it reaches storage and when its account can log in again. Every
 * test builds its own LobbyWorld, enters players through it and steps server time with WaitUntil
 * or StepFor. Results are read from three places: the online players, the stored rows and the
 * captured log. A player can be out of the world while its save is still pending, so the tests
 * wait for those two events separately.
 */
using Outbreak.Engine.Logging;
using Outbreak.Game.Net;
using Outbreak.Game.Players;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Net.Lobby;

public class SavingTests
{
    [Fact]
    public void A_player_who_fought_two_seconds_before_leaving_stays_three_more_one_out_of_combat_leaves_at_once_both_saved_offline()
    {
        using LobbyWorld w = new();
        Player annie = w.server.EnterWorld("ann", "Annie");
        Player bea = w.server.EnterWorld("bea", "Bea");
        double disconnectedAt = double.NaN;
        w.server.server.onDisconnected += (_, _) => disconnectedAt = w.server.now;
        using LogCapture log = LogCapture.Start();

        // A character lingers until five seconds after its last combat. Annie fought two seconds
        // ago and has three to go, while Bea's ten seconds are long past.
        double fought = w.server.now - 2;
        annie.lastCombatTime = fought;
        bea.lastCombatTime = w.server.now - 10;
        w.server.clients[0].Dispose();
        w.server.clients[1].Dispose();
        w.server.WaitUntil(() => w.server.server.connections.Count == 0, "both connections to end");

        Assert.Null(w.server.OnlinePlayer("Bea"));
        Assert.Equal(0L, w.StoredOnline("Bea"));
        Assert.NotNull(w.server.OnlinePlayer("Annie"));
        // disconnectedAt starts as NaN, and a comparison with NaN is false, so this also fails if
        // the event was not raised.
        Assert.True(w.server.now - disconnectedAt < 1, "the disconnect was seen late");

        w.server.WaitUntil(() => w.server.OnlinePlayer("Annie") == null, "Annie to leave");
        // The wait is measured from the fight and not from the disconnect, give or take one server
        // tick.
        Assert.InRange(w.server.now, fought + 5 - w.server.deltaTime, fought + 5 + w.server.deltaTime);
        w.server.WaitUntil(() => log.Contains("saved:Annie"), "Annie's save");
        Assert.Equal(0L, w.StoredOnline("Annie"));
        Assert.True(log.Contains("saved:Bea"));
        Assert.Empty(w.manager.lobby);
    }

    [Fact]
    public void Logging_in_again_while_the_character_lingers_is_refused_until_it_was_saved()
    {
        using LobbyWorld w = new();
        Player annie = w.server.EnterWorld("ann", "Annie");
        annie.lastCombatTime = w.server.now;
        w.server.clients[0].Dispose();
        w.server.WaitUntil(() => w.server.server.connections.Count == 0, "the connection to end");

        GameClient again = w.server.Connect("ann");
        w.server.WaitUntil(() => again.lastError != null, "the second login's answer");
        Assert.Equal("already logged in", again.lastError!.text);
        Assert.NotNull(w.server.OnlinePlayer("Annie"));

        // Both conditions matter: the account stays in use until the pending save is done, even
        // once the character has left the world.
        w.server.WaitUntil(() => w.server.OnlinePlayer("Annie") == null && w.manager.disconnectSavesPending == 0, "the delayed save");
        GameClient later = w.server.LogIn("ann");
        Assert.Equal(["Annie"], later.characters!.characters!.Select(c => c.name));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_periodic_save_logs_how_many_were_online_and_nothing_when_nobody_is(int players)
    {
        using LobbyWorld w = new(m => m.saveInterval = 1);
        for (int i = 0; i < players; i++) w.server.EnterWorld("account" + i, "Player" + i);
        using LogCapture log = LogCapture.Start();

        // With an interval of one second, 1.5 seconds contain one periodic save and stop short of
        // a second.
        w.server.StepFor(1.5);
        w.Flush();
        w.server.Step();

        // The expected text holds the literal 3, so a further non-zero case would need it changed.
        if (players == 0) Assert.DoesNotContain(log.messages, m => m.StartsWith("saved", StringComparison.Ordinal));
        else Assert.Contains("saved 3 player(s)", log.messages);
        // Still 1, unlike after a disconnect, because these players remain online. With zero
        // players the range is empty and this passes.
        Assert.All(Enumerable.Range(0, players), i => Assert.Equal(1L, w.StoredOnline("Player" + i)));
    }

    /// <summary>Each case: how many saves fail, how many retries the server makes, and whether the
    /// character ends up saved.</summary>
    [Theory]
    [InlineData(2, 3, true)]
    [InlineData(5, 1, false)]
    public void A_failed_disconnect_save_still_removes_the_player_at_once_and_is_retried_while_the_account_stays_in_use(
        int failures, int retries, bool saved)
    {
        using LobbyWorld w = new(m => (m.saveRetries, m.firstSaveRetryDelay) = (retries, 0.5));
        Player annie = w.server.EnterWorld("ann", "Annie");
        annie.lastCombatTime = -10;
        annie.gold = 1234;
        using LogCapture log = LogCapture.Start();
        // Set after entering the world, so that entering cannot use up one of the failures.
        w.database.failSaves = failures;

        w.server.clients[0].Dispose();
        w.server.WaitUntil(() => w.server.server.connections.Count == 0, "the connection to end");
        Assert.Null(w.server.OnlinePlayer("Annie"));
        Assert.Empty(PlayerRegistry.Of(w.server.world).online);

        GameClient during = w.server.Connect("ann");
        w.server.WaitUntil(() => during.lastError != null, "a login during the retries");
        Assert.Equal("already logged in", during.lastError!.text);

        w.server.WaitUntil(() => w.manager.disconnectSavesPending == 0, "the retries to end");
        // One first try plus the retries, ending at the first success. Two failures with three
        // retries give min(3, 4) = 3 attempts, the last one good; five failures with one retry
        // give min(6, 2) = 2, both failed.
        int attempts = Math.Min(failures + 1, retries + 1);
        Assert.Equal(attempts, w.database.saves.Count(s => s.name == "Annie"));
        Assert.Equal(Math.Min(failures, attempts), log.entries.Count(e => e.message.StartsWith("saving Annie failed", StringComparison.Ordinal)));
        Assert.Equal(saved, log.Contains("saved:Annie"));

        GameClient after = w.server.LogIn("ann");
        // When the retries run out the gold earned is lost and the row keeps 0, yet the login
        // above works because giving up also frees the account.
        Assert.Equal(saved ? 1234 : 0, w.Stored("Annie")!.gold);
        Assert.Single(after.characters!.characters!);
    }
}
