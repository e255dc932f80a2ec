/*
 * Checks overlap queries, contacts and bounds of circle and box colliders, both at their exact
 * borders and after changes of layer, enabled state, position or offset. The fixture helpers put
 * the colliders into a world of the test's own, and the tests then ask that world's
 * Physics2DWorld. Most of them never tick, because queries must reflect the state at the moment of
 * the call. Shapes that only touch count as overlapping. Result lists are compared in order, so
 * the sequence of the hits matters as much as which colliders are hit.
 */
using System.Numerics;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using static Outbreak.Engine.Tests.Physics2D.PhysicsFixture;

namespace Outbreak.Engine.Tests.Physics2D;

public class OverlapQueryTests
{
    readonly World world = new("test");

    /// <summary>
    /// Looked up anew at each use; the tests rely on getting the same instance for the same world,
    /// as when one line sets queriesHitTriggers and the next one queries.
    /// </summary>
    Physics2DWorld physics => Physics2DWorld.Of(world);

    // shape of the collider at the origin ("circle" radius 1 / "box" 2 x 2), query, its parameters, expected.
    public static TheoryData<string, string, float, float, float, float, bool> Cases => new()
    {
        // circle radius 1
        { "circle", "point", 1, 0, 0, 0, true },
        { "circle", "point", 1.0001f, 0, 0, 0, false },
        { "circle", "point", 0.75f, 0.75f, 0, 0, false },      // inside the bounds, outside the circle
        { "circle", "circle", 3, 0, 2, 0, true },               // touching
        { "circle", "circle", 3, 0, 1.999f, 0, false },
        { "circle", "box", 2, 0, 2, 2, true },                  // box edge at x = 1
        { "circle", "box", 2, 0, 1.998f, 2, false },
        { "circle", "box", 2, 2, 2, 2, false },                 // box corner (1, 1) is outside the circle
        // box 2 x 2
        { "box", "point", 1, 1, 0, 0, true },                   // corner
        { "box", "point", 1.001f, 1, 0, 0, false },
        { "box", "circle", 2, 0, 1, 0, true },
        { "box", "circle", 2, 0, 0.999f, 0, false },
        { "box", "circle", 2, 2, 1.41f, 0, false },             // corner distance is 1.41421
        { "box", "circle", 2, 2, 1.415f, 0, true },
        { "box", "box", 2, 2, 2, 2, true },                     // corner on corner
        { "box", "box", 2.001f, 2, 2, 2, false },
        { "box", "box", 0, 0, 0.5f, 0.5f, true },               // fully inside
    };

    /// <summary>
    /// The meaning of a and b depends on the query: a point uses neither, a circle takes a as its
    /// radius, a box takes both as its full size. A box at (2, 0) of width 2 begins at x = 1 and
    /// touches the circle, while width 1.998 leaves a gap of 0.001.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Shapes_overlap_when_touching_and_not_when_separated(string shape, string query, float x, float y, float a, float b, bool expected)
    {
        Collider2D target = shape == "circle"
            ? Circle(world, "target", Vector2.Zero, 1)
            : Box(world, "target", Vector2.Zero, new Vector2(2, 2));
        Vector2 at = new(x, y);
        Collider2D[] hits = query switch
        {
            "point" => physics.OverlapPointAll(at),
            "circle" => physics.OverlapCircleAll(at, a),
            _ => physics.OverlapBoxAll(at, new Vector2(a, b)),
        };
        Assert.Equal(expected ? [target] : [], hits);
    }

    // Two colliders, a at (0, 0) and b placed by the case: do they report contact?
    public static TheoryData<string, string, float, float, bool> ColliderPairs => new()
    {
        { "circle", "circle", 2, 0, true },       // radius 1 each, touching
        { "circle", "circle", 2.001f, 0, false },
        { "circle", "box", 2, 0, true },
        { "circle", "box", 2, 2, false },         // the box's corner (1, 1) stays outside the circle
        { "box", "box", 2, 2, true },
        { "box", "box", 2, 2.001f, false },
    };

    [Theory]
    [MemberData(nameof(ColliderPairs))]
    public void Colliders_touch_exactly(string shapeA, string shapeB, float x, float y, bool expected)
    {
        // Both shapes reach 1 from their centre along each axis, so centres 2 apart on one axis
        // just touch.
        Collider2D Make(string shape, string name, Vector2 at, bool trigger) => shape == "circle"
            ? Circle(world, name, at, 1, trigger)
            : Box(world, name, at, new Vector2(2, 2), trigger);
        Collider2D a = Make(shapeA, "a", Vector2.Zero, true);
        Collider2D b = Make(shapeB, "b", new Vector2(x, y), false);
        // Asked before the first tick, so the answer has to come from the shapes as they stand and
        // not from contacts a step has gathered. Both directions must agree.
        Assert.Equal(expected, a.IsTouching(b));
        Assert.Equal(expected, b.IsTouching(a));
        Tick(world);
        // The step records a touching pair as one contact, not one for each collider.
        Assert.Equal(expected ? 1 : 0, physics.contactCount);
    }

    [Fact]
    public void Results_come_in_enable_order_and_the_single_query_returns_the_first()
    {
        CircleCollider2D first = Circle(world, "first", new Vector2(3, 0), 1);
        BoxCollider2D second = Box(world, "second", Vector2.Zero, Vector2.One);
        CircleCollider2D third = Circle(world, "third", new Vector2(-3, 0), 1);
        // The query box spans x from -4 to 4 and reaches all three. They come back in the order
        // they were made, not sorted by x or by distance from the centre.
        Assert.Equal([first, second, third], physics.OverlapBoxAll(Vector2.Zero, new Vector2(8, 2)));
        Assert.Same(first, physics.OverlapBox(Vector2.Zero, new Vector2(8, 2)));
        // The circle covers x from -2 to 0, so it overlaps second and also touches third at x =
        // -2; second wins because it was made earlier.
        Assert.Same(second, physics.OverlapCircle(new Vector2(-1, 0), 1));
        Assert.Same(third, physics.OverlapPoint(new Vector2(-3, 0)));
        Assert.Null(physics.OverlapPoint(new Vector2(0, 5)));
    }

    [Fact]
    public void List_variants_clear_and_refill_the_callers_list()
    {
        CircleCollider2D a = Circle(world, "a", Vector2.Zero, 1);
        CircleCollider2D b = Circle(world, "b", new Vector2(5, 0), 1);
        // The list starts with three wrong entries, so a query that merely appended would show up
        // in the comparisons below.
        List<Collider2D> results = new() { b, b, b };
        Assert.Equal(1, physics.OverlapCircleAll(Vector2.Zero, 0.5f, results));
        Assert.Equal([a], results);
        Assert.Equal(1, physics.OverlapBoxAll(new Vector2(5, 0), Vector2.One, results));
        Assert.Equal([b], results);
        // A query without hits must still empty the list, or the hit of the previous call would
        // remain.
        Assert.Equal(0, physics.OverlapPointAll(new Vector2(9, 9), results));
        Assert.Empty(results);
    }

    [Fact]
    public void LayerMask_selects_layers_and_IgnoreRaycast_is_skipped_by_default()
    {
        CircleCollider2D plain = Circle(world, "plain", Vector2.Zero, 1);
        CircleCollider2D ignored = Circle(world, "ignored", Vector2.Zero, 1);
        // The layer changes after the collider already exists, so the queries must go by the
        // object's present layer.
        ignored.gameObject.layer = Layers.IgnoreRaycast;
        CircleCollider2D water = Circle(world, "water", Vector2.Zero, 1);
        water.gameObject.layer = Layers.Water;

        Assert.Equal([plain, water], physics.OverlapPointAll(Vector2.Zero));
        // An explicit mask replaces the default one, and the ignored collider appears at its own
        // place between the other two.
        Assert.Equal([plain, ignored, water], physics.OverlapPointAll(Vector2.Zero, LayerMask.Everything));
        Assert.Equal([water], physics.OverlapCircleAll(Vector2.Zero, 1, LayerMask.GetMask("Water")));
        Assert.Equal([ignored], physics.OverlapBoxAll(Vector2.Zero, Vector2.One, LayerMask.GetMask("Ignore Raycast")));
    }

    [Fact]
    public void Triggers_are_found_unless_queries_skip_them()
    {
        CircleCollider2D trigger = Circle(world, "trigger", Vector2.Zero, 1, trigger: true);
        CircleCollider2D solid = Circle(world, "solid", Vector2.Zero, 1);
        Assert.Equal([trigger, solid], physics.OverlapPointAll(Vector2.Zero));
        // The switch lies on the physics world and not on a single call, so it holds for the point
        // query and the raycast that follow.
        physics.queriesHitTriggers = false;
        Assert.Equal([solid], physics.OverlapPointAll(Vector2.Zero));
        // Both circles have the same outline and the trigger was made first, so the ray meets them
        // at the same distance and only the switch rules the trigger out.
        Assert.Same(solid, physics.Raycast(new Vector2(-5, 0), Vector2.UnitX).collider);
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_not_found()
    {
        CircleCollider2D disabled = Circle(world, "disabled", Vector2.Zero, 1);
        CircleCollider2D inactive = Circle(world, "inactive", Vector2.Zero, 1);
        CircleCollider2D destroyed = Circle(world, "destroyed", Vector2.Zero, 1);
        CircleCollider2D alive = Circle(world, "alive", Vector2.Zero, 1);
        disabled.enabled = false;
        inactive.gameObject.SetActive(false);
        world.Destroy(destroyed.gameObject);
        // Disabling the component, deactivating the object and destroying the object must each
        // take effect at once, with no tick in between.
        Assert.Equal([alive], physics.OverlapPointAll(Vector2.Zero));
        Assert.Equal(1, physics.colliderCount);

        inactive.gameObject.SetActive(true);
        // The reactivated collider is listed before alive, although it came back later: being
        // inactive does not cost it its place in the order.
        Assert.Equal([inactive, alive], physics.OverlapPointAll(Vector2.Zero));
    }

    [Fact]
    public void Queries_see_objects_moved_since_the_last_step()
    {
        GameObject parent = world.Create("parent", Vector2.Zero);
        CircleCollider2D child = Circle(world, "child", new Vector2(1, 0), 0.5f, parent: parent);
        Assert.Same(child, physics.OverlapPoint(new Vector2(1, 0)));
        // Only the parent moves, and no tick follows. The child keeps its distance of (1, 0) and
        // so lands at (101, 100), where the next query must find it.
        parent.position = new Vector2(100, 100);
        Assert.Null(physics.OverlapPoint(new Vector2(1, 0)));
        Assert.Same(child, physics.OverlapPoint(new Vector2(101, 100)));
        // The offset is added to the object's position: (101, 100) + (0, 10) = (101, 110).
        child.offset = new Vector2(0, 10);
        Assert.Same(child, physics.OverlapPoint(new Vector2(101, 110)));
    }

    [Fact]
    public void Bounds_follow_the_object_and_offset()
    {
        BoxCollider2D box = Box(world, "box", new Vector2(2, 3), new Vector2(4, 2));
        box.offset = new Vector2(1, 0);
        // The centre is (2, 3) + (1, 0) = (3, 3) and half the size is (2, 1), which gives the
        // corners (1, 2) and (5, 4).
        Assert.Equal(new Vector2(1, 2), box.bounds.min);
        Assert.Equal(new Vector2(5, 4), box.bounds.max);
        Assert.Equal(new Vector2(3, 3), box.bounds.center);
        Assert.Equal(new Vector2(4, 2), box.bounds.size);
        // Each axis is clamped by itself: x = 9 comes down to 5 and y = -9 goes up to 2. A point
        // inside, as in the next check, stays as it is.
        Assert.Equal(new Vector2(5, 2), box.bounds.ClosestPoint(new Vector2(9, -9)));
        Assert.Equal(new Vector2(2, 3), box.bounds.ClosestPoint(new Vector2(2, 3)));

        CircleCollider2D circle = Circle(world, "circle", new Vector2(-1, 0), 2);
        // The circle spans (-3, -2) to (1, 2). The upper corner is passed first here, so the two
        // are equal only if FromMinMax sorts the corners on each axis.
        Assert.Equal(Bounds2D.FromMinMax(new Vector2(1, 2), new Vector2(-3, -2)), circle.bounds);
        Assert.True(circle.bounds.Intersects(box.bounds)); // they share the corner (1, 2)
        Assert.True(circle.bounds.Contains(new Vector2(1, 2)));
        Assert.False(circle.bounds.Contains(new Vector2(1, 2.001f)));
    }
}
