/*
 * Runs GrabCharacterOrders against a real SQLite file through two connections: the game's Database
 * saves the character and grabs its orders, while a second, plain connection inserts the orders
 * and reads the results. Reading back on the second connection proves what reached the file, not
 * only what the grab returned. The character has to be saved first, because orders for a name
 * without a character stay unprocessed. xUnit builds a new instance for each test case, so the
 * cases share no rows.
 */
using Microsoft.Data.Sqlite;
using Outbreak.Engine.Logging;
using Outbreak.Game.Persistence;
using Outbreak.Game.Tests.Persistence;

namespace Outbreak.Game.Tests.ItemMall;

/// <summary>The grab of coin orders on a real database file, written by a second connection as the
/// outside store does: what is credited, what stays unprocessed, and the stored coins after.</summary>
public sealed class CoinOrderStorageTests : IDisposable
{
    readonly TempDatabase temp = new();
    readonly Database database;
    readonly SqliteConnection outside;

    public CoinOrderStorageTests()
    {
        database = temp.Open();
        outside = temp.Connect();
    }

    public void Dispose()
    {
        database.Dispose();
        outside.Dispose();
        temp.Dispose();
    }

    static CharacterRecord Record(string name, long coins) => new() { name = name, account = "ann", className = "Brawler", level = 1, coins = coins };

    /// <summary>
    /// The overflow cases rest on exact sums. With long.MaxValue - 10 stored, 11 is refused but the
    /// later 10 still fits, so a refusal does not end the grab. long.MaxValue / 2 + 1 plus
    /// long.MaxValue / 2 is exactly long.MaxValue, so the first order fills the balance and the
    /// second finds no room.
    /// </summary>
    public static TheoryData<string, long, long[], long[], long, long[]> Cases => new()
    {
        // case, stored coins, orders (ids 1, 2, ...); credited, stored after, processed flags
        { "two orders", 0, [100, 250], [100, 250], 350, [1, 1] },
        { "up to the largest amount", long.MaxValue - 10, [10], [10], long.MaxValue, [1] },
        { "one past the largest amount", long.MaxValue - 10, [11, 10], [10], long.MaxValue, [0, 1] },
        { "two that overflow together", long.MaxValue / 2 + 1, [long.MaxValue / 2, long.MaxValue / 2], [long.MaxValue / 2], long.MaxValue, [1, 0] },
        { "a negative amount", 50, [-20, 5], [5], 55, [0, 1] },
        { "a zero amount", 50, [0], [0], 50, [1] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_grab_credits_the_orders_that_fit_and_leaves_the_others_unprocessed(
        string situation, long stored, long[] orders, long[] credited, long storedAfter, long[] processed)
    {
        _ = situation;
        await database.CharacterSave(Record("Ann", stored), online: true).Done();
        // The values go in by column position: order id, character, coins, processed. The ids rise
        // with the array index, so the flags read by orderid line up with the orders.
        for (int i = 0; i < orders.Length; i++)
            outside.Execute("INSERT INTO character_orders VALUES ($1, 'Ann', $2, 0)", i + 1, orders[i]);

        CoinOrders grab = await database.GrabCharacterOrders("Ann").Done();

        Assert.Equal(credited, grab.coins);
        Assert.Equal(storedAfter, (long)outside.Scalar("SELECT coins FROM characters WHERE name='Ann'")!);
        Assert.Equal(processed, outside.Rows("SELECT processed FROM character_orders ORDER BY orderid").Select(r => (long)r[0]!));
    }

    [Fact]
    public async Task A_refused_order_is_logged_once_however_often_the_orders_are_looked_at()
    {
        await database.CharacterSave(Record("Ann", long.MaxValue), online: true).Done();
        outside.Execute("INSERT INTO character_orders VALUES (4, 'Ann', 1, 0)");
        using LogCapture log = LogCapture.Start();

        // The balance is already long.MaxValue, so even one coin cannot fit. The order stays open
        // and is met again by each grab, yet only one log line may result.
        for (int i = 0; i < 3; i++) Assert.Empty((await database.GrabCharacterOrders("Ann").Done()).coins);

        Assert.Single(log.messages, m => m.StartsWith("coin order 4 for Ann refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Orders_for_a_name_without_a_character_wait_unprocessed()
    {
        outside.Execute("INSERT INTO character_orders VALUES (1, 'Nobody', 40, 0)");

        Assert.Empty((await database.GrabCharacterOrders("Nobody").Done()).coins);

        Assert.Equal(0L, (long)outside.Scalar("SELECT processed FROM character_orders")!);
    }
}
