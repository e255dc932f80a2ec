/*
 * Scene fills a world with 5 parents and 250 random circles and boxes, and the tests compare
 * overlap queries, raycasts and trigger contacts with a full scan of the live colliders. Overlaps,
 * Touch and BruteRaycast supply the reference answers, and Scene.Shuffle changes the scene between
 * rounds so that stale entries in the hash would show. Contacts are gathered by ContactSet
 * components, which all write into one set through enter and exit calls.
 */
using System.Numerics;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Tests.Physics2D;

/// <summary>
/// Random scenes with a fixed seed: every query through the spatial hash must return exactly what a
/// plain test of every collider returns, before and after objects, parents and shapes change.
/// </summary>
public class SpatialHashTests
{
    internal sealed class Scene
    {
        public readonly World world = new("random");
        public readonly Physics2DWorld physics;
        /// <summary>
        /// One generator feeds construction, shuffles and queries, so a single added or removed
        /// draw changes everything that follows it for that seed.
        /// </summary>
        public readonly Random random;
        public readonly List<Collider2D> colliders = new();
        public readonly List<GameObject> parents = new();

        public Scene(int seed, float cellSize)
        {
            random = new Random(seed);
            // Added before the first collider exists, so all colliders belong to a physics world
            // with the cell size under test.
            physics = world.AddService(new Physics2DWorld(world, cellSize));
            for (int i = 0; i < 5; i++) parents.Add(world.Create("parent" + i, RandomPoint(40)));
            for (int i = 0; i < 250; i++)
            {
                GameObject? parent = random.Next(4) == 0 ? parents[random.Next(parents.Count)] : null;
                GameObject go = world.Create("c" + i, RandomPoint(50), parent);
                go.layer = random.Next(6);
                Collider2D c;
                if (random.Next(2) == 0) c = go.AddComponent<CircleCollider2D>();
                else c = go.AddComponent<BoxCollider2D>();
                RandomShape(c);
                c.isTrigger = random.Next(3) == 0;
                colliders.Add(c);
            }
        }

        /// <summary>
        /// Picks from the square from -range to range on both axes, not from a disc.
        /// </summary>
        public Vector2 RandomPoint(float range) =>
            new((float)(random.NextDouble() * 2 - 1) * range, (float)(random.NextDouble() * 2 - 1) * range);

        public void RandomShape(Collider2D c)
        {
            // Mostly small shapes, a few larger than the hash keeps in cells.
            float scale = random.Next(20) == 0 ? 60 : 3;
            if (c is CircleCollider2D circle) circle.radius = (float)random.NextDouble() * scale;
            else ((BoxCollider2D)c).size = new Vector2((float)random.NextDouble() * scale, (float)random.NextDouble() * scale);
            // Three times out of four the offset stays as it was, so a reshaped collider can keep
            // an offset from an earlier round.
            if (random.Next(4) == 0) c.offset = RandomPoint(2);
        }

        /// <summary>
        /// Changes about half of the colliders, since draws 4 to 7 do nothing. Case 0 jumps across
        /// the scene and case 1 moves by at most 1 per axis, often within the same cell. Moving a
        /// parent shifts its children without any change made on them, which the hash must notice
        /// as well.
        /// </summary>
        public void Shuffle()
        {
            foreach (Collider2D c in colliders)
            {
                switch (random.Next(8))
                {
                    case 0: c.gameObject.position = RandomPoint(60); break;
                    case 1: c.gameObject.position += RandomPoint(1); break;
                    case 2: RandomShape(c); break;
                    case 3: c.enabled = !c.enabled; break;
                }
            }
            foreach (GameObject p in parents)
                if (random.Next(2) == 0) p.position = RandomPoint(40);
        }

        /// <summary>
        /// Evaluated anew each time it is enumerated, so it follows the latest Shuffle. Colliders
        /// that are off take no part in queries or contacts.
        /// </summary>
        public IEnumerable<Collider2D> live => colliders.Where(c => c.enabled && c.gameObject.activeInHierarchy);
    }

    // Independent shape math for the reference answers.
    static bool Overlaps(Collider2D c, Vector2 center, float radius)
    {
        if (c is CircleCollider2D circle)
        {
            // Touching counts: a radius of 1 and a query radius of 2 with centers 3 apart give 9
            // <= 9.
            float r = MathF.Abs(circle.radius) + radius;
            return Vector2.DistanceSquared(circle.worldCenter, center) <= r * r;
        }
        Bounds2D b = c.bounds;
        // The clamp yields the box point closest to the center, or the center itself when it lies
        // inside, so a radius of 0 turns this into a point test. For a box from -1 to 1, center
        // (3, 0) and radius 2, the nearest point is (1, 0) and 4 <= 4 overlaps.
        Vector2 nearest = Vector2.Clamp(center, b.min, b.max);
        return Vector2.DistanceSquared(nearest, center) <= radius * radius;
    }

    static bool Overlaps(Collider2D c, Bounds2D box)
    {
        if (c is CircleCollider2D circle)
        {
            // The same test with the roles swapped: the query box is clamped against and the
            // collider supplies the circle.
            Vector2 nearest = Vector2.Clamp(circle.worldCenter, box.min, box.max);
            return Vector2.DistanceSquared(nearest, circle.worldCenter) <= circle.radius * circle.radius;
        }
        Bounds2D b = c.bounds;
        // Boxes overlap only if their intervals meet on both axes; the inclusive comparisons let a
        // shared edge count.
        return b.min.X <= box.max.X && b.max.X >= box.min.X && b.min.Y <= box.max.Y && b.max.Y >= box.min.Y;
    }

    /// <summary>
    /// Reduces a pair to one of the two tests above by the shape of a. If a is not a circle it is a
    /// box, which its bounds describe fully.
    /// </summary>
    internal static bool Touch(Collider2D a, Collider2D b) =>
        a is CircleCollider2D circle ? Overlaps(b, circle.worldCenter, MathF.Abs(circle.radius)) : Overlaps(b, a.bounds);

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 4f)]
    [InlineData(3, 16f)]
    public void Queries_match_brute_force_across_moves(int seed, float cellSize)
    {
        Scene scene = new(seed, cellSize);
        int mask = LayerMask.DefaultRaycastLayers;
        List<Collider2D> results = new();
        for (int round = 0; round < 6; round++)
        {
            for (int q = 0; q < 60; q++)
            {
                Vector2 center = scene.RandomPoint(60);
                // Every tenth query may reach a radius of 80, enough to cover the whole scene and
                // many cells at once.
                float radius = (float)scene.random.NextDouble() * (q % 10 == 0 ? 80 : 6);
                Vector2 size = new((float)scene.random.NextDouble() * 12, (float)scene.random.NextDouble() * 12);
                Bounds2D box = new(center, size);

                scene.physics.OverlapCircleAll(center, radius, results, mask);
                // Both sides are sorted by id, so the order of the results is left open here, but
                // a missing, extra or doubled collider fails. As the results list is reused,
                // leftovers of the previous query would fail too.
                Assert.Equal(Ids(scene.live.Where(c => LayerMask.Contains(mask, c.layer) && Overlaps(c, center, radius))), Ids(results));

                scene.physics.OverlapBoxAll(center, size, results, mask);
                Assert.Equal(Ids(scene.live.Where(c => LayerMask.Contains(mask, c.layer) && Overlaps(c, box))), Ids(results));

                scene.physics.OverlapPointAll(center, results, LayerMask.Everything);
                // Asked with every layer allowed, so the reference has no layer filter; radius 0
                // makes it a point test.
                Assert.Equal(Ids(scene.live.Where(c => Overlaps(c, center, 0))), Ids(results));

                Vector2 direction = scene.RandomPoint(1);
                // Every third ray is unbounded and the others end within 40, so rays that stop
                // short of a collider are covered as well.
                float distance = q % 3 == 0 ? float.PositiveInfinity : (float)scene.random.NextDouble() * 40;
                RaycastHit2D hit = scene.physics.Raycast(center, direction, distance, mask);
                RaycastHit2D expected = BruteRaycast(scene.live.Where(c => LayerMask.Contains(mask, c.layer)), center, direction, distance);
                // Two nulls count as the same, so this line also checks that both sides agree on a
                // miss. The distances below are compared without tolerance.
                Assert.Same(expected.collider, hit.collider);
                if (hit) Assert.Equal(expected.distance, hit.distance);
            }
            scene.Shuffle();
        }
    }

    [Theory]
    [InlineData(4, 2f)]
    [InlineData(5, 8f)]
    public void Trigger_contacts_match_brute_force_across_moves(int seed, float cellSize)
    {
        Scene scene = new(seed, cellSize);
        HashSet<(Collider2D, Collider2D)> seen = new();
        // All objects share one set, which works because each has a single collider and so reports
        // pairs that start with a different one.
        foreach (Collider2D c in scene.colliders) c.gameObject.AddComponent<ContactSet>().contacts = seen;
        for (int round = 0; round < 8; round++)
        {
            // Pairs that a shuffle moved together or apart change only in a step, so the set is
            // compared after stepping and before the next shuffle.
            scene.world.Step(scene.world.fixedDeltaTime);
            HashSet<(Collider2D, Collider2D)> expected = new();
            // Both orders of a pair are expected, because each of the two objects reports the
            // contact from its own side.
            List<Collider2D> live = scene.live.ToList();
            foreach (Collider2D a in live)
                foreach (Collider2D b in live)
                    if (a != b && a.gameObject != b.gameObject && (a.isTrigger || b.isTrigger) && Touch(a, b))
                        expected.Add((a, b));
            Assert.True(expected.SetEquals(seen), $"round {round}: {expected.Count} expected, {seen.Count} reported");
            scene.Shuffle();
        }
    }

    /// <summary>
    /// Tries every collider with the collider's own Raycast, so this reference checks which
    /// colliders the hash visits and which it picks, not the ray math of the shapes.
    /// </summary>
    static RaycastHit2D BruteRaycast(IEnumerable<Collider2D> colliders, Vector2 origin, Vector2 direction, float distance)
    {
        // With a unit direction, t is a distance in world units and can be compared with the
        // distance limit.
        Vector2 d = Vector2.Normalize(direction);
        RaycastHit2D best = default;
        // Going through ascending ids and replacing only on a strictly smaller t leaves a tie with
        // the lowest id.
        foreach (Collider2D c in colliders.OrderBy(c => c.id))
            if (c.Raycast(origin, d, distance, out float t, out Vector2 n) && (best.collider == null || t < best.distance))
                best = new RaycastHit2D(c, origin + d * t, n, t);
        return best;
    }

    static List<int> Ids(IEnumerable<Collider2D> colliders) => colliders.Select(c => c.id).Order().ToList();

    /// <summary>Keeps the set of (own collider, other) pairs in contact, from enter and exit alone.</summary>
    internal sealed class ContactSet : Component, ITriggerListener2D
    {
        public HashSet<(Collider2D, Collider2D)> contacts = new();

        Collider2D Own(Collider2D other)
        {
            // The reporting collider is the one on this object that touches (or touched) the other;
            // every random object carries exactly one collider.
            return gameObject.GetComponent<Collider2D>()!;
        }

        /// <summary>
        /// Add returns false for a pair already present, so a second enter without an exit between
        /// them fails right here rather than vanishing in the set.
        /// </summary>
        public void OnTriggerEnter2D(Collider2D other) => Assert.True(contacts.Add((Own(other), other)), "double enter");

        public void OnTriggerExit2D(Collider2D other) => Assert.True(contacts.Remove((Own(other), other)), "exit without enter");
    }
}
