/*
 * Checks the geometric questions a grid answers directly, without a path search: line tests,
 * raycasts, nearest walkable points, world-to-cell mapping and connected regions. The expected
 * numbers can be read off small pictures, in which the bottom row is y = 0 and a cell covers one
 * unit. Line and region tests follow the same corner rule as paths: two cells touching at a corner
 * beside a blocked cell are not connected.
 */
using System.Numerics;
using Outbreak.Engine.Navigation;

namespace Outbreak.Engine.Tests.Navigation;

public class NavGridQueryTests
{
    /// <summary>
    /// Shared by several tests, which just read it; changing a cell would affect the others. The
    /// blocked cells are (2,1) and (2,2), so the wall covers x from 2 to 3 and y from 1 to 3.
    /// </summary>
    static readonly NavGrid wall = GridText.Parse("""
        .....
        ..#..
        ..#..
        .....
        """);

    [Theory]
    [InlineData(0.5f, 1.5f, 4.5f, 1.5f, true, 2.0f)]   // straight through the wall: stops at its left edge
    [InlineData(0.5f, 0.5f, 4.5f, 0.5f, false, 0f)]    // below the wall
    [InlineData(0.5f, 3.5f, 4.5f, 3.5f, false, 0f)]    // above the wall
    [InlineData(4.5f, 2.5f, 0.5f, 2.5f, true, 3.0f)]   // from the right: stops at its right edge
    [InlineData(2.5f, 2.5f, 0.5f, 0.5f, true, 2.5f)]   // starts inside the wall: hit at the source
    public void Raycast_reports_the_last_walkable_point(float sx, float sy, float tx, float ty, bool blocked, float hitX)
    {
        bool result = wall.Raycast(new Vector2(sx, sy), new Vector2(tx, ty), out NavMeshHit2D hit);

        Assert.Equal(blocked, result);
        Assert.Equal(blocked, hit.hit);
        if (!blocked)
        {
            // A miss must leave the hit in its default state, with no half-filled position or
            // distance.
            Assert.Equal(default, hit);
            return;
        }
        // Two decimals leave room for a point that lies just short of the wall's edge, on the
        // walkable side.
        Assert.Equal(hitX, hit.position.X, 2);
        // The start's y works for all blocked cases: those rays are either level or, starting
        // inside the wall, hit at their source.
        Assert.Equal(sy, hit.position.Y, 3);
        Assert.Equal(Vector2.Distance(new Vector2(sx, sy), hit.position), hit.distance, 4);
    }

    [Fact]
    public void A_line_through_the_corner_between_two_blocked_cells_is_blocked()
    {
        NavGrid grid = GridText.Parse("""
            .#
            #.
            """);
        // The line passes exactly through (1, 1), where the four cells meet, so it never enters a
        // blocked cell and still has to count as blocked.
        Assert.False(grid.LineClear(new Vector2(0.5f, 1.5f), new Vector2(1.5f, 0.5f)));
        // One blocked cell beside the corner is enough: diagonal steps never cut corners either.
        NavGrid one = GridText.Parse("""
            ..
            #.
            """);
        Assert.False(one.LineClear(new Vector2(0.5f, 1.5f), new Vector2(1.5f, 0.5f)));
        // The same start along the open top row is clear, so the blocked cell below matters only
        // when the line touches its corner.
        Assert.True(one.LineClear(new Vector2(0.5f, 1.5f), new Vector2(1.5f, 1.5f)));
    }

    [Fact]
    public void A_line_that_leaves_the_grid_is_blocked()
    {
        Assert.False(wall.LineClear(new Vector2(0.5f, 0.5f), new Vector2(-1.5f, 0.5f)));
        Assert.True(wall.Raycast(new Vector2(0.5f, 0.5f), new Vector2(-1.5f, 0.5f), out NavMeshHit2D hit));
        // The ray runs left out of the grid, and the normal points back against it, as if the
        // border were a wall.
        Assert.Equal(new Vector2(1, 0), hit.normal);
        Assert.True(wall.IsWalkable(hit.position));
    }

    [Theory]
    [InlineData(1.2f, 3.7f, 10f, true, 1.2f, 3.7f, 0f)]     // already walkable: the point itself
    [InlineData(2.4f, 1.5f, 1f, true, 2.0f, 1.5f, 0.4f)]    // inside the wall: to its nearest edge
    [InlineData(2.5f, 1.5f, 0.4f, false, 0, 0, 0)]          // nothing within reach
    [InlineData(-3f, 0.5f, 5f, true, 0f, 0.5f, 3f)]         // off the grid to the left
    [InlineData(2.5f, 1.5f, -1f, false, 0, 0, 0)]           // a negative reach finds nothing
    public void SamplePosition_finds_the_nearest_walkable_point_within_reach(
        float x, float y, float reach, bool found, float ex, float ey, float distance)
    {
        // For the rows with the point inside the wall: from (2.4, 1.5) the left edge at x = 2 is
        // 0.4 away, within reach 1, while from (2.5, 1.5) both sides are 0.5 away, beyond reach
        // 0.4.
        bool result = wall.SamplePosition(new Vector2(x, y), reach, out NavMeshHit2D hit);

        Assert.Equal(found, result);
        if (!found)
        {
            Assert.Equal(default, hit);
            return;
        }
        Assert.Equal(ex, hit.position.X, 2);
        Assert.Equal(ey, hit.position.Y, 2);
        Assert.Equal(distance, hit.distance, 2);
        // Although the expected position is on the wall's edge, the returned point has to count as
        // walkable when it is fed back in.
        Assert.True(wall.IsWalkable(hit.position));
        Assert.Equal(NavMesh2D.WalkableArea, hit.mask);
    }

    [Fact]
    public void Grid_with_an_origin_maps_world_points_to_its_cells()
    {
        // The origin is the lower left corner, so the grid covers x from -2 to 2 and y from 10 to
        // 14. The point (-1.5, 10.5) is (0.5, 0.5) from it, the centre of cell (0,0).
        NavGrid grid = new(4, 4, new Vector2(-2, 10));
        grid.SetWalkable(0, 0, false);
        Assert.False(grid.IsWalkable(new Vector2(-1.5f, 10.5f)));
        Assert.True(grid.IsWalkable(new Vector2(-0.5f, 10.5f)));
        Assert.False(grid.IsWalkable(new Vector2(-2.5f, 10.5f))); // outside
        Assert.Equal(new Vector2(-1.5f, 10.5f), grid.CellCenter(0, 0));
        // NaN compares false with everything, so a range check written the wrong way round would
        // let it through; it has to count as not walkable.
        Assert.False(grid.IsWalkable(new Vector2(float.NaN, 11)));
    }
}

/// <summary>
/// A region is a set of cells joined by allowed steps, so equal numbers mean a path exists. The
/// tests compare numbers with each other and not with fixed values, except -1 for a blocked cell.
/// </summary>
public class NavGridRegionTests
{
    [Fact]
    public void Regions_join_cells_that_paths_can_join_and_follow_changes()
    {
        NavGrid grid = GridText.Parse("""
            ..#..
            ..#..
            .#...
            """);
        // (1,0)-(2,1) touch only at a corner beside blocked cells: not joined.
        Assert.NotEqual(grid.RegionOf(0, 0), grid.RegionOf(2, 0));
        // The right side joins through (3,0), and the left side through columns 0 and 1. The open
        // cells (1,1) and (2,0) are where the two sides meet at a corner.
        Assert.Equal(grid.RegionOf(2, 0), grid.RegionOf(4, 2));
        Assert.Equal(grid.RegionOf(0, 0), grid.RegionOf(1, 2));
        Assert.Equal(-1, grid.RegionOf(2, 2));

        // Opening the top of the wall links (1,2) to (3,2). Regions were already read above, so
        // the change must also replace numbers worked out earlier.
        grid.SetWalkable(2, 2, true);
        Assert.Equal(grid.RegionOf(0, 0), grid.RegionOf(4, 0));
    }

    [Fact]
    public void NearestInRegion_finds_the_closest_point_of_a_region()
    {
        NavGrid grid = GridText.Parse("""
            ..#..
            ..#..
            """);
        int left = grid.RegionOf(0, 0);
        // The left region ends at x = 2, which is 2.5 from the point at x = 4.5: within a reach of
        // 10, but not within the reach of 2 tried last.
        Assert.True(grid.NearestInRegion(new Vector2(4.5f, 1.5f), left, 10, out Vector2 p));
        Assert.Equal(2.0f, p.X, 2);
        Assert.Equal(1.5f, p.Y, 3);
        // The point must belong to the left region itself and not to the blocked column that
        // begins at x = 2.
        Assert.Equal(left, grid.RegionOf(p));
        Assert.False(grid.NearestInRegion(new Vector2(4.5f, 1.5f), left, 2, out _));
    }
}
