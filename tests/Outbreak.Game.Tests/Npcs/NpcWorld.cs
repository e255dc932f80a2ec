using System.Numerics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Net;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Players;

namespace Outbreak.Game.Tests.Npcs;

/// <summary>
/// A <see cref="PlayerWorld"/> with an "Npc" template whose services are those given here before the
/// NPC is made (<see cref="offers"/>, <see cref="saleItems"/>, <see cref="teleportTo"/>,
/// <see cref="offersSummonableRevive"/>), on the server
/// and on every client alike. <see cref="Npc"/> places one half a unit from a player at the origin
/// (the colliders 0.5 apart, within the default reach of 1); <see cref="FarNpc"/> is just out of reach.
/// </summary>
public sealed class NpcWorld : IDisposable
{
    public const string NpcTemplate = "Npc";

    public static readonly Vector2 Near = new(1.5f, 0);
    public static readonly Vector2 OutOfReach = new(2.6f, 0);

    public ScriptableQuestOffer[] offers = [];
    public ScriptableItem[] saleItems = [];
    public NpcTeleportDestination? teleportTo;
    public bool offersSummonableRevive = true;

    public NpcWorld(int clients = 1)
    {
        world = new PlayerWorld(clients, t => t.Add(new CodeTemplate(NpcTemplate, go =>
        {
            go.AddComponent<NetworkIdentity>();
            Npc npc = go.AddComponent<Npc>();
            npc.quests = offers;
            npc.saleItems = saleItems;
            npc.teleportTo = teleportTo;
            npc.offersSummonableRevive = offersSummonableRevive;
            go.AddComponent<BoxCollider2D>().size = Vector2.One;
            go.AddComponent<NetworkProximityGridChecker>().checkMethod = CheckMethod.XY_FOR_2D;
            go.AddComponent<NetworkName>();
        })));
    }

    public PlayerWorld world { get; }

    public Player Character(string name = "Ann", Vector2 at = default, Action<Player>? configure = null, int clientIndex = 0) =>
        world.Character(name, at, configure, clientIndex);

    public Npc Npc(Vector2? at = null) => world.Spawn<Npc>(NpcTemplate, at ?? Near);

    public Player Replica(Player player, int clientIndex = 0) => world.Replica(player, clientIndex);

    /// <summary>The owner's command reaches the server: one step of the client, then one of the server.</summary>
    public void Deliver()
    {
        world.harness.StepOnly(world.harness.clients[0].world);
        world.harness.StepOnly(world.serverWorld);
    }

    public void Step(int ticks = 1) => world.Step(ticks);

    public void Dispose() => world.Dispose();
}
