using System.Numerics;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Navigation;
using Outbreak.Game.Net;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Game.Tests.Entities;
using Outbreak.Game.Tests.Entities.Monsters;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Players;

/// <summary>
/// A server and <c>clients</c> clients joined in memory, every world on open walkable ground 200 × 200
/// around the origin. <see cref="Character"/> makes a player of the "Fighter" class for a client (a
/// melee fighter: melee damage 10, no ranged damage, a 1 × 1 body) and waits until its owner sees it;
/// players spawned near each other observe each other. Every random draw of the server world comes
/// from <see cref="random"/>, whose fallback blocks nothing, crits nothing and adds nothing to damage.
/// Templates: "Fighter", "Monster" (a zombie with health 20 and no defense), "Survivor" (flagged
/// Zombie), "Pet" and "Mount" (stand-ins).
/// </summary>
public sealed class PlayerWorld : IDisposable
{
    public const string Fighter = "Fighter";

    // Made once, put in the content of each test that builds a world: tests of other classes run in
    // parallel and each has content of its own.
    public static readonly BuffSkill OffenderBuff = new TargetBuffSkill { name = TestDefinitions.Unique("Offender"), buffTime = new() { baseValue = 60 } };
    public static readonly BuffSkill MurdererBuff = new TargetBuffSkill { name = TestDefinitions.Unique("Murderer"), buffTime = new() { baseValue = 300 }, remainAfterDeath = true };

    public PlayerWorld(int clients = 1, Action<TemplateCatalog>? moreTemplates = null)
    {
        TestContent.UseShipped();
        TestContent.Add(OffenderBuff);
        TestContent.Add(MurdererBuff);
        harness = NetworkTestHarness.Start(clients, templates: t =>
        {
            AddTemplates(t);
            moreTemplates?.Invoke(t);
        });
        AddGround(harness.serverWorld);
        foreach (TestClient c in harness.clients) AddGround(c.world);
        harness.serverWorld.random = random;
    }

    public NetworkTestHarness harness { get; }

    public FixedRandom random { get; } = new();

    public World serverWorld => harness.serverWorld;

    public double now => NetworkTime.Of(serverWorld);

    static void AddGround(World world) => world.AddService(new NavigationService(new NavGrid(200, 200, new Vector2(-100, -100))));

    static void AddTemplates(TemplateCatalog templates)
    {
        templates.Add(new CodeTemplate(Fighter, go =>
        {
            go.AddComponent<NetworkIdentity>();
            Player player = go.AddComponent<Player>();
            player.Zombie = true;
            player._meleeDamage = new() { baseValue = 10 };
            player._rangeDamage = new() { baseValue = 0 };
            player.offenderBuff = OffenderBuff;
            player.murdererBuff = MurdererBuff;
            player.maxLevel = 10;
            go.AddComponent<BoxCollider2D>().size = Vector2.One;
            go.AddComponent<NavMeshAgent2D>();
            go.AddComponent<NetworkNavMeshAgentRubberbanding2D>();
            go.AddComponent<NetworkProximityGridChecker>().checkMethod = CheckMethod.XY_FOR_2D;
            go.AddComponent<NetworkName>();
            go.world.Create("Sprite", go.position, go).AddComponent<AnimatorParameters>();
        }));
        templates.Add(new CodeTemplate("Monster", go =>
        {
            go.AddComponent<NetworkIdentity>();
            Monster monster = go.AddComponent<Monster>();
            monster.Zombie = true;
            monster._healthMax = new() { baseValue = 20 };
            monster._meleeDamage = new() { baseValue = 5 };
            monster._rangeDamage = new() { baseValue = 0 };
            monster._meleeDefense = new() { baseValue = 0 };
            monster.moveProbability = 0;
            go.AddComponent<BoxCollider2D>().size = Vector2.One;
            go.AddComponent<NavMeshAgent2D>();
            go.AddComponent<NetworkProximityGridChecker>().checkMethod = CheckMethod.XY_FOR_2D;
        }));
        templates.Add(new CodeTemplate("Survivor", go =>
        {
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<Survivor>().Zombie = true;
            go.AddComponent<BoxCollider2D>().size = Vector2.One;
            go.AddComponent<NavMeshAgent2D>();
            go.AddComponent<NetworkProximityGridChecker>().checkMethod = CheckMethod.XY_FOR_2D;
        }));
        templates.Add(new CodeTemplate("Pet", go =>
        {
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<TestPet>();
            go.AddComponent<BoxCollider2D>().size = Vector2.One;
            go.AddComponent<NetworkProximityGridChecker>().checkMethod = CheckMethod.XY_FOR_2D;
        }));
        templates.Add(new CodeTemplate("Mount", go =>
        {
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<TestMount>();
            go.AddComponent<BoxCollider2D>().size = Vector2.One;
            go.AddComponent<NetworkProximityGridChecker>().checkMethod = CheckMethod.XY_FOR_2D;
        }));
    }

    /// <summary>A new character for client <paramref name="clientIndex"/>, spawned and seen by its owner.</summary>
    public Player Character(string characterName, Vector2 at = default, Action<Player>? configure = null, int clientIndex = 0)
    {
        TestClient owner = harness.clients[clientIndex];
        Player player = harness.SpawnCharacter(owner, Fighter, characterName, at, configure);
        harness.WaitForReplica(owner, player.gameObject);
        harness.Step();
        return player;
    }

    /// <summary>The owning client's copy of the player.</summary>
    public Player Replica(Player player, int clientIndex = 0) =>
        harness.FindReplica(harness.clients[clientIndex], player) ?? throw new InvalidOperationException($"{player.name} has no replica");

    /// <summary>Spawns an object of the template and steps once so that it has started.</summary>
    public T Spawn<T>(string template, Vector2 at, Action<T>? configure = null) where T : Entity
    {
        GameObject go = serverWorld.Instantiate(template, at);
        T entity = go.GetComponent<T>()!;
        configure?.Invoke(entity);
        harness.server.Spawn(go);
        harness.Step();
        return entity;
    }

    public Monster Monster(Vector2 at, Action<Monster>? configure = null) => Spawn("Monster", at, configure);

    public void Step(int ticks = 1) => harness.Step(ticks);

    public void Dispose() => harness.Dispose();
}

/// <summary>A stand-in pet: an entity that keeps its state and records what it was told to attack.</summary>
public sealed class TestPet : Entity, IPlayerPet
{
    public readonly List<Entity> aggro = new();

    public Player? owner { get; set; }

    public bool autoAttack { get; set; }

    public bool defendOwner { get; set; }

    public long experience { get; set; }

    protected override string UpdateServer() => state;

    protected override void UpdateClient() { }

    public override void OnAggro(Entity entity) => aggro.Add(entity);
}

/// <summary>A stand-in mount with its seat half a unit above its position.</summary>
public sealed class TestMount : Entity, IPlayerMount
{
    public Vector2 seatPosition => position + new Vector2(0, 0.5f);

    protected override string UpdateServer() => state;

    protected override void UpdateClient() { }
}
