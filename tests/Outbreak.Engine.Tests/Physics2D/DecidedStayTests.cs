using System.Numerics;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Testing;
using static Outbreak.Engine.Tests.Physics2D.PhysicsFixture;

namespace Outbreak.Engine.Tests.Physics2D;

/// <summary>Stays of listeners with decisions, gathered and decided on several threads, come out as
/// the plain calls in turn would: the same changes in the same order, with the plain listeners of the
/// same step (which end contacts and add listeners now and then) in between as before.</summary>
public class DecidedStayTests
{
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(3, 5, false)]
    [InlineData(256, 16, false)]
    [InlineData(2, 3, true)]
    [InlineData(7, 4, true)]
    public void Stays_decided_on_several_threads_make_the_changes_of_plain_calls_in_turn(int contactsPerChunk, int parts, bool plainListeners)
    {
        (List<string> serial, int serialDecisions) = RunCrowd(seed: 3, plainListeners, physics => physics.parallelStayThreshold = int.MaxValue);
        (List<string> parallel, int parallelDecisions) = RunCrowd(seed: 3, plainListeners, physics => InChunks(physics, contactsPerChunk, parts));

        Assert.Equal(0, serialDecisions);
        Assert.True(parallelDecisions > 100, $"only {parallelDecisions} stays were decided");
        Assert.True(serial.Count(line => line.Contains(" keeps ")) > 50, "the crowd hardly changes what it keeps");
        if (plainListeners) Assert.Contains(serial, line => line.Contains(" stay "));
        Assert.Equal(serial.Count, parallel.Count);
        for (int i = 0; i < serial.Count; i++) Assert.True(serial[i] == parallel[i], $"line {i}: '{serial[i]}' against '{parallel[i]}'");
    }

    [Fact]
    public void A_failing_decision_fails_the_step_where_the_plain_call_fails()
    {
        (List<string> serial, Exception? serialFailure) = RunWithFailure(physics => physics.parallelStayThreshold = int.MaxValue);
        (List<string> parallel, Exception? parallelFailure) = RunWithFailure(physics => InChunks(physics, 1, 3));

        Assert.IsType<InvalidOperationException>(serialFailure);
        Assert.IsType<InvalidOperationException>(parallelFailure);
        Assert.Equal(serialFailure.Message, parallelFailure.Message);
        Assert.Contains(serial, line => line.Contains(" keeps "));
        Assert.Equal(serial, parallel);
    }

    [Fact]
    public void Steps_deciding_stays_in_chunks_allocate_nothing_once_warm()
    {
        World world = new("still crowd");
        Physics2DWorld physics = Physics2DWorld.Of(world);
        InChunks(physics, contactsPerChunk: 8, parts: 4);
        Random random = new(5);
        List<string> log = new();
        for (int i = 0; i < 200; i++)
        {
            Vector2 at = new(random.NextSingle() * 20, random.NextSingle() * 20);
            Collider2D c = Circle(world, $"c{i}", at, 0.5f + random.NextSingle() * 2, trigger: i % 2 == 0);
            if (c.isTrigger) Listen(c, new Keeper($"k{i}", log));
        }
        for (int i = 0; i < 10; i++) Tick(world);

        long allocated = AllocationProbe.FewestBytes(() =>
        {
            for (int i = 0; i < 20; i++) Tick(world);
        });

        Assert.True(physics.contactCount > 50, $"only {physics.contactCount} contacts");
        Assert.Equal(0, allocated);
    }

    static void InChunks(Physics2DWorld physics, int contactsPerChunk, int parts)
    {
        physics.parallelStayThreshold = 0;
        physics.parallelDecisionThreshold = 0;
        physics.contactsPerStayChunk = contactsPerChunk;
        physics.stayParts = parts;
    }

    /// <summary>A seeded crowd of areas and bodies that wander; most areas keep the nearest body they
    /// stay with (some owners with two areas) and now and then forget it between steps, the others log
    /// every call; some plain listeners switch the other collider off or add a listener to their own
    /// object. Logs every change and call.</summary>
    static (List<string> log, int decisions) RunCrowd(int seed, bool plainListeners, Action<Physics2DWorld> configure)
    {
        World world = new("crowd");
        Physics2DWorld physics = Physics2DWorld.Of(world);
        configure(physics);
        Random random = new(seed);
        List<string> log = new();
        List<Collider2D> crowd = new();
        List<Keeper> keepers = new();
        for (int i = 0; i < 160; i++)
        {
            Vector2 at = new(random.NextSingle() * 30, random.NextSingle() * 30);
            if (random.Next(2) == 0)
            {
                crowd.Add(Circle(world, $"body{i}", at, 0.3f + random.NextSingle()));
                continue;
            }
            Collider2D area = Circle(world, $"area{i}", at, 2 + random.NextSingle() * 3, trigger: true);
            crowd.Add(area);
            int kind = plainListeners ? random.Next(6) : random.Next(2);
            if (kind <= 1)
            {
                // Every other keeper listens on two areas.
                Keeper keeper = kind == 1 && keepers.Count > 0 && keepers[^1].areas == 1 ? keepers[^1] : new Keeper($"k{keepers.Count}", log);
                if (keeper.areas++ == 0) keepers.Add(keeper);
                Listen(area, keeper);
            }
            else if (kind == 2)
            {
                TriggerRecorder.Attach(log, area);
            }
            else if (kind == 3)
            {
                Listen(area, new Keeper($"plain{i}", log) { plain = true });
            }
            else if (kind == 4)
            {
                area.gameObject.AddComponent<SwitchingOff>().log = log;
            }
            else
            {
                area.gameObject.AddComponent<AddingRecorder>().log = log;
            }
        }

        for (int step = 0; step < 40; step++)
        {
            log.Add($"step {step}");
            // Between steps an owner may change on its own, as a creature drops its target.
            foreach (Keeper keeper in keepers)
                if (random.Next(8) == 0) keeper.kept = null;
            foreach (Collider2D c in crowd)
            {
                if (!c.enabled && random.Next(4) == 0) c.enabled = true;
                if (random.Next(3) != 0) continue;
                Vector2 p = c.gameObject.position + new Vector2(random.NextSingle() * 3 - 1.5f, random.NextSingle() * 3 - 1.5f);
                c.gameObject.position = Vector2.Clamp(p, Vector2.Zero, new Vector2(30, 30));
            }
            Tick(world);
        }
        foreach (Keeper keeper in keepers) log.Add($"{keeper.name} ends with {keeper.kept?.name ?? "-"}");
        return (log, keepers.Sum(k => k.decisions));
    }

    static (List<string> log, Exception? failure) RunWithFailure(Action<Physics2DWorld> configure)
    {
        World world = new("failing");
        Physics2DWorld physics = Physics2DWorld.Of(world);
        configure(physics);
        List<string> log = new();
        for (int i = 0; i < 6; i++)
        {
            Collider2D area = Circle(world, $"area{i}", new Vector2(i * 3, 0), 2, trigger: true);
            Listen(area, new Keeper($"k{i}", log));
            Circle(world, $"body{i}", new Vector2(i * 3 + 0.5f, 0), 0.5f);
        }
        Tick(world);
        Tick(world);
        // Enters the third area's in this step, stays with it in the next.
        Circle(world, "bad", new Vector2(6.5f, 0), 0.5f);
        Tick(world);
        try
        {
            // The physics step itself: a world step reports a service's failure instead of throwing it.
            ((IWorldService)physics).FixedStep(world.fixedDeltaTime);
            return (log, null);
        }
        catch (Exception e)
        {
            return (log, e);
        }
    }

    /// <summary>Keeps the nearest of the bodies its areas stay with: a body replaces the one kept when
    /// it is much nearer to the first area. A body named "bad" cannot be judged.</summary>
    sealed class Keeper(string name, List<string> log) : StayDecisions2D
    {
        public readonly string name = name;
        public bool plain;
        public int areas;
        public int decisions;
        public Collider2D? kept;
        public Collider2D? firstArea;
        Collider2D? decided;

        public bool Prefers(Collider2D other, Collider2D? current)
        {
            if (other.name == "bad") throw new InvalidOperationException($"{name} cannot judge {other.name}");
            if (other.isTrigger) return false;
            if (current == null) return true;
            Vector2 own = firstArea!.gameObject.position;
            return other != current &&
                   0.8f * Vector2.Distance(own, current.gameObject.position) > Vector2.Distance(own, other.gameObject.position);
        }

        public void Keep(Collider2D other)
        {
            kept = other;
            log.Add($"{name} keeps {other.name}");
        }

        protected internal override void BeginBatch() => decided = kept;

        protected internal override bool Decide(Collider2D other)
        {
            decisions++;
            if (!Prefers(other, decided)) return false;
            decided = other;
            return true;
        }

        protected internal override void Apply(Collider2D other) => Keep(other);
    }

    static void Listen(Collider2D area, Keeper keeper)
    {
        keeper.firstArea ??= area;
        area.gameObject.AddComponent<KeepingListener>().keeper = keeper;
    }

    /// <summary>Hands its stays to its keeper's decisions, or decides them itself in the plain call.</summary>
    sealed class KeepingListener : Component, IDecidedStayListener2D
    {
        public Keeper keeper = null!;

        StayDecisions2D? IDecidedStayListener2D.stayDecisions => keeper.plain ? null : keeper;

        public void OnTriggerStay2D(Collider2D other)
        {
            if (keeper.Prefers(other, keeper.kept)) keeper.Keep(other);
        }
    }

    /// <summary>Now and then switches the other collider off in a stay, ending its contacts at once.</summary>
    sealed class SwitchingOff : Component, ITriggerListener2D
    {
        public List<string> log = null!;
        int stays;

        public void OnTriggerStay2D(Collider2D other)
        {
            if (++stays % 5 != 0) return;
            log.Add($"{name} switches off {other.name}");
            other.enabled = false;
        }
    }

    /// <summary>Now and then adds a recorder to its own object in a stay, which hears the same stay.</summary>
    sealed class AddingRecorder : Component, ITriggerListener2D
    {
        public List<string> log = null!;
        int stays;

        public void OnTriggerStay2D(Collider2D other)
        {
            if (++stays % 6 != 0) return;
            log.Add($"{name} adds a recorder");
            gameObject.AddComponent<TriggerRecorder>().log = log;
        }
    }
}
