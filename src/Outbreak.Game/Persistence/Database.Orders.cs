using Microsoft.Data.Sqlite;
using Outbreak.Engine.Logging;

namespace Outbreak.Game.Persistence;

/// <summary>Coin orders, inserted by the outside order system; the game only marks them processed.</summary>
public sealed partial class Database
{
    // Orders refused and logged once, so the poll every few seconds does not repeat the line.
    readonly HashSet<long> refusedOrders = new();

    /// <summary>In one transaction: the character's unprocessed orders (processed 0 or NULL) in query
    /// order, each marked processed, and their sum added to the character's stored coins. An order
    /// with a negative amount, or one that would take the stored coins past the largest long, is
    /// refused: it stays unprocessed and is logged once. Orders for a name without a character row
    /// wait. The grab is remembered until a save of the character shows that the world has added the
    /// coins too.</summary>
    public Task<CoinOrders> GrabCharacterOrders(string characterName) => Enqueue(() =>
    {
        List<long> coins = InTransaction(() =>
        {
            List<long> credited = new();
            if (StoredCoins(characterName) is not long stored) return credited;
            List<(long id, long coins)> orders = new();
            using (SqliteDataReader row = statements.Query("SELECT * FROM character_orders WHERE character=? AND IFNULL(processed, 0)=0", characterName))
            {
                int id = row.GetOrdinal("orderid"), amount = row.GetOrdinal("coins");
                while (row.Read()) orders.Add((row.GetInt64(id), row.Long(amount)));
            }
            long total = stored;
            foreach ((long id, long amount) in orders)
            {
                if (amount < 0 || total > long.MaxValue - amount)
                {
                    if (refusedOrders.Add(id))
                        Log.Warning($"coin order {id} for {characterName} refused: {amount} coins " +
                                    (amount < 0 ? "is a negative amount" : "would take the character's " + total + " coins past the largest amount"));
                    continue;
                }
                total += amount;
                credited.Add(amount);
                statements.Execute("UPDATE character_orders SET processed=1 WHERE orderid=?", id);
            }
            if (credited.Count > 0) statements.Execute("UPDATE characters SET coins=? WHERE name=?", total, characterName);
            return credited;
        });
        CoinOrders grab = new(coins, coinGrabs.Next());
        if (coins.Count > 0) coinGrabs.Remember(characterName, grab.sequence, grab.total);
        return grab;
    });

    /// <summary>The coins of the character's row (NULL as 0), or null when it has no row.</summary>
    long? StoredCoins(string characterName)
    {
        using SqliteDataReader row = statements.Query("SELECT coins FROM characters WHERE name=?", characterName);
        return row.Read() ? row.Long(0) : null;
    }
}
