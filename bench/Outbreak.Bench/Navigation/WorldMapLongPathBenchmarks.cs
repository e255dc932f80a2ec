/*
 * Compares A* with the hierarchical search on one fixed list of cell pairs taken from the real
 * map. Setup draws the pairs, builds the cluster graph and runs each pair once through both
 * searches to total their work and path costs. The two benchmarks then replay the same list, so
 * their times can be set against each other directly. Cells are passed around as row-major
 * indices, y * width + x.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Outbreak.Engine.Navigation;
using Outbreak.Game.Maps;
using Outbreak.Testing;

namespace Outbreak.Bench.Navigation;

/// <summary>
/// Long queries on the game's own map (<c>content/maps/world.tmj</c>): 200 pairs of walkable cells
/// at least <see cref="NavigationService.LongPathDistance"/> apart (octile), fixed seed, answered by A*
/// and by the hierarchical search. Setup prints what each costs the agents' budget (cells expanded,
/// nodes expanded), how long the clusters take to build, and how much longer the hierarchy's paths
/// are and how many of them go past the stretch that <see cref="NavigationService"/> keeps.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class WorldMapLongPathBenchmarks
{
    const int Queries = 200;

    NavGrid grid = null!;
    GridPathfinder exact = null!;
    HierarchicalPathfinder hierarchy = null!;
    readonly List<(int start, int goal)> queries = new();
    readonly List<int> cells = new();

    [GlobalSetup]
    public void Setup()
    {
        MapLayout layout = MapLayout.Load(Path.Combine(Repository.root, "content", "maps", "world.tmj"));
        grid = layout.CreateGrid();
        exact = new GridPathfinder(grid);
        Random random = new(3);
        // Draws pairs until 200 pass the filters, so the map must hold pairs this far apart within
        // one region.
        while (queries.Count < Queries)
        {
            int start = random.Next(grid.width * grid.height), goal = random.Next(grid.width * grid.height);
            // Splits an index into column and row: on a grid 200 wide, 1005 is x 5, y 5.
            int sx = start % grid.width, sy = start / grid.width, gx = goal % grid.width, gy = goal / grid.width;
            // Both ends must be walkable and in the same region, otherwise a query could have no
            // path and its cost would spoil the sums below.
            if (!grid.IsWalkable(sx, sy) || !grid.IsWalkable(gx, gy) || grid.RegionOf(sx, sy) != grid.RegionOf(gx, gy)) continue;
            if (Octile(start, goal) < NavigationService.LongPathDistance) continue;
            queries.Add((start, goal));
        }

        long built = Stopwatch.GetTimestamp();
        hierarchy = new HierarchicalPathfinder(grid);
        hierarchy.graph.Refresh();
        double buildMs = Stopwatch.GetElapsedTime(built).TotalMilliseconds;
        long expandedCells = 0, expandedNodes = 0;
        double exactCost = 0, hierarchyCost = 0;
        int beyondStretch = 0;
        foreach ((int start, int goal) in queries)
        {
            exact.Begin(start, goal);
            exact.Run();
            expandedCells += exact.expanded;
            exactCost += exact.CostTo(goal);
            cells.Clear();
            hierarchy.FindPath(start, goal, cells);
            expandedNodes += hierarchy.expanded;
            hierarchyCost += hierarchy.pathCost;
            // The stretch is measured against the octile distance, which ignores obstacles, and
            // not against the A* cost. A path can therefore count as past it even where A* finds
            // nothing much shorter.
            if (hierarchy.pathCost > NavigationService.LongPathStretch * Octile(start, goal)) beyondStretch++;
        }
        // The extra length compares the summed costs, so longer paths weigh more: 1050 against
        // 1000 prints as 5 %. The expansion averages are whole-number divisions and drop the
        // fraction.
        Console.WriteLine($"// world map {grid.width} x {grid.height}: {hierarchy.graph.clusterCount} clusters built in {buildMs:0.0} ms (first build, with JIT); "
            + $"per long query A* expands {expandedCells / Queries} cells, the hierarchy {expandedNodes / Queries} nodes; "
            + $"hierarchy's cell paths {hierarchyCost / exactCost - 1:P2} longer in all; {beyondStretch} of {Queries} past the stretch");
    }

    /// <summary>
    /// The cost of an unobstructed walk in cells, with diagonal steps costing the square root of 2.
    /// For dx 30 and dy 10 that is 30 + 0.414 * 10, about 34.1.
    /// </summary>
    float Octile(int a, int b)
    {
        int dx = Math.Abs(a % grid.width - b % grid.width), dy = Math.Abs(a / grid.width - b / grid.width);
        return Math.Max(dx, dy) + (MathF.Sqrt(2) - 1) * Math.Min(dx, dy);
    }

    [Benchmark(Description = "world map: 200 long queries, A*")]
    public int AStar()
    {
        // Returning the count gives the benchmark a result that depends on each search, so the
        // work can't be optimised away.
        int found = 0;
        foreach ((int start, int goal) in queries)
        {
            exact.Begin(start, goal);
            if (exact.Run() == GridPathfinder.State.Found) found++;
        }
        return found;
    }

    [Benchmark(Description = "world map: 200 long queries, hierarchical search")]
    public int Hierarchical()
    {
        int found = 0;
        foreach ((int start, int goal) in queries)
        {
            // The list is shared by all queries and emptied before each, so no cells of the
            // previous path stay in it.
            cells.Clear();
            if (hierarchy.FindPath(start, goal, cells)) found++;
        }
        return found;
    }
}
