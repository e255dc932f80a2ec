/*
 * Makes the grids for the navigation tests and supplies a reference answer for shortest distances.
 * Parse turns a picture into a grid, Random fills one from a caller's generator, and Dijkstra
 * measures distances from one cell by a plain scan that shares no search code with the
 * pathfinders. The methods keep no state between calls.
 */
using System.Numerics;
using Outbreak.Engine.Navigation;

namespace Outbreak.Engine.Tests.Navigation;

/// <summary>Builds grids from text pictures: '#' blocked, anything else walkable; the first line is
/// the top row (highest y), as a map looks on screen.</summary>
internal static class GridText
{
    public static NavGrid Parse(string picture, Vector2 origin = default)
    {
        // Trimming allows indented pictures and either kind of line ending, and blank lines
        // vanish. A space therefore can't serve as an open cell at the end of a row.
        string[] rows = picture.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The first row sets the width, so rows should be equally long; a picture without rows
        // fails here.
        NavGrid grid = new(rows[0].Length, rows.Length, origin);
        // Text runs downwards while y runs upwards, hence the flip: with three rows, r = 0 lands
        // on y = 2 and r = 2 on y = 0.
        for (int r = 0; r < rows.Length; r++)
            for (int x = 0; x < rows[r].Length; x++)
                grid.SetWalkable(x, rows.Length - 1 - r, rows[r][x] != '#');
        return grid;
    }

    public static NavGrid Random(int width, int height, double blockedShare, Random random)
    {
        NavGrid grid = new(width, height);
        // One draw per cell, row by row from y = 0, so a seed fixes the grid. NextDouble stays
        // below 1, so a share of 0 blocks nothing and a share of 1 blocks everything.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                grid.SetWalkable(x, y, random.NextDouble() >= blockedShare);
        return grid;
    }

    /// <summary>Shortest distance over 8 neighbours without cutting blocked corners, by plain Dijkstra.</summary>
    public static float[] Dijkstra(NavGrid grid, int startX, int startY)
    {
        int n = grid.width * grid.height;
        float[] dist = Enumerable.Repeat(float.PositiveInfinity, n).ToArray();
        bool[] done = new bool[n];
        dist[grid.Index(startX, startY)] = 0;
        for (int round = 0; round < n; round++)
        {
            int best = -1;
            // A linear scan instead of a queue makes this quadratic in the cell count, which suits
            // small grids. On a tie the lowest index wins, as the comparison is strict.
            for (int i = 0; i < n; i++)
                if (!done[i] && float.IsFinite(dist[i]) && (best < 0 || dist[i] < dist[best])) best = i;
            // What remains has no finite distance, so it can't be reached and keeps infinity.
            if (best < 0) break;
            done[best] = true;
            int bx = best % grid.width, by = best / grid.width;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dy == 0) continue;
                    int x = bx + dx, y = by + dy;
                    // Neighbours of an edge cell may lie off the grid; this test has to reject
                    // them before Index is called.
                    if (!grid.IsWalkable(x, y)) continue;
                    if (dx != 0 && dy != 0 && (!grid.IsWalkable(bx + dx, by) || !grid.IsWalkable(bx, by + dy))) continue;
                    float d = dist[best] + (dx != 0 && dy != 0 ? MathF.Sqrt(2) : 1);
                    int j = grid.Index(x, y);
                    // A settled cell is never lowered here, since step costs are positive and
                    // cells are settled in order of distance.
                    if (d < dist[j]) dist[j] = d;
                }
        }
        return dist;
    }
}
