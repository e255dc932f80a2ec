using Microsoft.Data.Sqlite;

namespace Outbreak.Game.Persistence;

/// <summary>Coin orders, inserted by the outside order system; the game only marks them processed.</summary>
public sealed partial class Database
{
    /// <summary>In one transaction: the character's unprocessed orders (processed 0 or NULL) in query order, each marked
    /// processed, and their sum added to the character's stored coins. The grab is remembered until a
    /// save of the character shows that the world has added the coins too.</summary>
    public Task<CoinOrders> GrabCharacterOrders(string characterName) => Enqueue(() =>
    {
        List<long> coins = InTransaction(() =>
        {
            List<(long id, long coins)> orders = new();
            using (SqliteDataReader row = statements.Query("SELECT * FROM character_orders WHERE character=? AND IFNULL(processed, 0)=0", characterName))
            {
                int id = row.GetOrdinal("orderid"), amount = row.GetOrdinal("coins");
                while (row.Read()) orders.Add((row.GetInt64(id), row.Long(amount)));
            }
            foreach ((long id, _) in orders) statements.Execute("UPDATE character_orders SET processed=1 WHERE orderid=?", id);
            long total = orders.Sum(o => o.coins);
            if (orders.Count > 0) statements.Execute("UPDATE characters SET coins=IFNULL(coins, 0)+? WHERE name=?", total, characterName);
            return orders.Select(o => o.coins).ToList();
        });
        CoinOrders grab = new(coins, coinGrabs.Next());
        if (coins.Count > 0) coinGrabs.Remember(characterName, grab.sequence, grab.total);
        return grab;
    });
}
