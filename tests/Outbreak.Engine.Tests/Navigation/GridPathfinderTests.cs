/*
 * Checks the grid search against an independent answer and on small pictures whose result can be
 * worked out by hand. A query always goes Begin, then Run or repeated Step calls, and then the
 * state, CostTo, CollectCells or bestCell are read. The random test takes its expected distances
 * from GridText.Dijkstra and passes the collected cells to PathCost, which checks the steps as it
 * adds them up. The sliced test compares two finders over one grid.
 */
using Outbreak.Engine.Navigation;

namespace Outbreak.Engine.Tests.Navigation;

public class GridPathfinderTests
{
    [Fact]
    public void Paths_are_as_short_as_brute_force_finds_on_random_grids()
    {
        // The fixed seed repeats the same grids and queries on each run, so a failure can be
        // reproduced. Adding or removing a draw shifts everything after it.
        Random random = new(1234);
        int compared = 0;
        for (int trial = 0; trial < 60; trial++)
        {
            NavGrid grid = GridText.Random(random.Next(3, 14), random.Next(3, 14), random.NextDouble() * 0.45, random);
            GridPathfinder finder = new(grid);
            List<(int x, int y)> open = Enumerable.Range(0, grid.width * grid.height)
                .Select(i => (i % grid.width, i / grid.width)).Where(c => grid.IsWalkable(c.Item1, c.Item2)).ToList();
            // Crowded small grids can end up with fewer than two open cells; with none, the draws
            // below would have nothing to index.
            if (open.Count < 2) continue;
            for (int q = 0; q < 5; q++)
            {
                (int sx, int sy) = open[random.Next(open.Count)];
                (int gx, int gy) = open[random.Next(open.Count)];
                // Infinity here means the goal can't be reached. Start and goal may be the same
                // cell, which gives 0 and must match a path without steps.
                float expected = GridText.Dijkstra(grid, sx, sy)[grid.Index(gx, gy)];

                finder.Begin(grid.Index(sx, sy), grid.Index(gx, gy));
                GridPathfinder.State state = finder.Run();

                if (float.IsInfinity(expected))
                {
                    Assert.Equal(GridPathfinder.State.NotFound, state);
                    continue;
                }
                Assert.Equal(GridPathfinder.State.Found, state);
                List<int> cells = new();
                finder.CollectCells(finder.goalCell, cells);
                // Compared to three decimals, because the two sides may add the 1 and square root
                // of 2 steps in a different order and round differently.
                Assert.Equal(expected, PathCost(grid, cells), 3);
                compared++;
            }
        }
        // Skipped grids and unreachable goals compare no cost, so this stops the test from passing
        // on almost nothing. At most 60 * 5 = 300 queries can count.
        Assert.True(compared > 100, $"only {compared} reachable queries were compared");
    }

    // Checks every step is to a walkable neighbour without cutting a corner, and sums the costs.
    static float PathCost(NavGrid grid, List<int> cells)
    {
        float cost = 0;
        for (int i = 1; i < cells.Count; i++)
        {
            // Turns an index back into a cell: on a grid 5 wide, 13 is x = 13 % 5 = 3, y = 13 / 5
            // = 2.
            int ax = cells[i - 1] % grid.width, ay = cells[i - 1] / grid.width;
            int bx = cells[i] % grid.width, by = cells[i] / grid.width;
            int dx = bx - ax, dy = by - ay;
            Assert.True(Math.Abs(dx) <= 1 && Math.Abs(dy) <= 1 && (dx, dy) != (0, 0), $"step from ({ax},{ay}) to ({bx},{by})");
            Assert.True(grid.IsWalkable(bx, by));
            if (dx != 0 && dy != 0)
            {
                // The two cells flanking a diagonal must both be open, the same rule
                // GridText.Dijkstra applies; if the rules differed, the costs could not be
                // compared.
                Assert.True(grid.IsWalkable(ax + dx, ay) && grid.IsWalkable(ax, ay + dy), $"diagonal ({ax},{ay})->({bx},{by}) cuts a corner");
                cost += MathF.Sqrt(2);
            }
            else cost += 1;
        }
        return cost;
    }

    [Fact]
    public void A_diagonal_gap_between_two_blocked_cells_is_not_passable()
    {
        NavGrid grid = GridText.Parse("""
            .#
            #.
            """);
        GridPathfinder finder = new(grid);
        // The top text row is y = 1, so this goes from the open top left cell to the open bottom
        // right one, with both flanking cells blocked.
        finder.Begin(grid.Index(0, 1), grid.Index(1, 0));
        Assert.Equal(GridPathfinder.State.NotFound, finder.Run());
    }

    [Fact]
    public void A_path_goes_around_a_corner_instead_of_cutting_it()
    {
        NavGrid grid = GridText.Parse("""
            ...
            .#.
            ...
            """);
        GridPathfinder finder = new(grid);
        finder.Begin(grid.Index(0, 1), grid.Index(1, 2));   // left middle to top middle, the blocked centre between
        Assert.Equal(GridPathfinder.State.Found, finder.Run());
        Assert.Equal(2f, finder.CostTo(finder.goalCell), 4); // up, then right: the diagonal would cut the corner
    }

    [Fact]
    public void An_unreachable_goal_ends_the_search_at_the_nearest_explored_cell()
    {
        NavGrid grid = GridText.Parse("""
            ...#.
            ...#.
            ...#.
            """);
        GridPathfinder finder = new(grid);
        finder.Begin(grid.Index(0, 1), grid.Index(4, 1));
        Assert.Equal(GridPathfinder.State.NotFound, finder.Run());
        // Column 3 is a full wall. Of the cells on the start's side, (2,1) is nearest to the goal
        // (4,1): two columns away in the same row, while (2,0) and (2,2) are also a row off.
        Assert.Equal(grid.Index(2, 1), finder.bestCell);
    }

    [Fact]
    public void A_search_in_slices_ends_where_one_run_does_and_reuses_its_buffers()
    {
        NavGrid grid = GridText.Random(40, 40, 0.25, new Random(7));
        // The random fill may have blocked the two end cells, so they are opened before any search
        // begins.
        grid.SetWalkable(0, 0, true);
        grid.SetWalkable(39, 39, true);
        GridPathfinder whole = new(grid), sliced = new(grid);
        whole.Begin(0, grid.Index(39, 39));
        whole.Run();

        // The same finder is begun three times, so values left over from an earlier search would
        // show up as a different state, count or cost.
        for (int repeat = 0; repeat < 3; repeat++)
        {
            sliced.Begin(0, grid.Index(39, 39));
            int slices = 0;
            while (sliced.state == GridPathfinder.State.Running)
            {
                Assert.True(sliced.Step(10) <= 10);
                slices++;
            }
            Assert.Equal(whole.state, sliced.state);
            Assert.Equal(whole.expanded, sliced.expanded);
            // No tolerance: slicing must not change the order of the work, so even the rounding
            // has to agree.
            Assert.Equal(whole.CostTo(whole.goalCell), sliced.CostTo(sliced.goalCell));
            // If a single slice were enough, the pause and resume between Step calls would go
            // untested.
            Assert.True(slices > 1);
        }
    }
}
