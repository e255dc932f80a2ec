using System.Numerics;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Net;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Entities.Monsters;

/// <summary>
/// A server and one client joined in memory, on open walkable ground 200 × 200 around the origin.
/// The client's player object stands at the origin, so creatures spawned near it are observed and
/// their state machines run. Every random draw of the server world comes from <see cref="random"/>.
/// Templates: "Monster", "Survivor" and "Hooked" (a <see cref="HookedCreature"/>), each with a 1 × 1
/// body, an agent, a proximity checker and a child aggro area of radius <see cref="AggroRadius"/> on
/// layer 2, and "Prey" (a <see cref="TestPrey"/>).
/// </summary>
public sealed class MonsterWorld : IDisposable
{
    public const float AggroRadius = 4;
    static int counter;

    public MonsterWorld()
    {
        TestContent.UseShipped();
        harness = NetworkTestHarness.Start(1, templates: AddTemplates);
        client = harness.clients[0];
        harness.serverWorld.AddService(new NavigationService(new NavGrid(200, 200, new Vector2(-100, -100))));
        harness.serverWorld.random = random;
        GameObject observer = harness.SpawnPlayer(client, "Observer", Vector2.Zero);
        harness.WaitForReplica(client, observer);
    }

    public NetworkTestHarness harness { get; }

    public TestClient client { get; }

    public FixedRandom random { get; } = new();

    public World serverWorld => harness.serverWorld;

    public double now => NetworkTime.Of(serverWorld);

    static void AddTemplates(TemplateCatalog templates)
    {
        templates.Add(new CodeTemplate("Observer", go =>
        {
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<NetworkProximityGridChecker>().checkMethod = CheckMethod.XY_FOR_2D;
        }));
        templates.Add(new CodeTemplate("Monster", go => BuildCreature<Monster>(go)));
        templates.Add(new CodeTemplate("Survivor", go => BuildCreature<Survivor>(go)));
        templates.Add(new CodeTemplate("Hooked", go => BuildCreature<HookedCreature>(go)));
        templates.Add(new CodeTemplate("Prey", go =>
        {
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<TestPrey>();
            go.AddComponent<BoxCollider2D>().size = Vector2.One;
            go.AddComponent<NetworkProximityGridChecker>().checkMethod = CheckMethod.XY_FOR_2D;
        }));
    }

    static void BuildCreature<T>(GameObject go) where T : Creature, new()
    {
        go.AddComponent<NetworkIdentity>();
        T creature = go.AddComponent<T>();
        creature._meleeDamage = new() { baseValue = 5 };
        creature._rangeDamage = new() { baseValue = 0 };
        go.AddComponent<BoxCollider2D>().size = Vector2.One;
        go.AddComponent<NavMeshAgent2D>();
        go.AddComponent<NetworkProximityGridChecker>().checkMethod = CheckMethod.XY_FOR_2D;
        GameObject area = go.world.Create("Aggro Area", go.position, go);
        area.layer = Layers.IgnoreRaycast;
        CircleCollider2D trigger = area.AddComponent<CircleCollider2D>();
        trigger.radius = AggroRadius;
        trigger.isTrigger = true;
        area.AddComponent<AggroArea>().owner = creature;
        go.world.Create("Sprite", go.position, go).AddComponent<AnimatorParameters>();
    }

    /// <summary>Makes a creature of the template, lets <paramref name="configure"/> set it up, spawns it
    /// and steps once so that it has started (its spawn point is then <paramref name="at"/>).</summary>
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

    public TestPrey Prey(Vector2 at, bool survivorFlag = true) => Spawn<TestPrey>("Prey", at, p => p.Survivor = survivorFlag);

    /// <summary>Steps every world for about <paramref name="seconds"/> of game time.</summary>
    public void Run(double seconds) => harness.Step((int)Math.Ceiling(seconds / harness.deltaTime - 1e-6));

    /// <summary>Steps until the condition holds (at most 30 s of game time).</summary>
    public void RunUntil(Func<bool> condition, string description) => harness.WaitUntil(condition, description, maxSteps: 900);

    public T Replica<T>(T serverComponent) where T : Component =>
        harness.FindReplica(client, serverComponent) ?? throw new InvalidOperationException($"{serverComponent.name} has no replica");

    /// <summary>A definition of a strike skill under a name of its own, in the running test's content.</summary>
    public static TestStrike Strike(float castTime = 0.2f, float cooldown = 0, float castRange = 2, int manaCosts = 0,
                                    bool cancelCastIfTargetDied = false, List<string>? log = null)
    {
        TestStrike skill = new()
        {
            name = $"Z Strike {Interlocked.Increment(ref counter)}",
            learnDefault = true,
            castTime = new() { baseValue = castTime },
            cooldown = new() { baseValue = cooldown },
            castRange = new() { baseValue = castRange },
            manaCosts = new() { baseValue = manaCosts },
            cancelCastIfTargetDied = cancelCastIfTargetDied,
            log = log ?? new(),
        };
        return TestContent.Add(skill);
    }

    /// <summary>An item definition under a name of its own, in the running test's content.</summary>
    public static ScriptableItem Item(string name)
    {
        ScriptableItem item = new PotionItem { name = $"Z {name} {Interlocked.Increment(ref counter)}", maxStack = 5 };
        return TestContent.Add(item);
    }

    public void Dispose() => harness.Dispose();
}

/// <summary>A stand-in for the kinds monsters hunt (players, pets, mounts): an entity that only stands there.</summary>
public sealed class TestPrey : Entity, IMonsterPrey
{
    protected override string UpdateServer() => state;

    protected override void UpdateClient() { }
}

/// <summary>A targeted skill that deals no damage (so it draws no random numbers) and logs each cast that took effect.</summary>
public sealed class TestStrike : ScriptableSkill
{
    public List<string> log = new();

    public override bool CheckTarget(Entity caster) => caster.target != null && caster.CanAttack(caster.target);

    public override bool CheckDistance(Entity caster, int skillLevel, out Vector2 destination) =>
        CheckDistanceTo(caster, caster.target, skillLevel, out destination);

    public override void Apply(Entity caster, int skillLevel) => log.Add(name);
}

/// <summary>A random source that hands out queued values, then a fixed fallback, and records every draw.</summary>
public sealed class FixedRandom : Random
{
    readonly Queue<double> doubles = new();
    readonly Queue<int> ints = new();

    /// <summary>Drawn once the queue is empty: high enough that nothing happens by chance (no random walk, no drop below 1).</summary>
    public double fallback = 0.999;

    public readonly List<string> draws = new();

    public void Doubles(params double[] values)
    {
        foreach (double v in values) doubles.Enqueue(v);
    }

    public void Ints(params int[] values)
    {
        foreach (int v in values) ints.Enqueue(v);
    }

    public override double NextDouble()
    {
        draws.Add("double");
        return doubles.Count > 0 ? doubles.Dequeue() : fallback;
    }

    public override float NextSingle() => (float)NextDouble();

    public override int Next(int minValue, int maxValue)
    {
        draws.Add($"int[{minValue},{maxValue})");
        int value = ints.Count > 0 ? ints.Dequeue() : minValue;
        if (maxValue > minValue) Assert.InRange(value, minValue, maxValue - 1);
        else Assert.Equal(minValue, value);
        return value;
    }

    public override int Next(int maxValue) => Next(0, maxValue);

    public override int Next() => Next(0, int.MaxValue);
}
