/*
 * Checks that looking at moved objects in chunks leaves both the trigger calls and the overlap
 * queries as they are when the moves are handled without chunks. RunCrowd wanders a seeded
 * hierarchy of parents, children and empty objects, steps the world, then logs three queries per
 * step beside the trigger calls. The same seed is run twice with different sync settings and the
 * two logs are compared line by line, so order counts as well as content.
 */
using System.Numerics;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using static Outbreak.Engine.Tests.Physics2D.PhysicsFixture;

namespace Outbreak.Engine.Tests.Physics2D;

public class ParallelSyncTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(64)]
    public void Moved_objects_looked_at_in_chunks_give_the_calls_and_answers_of_the_walk_on_one_thread(int objectsPerChunk)
    {
        List<string> serial = RunCrowd(seed: 3, physics => physics.parallelSyncThreshold = int.MaxValue);
        List<string> chunked = RunCrowd(seed: 3, physics =>
        {
            physics.parallelSyncThreshold = 0;
            physics.movedObjectsPerSyncChunk = objectsPerChunk;
        });

        Assert.Contains(serial, line => line.Contains(" enter "));
        Assert.Contains(serial, line => line.Contains(" exit "));
        // A query that finds nothing logs just "query:", so this asks for at least one query with
        // a result; otherwise the comparison of answers would be empty.
        Assert.Contains(serial, line => line.StartsWith("query") && line != "query:");
        Assert.Equal(serial.Count, chunked.Count);
        for (int i = 0; i < serial.Count; i++) Assert.True(serial[i] == chunked[i], $"line {i}: '{serial[i]}' against '{chunked[i]}'");
    }

    /// <summary>A seeded crowd of triggers and bodies, a third of them on children of wandering
    /// parents (some parents with a collider of their own, moved together with a child now and then),
    /// a few zones too large for the grid's cells, objects without colliders moving too, colliders
    /// switched off and on: every trigger call is logged, and after every step what a few queries
    /// find.</summary>
    static List<string> RunCrowd(int seed, Action<Physics2DWorld> configure)
    {
        World world = new("crowd");
        Physics2DWorld physics = Physics2DWorld.Of(world);
        // Both runs search contacts in chunks with the same settings, and configure then touches
        // only the sync fields, so a difference in the logs points at the sync.
        physics.parallelSearchThreshold = 0;
        physics.triggersPerSearchChunk = 4;
        configure(physics);
        Random random = new(seed);
        List<string> log = new();
        List<GameObject> parents = new();
        List<GameObject> movers = new();
        List<Collider2D> crowd = new();
        for (int i = 0; i < 20; i++)
        {
            GameObject parent = world.Create($"parent{i}", RandomPoint(random));
            // Parents 0, 4, 8, 12 and 16 get a collider of their own; the other fifteen move only
            // the colliders of their children.
            if (i % 4 == 0) crowd.Add(AddCircle(parent, 0.5f, trigger: false));
            parents.Add(parent);
            movers.Add(parent);
        }
        for (int i = 0; i < 10; i++) movers.Add(world.Create($"empty{i}", RandomPoint(random)));
        for (int i = 0; i < 200; i++)
        {
            GameObject? parent = i % 3 == 0 ? parents[random.Next(parents.Count)] : null;
            Vector2 at = parent == null ? RandomPoint(random) : new Vector2(random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2);
            Collider2D c = random.Next(4) switch
            {
                0 => Box(world, $"box{i}", at, new Vector2(0.5f + random.NextSingle() * 3, 0.5f + random.NextSingle()), trigger: random.Next(2) == 0, parent),
                1 => Circle(world, $"area{i}", at, i % 50 == 1 ? 30 : 1 + random.NextSingle() * 3, trigger: true, parent),
                _ => Circle(world, $"body{i}", at, 0.3f + random.NextSingle(), parent: parent),
            };
            crowd.Add(c);
            // Children stay out of the movers: they move through their parent, or by the small
            // nudge given to a first child.
            if (parent == null) movers.Add(c.gameObject);
        }
        TriggerRecorder.Attach(log, crowd.ToArray());

        List<Collider2D> found = new();
        for (int stepIndex = 0; stepIndex < 40; stepIndex++)
        {
            log.Add($"step {stepIndex}");
            foreach (GameObject go in movers)
            {
                if (random.Next(3) != 0) continue;
                // Steps of up to two cells of the default size, and now and then across the crowd.
                Vector2 p = random.Next(10) == 0 ? RandomPoint(random) : go.position + new Vector2(random.NextSingle() * 16 - 8, random.NextSingle() * 16 - 8);
                go.position = Vector2.Clamp(p, Vector2.Zero, new Vector2(60, 60));
                // Parent and child now both have a pending move for the same step. The nudge is at
                // most 0.5 along X.
                if (go.children.Count > 0 && random.Next(2) == 0) go.children[0].localPosition += new Vector2(random.NextSingle() - 0.5f, 0);
            }
            Collider2D toggled = crowd[random.Next(crowd.Count)];
            toggled.enabled = !toggled.enabled;
            Tick(world);
            for (int q = 0; q < 3; q++)
            {
                // Query points come from the shared generator after the step, so both runs ask the
                // same questions of the state just synced.
                physics.OverlapCircleAll(RandomPoint(random), 2 + random.NextSingle() * 6, found);
                // Names are joined in the order the query returned them, so a chunked sync that
                // changed the result order would fail too.
                log.Add("query:" + string.Concat(found.Select(c => " " + c.name)));
            }
        }
        return log;
    }

    static Vector2 RandomPoint(Random random) => new(random.NextSingle() * 60, random.NextSingle() * 60);

    /// <summary>
    /// Puts a circle on an object that already exists, which the fixture's Circle can't do because
    /// it creates a new object each time.
    /// </summary>
    static CircleCollider2D AddCircle(GameObject go, float radius, bool trigger)
    {
        CircleCollider2D circle = go.AddComponent<CircleCollider2D>();
        circle.radius = radius;
        circle.isTrigger = trigger;
        return circle;
    }
}
