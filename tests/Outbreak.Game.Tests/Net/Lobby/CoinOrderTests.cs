/*
 * Writes coin orders straight into the database file through a second connection while the
 * character they name is online. The server has to find them by itself, credit them once, tell the
 * player and mark the rows processed. The character then leaves, and the stored coins and the rows
 * are read back to show that the credit survived the save.
 */
using Microsoft.Data.Sqlite;
using Outbreak.Engine.Logging;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Persistence;

namespace Outbreak.Game.Tests.Net.Lobby;

public class CoinOrderTests
{
    [Fact]
    public void Orders_inserted_from_outside_reach_the_online_character_once_and_stay_after_it_leaves()
    {
        using LobbyWorld w = new();
        Player annie = w.server.EnterWorld("ann", "Annie");
        long before = annie.coins;
        using (SqliteConnection file = w.ConnectToFile())
        {
            file.Execute("INSERT INTO character_orders (orderid, character, coins, processed) VALUES (1, 'Annie', 500, 0)");
            file.Execute("INSERT INTO character_orders (orderid, character, coins, processed) VALUES (2, 'Annie', 25, 0)");
            file.Execute("INSERT INTO character_orders (orderid, character, coins, processed) VALUES (3, 'Bea', 7, 0)");
        }
        using LogCapture log = LogCapture.Start();

        // The two orders for Annie add up: 500 + 25 = 525. Bea's 7 must not be in the sum.
        w.server.WaitUntil(() => annie.coins == before + 525, "the orders to be credited");
        w.server.Step(6 * 30); // more looks at the orders add nothing
        Assert.Equal(before + 525, annie.coins);
        Assert.Equal(["Processed order for: Annie;500", "Processed order for: Annie;25"],
                     log.messages.Where(m => m.StartsWith("Processed order for: Annie;", StringComparison.Ordinal)));
        w.server.WaitUntil(() => log.Contains("Processed order for: 25"), "the player to be told"); // the client logs what it is told
        // A second credit of the same order would log this text again and make the count 2.
        Assert.Equal(1, log.Count("Processed order for: 500"));

        annie.lastCombatTime = 0;
        w.server.clients[0].Dispose();
        w.server.WaitUntil(() => w.server.OnlinePlayer("Annie") == null && w.manager.disconnectSavesPending == 0, "Annie's save");
        // Runs the database's pending work to its end, so the reads below see the finished save.
        w.Flush();
        Assert.Equal(before + 525, w.Stored("Annie")!.coins);
        using SqliteConnection check = w.ConnectToFile();
        // Bea never enters the world here, so her order keeps waiting with processed at 0.
        Assert.Equal(0L, (long)check.Scalar("SELECT processed FROM character_orders WHERE orderid=3")!);
        Assert.Equal(2L, (long)check.Scalar("SELECT count(*) FROM character_orders WHERE processed=1")!);
    }
}
