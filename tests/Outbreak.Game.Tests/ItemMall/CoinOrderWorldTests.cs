/*
 * Drives a running server and writes orders into its database file through a separate connection,
 * then steps the server until its periodic look at the orders picks them up. Credits are checked
 * in three places: the server's Player, the owner's client and the stored row. The tests control
 * when a character is online, because that decides whether an order is taken or waits. After each
 * credit they step past another look, to show that the same order is not paid twice.
 */
using Microsoft.Data.Sqlite;
using Outbreak.Engine.Logging;
using Outbreak.Game.Net;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Net.Lobby;
using Outbreak.Game.Tests.Persistence;

namespace Outbreak.Game.Tests.ItemMall;

/// <summary>Coin orders written into the database file while the server runs: credited to the online
/// character in one look, told to its owner, and kept waiting for a character that is offline.</summary>
public class CoinOrderWorldTests
{
    [Fact]
    public void Two_waiting_orders_are_credited_in_one_look_with_two_messages_and_an_offline_characters_order_waits()
    {
        using LobbyWorld w = new();
        Player bea = w.server.EnterWorld("bea", "Bea");
        bea.lastCombatTime = 0;
        w.server.clients[0].Dispose();
        // Leaving the world and finishing the save are separate steps. Both must be over before
        // the stored coins are read, or beaBefore could be an older value.
        w.server.WaitUntil(() => w.server.OnlinePlayer("Bea") == null && w.manager.disconnectSavesPending == 0, "Bea's save");
        long beaBefore = w.Stored("Bea")!.coins;

        Player annie = w.server.EnterWorld("ann", "Annie");
        GameClient annieClient = w.server.clients[^1];
        long before = annie.coins;
        using LogCapture log = LogCapture.Start();
        using (SqliteConnection file = w.ConnectToFile())
        {
            file.Execute("INSERT INTO character_orders (orderid, character, coins, processed) VALUES (1, 'Annie', 100, 0), (2, 'Annie', 250, 0), (3, 'Bea', 40, 0)");
        }

        // Waits for any change rather than for the full sum, so that the next assertion fails if
        // the first look brought only 100 or only 250.
        w.server.WaitUntil(() => annie.coins != before, "the orders to be credited");
        Assert.Equal(before + 350, annie.coins); // both in the same look
        w.server.WaitUntil(() => annieClient.localPlayer?.coins == before + 350, "the owner to see the coins");
        // The message for order 2 is awaited first; by then the one for order 1 must already have
        // been logged, exactly once.
        w.server.WaitUntil(() => log.Contains("Processed order for: 250"), "the owner to be told");
        Assert.Equal(1, log.Count("Processed order for: 100"));

        w.server.StepFor(6); // another look: Bea is offline, so her order waits
        w.Flush();
        using (SqliteConnection file = w.ConnectToFile())
            Assert.Equal(0L, (long)file.Scalar("SELECT processed FROM character_orders WHERE orderid=3")!);
        Assert.Equal(beaBefore, w.Stored("Bea")!.coins);

        Player beaAgain = w.server.Select(w.server.LogIn("bea"), "Bea");
        w.server.WaitUntil(() => beaAgain.coins == beaBefore + 40, "Bea's order once she is online");
        w.server.StepFor(6);
        // Had the order been credited again by the later look, this would read 80 more than before
        // instead of 40.
        Assert.Equal(beaBefore + 40, beaAgain.coins);
        Assert.Equal(before + 350, annie.coins);
    }

    [Fact]
    public void A_character_that_leaves_while_its_orders_are_taken_keeps_their_coins_once()
    {
        using LobbyWorld w = new();
        Player annie = w.server.EnterWorld("ann", "Annie");
        long before = annie.coins;
        using SqliteConnection store = w.ConnectToFile();
        store.Execute("INSERT INTO character_orders (orderid, character, coins, processed) VALUES (1, 'Annie', 70, 0)");
        using LogCapture log = LogCapture.Start();

        // The store holds the file, so the next look at the orders waits in the database's queue.
        store.Execute("BEGIN IMMEDIATE");
        // Long enough for a look at the orders to be due while the write lock is held, so the grab
        // is already queued when Annie leaves.
        w.server.StepFor(5.5);
        annie.lastCombatTime = 0;
        w.server.clients[0].Dispose();
        w.server.WaitUntil(() => w.server.OnlinePlayer("Annie") == null, "Annie to leave the world");
        Assert.Equal(before, annie.coins); // the answer has not come
        // Releases the write lock, so the waiting grab can finish. Its 70 coins now arrive for a
        // character that has left the world.
        store.Execute("COMMIT");
        w.server.WaitUntil(() => w.manager.disconnectSavesPending == 0, "Annie's save");
        w.Flush();

        Assert.DoesNotContain(log.messages, m => m.Contains("the database failed", StringComparison.Ordinal));
        Assert.Equal(1L, (long)store.Scalar("SELECT processed FROM character_orders WHERE orderid=1")!);
        // The flag and the balance have to agree: an order marked processed beside a balance
        // without the 70 would mean that the leaving character's save had overwritten the credit.
        Assert.Equal(before + 70, w.Stored("Annie")!.coins);
        Player again = w.server.Select(w.server.LogIn("ann"), "Annie");
        Assert.Equal(before + 70, again.coins);
        w.server.StepFor(6);
        Assert.Equal(before + 70, again.coins);
    }
}
