/*
 * Checks rays against exact shapes and against the choice among several colliders. A table of rays
 * is run against one box or circle at the origin, comparing hit, distance, point and normal; the
 * remaining tests cover the nearest hit, layer masks, ties and very long rays. Each test builds
 * its own scene through the fixture and queries without stepping the world first, so new colliders
 * and layer changes must be visible to a ray at once.
 */
using System.Numerics;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using static Outbreak.Engine.Tests.Physics2D.PhysicsFixture;

namespace Outbreak.Engine.Tests.Physics2D;

public class RaycastTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each row of the table meets
    /// a world with only its own target.
    /// </summary>
    readonly World world = new("test");

    Physics2DWorld physics => Physics2DWorld.Of(world);

    // target at the origin ("box" 2 x 2, "circle" radius 1), ray origin, direction, distance → expected hit
    public static TheoryData<string, Vector2, Vector2, float, bool, float, Vector2, Vector2> Rays => new()
    {
        { "box", new(-5, 0), new(1, 0), float.PositiveInfinity, true, 4, new(-1, 0), new(-1, 0) },
        { "box", new(0, 5), new(0, -3), float.PositiveInfinity, true, 4, new(0, 1), new(0, 1) },   // direction need not be unit
        { "box", new(-5, 1), new(1, 0), float.PositiveInfinity, true, 4, new(-1, 1), new(-1, 0) }, // grazing the top edge
        { "box", new(-5, 1.01f), new(1, 0), float.PositiveInfinity, false, 0, default, default },
        { "box", new(-5, 0), new(1, 0), 4, true, 4, new(-1, 0), new(-1, 0) },                      // distance is inclusive
        { "box", new(-5, 0), new(1, 0), 3.99f, false, 0, default, default },
        { "box", new(-5, 0), new(-1, 0), float.PositiveInfinity, false, 0, default, default },     // pointing away
        { "box", new(0.5f, 0), new(1, 0), float.PositiveInfinity, true, 0, new(0.5f, 0), new(-1, 0) }, // starts inside
        { "box", new(-3, -3), new(1, 1), float.PositiveInfinity, true, 2 * MathF.Sqrt(2), new(-1, -1), new(-1, 0) },
        { "circle", new(0, -5), new(0, 1), float.PositiveInfinity, true, 4, new(0, -1), new(0, -1) },
        { "circle", new(-5, 1), new(1, 0), float.PositiveInfinity, true, 5, new(0, 1), new(0, 1) }, // tangent
        { "circle", new(-5, 1.01f), new(1, 0), float.PositiveInfinity, false, 0, default, default },
        { "circle", new(5, 0), new(1, 0), float.PositiveInfinity, false, 0, default, default },
        { "circle", new(0, 0), new(0, 1), float.PositiveInfinity, true, 0, new(0, 0), new(0, -1) },   // starts inside
        { "circle", new(-5, 0), new(0, 0), float.PositiveInfinity, false, 0, default, default },       // no direction
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Ray_meets_the_exact_shape(string shape, Vector2 origin, Vector2 direction, float distance,
        bool expectHit, float expectDistance, Vector2 expectPoint, Vector2 expectNormal)
    {
        Collider2D target = shape == "circle"
            ? Circle(world, "target", Vector2.Zero, 1)
            : Box(world, "target", Vector2.Zero, new Vector2(2, 2));
        RaycastHit2D hit = physics.Raycast(origin, direction, distance);
        Assert.Equal(expectHit, (bool)hit);
        if (!expectHit)
        {
            // On a miss only the collider is checked; the expected distance, point and normal of
            // such a row are unused.
            Assert.Null(hit.collider);
            return;
        }
        Assert.Same(target, hit.collider);
        // Distance is in world units whatever the length of the direction: from (0, 5) along (0,
        // -3) to the top face at y = 1 it is 4, not 4/3.
        Assert.Equal(expectDistance, hit.distance, 1e-5f);
        Assert.Equal(expectPoint.X, hit.point.X, 1e-5f);
        Assert.Equal(expectPoint.Y, hit.point.Y, 1e-5f);
        // A ray that starts inside reports distance 0, its own origin as the point and a normal
        // against its direction, so (1, 0) gives (-1, 0).
        Assert.Equal(expectNormal.X, hit.normal.X, 1e-5f);
        Assert.Equal(expectNormal.Y, hit.normal.Y, 1e-5f);
    }

    [Fact]
    public void Nearest_hit_wins_and_masked_layers_are_skipped()
    {
        CircleCollider2D near = Circle(world, "near", new Vector2(3, 0), 0.5f);
        BoxCollider2D far = Box(world, "far", new Vector2(30, 0), new Vector2(1, 10));
        // Its surface is as close to the origin as that of "near", 2.5 units, but on the other
        // side, so a search that ignored the ray's sign could pick it.
        Circle(world, "behind", new Vector2(-3, 0), 0.5f);
        Assert.Same(near, physics.Raycast(Vector2.Zero, Vector2.UnitX).collider);

        // The default mask leaves this layer out, so the ray passes on to the face of "far" at 30
        // - 0.5 = 29.5; an explicit mask of everything finds "near" again.
        near.gameObject.layer = Layers.IgnoreRaycast;
        RaycastHit2D hit = physics.Raycast(Vector2.Zero, Vector2.UnitX);
        Assert.Same(far, hit.collider);
        Assert.Equal(29.5f, hit.distance, 1e-4f);
        Assert.Same(near, physics.Raycast(Vector2.Zero, Vector2.UnitX, 100, LayerMask.Everything).collider);
        // "near" is still on the skipped layer and 20 ends short of 29.5, so nothing is left to
        // hit.
        Assert.False(physics.Raycast(Vector2.Zero, Vector2.UnitX, 20));
    }

    [Fact]
    public void Equal_distances_go_to_the_collider_enabled_first()
    {
        // The boxes span y 0 to 2 and y -2 to 0 and share the left face x = 4, so a ray along y =
        // 0 grazes both at distance 4 and only the tie rule decides.
        BoxCollider2D first = Box(world, "first", new Vector2(5, 1), new Vector2(2, 2));
        Box(world, "second", new Vector2(5, -1), new Vector2(2, 2));
        Assert.Same(first, physics.Raycast(Vector2.Zero, Vector2.UnitX).collider);
    }

    [Fact]
    public void Long_rays_cross_many_empty_cells()
    {
        BoxCollider2D wall = Box(world, "wall", new Vector2(-400, 300), new Vector2(1, 1));
        // The fillers stand at y = 50 from x = 0 to 147, while the ray crosses that height near x
        // = -47, so they fill the grid without blocking the way to the wall, about 502 units off.
        for (int i = 0; i < 50; i++) Circle(world, "filler" + i, new Vector2(i * 3, 50), 0.5f);
        Vector2 direction = new Vector2(-400, 300) - new Vector2(10, 10);
        RaycastHit2D hit = physics.Raycast(new Vector2(10, 10), direction);
        Assert.Same(wall, hit.collider);
        // Nothing lies in the opposite direction, so the search has to come to an end by itself
        // and report a miss.
        Assert.False(physics.Raycast(new Vector2(10, 10), -direction));
    }
}
