using System.Numerics;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Net;
using Outbreak.Game.Tests.Definitions;

namespace Outbreak.Game.Tests.Entities;

/// <summary>
/// A server world for entity tests: open walkable ground 200 × 200 around the origin (so the attack
/// line test passes), a running server without clients, and a template of a <see cref="ProbeEntity"/>
/// with a 1 × 1 collider and a proximity checker. Entities spawned here have no observers, so their
/// state machine runs only while they are hidden; use the network harness for observed entities.
/// </summary>
public sealed class EntityTestWorld : IDisposable
{
    public const string Template = "ProbeEntity";

    public EntityTestWorld()
    {
        TestContent.UseShipped();
        TemplateCatalog templates = new();
        AddTemplates(templates);
        world = new World("entities", templates);
        AddWalkableGround(world);
        server = NetworkServer.Start(world, new InMemoryNetwork().CreateServer());
    }

    public World world { get; }

    public NetworkServer server { get; }

    public double now => NetworkTime.Of(world);

    public static void AddTemplates(TemplateCatalog templates) =>
        templates.Add(new CodeTemplate(Template, go =>
        {
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<NetworkProximityGridChecker>().checkMethod = CheckMethod.XY_FOR_2D;
            go.AddComponent<BoxCollider2D>().size = Vector2.One;
            go.AddComponent<ProbeEntity>();
        }));

    public static void AddWalkableGround(World world) =>
        world.AddService(new NavigationService(new NavGrid(200, 200, new Vector2(-100, -100))));

    /// <summary>Makes a test entity, lets <paramref name="configure"/> set it up and spawns it.</summary>
    public ProbeEntity Spawn(Vector2 at = default, Action<ProbeEntity>? configure = null)
    {
        GameObject go = world.Instantiate(Template, at);
        ProbeEntity entity = go.GetComponent<ProbeEntity>()!;
        configure?.Invoke(entity);
        server.Spawn(go);
        return entity;
    }

    public void Step(float seconds = 0.1f) => world.Step(seconds);

    public void Dispose() => server.Stop();
}

/// <summary>A concrete entity that records what the driver calls and lets a test choose the next state.</summary>
public sealed class ProbeEntity : Entity, ISkillCastFinishedReceiver
{
    public readonly List<string> calls = new();
    public readonly List<Entity> aggro = new();
    public readonly List<(int amount, DamageType type)> received = new();

    /// <summary>The next state for each server step; by default the state stays.</summary>
    public Func<ProbeEntity, string>? nextState;

    public ProbeEntity() => damageReceived += (amount, type) => received.Add((amount, type));

    protected override string UpdateServer()
    {
        calls.Add($"UpdateServer buffs={buffs.Count} target={target?.name ?? "none"}");
        return nextState?.Invoke(this) ?? state;
    }

    protected override void UpdateClient() => calls.Add("UpdateClient");

    public override void OnAggro(Entity entity) => aggro.Add(entity);

    public static string Invalid(string stateName) => InvalidState(stateName);

    public void RunOverlays() => UpdateOverlays();

    public void OnSkillCastFinished(Skill skill) => calls.Add("OnSkillCastFinished " + skill.name);
}

/// <summary>A text component for popups.</summary>
public sealed class TextLabel : Component, ITextDisplay
{
    public string text { get; set; } = "";
}

/// <summary>A random source that hands out given values in order and records each kind of draw.</summary>
public sealed class ScriptedRandom(params double[] values) : Random
{
    readonly Queue<double> queue = new(values);

    public readonly List<string> draws = new();

    public override float NextSingle()
    {
        draws.Add("float");
        return (float)Next();
    }

    public override double NextDouble()
    {
        draws.Add("double");
        return Next();
    }

    public override int Next(int minValue, int maxValue)
    {
        draws.Add($"int[{minValue},{maxValue})");
        int value = (int)Next();
        Assert.InRange(value, minValue, maxValue - 1);
        return value;
    }

    new double Next() => queue.Count > 0 ? queue.Dequeue() : throw new InvalidOperationException("the script ran out of random values");
}

/// <summary>Test definitions in the running test's content (<see cref="TestContent"/>), each under a name of its own.</summary>
public static class TestDefinitions
{
    static int counter;

    public static string Unique(string name) => $"{name}#{Interlocked.Increment(ref counter)}";

    public static T Skill<T>(T skill) where T : ScriptableSkill
    {
        skill.name = Unique(skill.name.Length > 0 ? skill.name : typeof(T).Name);
        return TestContent.Add(skill);
    }

    public static T Item<T>(T item) where T : ScriptableItem
    {
        item.name = Unique(item.name.Length > 0 ? item.name : typeof(T).Name);
        return TestContent.Add(item);
    }

    /// <summary>A skill a test class keeps in a static field: in the content of every test.</summary>
    public static T SharedSkill<T>(T skill) where T : ScriptableSkill
    {
        skill.name = Unique(skill.name.Length > 0 ? skill.name : typeof(T).Name);
        return TestContent.AddForEveryTest(skill);
    }

    /// <summary>An item a test class keeps in a static field: in the content of every test.</summary>
    public static T SharedItem<T>(T item) where T : ScriptableItem
    {
        item.name = Unique(item.name.Length > 0 ? item.name : typeof(T).Name);
        return TestContent.AddForEveryTest(item);
    }
}

/// <summary>A castable skill whose target check a test decides and whose effect only counts.</summary>
public sealed class CountingSkill : ScriptableSkill
{
    public bool targetValid = true;
    public int applied;

    public override bool CheckTarget(Entity caster) => targetValid;

    public override bool CheckDistance(Entity caster, int skillLevel, out Vector2 destination)
    {
        destination = caster.position;
        return true;
    }

    public override void Apply(Entity caster, int skillLevel) => applied++;

    /// <summary>Every client-side notification, as "started on NAME" or "finished on NAME".</summary>
    public readonly List<string> notified = new();

    public override void OnCastStarted(Entity caster) => notified.Add("started on " + caster.name);

    public override void OnCastFinished(Entity caster) => notified.Add("finished on " + caster.name);
}
