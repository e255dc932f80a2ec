/*
 * Times plain A*, the hierarchical search and the full path queries built on each, all between the
 * same two cells of one generated grid. Setup picks the first seed whose grid connects the
 * corners, then builds both searches and both navigation services over that grid and prints their
 * path costs and lengths for comparison. Because the grid is shared, the benchmark that blocks a
 * cell has to put it back before it returns. The path and the cell list are reused from call to
 * call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Outbreak.Engine.Navigation;

namespace Outbreak.Bench.Navigation;

/// <summary>A long path corner to corner across a 512 x 512 grid with walls and scattered blocked
/// cells (fixed seed): the search alone, and the whole query with smoothing.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class LongPathBenchmarks
{
    NavigationService nav = null!;
    NavigationService hierarchicalNav = null!;
    GridPathfinder finder = null!;
    HierarchicalPathfinder hierarchy = null!;
    readonly List<int> cells = new();
    readonly NavMeshPath2D path = new();
    Vector2 start, goal;
    int startCell, goalCell;

    [GlobalSetup]
    public void Setup()
    {
        // A random grid can cut the corners off from each other, so seeds are tried upwards from
        // 42 until a path exists. The seeds are fixed, so each run settles on the same grid.
        for (int seed = 42; ; seed++)
        {
            NavGrid grid = BuildGrid(512, seed);
            nav = new NavigationService(grid);
            start = grid.CellCenter(1, 1);
            goal = grid.CellCenter(510, 510);
            if (nav.CalculatePath(start, goal, path)) break;
        }
        finder = new GridPathfinder(nav.grid);
        startCell = nav.grid.Index(1, 1);
        goalCell = nav.grid.Index(510, 510);
        // The expanded count and the cost printed below belong to this search, so it has to run
        // before they are read.
        finder.Begin(startCell, goalCell);
        finder.Run();
        Console.WriteLine($"// long path: {path.corners.Length} corners, length {path.Length():0.0}, {finder.expanded} cells expanded, cost {finder.CostTo(goalCell):0.0}");

        // The build time covers both the constructor and the first Refresh.
        long built = System.Diagnostics.Stopwatch.GetTimestamp();
        hierarchy = new HierarchicalPathfinder(nav.grid);
        hierarchy.graph.Refresh();
        double buildMs = System.Diagnostics.Stopwatch.GetElapsedTime(built).TotalMilliseconds;
        cells.Clear();
        hierarchy.FindPath(startCell, goalCell, cells);
        List<Vector2> corners = new();
        // Smoothing the hierarchy's cells by hand gives a length to set beside that of the A*
        // path, whether or not CalculatePath keeps the hierarchical result.
        PathSmoother.Smooth(nav.grid, cells, start, goal, corners);
        float smoothed = 0;
        for (int i = 1; i < corners.Count; i++) smoothed += Vector2.Distance(corners[i - 1], corners[i]);
        hierarchicalNav = new NavigationService(nav.grid) { hierarchicalLongPaths = true };
        NavMeshPath2D hierarchical = new();
        hierarchicalNav.CalculatePath(start, goal, hierarchical);
        Console.WriteLine($"// hierarchy: {hierarchy.graph.clusterCount} clusters built in {buildMs:0} ms; path cost {hierarchy.pathCost:0.0}, "
            + $"{hierarchy.expanded} nodes expanded, "
            + $"smoothed {corners.Count} corners, length {smoothed:0.0}; CalculatePath kept it: {hierarchicalNav.lastPathHierarchical}");
    }

    /// <summary>
    /// Blocks size / 2 walls of 8 to 59 cells, then makes size * size / 10 random picks of single
    /// cells, for 512 that is 256 walls and 26,214 picks. Picks may hit a cell that is already
    /// blocked, so fewer cells can end up blocked.
    /// </summary>
    internal static NavGrid BuildGrid(int size, int seed)
    {
        Random random = new(seed);
        NavGrid grid = new(size, size);
        // Walls: long thin rectangles in both directions.
        for (int i = 0; i < size / 2; i++)
        {
            bool horizontal = random.Next(2) == 0;
            int length = random.Next(8, 60), x = random.Next(size), y = random.Next(size);
            for (int k = 0; k < length; k++)
            {
                int cx = horizontal ? x + k : x, cy = horizontal ? y : y + k;
                // A wall that starts near the edge runs off the grid; the part outside is dropped.
                if (grid.InBounds(cx, cy)) grid.SetWalkable(cx, cy, false);
            }
        }
        // Scattered blockers (trees, rocks).
        for (int i = 0; i < size * size / 10; i++) grid.SetWalkable(random.Next(size), random.Next(size), false);
        // Reopens 3 x 3 cells in two opposite corners after all blocking is done, so that the
        // endpoints (1, 1) and (size - 2, size - 2) are walkable with free neighbours.
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                grid.SetWalkable(x, y, true);
                grid.SetWalkable(size - 1 - x, size - 1 - y, true);
            }
        return grid;
    }

    [Benchmark(Description = "A* search, 512 x 512, corner to corner")]
    public GridPathfinder.State Search()
    {
        finder.Begin(startCell, goalCell);
        return finder.Run();
    }

    [Benchmark(Description = "CalculatePath with smoothing, 512 x 512, corner to corner")]
    public bool CalculatePath() => nav.CalculatePath(start, goal, path);

    [Benchmark(Description = "Hierarchical search, 512 x 512, corner to corner")]
    public bool HierarchicalSearch()
    {
        cells.Clear();
        return hierarchy.FindPath(startCell, goalCell, cells);
    }

    /// <summary>An obstacle appears inside one cluster and leaves again: two rebuilds of that cluster.</summary>
    [Benchmark(Description = "Hierarchy: a cell blocked and freed again, its cluster rebuilt twice")]
    public int RebuildCluster()
    {
        NavGrid grid = nav.grid;
        (int x, int y) = (ClusterGraph.ClusterSize * 7 + 5, ClusterGraph.ClusterSize * 7 + 5);
        bool was = grid.IsMapWalkable(x, y);
        // Flips the cell whatever its state, so there is a real change to rebuild for. The Refresh
        // between the two writes matters: without it the second write would undo the first before
        // the graph had seen it.
        grid.SetWalkable(x, y, !was);
        hierarchy.graph.Refresh();
        grid.SetWalkable(x, y, was);
        hierarchy.graph.Refresh();
        return hierarchy.graph.clustersRebuilt;
    }

    [Benchmark(Description = "CalculatePath with the hierarchy and smoothing, 512 x 512, corner to corner")]
    public bool HierarchicalCalculatePath() => hierarchicalNav.CalculatePath(start, goal, path);
}
