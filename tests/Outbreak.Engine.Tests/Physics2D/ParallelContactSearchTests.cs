/*
 * Runs a seeded crowd of triggers and bodies through physics steps and requires that a contact
 * search split into chunks gives the same log of trigger calls, line by line, as the unsplit
 * search. RunCrowd builds the scene, drives it and returns the log; its configure callback is the
 * only thing that differs between two runs with one seed. A second test keeps a crowd still and
 * checks that chunked steps allocate nothing after a warm-up.
 */
using System.Numerics;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using static Outbreak.Engine.Tests.Physics2D.PhysicsFixture;
using Outbreak.Testing;

namespace Outbreak.Engine.Tests.Physics2D;

public class ParallelContactSearchTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(64)]
    public void Search_in_chunks_delivers_the_same_calls_as_the_search_on_one_thread(int triggersPerChunk)
    {
        // The crowd has 300 colliders, so a threshold of int.MaxValue is out of reach, while the 0
        // in the other run is met from the first step.
        List<string> serial = RunCrowd(seed: 11, physics => physics.parallelSearchThreshold = int.MaxValue);
        List<string> parallel = RunCrowd(seed: 11, physics =>
        {
            physics.parallelSearchThreshold = 0;
            physics.triggersPerSearchChunk = triggersPerChunk;
        });

        // Two logs without any contact would also be equal, so the serial run must first prove
        // that it holds all three kinds of call.
        Assert.Contains(serial, line => line.Contains(" enter "));
        Assert.Contains(serial, line => line.Contains(" stay "));
        Assert.Contains(serial, line => line.Contains(" exit "));
        Assert.Equal(serial.Count, parallel.Count);
        for (int i = 0; i < serial.Count; i++) Assert.True(serial[i] == parallel[i], $"call {i}: '{serial[i]}' against '{parallel[i]}'");
    }

    [Fact]
    public void Steps_searching_in_chunks_allocate_nothing_once_warm()
    {
        World world = new("still crowd");
        Physics2DWorld physics = Physics2DWorld.Of(world);
        physics.parallelSearchThreshold = 0;
        physics.triggersPerSearchChunk = 8;
        Random random = new(5);
        Collider2D[] crowd = new Collider2D[200];
        for (int i = 0; i < crowd.Length; i++)
        {
            Vector2 at = new(random.NextSingle() * 20, random.NextSingle() * 20);
            crowd[i] = Circle(world, $"c{i}", at, 0.5f + random.NextSingle() * 2, trigger: i % 2 == 0);
            crowd[i].gameObject.AddComponent<CountingListener>();
        }
        // Nothing moves in this test, so ten steps get the enter calls and any growth of buffers
        // out of the way before bytes are counted.
        for (int i = 0; i < 10; i++) Tick(world);
        int contactsWhenWarm = physics.contactCount;

        long allocated = AllocationProbe.FewestBytes(() =>
        {
            for (int i = 0; i < 20; i++) Tick(world);
        });

        Assert.True(contactsWhenWarm > 50, $"only {contactsWhenWarm} contacts");
        Assert.Equal(contactsWhenWarm, physics.contactCount);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Only counts, because building a log string in a stay call would itself allocate and spoil
    /// the measurement.
    /// </summary>
    sealed class CountingListener : Component, ITriggerListener2D
    {
        public int calls;

        public void OnTriggerStay2D(Collider2D other) => calls++;
    }

    /// <summary>A seeded crowd of triggers and bodies (of two contact groups, some triggers ignoring
    /// triggers) that wander, with colliders switched off and on now and then; every call is logged
    /// with the step it came in.</summary>
    static List<string> RunCrowd(int seed, Action<Physics2DWorld> configure)
    {
        World world = new("crowd");
        Physics2DWorld physics = Physics2DWorld.Of(world);
        configure(physics);
        Random random = new(seed);
        List<string> log = new();
        List<Collider2D> crowd = new();
        for (int i = 0; i < 300; i++)
        {
            Vector2 at = new(random.NextSingle() * 40, random.NextSingle() * 40);
            Collider2D c = random.Next(4) switch
            {
                0 => Box(world, $"box{i}", at, new Vector2(0.5f + random.NextSingle() * 3, 0.5f + random.NextSingle()), trigger: random.Next(2) == 0),
                1 => Circle(world, $"area{i}", at, 1 + random.NextSingle() * 4, trigger: true),
                _ => Circle(world, $"body{i}", at, 0.3f + random.NextSingle()),
            };
            // Draws depend only on earlier draws, never on what physics reports, so both runs
            // consume the same random sequence.
            if (c.isTrigger) c.ignoreTriggers = random.Next(3) == 0;
            if (!c.isTrigger && random.Next(4) == 0) c.contactGroups = ContactGroups.Of(1);
            if (c.isTrigger && random.Next(4) == 0) c.contactMask = ContactGroups.Default;
            crowd.Add(c);
        }
        TriggerRecorder.Attach(log, crowd.ToArray());

        for (int stepIndex = 0; stepIndex < 40; stepIndex++)
        {
            // The step line makes a call that arrives one step early or late show up as a
            // difference.
            log.Add($"step {stepIndex}");
            foreach (Collider2D c in crowd)
            {
                if (random.Next(3) != 0) continue;
                Vector2 p = c.gameObject.position + new Vector2(random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2);
                c.gameObject.position = Vector2.Clamp(p, Vector2.Zero, new Vector2(40, 40));
            }
            Collider2D toggled = crowd[random.Next(crowd.Count)];
            // Switching off a touching collider delivers its exits at once, so they are logged
            // ahead of the calls of the Tick below.
            toggled.enabled = !toggled.enabled;
            Tick(world);
        }
        return log;
    }
}
