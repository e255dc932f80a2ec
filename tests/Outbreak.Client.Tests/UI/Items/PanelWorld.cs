using System.Numerics;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Testing;

namespace Outbreak.Client.Tests.UI.Items;

/// <summary>
/// The shipped content in a harness with one client, both worlds on open walkable ground round the
/// origin: <see cref="Brawler"/> makes the client's character (a real local player on the client
/// world) and <see cref="DeadZombie"/> a corpse that stays, with the loot a test gives it.
/// </summary>
public sealed class PanelWorld : IDisposable
{
    static readonly Lazy<ContentSet> shipped = new(() => new ContentLoader().Load(Repository.content), LazyThreadSafetyMode.ExecutionAndPublication);

    readonly ContentScope content;

    public PanelWorld()
    {
        content = ContentSet.Use(shipped.Value);
        harness = NetworkTestHarness.Start(1, templates: shipped.Value.RegisterTemplates);
        AddGround(harness.serverWorld);
        AddGround(clientWorld);
    }

    public NetworkTestHarness harness { get; }

    public World clientWorld => harness.clients[0].world;

    /// <summary>The client's own character, once <see cref="Brawler"/> made it.</summary>
    public Player local => PlayerRegistry.Of(clientWorld).localPlayer ?? throw new InvalidOperationException("no local player yet");

    public double now => NetworkTime.Of(harness.serverWorld);

    static void AddGround(World world) => world.AddService(new NavigationService(new NavGrid(200, 200, new Vector2(-100, -100))));

    /// <summary>A new Brawler for the client (the server's object); the client's copy is <see cref="local"/>.</summary>
    public Player Brawler(Action<Player>? configure = null)
    {
        Player player = harness.SpawnCharacter(harness.clients[0], "Brawler", "Ann", Vector2.Zero, configure);
        harness.WaitUntil(() => PlayerRegistry.Of(clientWorld).localPlayer != null, "the local player");
        harness.Step();
        return player;
    }

    /// <summary>A dead zombie at <paramref name="at"/> that neither disappears nor respawns during the
    /// test, holding <paramref name="gold"/> and the given inventory (the server's object).</summary>
    public Monster DeadZombie(Vector2 at, long gold, params ItemSlot[] loot)
    {
        GameObject go = harness.serverWorld.Instantiate("ZombieWalker", at);
        Monster monster = go.GetComponent<Monster>()!;
        monster.respawn = false;
        monster.moveProbability = 0;
        harness.server.Spawn(go);
        harness.Step();
        monster.health = 0;
        harness.Step(2);
        monster.deathTimeEnd = monster.respawnTimeEnd = 1e9;
        monster.gold = gold;
        monster.inventory.Clear();
        foreach (ItemSlot slot in loot) monster.inventory.Add(slot);
        harness.WaitForReplica(harness.clients[0], go);
        harness.Step(2);
        return monster;
    }

    /// <summary>The client's copy of a server object.</summary>
    public T Replica<T>(T serverComponent) where T : Component =>
        harness.FindReplica(harness.clients[0], serverComponent) ?? throw new InvalidOperationException($"{serverComponent.gameObject.name} has no replica");

    public void Step(int ticks = 1) => harness.Step(ticks);

    public void Dispose()
    {
        harness.Dispose();
        content.Dispose();
    }
}
