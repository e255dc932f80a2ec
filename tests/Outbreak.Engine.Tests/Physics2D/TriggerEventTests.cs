/*
 * Pins down when trigger calls are made, to whom and in which order. Most tests place a trigger
 * and a body, attach recorders to one log, Tick, then change something and compare the exact lines
 * logged since the last Clear. The rules they fix: enters and stays come from the physics step,
 * exits come from the step when shapes part but at once when a collider is removed, and both
 * objects of a pair are told. The small components at the end act inside callbacks or in Update,
 * to check changes made in the middle of a frame.
 */
using System.Numerics;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using static Outbreak.Engine.Tests.Physics2D.PhysicsFixture;

namespace Outbreak.Engine.Tests.Physics2D;

public class TriggerEventTests
{
    readonly World world = new("test");
    /// <summary>
    /// Shared by all recorders of a test, so the order of lines across objects can be checked, not
    /// just the calls each one received.
    /// </summary>
    readonly List<string> log = new();

    [Fact]
    public void Enter_then_stay_each_step_then_exit_when_apart()
    {
        BoxCollider2D zone = Box(world, "zone", Vector2.Zero, new Vector2(2, 2), trigger: true);
        CircleCollider2D mover = Circle(world, "mover", new Vector2(5, 0), 0.5f);
        TriggerRecorder.Attach(log, zone, mover);

        Tick(world);
        Assert.Empty(log);

        mover.gameObject.position = new Vector2(1.5f, 0); // touching the zone's edge counts
        Tick(world);
        Assert.Equal(["zone enter mover", "mover enter zone"], log);

        log.Clear();
        // Each step gives one stay per side. The step that brought the enter gave none, so a
        // contact's first stay comes one step later.
        Tick(world);
        Tick(world);
        Assert.Equal(["zone stay mover", "mover stay zone", "zone stay mover", "mover stay zone"], log);

        log.Clear();
        // The circle's left edge is now at 1.51 - 0.5 = 1.01, just past the zone's edge at 1.
        mover.gameObject.position = new Vector2(1.51f, 0);
        Tick(world);
        Assert.Equal(["zone exit mover", "mover exit zone"], log);

        log.Clear();
        // An exit is delivered once; later steps apart stay silent.
        Tick(world);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void Events_need_at_least_one_trigger(bool firstIsTrigger, bool secondIsTrigger, bool expectEvents)
    {
        // Both shapes sit at the origin, so they overlap in every row and only the trigger flags
        // decide.
        BoxCollider2D a = Box(world, "a", Vector2.Zero, Vector2.One, firstIsTrigger);
        CircleCollider2D b = Circle(world, "b", Vector2.Zero, 1, secondIsTrigger);
        TriggerRecorder.Attach(log, a, b);
        Tick(world);
        // "a" is told first even in the row where only "b" is the trigger, so the order within a
        // pair doesn't follow the trigger role.
        Assert.Equal(expectEvents ? ["a enter b", "b enter a"] : [], log);
    }

    [Fact]
    public void Steps_group_exits_then_enters_then_stays_in_pair_order()
    {
        // The zone reaches 2 units each way: "a" and "c" start inside and "b" outside.
        BoxCollider2D zone = Box(world, "zone", Vector2.Zero, new Vector2(4, 4), trigger: true);
        CircleCollider2D a = Circle(world, "a", Vector2.Zero, 0.5f);
        CircleCollider2D b = Circle(world, "b", new Vector2(10, 0), 0.5f);
        CircleCollider2D c = Circle(world, "c", Vector2.One, 0.5f);
        TriggerRecorder.Attach(log, zone, a, b, c);

        Tick(world);
        Assert.Equal(["zone enter a", "a enter zone", "zone enter c", "c enter zone"], log);

        log.Clear();
        // Swapping "a" and "b" while "c" rests gives the next step one exit, one enter and one
        // stay to put in order.
        a.gameObject.position = new Vector2(20, 0);
        b.gameObject.position = Vector2.Zero;
        Tick(world);
        // The stay of "c" comes last although its contact is older than that of "b": the kind of
        // call is ordered before the pair.
        Assert.Equal(
            ["zone exit a", "a exit zone", "zone enter b", "b enter zone", "zone stay c", "c stay zone"],
            log);
    }

    [Fact]
    public void Every_listener_on_both_objects_is_called_in_component_order_even_when_disabled()
    {
        BoxCollider2D zone = Box(world, "zone", Vector2.Zero, Vector2.One, trigger: true);
        CircleCollider2D body = Circle(world, "body", Vector2.Zero, 0.5f);
        TriggerRecorder first = body.gameObject.AddComponent<TriggerRecorder>();
        TriggerRecorder second = body.gameObject.AddComponent<TriggerRecorder>();
        // The zone has no listener, so both expected lines come from the body's two recorders.
        first.log = second.log = log;
        // Disabling a listener doesn't silence it; disabling a collider, by contrast, ends its
        // contacts.
        second.enabled = false;
        Tick(world);
        Assert.Equal(["body enter zone", "body enter zone"], log);
    }

    [Fact]
    public void Colliders_of_one_object_do_not_trigger_each_other()
    {
        BoxCollider2D zone = Box(world, "zone", Vector2.Zero, Vector2.One, trigger: true);
        // Both colliders are centered on the same object and one is a trigger, so only the shared
        // object keeps them from reporting each other.
        zone.gameObject.AddComponent<CircleCollider2D>();
        TriggerRecorder.Attach(log, zone);
        Tick(world);
        Assert.Empty(log);
    }

    [Fact]
    public void Child_colliders_follow_their_parent()
    {
        BoxCollider2D zone = Box(world, "zone", Vector2.Zero, Vector2.One, trigger: true);
        GameObject parent = world.Create("parent", new Vector2(10, 0));
        // The position given is in world space: (10, 1) under a parent at (10, 0) is a local
        // offset of (0, 1). Moving the parent to (0, -1) therefore brings the child to the origin,
        // inside the zone.
        CircleCollider2D child = Circle(world, "child", new Vector2(10, 1), 0.25f, parent: parent);
        TriggerRecorder.Attach(log, zone, child);

        Tick(world);
        Assert.Empty(log);
        parent.position = new Vector2(0, -1);
        Tick(world);
        Assert.Equal(["zone enter child", "child enter zone"], log);
    }

    [Fact]
    public void Overlap_that_begins_and_ends_between_steps_is_not_reported()
    {
        BoxCollider2D zone = Box(world, "zone", Vector2.Zero, Vector2.One, trigger: true);
        CircleCollider2D mover = Circle(world, "mover", new Vector2(5, 0), 0.5f);
        TriggerRecorder.Attach(log, zone, mover);
        Tick(world);
        // Steps see only where things stand when they run, not the path between, so passing
        // through the zone leaves no trace.
        mover.gameObject.position = Vector2.Zero;
        mover.gameObject.position = new Vector2(-5, 0);
        Tick(world);
        Assert.Empty(log);
    }

    /// <summary>
    /// Each name must have a case in Remove, and both removal tests run through the whole list.
    /// </summary>
    public static TheoryData<string> Removals => new() { "disable collider", "deactivate object", "deactivate parent", "destroy object", "destroy parent", "destroy collider" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_the_other_collider_delivers_exit_at_once(string removal)
    {
        BoxCollider2D zone = Box(world, "zone", Vector2.Zero, new Vector2(4, 4), trigger: true);
        // The parent has no collider; it exists so that removing it can take the body along.
        GameObject parent = world.Create("parent", Vector2.Zero);
        CircleCollider2D body = Circle(world, "body", Vector2.Zero, 0.5f, parent: parent);
        TriggerRecorder.Attach(log, zone, body);
        Tick(world);
        log.Clear();

        // No Tick follows before the assertion, so the exits must be delivered inside the removing
        // call itself.
        Remove(removal, body, parent);
        Assert.Equal(["zone exit body", "body exit zone"], log);

        log.Clear();
        // The next step must not report the exit again, and the count of 0 shows that the contact
        // itself is gone, not just silent.
        Tick(world);
        Assert.Empty(log);
        Assert.Equal(0, Physics2DWorld.Of(world).contactCount);
    }

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_the_trigger_delivers_exit_at_once(string removal)
    {
        GameObject parent = world.Create("parent", Vector2.Zero);
        // Mirrors the test above with the trigger as the removed side. The calls keep their order,
        // zone first, whichever side goes away.
        BoxCollider2D zone = Box(world, "zone", Vector2.Zero, new Vector2(4, 4), trigger: true, parent: parent);
        CircleCollider2D body = Circle(world, "body", Vector2.Zero, 0.5f);
        TriggerRecorder.Attach(log, zone, body);
        Tick(world);
        log.Clear();

        Remove(removal, zone, parent);
        Assert.Equal(["zone exit body", "body exit zone"], log);
    }

    /// <summary>
    /// Runs one named removal outside a frame, where Destroy takes effect before it returns. An
    /// unknown name throws, so a misspelled row can't pass for a removal.
    /// </summary>
    void Remove(string removal, Collider2D collider, GameObject parent)
    {
        switch (removal)
        {
            case "disable collider": collider.enabled = false; break;
            case "deactivate object": collider.gameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object": world.Destroy(collider.gameObject); break;
            case "destroy parent": world.Destroy(parent); break;
            case "destroy collider": world.Destroy(collider); break;
            default: throw new ArgumentException(removal);
        }
    }

    [Fact]
    public void Destroy_during_a_frame_delivers_exit_at_the_end_of_that_frame()
    {
        BoxCollider2D zone = Box(world, "zone", Vector2.Zero, new Vector2(4, 4), trigger: true);
        CircleCollider2D body = Circle(world, "body", Vector2.Zero, 0.5f);
        TriggerRecorder.Attach(log, zone, body);
        Tick(world);
        log.Clear();

        body.gameObject.AddComponent<DestroyOwnObjectOnUpdate>();
        Tick(world); // the physics step comes before Update; the destruction at the frame's end
        // The stays show that the body was still there for the physics step; the exits follow in
        // the same Tick, because a Destroy called from Update waits for the end of the frame.
        Assert.Equal(["zone stay body", "body stay zone", "zone exit body", "body exit zone"], log);
    }

    [Fact]
    public void Exit_on_destroy_still_sees_the_objects_other_components()
    {
        BoxCollider2D zone = Box(world, "zone", Vector2.Zero, new Vector2(4, 4), trigger: true);
        // The watcher looks for this component on the other object during both calls, so it must
        // still be reachable while the zone is being destroyed.
        zone.gameObject.AddComponent<Marker>();
        CircleCollider2D body = Circle(world, "body", Vector2.Zero, 0.5f);
        ZoneWatcher watcher = body.gameObject.AddComponent<ZoneWatcher>();
        Tick(world);
        // Without this check the final assertion would also pass if the watcher had never been
        // told of the zone.
        Assert.True(watcher.inZone);

        world.Destroy(zone.gameObject);
        Assert.False(watcher.inZone);
    }

    [Fact]
    public void Re_enabled_collider_enters_again_on_the_next_step()
    {
        BoxCollider2D zone = Box(world, "zone", Vector2.Zero, new Vector2(4, 4), trigger: true);
        CircleCollider2D body = Circle(world, "body", Vector2.Zero, 0.5f);
        TriggerRecorder.Attach(log, zone, body);
        Tick(world);
        // Switching off ends the contact and delivers the exits at once. Switching on again
        // doesn't restore it, so the next step reports an enter, not a stay.
        body.enabled = false;
        body.enabled = true;
        log.Clear();
        Tick(world);
        Assert.Equal(["zone enter body", "body enter zone"], log);
    }

    [Fact]
    public void Contact_ended_by_a_listener_gets_no_further_calls_that_step()
    {
        BoxCollider2D zone = Box(world, "zone", Vector2.Zero, new Vector2(4, 4), trigger: true);
        CircleCollider2D body = Circle(world, "body", Vector2.Zero, 0.5f);
        // Must be added before the recorders: listeners are called in component order, and this
        // one has to act before the zone's recorder hears the enter.
        DisableOtherOnEnter disabler = zone.gameObject.AddComponent<DisableOtherOnEnter>();
        disabler.log = log;
        TriggerRecorder.Attach(log, zone, body);

        Tick(world);
        // The zone's first listener disables the body during Enter: the exits arrive at once and
        // the listeners not yet called for that Enter never hear of it.
        Assert.Equal(["zone disables body", "zone exit body", "body exit zone"], log);
        log.Clear();
        Tick(world);
        Assert.Empty(log);
    }

    [Fact]
    public void Trigger_flag_can_change_at_run_time()
    {
        BoxCollider2D a = Box(world, "a", Vector2.Zero, Vector2.One);
        CircleCollider2D b = Circle(world, "b", Vector2.Zero, 0.5f);
        TriggerRecorder.Attach(log, a, b);
        Tick(world);
        Assert.Empty(log);
        // Nothing moves here: changing the flag alone starts a contact between shapes that already
        // overlap, and clearing it ends that contact.
        a.isTrigger = true;
        Tick(world);
        Assert.Equal(["a enter b", "b enter a"], log);
        log.Clear();
        a.isTrigger = false;
        Tick(world);
        Assert.Equal(["a exit b", "b exit a"], log);
    }

    [Fact]
    public void Shape_changes_are_seen_by_the_next_step()
    {
        CircleCollider2D zone = Circle(world, "zone", Vector2.Zero, 1, trigger: true);
        BoxCollider2D box = Box(world, "box", new Vector2(3, 0), Vector2.One);
        TriggerRecorder.Attach(log, zone, box);
        Tick(world);
        Assert.Empty(log);
        // The box's left edge is at 3 - 0.5 = 2.5, so the new radius just reaches it, and touching
        // counts.
        zone.radius = 2.5f;
        Tick(world);
        Assert.Equal(["zone enter box", "box enter zone"], log);
        log.Clear();
        // The offset moves the shape to x = 8 while its object stays at 3, so the collider has to
        // be tracked by its shape, not only by its object's position.
        box.offset = new Vector2(5, 0);
        Tick(world);
        Assert.Equal(["zone exit box", "box exit zone"], log);
    }

    sealed class DestroyOwnObjectOnUpdate : Component
    {
        /// <summary>
        /// Update runs after the physics step of the same frame, so this object still takes part in
        /// that step's calls.
        /// </summary>
        protected internal override void Update() => world.Destroy(gameObject);
    }

    sealed class Marker : Component;

    /// <summary>Keeps a flag the way an entity tracks a safe zone: set on enter, cleared on exit,
    /// both only for areas that carry a marker.</summary>
    sealed class ZoneWatcher : Component, ITriggerListener2D
    {
        public bool inZone;

        public void OnTriggerEnter2D(Collider2D other)
        {
            if (other.isTrigger && other.GetComponent<Marker>() != null) inZone = true;
        }

        public void OnTriggerExit2D(Collider2D other)
        {
            // Clearing the flag relies on the other object's components being readable during the
            // exit; if the marker were gone by then, the flag would stay set.
            if (other.isTrigger && other.GetComponent<Marker>() != null) inZone = false;
        }
    }

    sealed class DisableOtherOnEnter : Component, ITriggerListener2D
    {
        public List<string> log = new();

        public void OnTriggerEnter2D(Collider2D other)
        {
            // Logged before the switch-off, because that delivers the exits before it returns and
            // their lines would otherwise come first.
            log.Add($"{name} disables {other.name}");
            other.enabled = false;
        }
    }
}
