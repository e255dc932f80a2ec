/*
 * Checks which components hear a trigger contact when components are added or destroyed between
 * steps or from inside a callback. Each test puts a body inside a trigger zone and ticks the
 * world, so that the first step reports an enter and the next one a stay. The listeners sit on the
 * body, which makes the zone the other collider in their calls. They write to one shared log that
 * is compared line by line, so the order of the calls is checked along with their number.
 */
using System.Numerics;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using static Outbreak.Engine.Tests.Physics2D.PhysicsFixture;

namespace Outbreak.Engine.Tests.Physics2D;

/// <summary>Deliveries follow the object's components as they are at the moment of the call, even
/// when components come and go between steps or during a delivery.</summary>
public class ListenerChangeTests
{
    readonly World world = new("test");
    readonly List<string> log = new();

    [Theory]
    [InlineData("add listener", new[] { "body stay zone", "late stay zone" })]
    [InlineData("add other component first", new[] { "body stay zone" })]
    [InlineData("destroy listener", new string[0])]
    [InlineData("destroy other component", new[] { "body stay zone" })]
    public void Components_changed_between_steps_are_seen_by_the_next_step(string change, string[] expected)
    {
        BoxCollider2D zone = Box(world, "zone", Vector2.Zero, Vector2.One, trigger: true);
        CircleCollider2D body = Circle(world, "body", Vector2.Zero, 0.5f);
        // The marker is added before the recorder, so destroying it takes away a component that
        // stands ahead of a listener.
        Marker marker = body.gameObject.AddComponent<Marker>();
        TriggerRecorder recorder = body.gameObject.AddComponent<TriggerRecorder>();
        recorder.log = log;
        Tick(world);
        Assert.Equal(["body enter zone"], log);

        log.Clear();
        switch (change)
        {
            case "add listener": NamedRecorder.Add(body.gameObject, "late", log); break;
            case "add other component first": body.gameObject.AddComponent<Marker>(); break;
            case "destroy listener": world.Destroy(recorder); break;
            case "destroy other component": world.Destroy(marker); break;
        }
        Tick(world);
        Assert.Equal(expected, log);
    }

    [Fact]
    public void Listener_added_by_a_listener_hears_the_same_call()
    {
        BoxCollider2D zone = Box(world, "zone", Vector2.Zero, Vector2.One, trigger: true);
        CircleCollider2D body = Circle(world, "body", Vector2.Zero, 0.5f);
        body.gameObject.AddComponent<AddRecorderOnEnter>().log = log;
        TriggerRecorder.Attach(log, body);

        // One enter gives three lines: the first listener logs and adds a recorder, the attached
        // recorder hears the enter, and then the delivery reaches the component added while it was
        // running.
        Tick(world);
        Assert.Equal(["body adds a recorder", "body enter zone", "added enter zone"], log);

        log.Clear();
        Tick(world);
        Assert.Equal(["body stay zone", "added stay zone"], log);
    }

    sealed class Marker : Component;

    /// <summary>
    /// Logs its own label instead of the object's name, so that two recorders on the same body can
    /// be told apart.
    /// </summary>
    sealed class NamedRecorder : Component, ITriggerListener2D
    {
        string label = "";
        List<string> log = new();

        public static void Add(GameObject go, string label, List<string> log)
        {
            // AddComponent creates the component itself, so label and log can only be set
            // afterwards. During a delivery this happens before the new recorder is called.
            NamedRecorder r = go.AddComponent<NamedRecorder>();
            r.label = label;
            r.log = log;
        }

        public void OnTriggerEnter2D(Collider2D other) => log.Add($"{label} enter {other.name}");

        public void OnTriggerStay2D(Collider2D other) => log.Add($"{label} stay {other.name}");
    }

    sealed class AddRecorderOnEnter : Component, ITriggerListener2D
    {
        public List<string> log = new();

        public void OnTriggerEnter2D(Collider2D other)
        {
            log.Add($"{name} adds a recorder");
            NamedRecorder.Add(gameObject, "added", log);
        }
    }
}
