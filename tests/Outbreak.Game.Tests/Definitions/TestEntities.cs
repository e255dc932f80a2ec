using System.Numerics;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Tests.Definitions;

/// <summary>An entity for definition tests: records every hit it deals and lets the test set its
/// damage statistics directly.</summary>
public abstract class RecordingEntity : Entity
{
    public readonly List<(Entity target, int amount, float stunChance, float stunTime)> dealt = new();

    public int? meleeDamageOverride;
    public int? rangeDamageOverride;

    public override int meleeDamage => meleeDamageOverride ?? base.meleeDamage;

    public override int rangeDamage => rangeDamageOverride ?? base.rangeDamage;

    public override void DealDamageAt(Entity target, int amount, float stunChance = 0, float stunTime = 0)
    {
        dealt.Add((target, amount, stunChance, stunTime));
        base.DealDamageAt(target, amount, stunChance, stunTime);
    }

    protected override string UpdateServer() => state;

    protected override void UpdateClient() { }
}

/// <summary>One class of entity ("players" in the tests).</summary>
public sealed class Human : RecordingEntity { }

/// <summary>Another class of entity ("monsters" in the tests).</summary>
public sealed class Walker : RecordingEntity { }

/// <summary>
/// A server world for skill and item tests: walkable ground around the origin (so attack lines are
/// clear), 2D physics, a running server without clients, the shipped content's templates and a
/// template for each test entity class with a 1 × 1 box collider.
/// </summary>
public sealed class SkillTestWorld : IDisposable
{
    public SkillTestWorld()
    {
        TestContent.UseShipped();
        TemplateCatalog templates = new();
        AddTemplates(templates);
        world = new World("skills", templates) { random = new Random(7) };
        AddGround(world);
        server = NetworkServer.Start(world, new InMemoryNetwork().CreateServer());
    }

    public World world { get; }

    public NetworkServer server { get; }

    public static void AddTemplates(TemplateCatalog templates)
    {
        ShippedContent.AddTemplates(templates);
        templates.Add(EntityTemplate<Human>());
        templates.Add(EntityTemplate<Walker>());
    }

    public static void AddGround(World world) =>
        world.AddService(new NavigationService(new NavGrid(100, 100, new Vector2(-50, -50))));

    static CodeTemplate EntityTemplate<T>() where T : RecordingEntity, new() =>
        new(typeof(T).Name, go =>
        {
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<BoxCollider2D>().size = Vector2.One;
            go.AddComponent<T>();
        });

    /// <summary>An entity of the class at the position, at full health and mana, spawned on the server.</summary>
    public T Spawn<T>(Vector2 at, Action<T>? configure = null) where T : RecordingEntity => Spawn(server, at, configure);

    public static T Spawn<T>(NetworkServer server, Vector2 at, Action<T>? configure = null) where T : RecordingEntity
    {
        GameObject go = server.world.Instantiate(typeof(T).Name, at);
        T entity = go.GetComponent<T>()!;
        entity.health = entity.healthMax;
        entity.mana = entity.manaMax;
        configure?.Invoke(entity);
        server.Spawn(go);
        return entity;
    }

    /// <summary>Spawned skill effects of the type, live ones only.</summary>
    public List<T> Effects<T>() where T : SkillEffect =>
        world.FindComponents<T>().Where(e => GameObject.IsAlive(e.gameObject)).ToList();

    public void Step(float seconds = 0.02f) => world.Step(seconds);

    public void Dispose() => server.Stop();
}
