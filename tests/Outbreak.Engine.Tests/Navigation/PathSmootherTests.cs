/*
 * Checks the corner paths that NavigationService.CalculatePath produces, without a world or an
 * agent. The first test draws random grids and compares each path with a Dijkstra distance over
 * the cells, while AssertWalkable samples its segments for blocked ground. The second counts the
 * corners around one wall.
 */
using System.Numerics;
using Outbreak.Engine.Navigation;

namespace Outbreak.Engine.Tests.Navigation;

public class PathSmootherTests
{
    [Fact]
    public void Smoothed_paths_stay_on_walkable_ground_and_are_not_longer()
    {
        // The fixed seed makes the trials repeat from run to run.
        Random random = new(99);
        int checkedPaths = 0;
        for (int trial = 0; trial < 80; trial++)
        {
            NavGrid grid = GridText.Random(24, 24, 0.3, random);
            NavigationService nav = new(grid);
            List<Vector2> open = Enumerable.Range(0, 24 * 24).Select(i => (x: i % 24, y: i / 24))
                .Where(c => grid.IsWalkable(c.x, c.y)).Select(c => grid.CellCenter(c.x, c.y)).ToList();
            Vector2 a = open[random.Next(open.Count)], b = open[random.Next(open.Count)];
            NavMeshPath2D path = new();
            // Random walls often cut the two points off from each other; such pairs are skipped,
            // and the count at the end makes sure that enough were left.
            if (!nav.CalculatePath(a, b, path)) continue;

            Assert.Equal(a, path.corners[0]);
            Assert.Equal(b, path.corners[^1]);
            for (int i = 1; i < path.corners.Length; i++) AssertWalkable(grid, path.corners[i - 1], path.corners[i]);
            (int ax, int ay) = grid.CellOf(a);
            (int bx, int by) = grid.CellOf(b);
            // The shortest way from cell to cell is the upper limit, as smoothing may only cut
            // corners. The small margin is for rounding.
            float cellPath = GridText.Dijkstra(grid, ax, ay)[grid.Index(bx, by)];
            Assert.True(path.Length() <= cellPath + 1e-3f, $"smoothed {path.Length()} longer than cell path {cellPath}");
            checkedPaths++;
        }
        Assert.True(checkedPaths > 40);
    }

    // Samples the segment densely, also a hair to either side, so a squeeze between two blocked
    // cells that touch at a corner is caught too.
    static void AssertWalkable(NavGrid grid, Vector2 from, Vector2 to)
    {
        Vector2 d = to - from;
        // Start and end may be the same point, and a zero vector can't be normalised.
        if (d == Vector2.Zero) return;
        Vector2 side = Vector2.Normalize(new Vector2(-d.Y, d.X)) * 0.003f;
        // Samples lie at most 0.005 units apart: a segment one unit long is cut into about 202
        // pieces.
        int samples = (int)(d.Length() * 200) + 2;
        for (int s = 0; s <= samples; s++)
        {
            Vector2 p = from + d * (s / (float)samples);
            Assert.True(grid.IsWalkable(p), $"segment {from}->{to} crosses blocked ground at {p}");
            // One open side is enough, since a path may run right along a wall. The two ends are
            // left out.
            if (s > 0 && s < samples)
                Assert.True(grid.IsWalkable(p + side) || grid.IsWalkable(p - side), $"segment {from}->{to} squeezes through a corner at {p}");
        }
    }

    [Fact]
    public void A_path_around_a_wall_has_one_corner_per_turn()
    {
        NavGrid grid = GridText.Parse("""
            ......
            ......
            ..#...
            ..#...
            ..#...
            """);
        NavigationService nav = new(grid);
        NavMeshPath2D path = new();

        Assert.True(nav.CalculatePath(new Vector2(0.5f, 0.5f), new Vector2(4.5f, 0.5f), path));

        Assert.Equal(NavPathStatus.Complete, path.status);
        Assert.Equal(4, path.corners.Length); // start, over the wall's top left and right, end
        // The wall's top edge is at y = 3, so both inner corners must lie there or above.
        Assert.All(path.corners[1..^1], c => Assert.True(c.Y >= 3));
    }
}
