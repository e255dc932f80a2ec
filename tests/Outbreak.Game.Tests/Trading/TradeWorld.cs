using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Game.Tests.Entities;
using Outbreak.Game.Tests.Players;

namespace Outbreak.Game.Tests.Trading;

/// <summary>
/// Players "Ann", "Bob", "Cid" (and more on request), one client each, standing two units apart
/// (within reach of their neighbours) unless placed elsewhere. Every player starts with 100 gold and
/// the inventory <see cref="Initial"/>: S a tradable stack of 50, U an untradable item, "-" an empty slot.
/// Trades are started through the clients' commands.
/// </summary>
public sealed class TradeWorld : IDisposable
{
    public static readonly string[] Names = ["Ann", "Bob", "Cid", "Dan"];

    // Made once, put in the content of each test that builds a world.
    public static readonly ScriptableItem scrap = new() { name = TestDefinitions.Unique("S"), maxStack = 50, tradable = true, destroyable = true };
    public static readonly ScriptableItem bound = new() { name = TestDefinitions.Unique("U"), maxStack = 50, tradable = false, destroyable = true };

    static readonly Dictionary<int, string> letters = new()
    {
        [scrap.name.GetStableHashCode()] = "S",
        [bound.name.GetStableHashCode()] = "U",
    };

    /// <summary>Eight slots: S5 S1 - U2 S3 - - -.</summary>
    public const string Initial = "S5 S1 - U2 S3 - - -";

    public TradeWorld(int players = 3, params Vector2[] positions)
    {
        TestContent.UseShipped();
        TestContent.Add(scrap);
        TestContent.Add(bound);
        world = new PlayerWorld(clients: players);
        for (int i = 0; i < players; i++)
            this.players.Add(world.Character(Names[i], i < positions.Length ? positions[i] : new Vector2(0, 2 * i), Fill, clientIndex: i));
        world.Step(5);
    }

    public PlayerWorld world { get; }

    public readonly List<Player> players = new();

    public Player this[string name] => players.Find(p => p.name == name) ?? throw new ArgumentException(name);

    /// <summary>The player's own client's copy of it.</summary>
    public Player Client(Player player) => world.Replica(player, players.IndexOf(player));

    public Player Client(string name) => Client(this[name]);

    public void Step(int ticks = 3) => world.Step(ticks);

    public static void Fill(Player p)
    {
        p.gold = 100;
        p.inventory.Clear();
        foreach (string slot in Initial.Split(' ')) p.inventory.Add(Slot(slot));
    }

    public static ItemSlot Slot(string text) => text == "-"
        ? default
        : new ItemSlot(new Item(text[0] == 'S' ? scrap : bound), int.Parse(text[1..]));

    /// <summary>The inventory in the letters of <see cref="Initial"/>; a stack that carries a
    /// creature's stored health shows it after a colon.</summary>
    public static string Inventory(Player p) => string.Join(" ", p.inventory.Select(s =>
        s.amount == 0 ? "-" : letters[s.item.hash] + s.amount + (s.item.summonedHealth != 0 ? ":" + s.item.summonedHealth : "")));

    /// <summary>The requester targets the other and asks; the other accepts; both are trading after.</summary>
    public void StartTrade(string requester, string other)
    {
        this[requester].target = this[other];
        Step();
        Client(requester).RequestTradeRequestSend();
        Step();
        Client(other).RequestTradeRequestAccept();
        Step();
        Assert.Equal(EntityState.Trading, this[requester].state);
        Assert.Equal(EntityState.Trading, this[other].state);
    }

    /// <summary>Both sides offer (slots as "inventory:offer" pairs), lock and accept, the second
    /// accepting last.</summary>
    public void Offer(string player, long gold, params (int inventory, int offer)[] items)
    {
        Player client = Client(player);
        if (gold != 0) client.RequestTradeOfferGold(gold);
        foreach ((int inventory, int offer) in items) client.RequestTradeOfferItem(inventory, offer);
        Step();
    }

    public void LockAndAccept(string first, string second)
    {
        Client(first).RequestTradeOfferLock();
        Client(second).RequestTradeOfferLock();
        Step();
        Client(first).RequestTradeOfferAccept();
        Step();
        Client(second).RequestTradeOfferAccept();
        Step();
    }

    /// <summary>The trade fields of the server's player: relation, status, gold offered and the offer slots.</summary>
    public string TradeFields(string name)
    {
        Player p = this[name];
        return $"{p.state} '{p.tradeRequestFrom}' {p.tradeStatus} {p.tradeOfferGold} [{string.Join(",", p.tradeOfferItems)}]";
    }

    public static string Cleared(string state = EntityState.Idle) => $"{state} '' Free 0 [-1,-1,-1,-1,-1,-1]";

    /// <summary>A live object for an item's summoned creature.</summary>
    public GameObject Creature() => world.serverWorld.Create("creature", Vector2.Zero);

    public void Dispose() => world.Dispose();
}
