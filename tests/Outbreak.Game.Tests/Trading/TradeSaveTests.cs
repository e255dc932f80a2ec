/*
 * Checks that a trade is stored for both characters or for neither. The first test plays a whole
 * trade between two lobby clients, then reads the SQLite file through a connection of its own. The
 * second skips the game, hands two records to CharacterSaveTogether and makes one of them fail
 * inside the database.
 */
using Microsoft.Data.Sqlite;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Net;
using Outbreak.Game.Persistence;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Game.Tests.Net.Lobby;
using Outbreak.Game.Tests.Persistence;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Trading;

/// <summary>The two sides of an exchange reach the database file together, right after the exchange.</summary>
public class TradeSaveTests
{
    /// <summary>Real UDP, a real lobby and a real database file; the periodic save never comes.</summary>
    [Fact]
    public void Right_after_an_exchange_the_file_holds_both_characters_as_after_the_trade()
    {
        using LobbyWorld w = new(manager => manager.saveInterval = 1_000_000);
        LobbyTestServer server = w.server;
        Player ann = server.EnterWorld("ann", "Ann"), bob = server.EnterWorld("bob", "Bob");
        ScriptableItem scrap = ShippedContent.Item<ScriptableItem>("Scrap");
        ann.gold = 100;
        bob.gold = 50;
        // The amount of 7 marks this stack; the search in Bob's inventory and the query on the
        // file both find it by that number.
        ann.inventory[ann.inventory.Count - 1] = new ItemSlot(new Item(scrap), 7);
        w.Flush();
        Player annClient = server.clients[0].localPlayer!, bobClient = server.clients[1].localPlayer!;

        ann.target = bob;
        server.WaitUntil(() => annClient.target != null, "Ann's client to see her target");
        annClient.RequestTradeRequestSend();
        server.WaitUntil(() => bobClient.tradeRequestFrom == "Ann", "the request to reach Bob");
        bobClient.RequestTradeRequestAccept();
        server.WaitUntil(() => annClient.state == EntityState.Trading && bobClient.state == EntityState.Trading, "both to trade");
        // These requests go out without waiting in between, but their order matters: gold and
        // items can be offered only while Ann is free, so her lock comes last.
        annClient.RequestTradeOfferGold(40);
        annClient.RequestTradeOfferItem(ann.inventory.Count - 1, 0);
        annClient.RequestTradeOfferLock();
        bobClient.RequestTradeOfferLock();
        server.WaitUntil(() => ann.tradeStatus == TradeStatus.Locked && bob.tradeStatus == TradeStatus.Locked, "both to lock");
        annClient.RequestTradeOfferAccept();
        server.WaitUntil(() => ann.tradeStatus == TradeStatus.Accepted, "Ann to accept");
        bobClient.RequestTradeOfferAccept();
        // Bob's 50 plus Ann's 40 make 90, which he reaches only through the exchange.
        server.WaitUntil(() => bob.gold == 90, "the exchange");
        int bobSlot = bob.inventory.ToList().FindIndex(s => s.amount == 7 && s.item.hash == scrap.name.GetStableHashCode());
        Assert.True(bobSlot >= 0);

        w.Flush();
        using SqliteConnection file = w.ConnectToFile();
        Assert.Equal([["Ann", 60L], ["Bob", 90L]], file.Rows("SELECT name, gold FROM characters ORDER BY name"));
        // Exactly one row may come back. A stack left behind with Ann as well would add a second
        // one.
        Assert.Equal([["Bob", (long)bobSlot, 7L]],
            file.Rows("SELECT character, slot, amount FROM character_inventory WHERE name='Scrap' AND amount=7 ORDER BY character"));
    }

    [Fact]
    public async Task A_joint_save_in_which_one_character_fails_keeps_neither()
    {
        using TempDatabase temp = new();
        using Database database = temp.Open();
        using SqliteConnection outside = temp.Connect();
        CharacterRecord ann = Record("Ann", 100), bob = Record("Bob", 50);
        Assert.True(await database.CharacterCreate(ann).Done());
        Assert.True(await database.CharacterCreate(bob).Done());
        // The trigger is stored in the database file, so it also fires for the connection that
        // saves. It is created after both characters and aborts any inventory row for Bob, while
        // nothing in Ann's record can fail on it.
        outside.Execute("CREATE TRIGGER poison BEFORE INSERT ON character_inventory WHEN NEW.character = 'Bob' BEGIN SELECT RAISE(ABORT, 'poisoned'); END");
        ann.gold = 60;
        ann.inventory.Clear();
        bob.gold = 90;
        bob.inventory.Add(new ItemRow(1, "Scrap", 7, 0, 0, 0));

        await Assert.ThrowsAnyAsync<Exception>(() => database.CharacterSaveTogether([ann, bob], online: true).Done());

        // Ann's own changes were valid, yet her 100 gold and her stack of 2 must still be there,
        // because Bob's failure undoes the whole save.
        Assert.Equal([["Ann", 100L], ["Bob", 50L]], outside.Rows("SELECT name, gold FROM characters ORDER BY name"));
        Assert.Equal([["Ann", 0L, 2L]], outside.Rows("SELECT character, slot, amount FROM character_inventory ORDER BY character, slot"));
    }

    /// <summary>
    /// Only Ann starts with a stack, so the row that Bob gains later is his first.
    /// </summary>
    static CharacterRecord Record(string name, long gold) => new()
    {
        name = name,
        account = "account of " + name,
        className = "Brawler",
        level = 3,
        gold = gold,
        inventory = name == "Ann" ? [new ItemRow(0, "Scrap", 2, 0, 0, 0)] : [],
    };
}
