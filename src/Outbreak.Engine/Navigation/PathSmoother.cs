using System.Numerics;

namespace Outbreak.Engine.Navigation;

/// <summary>
/// Turns a chain of grid cells into straight segments: from each corner the path goes straight to the
/// farthest following cell centre that is in clear line of sight (<see cref="NavGrid.LineClear"/>).
/// Every segment it emits passes the line test, and the first and last ones (to and from the exact
/// start and end points) stay inside the 2 x 2 block of cells around an A* step, which the search
/// only takes when all four are walkable; so the smoothed path is walkable wherever the cell path was.
/// </summary>
public static class PathSmoother
{
    /// <summary>Appends the corners from <paramref name="start"/> (inside the first cell) along the
    /// cells to <paramref name="end"/> (inside the last cell).</summary>
    public static void Smooth(NavGrid grid, List<int> cells, Vector2 start, Vector2 end, List<Vector2> corners)
    {
        corners.Add(start);
        int n = cells.Count;
        Vector2 anchor = start;
        for (int i = 1; i < n - 1; i++)
        {
            Vector2 next = i + 1 == n - 1 ? end : Center(grid, cells[i + 1]);
            if (grid.LineClear(anchor, next)) continue;
            anchor = Center(grid, cells[i]);
            corners.Add(anchor);
        }
        if (end != start || corners.Count == 1) corners.Add(end);
    }

    static Vector2 Center(NavGrid grid, int cell) => grid.CellCenter(cell % grid.width, cell / grid.width);
}
