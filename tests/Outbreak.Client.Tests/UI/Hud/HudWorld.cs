using System.Numerics;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Maps;
using Outbreak.Game.Navigation;
using Outbreak.Game.Players;
using Outbreak.Testing;

namespace Outbreak.Client.Tests.UI.Hud;

/// <summary>
/// The shipped content in a server and two client worlds joined in memory, on open walkable ground,
/// with a start position for each class. <see cref="Character"/> makes a character for a client and
/// waits until that client has it as its local player.
/// </summary>
public sealed class HudWorld : IDisposable
{
    static readonly Lazy<ContentSet> shipped = new(() =>
        new ContentLoader().Load(Repository.content));

    readonly ContentScope content;

    public HudWorld()
    {
        content = ContentSet.Use(shipped.Value);
        harness = NetworkTestHarness.Start(2, templates: shipped.Value.RegisterTemplates);
        AddGround(harness.serverWorld);
        foreach (TestClient c in harness.clients) AddGround(c.world);
        harness.serverWorld.AddService(new PlayerStartPositions([
            new MapStartPosition("Brawlers", 1, StartPosition, "Brawler"),
            new MapStartPosition("Marksmen", 2, StartPosition, "Marksman"),
        ]));
    }

    /// <summary>Where dead characters respawn.</summary>
    public static readonly Vector2 StartPosition = new(-20, 5);

    public NetworkTestHarness harness { get; }

    public World serverWorld => harness.serverWorld;

    static void AddGround(World world) => world.AddService(new NavigationService(new NavGrid(200, 200, new Vector2(-100, -100))));

    /// <summary>A character of the class for client <paramref name="clientIndex"/>, in the world and
    /// that client's local player; returns the server's object and the client's.</summary>
    public (Player server, Player local) Character(string className, string characterName, Vector2 at, int clientIndex = 0,
                                                   Action<Player>? configure = null)
    {
        TestClient owner = harness.clients[clientIndex];
        Player player = harness.SpawnCharacter(owner, className, characterName, at, configure);
        harness.WaitUntil(() => PlayerRegistry.Of(owner.world).localPlayer != null, $"{characterName} to be {owner}'s local player");
        harness.Step();
        return (player, PlayerRegistry.Of(owner.world).localPlayer!);
    }

    /// <summary>Client <paramref name="clientIndex"/>'s copy of a server object, waiting for it.</summary>
    public T Replica<T>(T serverObject, int clientIndex = 0) where T : Component =>
        harness.WaitForReplica(harness.clients[clientIndex], serverObject.gameObject).GetComponent<T>()!;

    public void Step(int ticks = 1) => harness.Step(ticks);

    public void WaitUntil(Func<bool> condition, string description) => harness.WaitUntil(condition, description);

    public void Dispose()
    {
        harness.Dispose();
        content.Dispose();
    }
}
