using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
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

/// <summary>
/// Value is neither made nor lost by any interleaving of commands, disconnects and saves: a fixed
/// seed draws thousands of operations from <see cref="Operations"/> for four players on a real lobby
/// server with a real database file, and at checkpoints the gold, coins and item counts of everyone
/// (the world's copy of an online character, the stored one of an offline character) and of the
/// corpses' loot must equal what the documented sources put in. An operation that is a source or a
/// sink measures what it adds (see <see cref="ConservationRig.Source"/>); every other operation must
/// leave the totals alone. Further operations are one more row of the table.
/// </summary>
public class ConservationTests
{
    /// <summary>What the test can do, with how often it is drawn relative to the others.</summary>
    public sealed record Operation(string name, int weight, Action<ConservationRig, ConservationRig.Seat, Random> run);

    public static readonly Operation[] Operations =
    [
        new("target another player", 6, static (rig, seat, random) => rig.TargetPlayer(seat, random)),
        new("request a trade", 4, static (_, seat, _) => seat.client?.RequestTradeRequestSend()),
        new("select a player and request a trade", 6, static (rig, seat, random) =>
        {
            rig.TargetPlayer(seat, random);
            seat.client?.RequestTradeRequestSend();
        }),
        new("accept a trade request", 8, static (_, seat, _) => seat.client?.RequestTradeRequestAccept()),
        new("decline a trade request", 1, static (_, seat, _) => seat.client?.RequestTradeRequestDecline()),
        new("offer gold", 4, static (_, seat, random) => seat.client?.RequestTradeOfferGold(random.NextInt64(-5, (seat.server?.gold ?? 0) + 10))),
        new("offer an item", 8, static (_, seat, random) => seat.client?.RequestTradeOfferItem(random.Next(-1, 8), random.Next(-1, Player.TradeOfferSlots + 1))),
        new("clear an offer slot", 2, static (_, seat, random) => seat.client?.RequestTradeOfferItemClear(random.Next(0, Player.TradeOfferSlots))),
        new("lock the offer", 10, static (_, seat, _) => seat.client?.RequestTradeOfferLock()),
        new("accept the offers", 14, static (_, seat, _) => seat.client?.RequestTradeOfferAccept()),
        new("cancel the trade", 1, static (_, seat, _) => seat.client?.RequestTradeCancel()),
        new("press the cancel key", 1, static (_, seat, _) => seat.client?.RequestCancelAction()),
        new("move an inventory stack", 3, static (_, seat, random) => seat.client?.RequestSwapInventoryInventory(random.Next(0, 10), random.Next(0, 10))),
        new("loot a corpse's gold", 2, static (rig, seat, _) => rig.Loot(seat, gold: true, 0)),
        new("loot a corpse's item", 3, static (rig, seat, random) => rig.Loot(seat, gold: false, random.Next(0, 4))),
        new("a new corpse with loot", 1, static (rig, _, _) => rig.Source(rig.SpawnCorpse)),
        new("craft what the inventory makes", 3, static (rig, seat, _) => rig.Source(() => rig.Craft(seat))),
        new("the store sells coins", 1, static (rig, seat, random) => rig.Source(() => rig.CoinOrder(seat, random.Next(1, 400)))),
        new("buy in the item mall", 3, static (rig, seat, random) => rig.Source(() => rig.BuyInMall(seat, random))),
        new("ask for a mall item that is not there", 1, static (rig, seat, random) => rig.AskForMissingMallItem(seat, random)),
        new("the periodic save", 2, static (rig, _, _) => rig.manager.SavePlayers()),
        new("disconnect", 1, static (rig, seat, _) => rig.Disconnect(seat)),
        new("reconnect", 8, static (rig, seat, _) => rig.Reconnect(seat)),
    ];

    [Fact]
    public void Thousands_of_random_interleavings_change_gold_coins_and_items_only_by_their_sources()
    {
        using LogCapture log = LogCapture.Start();
        using ConservationRig rig = new(players: 4);
        Random random = new(20261224);
        int totalWeight = Operations.Sum(o => o.weight);
        Dictionary<string, long> expected = rig.Totals();
        rig.expected = expected;

        ConservationRig.Seat seat = rig.seats[0];
        for (int i = 1; i <= 2500; i++)
        {
            int draw = random.Next(totalWeight);
            Operation operation = Operations.First(o => (draw -= o.weight) < 0);
            seat = rig.NextSeat(seat, random);
            operation.run(rig, seat, random);
            rig.Step(random.Next(0, 3));
            if (i % 250 == 0) rig.AssertConserved($"after operation {i} ({operation.name} by {seat.name})");
        }
        rig.Settle();
        rig.AssertConserved("at the end");
        Assert.Contains(log.entries, e => e.message.StartsWith("trade between", StringComparison.Ordinal));
        Assert.Contains(log.entries, e => e.message.Contains(" unlocked ", StringComparison.Ordinal));
        Assert.Contains(log.entries, e => e.message.StartsWith("Processed order for: ", StringComparison.Ordinal));
    }
}

/// <summary>Four players on a lobby server of the shipped content with a real database file, all at
/// the Brawler's start position (within reach of each other), each with three stacks of Scrap and one of Cloth after its starting items.</summary>
public sealed class ConservationRig : IDisposable
{
    public sealed class Seat(string account, string name)
    {
        public string account { get; } = account;

        public string name { get; } = name;

        public GameClient? connection;

        /// <summary>The owning client's copy of the player, while in the world.</summary>
        public Player? client => connection?.localPlayer is { } p && GameObject.IsAlive(p.gameObject) ? p : null;

        public Player? server;
    }

    readonly LobbyWorld lobby;
    readonly List<Monster> corpses = new();
    readonly ScriptableItem scrap = ShippedContent.Item<ScriptableItem>("Scrap");

    public ConservationRig(int players)
    {
        lobby = new LobbyWorld(manager => manager.saveInterval = 7);
        for (int i = 0; i < players; i++)
        {
            Seat seat = new("account" + i, "Trader" + i);
            seat.server = lobby.server.EnterWorld(seat.account, seat.name);
            seat.connection = lobby.server.clients[^1];
            seat.server.gold = 50 + 25 * i;
            for (int s = 2; s < 5; s++) seat.server.inventory[s] = new ItemSlot(new Item(scrap), 5 + s + i);
            seat.server.inventory[5] = new ItemSlot(new Item(ShippedContent.Item<ScriptableItem>("Cloth")), 6 + i);
            seats.Add(seat);
        }
        Step(5);
    }

    public readonly List<Seat> seats = new();

    public NetworkManagerMMO manager => lobby.manager;

    /// <summary>The totals the documented sources account for so far.</summary>
    public Dictionary<string, long> expected = new();

    public void Step(int ticks) => lobby.server.Step(ticks);

    /// <summary>Runs a source or sink and adds what it changed to <see cref="expected"/>. One that works
    /// through a client's command sends it and waits for its effect (<see cref="WaitUntil"/>) inside
    /// <paramref name="change"/>, so that nothing else it did is counted as its effect.</summary>
    public void Source(Action change)
    {
        Dictionary<string, long> before = Totals();
        change();
        foreach ((string key, long value) in Totals()) expected[key] = expected.GetValueOrDefault(key) + value - before.GetValueOrDefault(key);
        foreach ((string key, long value) in before)
            if (!expected.ContainsKey(key)) expected[key] = -value;
    }

    /// <summary>Steps the server and the clients until the condition holds (bounded by steps and time).</summary>
    public void WaitUntil(Func<bool> condition, string description, int maxSteps = 300) =>
        lobby.server.WaitUntil(condition, description, maxSteps);

    /// <summary>Gold, coins and each item's count over every character (online: the world's copy;
    /// offline: the stored one, once the database has caught up) and the corpses' loot.</summary>
    public Dictionary<string, long> Totals()
    {
        lobby.Flush();
        Dictionary<string, long> totals = new() { ["gold"] = 0, ["coins"] = 0 };
        foreach (Seat seat in seats)
        {
            if (lobby.server.OnlinePlayer(seat.name) is { } player)
            {
                totals["gold"] += player.gold;
                totals["coins"] += player.coins;
                foreach (ItemSlot slot in player.inventory) Count(totals, slot);
                foreach (ItemSlot slot in player.equipment) Count(totals, slot);
            }
            else
            {
                CharacterRecord stored = lobby.Stored(seat.name) ?? throw new InvalidOperationException(seat.name + " is neither online nor stored");
                totals["gold"] += stored.gold;
                totals["coins"] += stored.coins;
                foreach (ItemRow row in stored.inventory) totals[row.name] = totals.GetValueOrDefault(row.name) + row.amount;
                foreach (ItemRow row in stored.equipment) totals[row.name] = totals.GetValueOrDefault(row.name) + row.amount;
            }
        }
        foreach (Monster corpse in corpses)
        {
            totals["gold"] += corpse.gold;
            foreach (ItemSlot slot in corpse.inventory) Count(totals, slot);
        }
        return totals;
    }

    static void Count(Dictionary<string, long> totals, ItemSlot slot)
    {
        if (slot.amount <= 0) return;
        totals[slot.item.name] = totals.GetValueOrDefault(slot.item.name) + slot.amount;
    }

    public void AssertConserved(string when)
    {
        Dictionary<string, long> now = Totals();
        string Show(Dictionary<string, long> t) => string.Join(", ", t.Where(e => e.Value != 0).OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + "=" + e.Value));
        Assert.True(Show(expected) == Show(now), $"{when}: expected {Show(expected)} but found {Show(now)}");
    }

    /// <summary>Three times in four the player that the previous one has a trade relation with (so that
    /// trades get answered and run to their end), otherwise anybody.</summary>
    public Seat NextSeat(Seat previous, Random random)
    {
        if (random.Next(4) != 0 && previous.server is { tradeRequestFrom: { Length: > 0 } partner })
            foreach (Seat seat in seats)
                if (seat.name == partner) return seat;
        return seats[random.Next(seats.Count)];
    }

    /// <summary>The seat's client targets another player it sees.</summary>
    public void TargetPlayer(Seat seat, Random random)
    {
        if (seat.client is not { } client) return;
        Seat other = seats[(seats.IndexOf(seat) + 1 + random.Next(seats.Count - 1)) % seats.Count];
        if (PlayerRegistry.Of(client.world).online.TryGetValue(other.name, out Player? replica) && GameObject.IsAlive(replica.gameObject))
            client.RequestSetTarget(replica.gameObject);
    }

    /// <summary>The seat's client targets a corpse and takes its gold or one of its items.</summary>
    public void Loot(Seat seat, bool gold, int index)
    {
        if (seat.client is not { } client || corpses.Count == 0) return;
        Monster corpse = corpses[index % corpses.Count];
        if (seat.connection!.network.FindIdentity(corpse.netId) is not { } replica) return;
        client.RequestSetTarget(replica.gameObject);
        if (gold) client.RequestTakeLootGold();
        else client.RequestTakeLootItem(index);
    }

    /// <summary>A zombie that dies at once, while somebody is there to see it, where the players stand and keeps its body (and loot) for good.</summary>
    public void SpawnCorpse()
    {
        // A monster nobody observes is not stepped, so it would not even die.
        if (!seats.Any(s => s.client != null)) return;
        GameObject go = lobby.server.world.Instantiate("ZombieWalker", LobbyTestServer.StartOf(0) + new Vector2(0.5f, 0));
        Monster monster = go.GetComponent<Monster>()!;
        monster.respawn = false;
        monster.deathTime = 1e9f;
        lobby.server.server.Spawn(go);
        Step(1);
        monster.health = 0;
        lobby.server.WaitUntil(() => monster.state == EntityState.Dead, $"the zombie to die (it is {monster.state}, health {monster.health})", maxSteps: 100);
        corpses.Add(monster);
    }

    /// <summary>The seat's client crafts the first recipe whose ingredients it carries, as a bot does,
    /// and waits for the server's answer.</summary>
    public void Craft(Seat seat)
    {
        if (seat.client is not { state: EntityState.Idle } client) return;
        Outbreak.Bots.BotCraft crafter = new(new Random(0)) { minInterval = 0, maxInterval = 0 };
        if (!crafter.Act(client, client.world.time) || crafter.craftsRequested == 0) return;
        WaitUntil(() => client.craftingState != CraftingState.InProgress, seat.name + "'s craft to be answered", maxSteps: 600);
    }

    int lastOrder;

    /// <summary>An outside store writes an order for an online seat; waits until the world has credited it.</summary>
    public void CoinOrder(Seat seat, long coins)
    {
        if (seat.server is not { } player || seat.client == null) return;
        long before = player.coins;
        using (Microsoft.Data.Sqlite.SqliteConnection file = lobby.ConnectToFile())
            file.Execute("INSERT INTO character_orders (orderid, character, coins, processed) VALUES ($1, $2, $3, 0)", ++lastOrder, seat.name, coins);
        WaitUntil(() => player.coins == before + coins, seat.name + "'s order of " + coins + " coins to be credited", maxSteps: 600);
    }

    /// <summary>The seat's client buys a catalogue item it can afford and has room for, and waits until the
    /// server has taken the coins (a purchase a late change of the inventory made impossible takes nothing).
    /// A purchase changes exactly the price in coins and one unit of the item.</summary>
    public void BuyInMall(Seat seat, Random random)
    {
        if (seat.client is not { } client || seat.server is not { } player || client.itemMallCategories.Length == 0) return;
        int category = random.Next(client.itemMallCategories.Length);
        int index = random.Next(client.itemMallCategories[category].items.Length);
        ScriptableItem? data = client.ItemMallItem(category, index);
        if (data == null || !client.CanAffordMallItem(data) || !client.InventoryCanAdd(new Item(data), 1)) return;

        Dictionary<string, long> before = Totals();
        long coins = player.coins;
        client.RequestUnlockItem(category, index);
        System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
        for (int steps = 0; player.coins == coins && (steps < 90 || clock.ElapsedMilliseconds < 2000); steps++)
        {
            Step(1);
            Thread.Sleep(1);
        }
        if (player.coins == coins) return;
        Dictionary<string, long> after = Totals();
        Assert.Equal(before["coins"] - data.itemMallPrice, after["coins"]);
        Assert.Equal(before.GetValueOrDefault(data.name) + 1, after.GetValueOrDefault(data.name));
        Assert.Equal(before["gold"], after["gold"]);
    }

    /// <summary>The seat's client asks for a catalogue place that holds nothing: a category or an item index out of range.</summary>
    public void AskForMissingMallItem(Seat seat, Random random)
    {
        if (seat.client is not { } client) return;
        ItemMallCategory[] categories = client.itemMallCategories;
        int category = random.Next(-1, categories.Length + 2);
        int index = category >= 0 && category < categories.Length
            ? (random.Next(2) == 0 ? -1 : categories[category].items.Length + random.Next(3))
            : random.Next(0, 3);
        client.RequestUnlockItem(category, index);
    }

    public void Disconnect(Seat seat)
    {
        if (seat.connection is not { } connection || seat.client == null) return;
        connection.Dispose();
        seat.connection = null;
        seat.server = null;
    }

    /// <summary>An offline seat logs in again once its last save is done and enters the world.</summary>
    public void Reconnect(Seat seat)
    {
        if (seat.connection != null) return;
        lobby.server.WaitUntil(() => lobby.server.OnlinePlayer(seat.name) == null && manager.disconnectSavesPending == 0, seat.name + " to be saved");
        GameClient client = lobby.server.LogIn(seat.account);
        seat.server = lobby.server.Select(client, seat.name);
        seat.connection = client;
    }

    /// <summary>Lets every command in flight arrive and every disconnect finish.</summary>
    public void Settle()
    {
        for (int i = 0; i < 60; i++)
        {
            Step(1);
            Thread.Sleep(1);
        }
        lobby.server.WaitUntil(() => manager.disconnectSavesPending == 0, "the disconnect saves");
    }

    public void Dispose() => lobby.Dispose();
}
