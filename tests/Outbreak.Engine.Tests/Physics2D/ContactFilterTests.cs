/*
 * Drives the filters that keep overlapping colliders from forming contacts. The small tests place
 * circles that overlap from the start, attach recorders that write trigger calls to the shared
 * log, and compare the log after each Tick; clearing it in between leaves only the calls of the
 * next step. The random tests change filters or positions after each step and compare the calls
 * with pairs worked out independently. A changed filter shows its effect in the next step, not at
 * the moment it is set.
 */
using System.Numerics;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using static Outbreak.Engine.Tests.Physics2D.PhysicsFixture;

namespace Outbreak.Engine.Tests.Physics2D;

/// <summary>Layers that ignore each other and colliders that ignore triggers: which pairs still form
/// contacts, what happens to contacts a filter excludes later, and the order of the calls.</summary>
public class ContactFilterTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the world, its ignored
    /// layers and the log are not shared between cases.
    /// </summary>
    readonly World world = new("test");
    readonly List<string> log = new();

    [Fact]
    public void Ignoring_triggers_ends_contacts_with_triggers_but_keeps_bodies()
    {
        // All three circles overlap, which gives three pairs, each with at least one trigger: area
        // and other, area and body, other and body.
        CircleCollider2D area = Circle(world, "area", Vector2.Zero, 3, trigger: true);
        CircleCollider2D other = Circle(world, "other", new Vector2(1, 0), 3, trigger: true);
        CircleCollider2D body = Circle(world, "body", new Vector2(0, 1), 0.5f);
        TriggerRecorder.Attach(log, area, other, body);
        Tick(world);
        log.Clear();

        // Only area changes. Its pair with other ends because other is a trigger; its pair with
        // body stays because body is not; other and body are untouched since other's own flag is
        // still off.
        area.ignoreTriggers = true;
        Tick(world);
        Assert.Equal(
            ["area exit other", "other exit area", "area stay body", "body stay area", "other stay body", "body stay other"],
            log);

        log.Clear();
        // A second step shows that the exit is reported once and the excluded pair stays silent.
        Tick(world);
        Assert.Equal(["area stay body", "body stay area", "other stay body", "body stay other"], log);

        log.Clear();
        // Nothing has moved, so the enter comes from the filter alone.
        area.ignoreTriggers = false;
        Tick(world);
        Assert.Equal(
            ["area enter other", "other enter area", "area stay body", "body stay area", "other stay body", "body stay other"],
            log);
    }

    [Fact]
    public void Body_that_ignores_triggers_is_not_seen_by_them()
    {
        CircleCollider2D zone = Circle(world, "zone", Vector2.Zero, 3, trigger: true);
        CircleCollider2D ghost = Circle(world, "ghost", Vector2.Zero, 0.5f);
        // The flag on one side is enough to drop the pair for both, so the zone hears nothing
        // either.
        ghost.ignoreTriggers = true;
        TriggerRecorder.Attach(log, zone, ghost);
        Tick(world);
        Assert.Empty(log);
        Assert.Equal(0, Physics2DWorld.Of(world).contactCount);
    }

    /// <summary>
    /// The columns are the ignored pair, the layers of zone and body, and whether they still touch.
    /// In the fourth row 8 ignores 9, yet two colliders on layer 8 form a contact.
    /// </summary>
    [Theory]
    [InlineData(8, 9, 8, 9, false)]
    [InlineData(8, 9, 9, 8, false)] // the setting is symmetric
    [InlineData(8, 8, 8, 8, false)] // a layer may ignore itself
    [InlineData(8, 9, 8, 8, true)]
    [InlineData(8, 9, 8, 10, true)]
    public void Ignored_layer_pairs_form_no_contacts(int ignoreA, int ignoreB, int zoneLayer, int bodyLayer, bool expectContact)
    {
        Physics2DWorld physics = Physics2DWorld.Of(world);
        CircleCollider2D zone = Circle(world, "zone", Vector2.Zero, 3, trigger: true);
        CircleCollider2D body = Circle(world, "body", Vector2.Zero, 0.5f);
        zone.gameObject.layer = zoneLayer;
        body.gameObject.layer = bodyLayer;
        TriggerRecorder.Attach(log, zone, body);

        physics.IgnoreLayerCollision(ignoreA, ignoreB);
        // Asks with the layers swapped, as the setting must hold in both directions.
        Assert.True(physics.GetIgnoreLayerCollision(ignoreB, ignoreA));
        Tick(world);
        Assert.Equal(expectContact ? ["zone enter body", "body enter zone"] : [], log);

        log.Clear();
        physics.IgnoreLayerCollision(ignoreA, ignoreB, false);
        Assert.False(physics.GetIgnoreLayerCollision(ignoreA, ignoreB));
        Tick(world);
        // Once the pair is no longer ignored, a contact that existed all along goes on with a
        // stay, while one that was held back begins with an enter.
        Assert.Equal(expectContact ? ["zone stay body", "body stay zone"] : ["zone enter body", "body enter zone"], log);
    }

    [Fact]
    public void Contact_of_layers_that_come_to_ignore_each_other_exits_in_the_next_step()
    {
        Physics2DWorld physics = Physics2DWorld.Of(world);
        CircleCollider2D zone = Circle(world, "zone", Vector2.Zero, 3, trigger: true);
        CircleCollider2D body = Circle(world, "body", Vector2.Zero, 0.5f);
        body.gameObject.layer = 9;
        TriggerRecorder.Attach(log, zone, body);
        Tick(world);
        log.Clear();

        physics.IgnoreLayerCollision(Layers.Default, 9);
        // Setting the filter makes no calls itself; the exits wait for the step.
        Assert.Empty(log);
        Tick(world);
        Assert.Equal(["zone exit body", "body exit zone"], log);
    }

    /// <summary>
    /// One layer out of range is enough, in either position, and the getter checks as the setter
    /// does.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 32)]
    public void Layers_out_of_range_are_refused(int a, int b)
    {
        Physics2DWorld physics = Physics2DWorld.Of(world);
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.IgnoreLayerCollision(a, b));
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.GetIgnoreLayerCollision(a, b));
    }

    /// <summary>Random scenes whose filters change between steps: the contacts reported through enter
    /// and exit are exactly the filtered brute-force pairs.</summary>
    [Theory]
    [InlineData(11, 2f)]
    [InlineData(12, 8f)]
    public void Filtered_contacts_match_brute_force_across_changes(int seed, float cellSize)
    {
        SpatialHashTests.Scene scene = new(seed, cellSize);
        // Shared by the ContactSet components and never cleared between rounds, so a missed exit
        // leaves a stale pair that shows up in the comparison.
        HashSet<(Collider2D, Collider2D)> seen = new();
        foreach (Collider2D c in scene.colliders) c.gameObject.AddComponent<SpatialHashTests.ContactSet>().contacts = seen;
        // The test's own copy of the ignored layers, kept symmetric like the real setting.
        bool[,] ignored = new bool[Layers.Count, Layers.Count];
        for (int round = 0; round < 10; round++)
        {
            scene.world.Step(scene.world.fixedDeltaTime);
            HashSet<(Collider2D, Collider2D)> expected = new();
            List<Collider2D> live = scene.live.ToList();
            // Visits each pair in both orders, since the set holds one entry for each side's view
            // of a contact.
            foreach (Collider2D a in live)
                foreach (Collider2D b in live)
                    if (a != b && a.gameObject != b.gameObject && (a.isTrigger || b.isTrigger)
                        && !ignored[a.layer, b.layer]
                        && !(a.ignoreTriggers && b.isTrigger) && !(b.ignoreTriggers && a.isTrigger)
                        && SpatialHashTests.Touch(a, b))
                        expected.Add((a, b));
            Assert.True(expected.SetEquals(seen), $"round {round}: {expected.Count} expected, {seen.Count} reported");

            // Change the filters (existing contacts must exit), then move things as well.
            foreach (Collider2D c in scene.colliders)
            {
                if (scene.random.Next(4) == 0) c.ignoreTriggers = !c.ignoreTriggers;
                if (scene.random.Next(10) == 0) c.isTrigger = !c.isTrigger; // moves it between the grids
            }
            int la = scene.random.Next(6), lb = scene.random.Next(6);
            // Evaluated from right to left: the old value is read and inverted, then stored in
            // both cells. If la equals lb, a layer is toggled against itself.
            ignored[la, lb] = ignored[lb, la] = !ignored[la, lb];
            scene.physics.IgnoreLayerCollision(la, lb, ignored[la, lb]);
            // After even rounds nothing moves, so changes in the next step come only from the
            // filters.
            if (round % 2 == 1) scene.Shuffle();
        }
    }

    /// <summary>Random scenes: every step delivers exits, then enters, then stays, each group in
    /// ascending pair order, and the stays are exactly the contacts held before that still hold.</summary>
    [Theory]
    [InlineData(21, 4f)]
    [InlineData(22, 1f)]
    public void Calls_of_a_step_come_grouped_in_pair_order(int seed, float cellSize)
    {
        SpatialHashTests.Scene scene = new(seed, cellSize);
        List<(int call, long pair)> calls = new();
        foreach (Collider2D c in scene.colliders) c.gameObject.AddComponent<CallLog>().calls = calls;
        // The pairs in contact after the previous step. It starts empty, so the first step may
        // report only enters.
        HashSet<long> before = new();
        for (int round = 0; round < 12; round++)
        {
            calls.Clear();
            scene.world.Step(scene.world.fixedDeltaTime);

            // Each contact is heard on both objects, lower id first, one right after the other.
            Assert.True(calls.Count % 2 == 0);
            List<(int call, long pair)> perPair = new();
            for (int i = 0; i < calls.Count; i += 2)
            {
                Assert.Equal(calls[i], calls[i + 1]);
                perPair.Add(calls[i]);
            }
            // Tuples compare by call first and by pair second, so this checks the grouping and the
            // order inside each group at once. The strict comparison also rejects a contact
            // reported twice.
            for (int i = 1; i < perPair.Count; i++)
                Assert.True(perPair[i - 1].CompareTo(perPair[i]) < 0, $"round {round}: {perPair[i - 1]} before {perPair[i]}");

            HashSet<long> ended = perPair.Where(p => p.call == CallLog.Exit).Select(p => p.pair).ToHashSet();
            HashSet<long> stays = perPair.Where(p => p.call == CallLog.Stay).Select(p => p.pair).ToHashSet();
            // An exit needs a contact that was held before, and each held contact must now either
            // exit or stay.
            Assert.True(ended.IsSubsetOf(before));
            Assert.True(stays.SetEquals(before.Except(ended)));
            before = stays.Union(perPair.Where(p => p.call == CallLog.Enter).Select(p => p.pair)).ToHashSet();

            // Moves only; disabling would deliver exits between steps.
            foreach (Collider2D c in scene.colliders)
                if (scene.random.Next(3) == 0) c.gameObject.position += scene.RandomPoint(2);
        }
    }

    sealed class CallLog : Component, ITriggerListener2D
    {
        /// <summary>
        /// The numbers follow the expected order of delivery; the tuple comparison in the test
        /// depends on that.
        /// </summary>
        public const int Exit = 0, Enter = 1, Stay = 2;
        public List<(int call, long pair)> calls = new();

        void Add(int call, Collider2D other)
        {
            // Takes the object's own collider by lookup, so the key is right only for objects with
            // a single collider.
            int own = gameObject.GetComponent<Collider2D>()!.id;
            int lo = Math.Min(own, other.id), hi = Math.Max(own, other.id);
            // Packs the lower id into the high half, so both sides of a contact log the same key
            // and keys sort by lower id, then higher id. Ids 3 and 7 give 3 * 2^32 + 7 =
            // 12884901895 from either side.
            calls.Add((call, ((long)lo << 32) | (uint)hi));
        }

        public void OnTriggerEnter2D(Collider2D other) => Add(Enter, other);

        public void OnTriggerStay2D(Collider2D other) => Add(Stay, other);

        public void OnTriggerExit2D(Collider2D other) => Add(Exit, other);
    }
}
