/*
 * Tests the cluster-based pathfinder against A* on random maps, after cell changes and around
 * obstacles, and then the navigation service that may use it for long queries. A* decides whether
 * a goal is reachable and how short a path can be; the hierarchy must agree on the first and may
 * be somewhat longer on the second. RandomMap and RandomOpenCell supply the queries and PathCost
 * validates returned cells step by step. These three helpers are internal because the agent tests
 * use them too. Seeds are fixed, so the thresholds on how many queries were compared hold from run
 * to run.
 */
using System.Numerics;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Tests.Navigation;

public class HierarchicalPathfinderTests
{
    public static TheoryData<int, int, double, int> RandomMaps => new()
    {
        // width, height, blocked share, walls
        { 48, 48, 0.0, 0 },
        { 64, 40, 0.1, 12 },
        { 77, 53, 0.2, 20 },
        { 100, 100, 0.1, 40 },
        { 33, 90, 0.3, 10 },
        { 17, 17, 0.25, 4 },
        { 200, 150, 0.15, 80 },
    };

    [Theory]
    [MemberData(nameof(RandomMaps))]
    public void Paths_are_walkable_and_reach_exactly_what_A_star_reaches(int width, int height, double blocked, int walls)
    {
        // The seed comes from the size, for example 64 * 1000 + 40 = 64040, so each row of the
        // table gets its own repeatable maps.
        Random random = new(width * 1000 + height);
        double worst = 1;
        int compared = 0, unreachable = 0;
        for (int map = 0; map < 6; map++)
        {
            NavGrid grid = RandomMap(width, height, blocked, walls, random);
            GridPathfinder exact = new(grid);
            HierarchicalPathfinder hierarchy = new(grid);
            for (int q = 0; q < 25; q++)
            {
                int start = RandomOpenCell(grid, random), goal = RandomOpenCell(grid, random);
                exact.Begin(start, goal);
                bool reachable = exact.Run() == GridPathfinder.State.Found;
                // The 7 is a marker: a found path must be appended after it, and a failed query
                // must leave it alone.
                List<int> cells = [7];
                bool found = hierarchy.FindPath(start, goal, cells);

                Assert.Equal(reachable, found);
                if (!found)
                {
                    unreachable++;
                    Assert.Equal([7], cells); // the list is left as it was
                    continue;
                }
                cells.RemoveAt(0);
                Assert.Equal(start, cells[0]);
                Assert.Equal(goal, cells[^1]);
                float cost = PathCost(grid, cells);
                // The cost the finder reports must match the cells it returned, not merely an
                // estimate from the cluster graph.
                Assert.Equal(hierarchy.pathCost, cost, 2);
                float shortest = exact.CostTo(goal);
                // The hierarchy may be longer than A* but can't beat it; the small margin absorbs
                // float rounding.
                Assert.True(cost >= shortest - 1e-3f);
                // Start and goal can coincide, and a shortest cost of 0 would spoil the ratio. The
                // worst ratio is printed, not asserted.
                if (shortest > 0) worst = Math.Max(worst, cost / shortest);
                compared++;
            }
        }
        Assert.True(compared > 50, $"only {compared} reachable queries were compared");
        // Demanded just of the row with a blocked share of 0.3; sparser maps may happen to have no
        // unreachable goal.
        Assert.True(blocked < 0.3 || unreachable > 0, "no unreachable goal was tried");
        Console.WriteLine($"{width}x{height} blocked {blocked}: worst ratio {worst:0.000}");
    }

    [Fact]
    public void Changed_cells_rebuild_only_their_clusters_and_give_the_paths_of_a_fresh_graph()
    {
        Random random = new(77);
        NavGrid grid = RandomMap(90, 70, 0.15, 20, random);
        HierarchicalPathfinder kept = new(grid);
        // The first Refresh has to build the whole graph, which gives the counter a known starting
        // point for the differences taken below.
        kept.graph.Refresh();
        Assert.Equal(kept.graph.clusterCount, kept.graph.clustersRebuilt);
        for (int round = 0; round < 12; round++)
        {
            // A few cells flip, some of them on the edges between clusters (both sides of the edge).
            for (int i = 0; i < 1 + round % 4; i++)
            {
                // Half of the draws aim at a cluster border: a multiple of the cluster size, less
                // 0 or 1, is either the first column of one cluster or the last column of the one
                // before it.
                int x = random.Next(2) == 0 ? random.Next(grid.width) : random.Next(1, grid.width / ClusterGraph.ClusterSize) * ClusterGraph.ClusterSize - random.Next(2);
                int y = random.Next(grid.height);
                grid.SetWalkable(x, y, !grid.IsWalkable(x, y));
            }
            // Read before any query, because queries bring the graph up to date. A round flips at
            // most 4 cells, and the bound allows 3 clusters for each.
            Assert.InRange(kept.graph.dirtyCount, 1, 4 * 3);
            int rebuiltBefore = kept.graph.clustersRebuilt;
            // Built after the flips, so it sees the current grid from the start and shows what the
            // updated graph should answer.
            HierarchicalPathfinder fresh = new(grid);
            GridPathfinder exact = new(grid);
            for (int q = 0; q < 20; q++)
            {
                int start = RandomOpenCell(grid, random), goal = RandomOpenCell(grid, random);
                List<int> keptCells = new(), freshCells = new();
                bool found = kept.FindPath(start, goal, keptCells);
                Assert.Equal(fresh.FindPath(start, goal, freshCells), found);
                exact.Begin(start, goal);
                Assert.Equal(exact.Run() == GridPathfinder.State.Found, found);
                if (!found) continue;
                // The cells themselves must match, not just the cost, so a partial rebuild may not
                // even change which of two equal paths is chosen.
                Assert.Equal(freshCells, keptCells);
                // Called for its checks on the steps; the sum is dropped.
                PathCost(grid, keptCells);
            }
            Assert.Equal(0, kept.graph.dirtyCount);
            // Shows that the queries did rebuild something, yet no more than the clusters near the
            // flipped cells.
            Assert.InRange(kept.graph.clustersRebuilt - rebuiltBefore, 1, 4 * 3);
        }
    }

    [Fact]
    public void An_obstacle_placed_across_the_path_turns_it_aside_and_its_removal_brings_it_back()
    {
        World world = new("hierarchy");
        NavGrid grid = new(64, 64);
        // The world's service and the finder share one grid; that is how an obstacle made in the
        // world comes to affect a finder the world knows nothing about.
        world.AddService(new NavigationService(grid));
        HierarchicalPathfinder finder = new(grid);
        int start = grid.Index(2, 32), goal = grid.Index(61, 32);
        List<int> cells = new();
        Assert.True(finder.FindPath(start, goal, cells));
        float open = finder.pathCost;

        world.BeginConstruction();
        NavMeshObstacle2D wall = world.Create("wall", new Vector2(31.5f, 32)).AddComponent<NavMeshObstacle2D>();
        // Centred on (31.5, 32), the wall covers column 31 from y = 12 to y = 52, across the
        // straight line along row 32.
        wall.size = new Vector2(1, 40);
        world.EndConstruction();
        cells.Clear();
        Assert.True(finder.FindPath(start, goal, cells));
        PathCost(grid, cells);
        Assert.DoesNotContain(cells, c => c % grid.width == 31 && Math.Abs(c / grid.width - 32) < 20);
        // Getting past an end of the wall means moving about 20 rows away and back. Done
        // diagonally, that adds about 40 * 0.414 = 16.6 to the straight 59, so 10 leaves some
        // slack.
        Assert.True(finder.pathCost > open + 10);

        // Sealed off: the wall spans the grid.
        wall.size = new Vector2(1, 200);
        // The size is changed after construction this time, so Refresh is called to carry the new
        // shape to the grid before the next query.
        wall.Refresh();
        cells.Clear();
        Assert.False(finder.FindPath(start, goal, cells));
        Assert.Empty(cells);

        world.Destroy(wall.gameObject);
        // No world step comes between Destroy and this query, so the removal has to reach the grid
        // at once. The list is still empty from the failed query.
        Assert.True(finder.FindPath(start, goal, cells));
        Assert.Equal(open, finder.pathCost, 3);
    }

    [Theory]
    [InlineData(0.05, 60)]
    [InlineData(0.1, 30)]
    [InlineData(0.2, 10)]
    public void CalculatePath_keeps_a_hierarchical_path_only_within_the_stated_stretch(double blocked, int walls)
    {
        Random random = new(4000 + walls);
        int kept = 0, compared = 0;
        for (int map = 0; map < 4; map++)
        {
            NavGrid grid = RandomMap(160, 120, blocked, walls, random);
            // Two services over the same grid, differing in the hierarchy switch, plus a bare
            // search for the shortest cell cost.
            NavigationService exact = new(grid);
            NavigationService hierarchical = new(grid) { hierarchicalLongPaths = true };
            GridPathfinder search = new(grid);
            for (int q = 0; q < 60; q++)
            {
                // Far apart (from the left quarter to the right one), so most queries are long ones.
                int start = RandomOpenCell(grid, random), goal = RandomOpenCell(grid, random);
                // Swapping puts the start on the left. The next line then drops pairs whose column
                // gap is less than ten above the long-path distance, so the rest are long by
                // columns alone.
                if (start % grid.width > goal % grid.width) (start, goal) = (goal, start);
                if (goal % grid.width - start % grid.width < NavigationService.LongPathDistance + 10) continue;
                Vector2 from = grid.CellCenter(start % grid.width, start / grid.width);
                Vector2 to = grid.CellCenter(goal % grid.width, goal / grid.width);
                NavMeshPath2D exactPath = new(), path = new();
                bool found = hierarchical.CalculatePath(from, to, path);
                Assert.Equal(exact.CalculatePath(from, to, exactPath), found);
                if (!found) continue;
                compared++;
                Assert.Equal(from, path.corners[0]);
                Assert.Equal(to, path.corners[^1]);
                // Corners are joined by straight lines rather than cell steps, so each piece needs
                // a clear line of its own.
                for (int i = 1; i < path.corners.Length; i++) Assert.True(grid.LineClear(path.corners[i - 1], path.corners[i]));
                // When the service doesn't keep a hierarchical path, the caller must get just what
                // the plain service returns.
                if (!hierarchical.lastPathHierarchical)
                {
                    Assert.Equal(exactPath.corners, path.corners);
                    continue;
                }
                kept++;
                search.Begin(start, goal);
                search.Run();
                // The promise is relative to the shortest cell path, which is why a separate
                // search is run instead of measuring against the exact service's corners.
                Assert.True(path.Length() <= NavigationService.LongPathStretch * search.CostTo(goal) + 1e-3f,
                    $"{path.Length()} against a shortest cell path of {search.CostTo(goal)}");
            }
        }
        Assert.True(compared > 40, $"only {compared} paths were compared");
        // A service that always fell back to A* would pass the checks above, so more than half of
        // the answers must come from the hierarchy.
        Assert.True(kept > compared / 2, $"only {kept} of {compared} paths came from the hierarchy");
    }

    [Fact]
    public void CalculatePath_answers_short_queries_with_A_star()
    {
        NavGrid grid = GridText.Parse(string.Join("\n", Enumerable.Repeat(new string('.', 40), 40)));
        // The wall in column 20 blocks the direct line along row 20 but leaves rows 0 to 4 and 35
        // to 39 open, so the query needs a real search while its ends are just 20 columns apart.
        for (int y = 5; y < 35; y++) grid.SetWalkable(20, y, false);
        NavigationService hierarchical = new(grid) { hierarchicalLongPaths = true };
        NavigationService exact = new(grid);
        NavMeshPath2D path = new(), exactPath = new();
        Vector2 from = grid.CellCenter(10, 20), to = grid.CellCenter(30, 20);
        Assert.True(hierarchical.CalculatePath(from, to, path));
        Assert.False(hierarchical.lastPathHierarchical);
        Assert.True(exact.CalculatePath(from, to, exactPath));
        Assert.Equal(exactPath.corners, path.corners);
    }

    /// <summary>
    /// Scatters single blocked cells first and then lays straight walls over them, which gives
    /// longer detours than noise alone.
    /// </summary>
    internal static NavGrid RandomMap(int width, int height, double blocked, int walls, Random random)
    {
        NavGrid grid = GridText.Random(width, height, blocked, random);
        for (int i = 0; i < walls; i++)
        {
            bool horizontal = random.Next(2) == 0;
            // Walls are 4 to 29 cells long and run right or up from their first cell. The part
            // beyond the grid is skipped, so a wall near the edge comes out shorter.
            int length = random.Next(4, 30), x = random.Next(width), y = random.Next(height);
            for (int k = 0; k < length; k++)
            {
                int cx = horizontal ? x + k : x, cy = horizontal ? y : y + k;
                if (grid.InBounds(cx, cy)) grid.SetWalkable(cx, cy, false);
            }
        }
        return grid;
    }

    internal static int RandomOpenCell(NavGrid grid, Random random)
    {
        // Draws until it hits an open cell, so the grid must have at least one or this never
        // returns. The number of draws depends on the map.
        while (true)
        {
            int x = random.Next(grid.width), y = random.Next(grid.height);
            if (grid.IsWalkable(x, y)) return grid.Index(x, y);
        }
    }

    // Checks every step is to a walkable neighbour without cutting a corner, and sums the costs.
    internal static float PathCost(NavGrid grid, List<int> cells)
    {
        float cost = 0;
        // The loop below checks the cell stepped onto, so the first cell needs its own check. The
        // list must not be empty.
        Assert.True(grid.IsWalkable(cells[0] % grid.width, cells[0] / grid.width));
        for (int i = 1; i < cells.Count; i++)
        {
            int ax = cells[i - 1] % grid.width, ay = cells[i - 1] / grid.width;
            int bx = cells[i] % grid.width, by = cells[i] / grid.width;
            int dx = bx - ax, dy = by - ay;
            Assert.True(Math.Abs(dx) <= 1 && Math.Abs(dy) <= 1 && (dx, dy) != (0, 0), $"step from ({ax},{ay}) to ({bx},{by})");
            Assert.True(grid.IsWalkable(bx, by), $"({bx},{by}) is blocked");
            if (dx != 0 && dy != 0)
            {
                Assert.True(grid.IsWalkable(ax + dx, ay) && grid.IsWalkable(ax, ay + dy), $"diagonal ({ax},{ay})->({bx},{by}) cuts a corner");
                cost += MathF.Sqrt(2);
            }
            else cost += 1;
        }
        return cost;
    }
}
