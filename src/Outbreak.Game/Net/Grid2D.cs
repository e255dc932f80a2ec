namespace Outbreak.Game.Net;

/// <summary>
/// A spatial hash over integer cells: which values are in which cell. A cell has an entry only while
/// its set is not empty. Each cell also counts the changes made in its block of nine
/// (<see cref="NeighbourhoodVersion"/>), so a reader of that block can tell whether it may read
/// something else than last time with one lookup.
/// </summary>
public sealed class Grid2D<T>
{
    /// <summary>The nine cells looked up around a cell, in this order.</summary>
    public static readonly Vector2Int[] neighbourOffsets =
    [
        new(0, 1), new(-1, 1), new(1, 1),
        new(-1, 0), new(0, 0), new(1, 0),
        new(0, -1), new(-1, -1), new(1, -1),
    ];

    public readonly Dictionary<Vector2Int, HashSet<T>> grid = new();

    // Kept for cells that emptied too: a count that restarted could repeat one a reader remembers.
    readonly Dictionary<Vector2Int, int> neighbourhoodVersions = new();

    public void Add(Vector2Int position, T value)
    {
        if (!grid.TryGetValue(position, out HashSet<T>? set))
        {
            set = new HashSet<T>();
            grid[position] = set;
        }
        if (set.Add(value)) Changed(position);
    }

    public void Remove(Vector2Int position, T value)
    {
        if (!grid.TryGetValue(position, out HashSet<T>? set)) return;
        if (set.Remove(value)) Changed(position);
        if (set.Count == 0) grid.Remove(position);
    }

    /// <summary>How many values were added to or removed from the cell and its eight neighbours so
    /// far: what <see cref="GetWithNeighbours"/> finds there can have changed only if this did.</summary>
    public int NeighbourhoodVersion(Vector2Int position) => neighbourhoodVersions.GetValueOrDefault(position);

    void Changed(Vector2Int position)
    {
        // The cell is in the block of nine of each of its neighbours.
        foreach (Vector2Int offset in neighbourOffsets)
        {
            Vector2Int around = position + offset;
            neighbourhoodVersions[around] = neighbourhoodVersions.GetValueOrDefault(around) + 1;
        }
    }

    /// <summary>Adds every value of the cell, if any, to <paramref name="result"/>.</summary>
    public void GetAt(Vector2Int position, HashSet<T> result)
    {
        if (grid.TryGetValue(position, out HashSet<T>? set)) result.UnionWith(set);
    }

    /// <summary>The values of the cell and its eight neighbours: nine lookups.</summary>
    public void GetWithNeighbours(Vector2Int position, HashSet<T> result)
    {
        foreach (Vector2Int offset in neighbourOffsets) GetAt(position + offset, result);
    }
}
