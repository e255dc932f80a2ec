namespace Outbreak.Game.Net;

/// <summary>
/// A spatial hash over integer cells: which values are in which cell. A cell has an entry only while
/// its set is not empty.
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

    public void Add(Vector2Int position, T value)
    {
        if (!grid.TryGetValue(position, out HashSet<T>? set))
        {
            set = new HashSet<T>();
            grid[position] = set;
        }
        set.Add(value);
    }

    public void Remove(Vector2Int position, T value)
    {
        if (!grid.TryGetValue(position, out HashSet<T>? set)) return;
        set.Remove(value);
        if (set.Count == 0) grid.Remove(position);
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
