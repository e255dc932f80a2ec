/*
 * Creates one-collider objects, advances the world by a single fixed step and records trigger
 * calls as text. Tests build colliders with Box and Circle, attach recorders that share one log,
 * call Tick and compare the log, whose line order is the order in which the calls were delivered.
 */
using System.Numerics;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Tests.Physics2D;

/// <summary>Small builders for physics scenes.</summary>
internal static class PhysicsFixture
{
    public static BoxCollider2D Box(World world, string name, Vector2 position, Vector2 size, bool trigger = false, GameObject? parent = null)
    {
        GameObject go = world.Create(name, position, parent);
        BoxCollider2D box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public static CircleCollider2D Circle(World world, string name, Vector2 position, float radius, bool trigger = false, GameObject? parent = null)
    {
        GameObject go = world.Create(name, position, parent);
        CircleCollider2D circle = go.AddComponent<CircleCollider2D>();
        circle.radius = radius;
        circle.isTrigger = trigger;
        return circle;
    }

    /// <summary>Runs exactly one physics step.</summary>
    public static void Tick(World world) => world.Step(world.fixedDeltaTime);
}

/// <summary>Writes every trigger call of its object into a shared log as "object call other".</summary>
internal sealed class TriggerRecorder : Component, ITriggerListener2D
{
    /// <summary>
    /// Starts as a private list so that a recorder added by hand works; Attach or the test replaces
    /// it with the shared one.
    /// </summary>
    public List<string> log = new();

    public void OnTriggerEnter2D(Collider2D other) => log.Add($"{name} enter {other.name}");

    public void OnTriggerStay2D(Collider2D other) => log.Add($"{name} stay {other.name}");

    public void OnTriggerExit2D(Collider2D other) => log.Add($"{name} exit {other.name}");

    /// <summary>
    /// Adds one recorder per collider passed, not per object, so passing two colliders of the same
    /// object would log each of its calls twice.
    /// </summary>
    public static List<string> Attach(List<string> log, params Collider2D[] colliders)
    {
        foreach (Collider2D c in colliders) c.gameObject.AddComponent<TriggerRecorder>().log = log;
        return log;
    }
}
