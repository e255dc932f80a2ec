using System.Numerics;

namespace Outbreak.Engine.Navigation;

/// <summary>
/// The walkability grid of a world: <see cref="width"/> by <see cref="height"/> square cells of one
/// world unit, the cell (0, 0) having its lower-left corner at <see cref="origin"/> (y up). A cell is
/// walkable when the map marks it so and no obstacle stands on it. Points belong to the cell that
/// contains them by rounding down, so a point on a cell edge belongs to the cell above or right of it.
/// Everything outside the grid is blocked.
/// </summary>
public sealed partial class NavGrid
{
    public const float CellSize = 1;

    readonly bool[] mapWalkable;
    readonly int[] blockerCount;
    internal readonly bool[] open;

    /// <summary>Told the index of every cell whose walkability changes.</summary>
    internal event Action<int>? walkabilityChanged;

    public NavGrid(int width, int height, Vector2 origin = default, bool walkable = true)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"grid size {width} x {height} must be positive");
        if ((long)width * height > 1 << 26) throw new ArgumentOutOfRangeException(nameof(width), $"grid size {width} x {height} is too large");
        this.width = width;
        this.height = height;
        this.origin = origin;
        mapWalkable = new bool[width * height];
        blockerCount = new int[width * height];
        open = new bool[width * height];
        if (walkable)
        {
            Array.Fill(mapWalkable, true);
            Array.Fill(open, true);
        }
    }

    public int width { get; }

    public int height { get; }

    /// <summary>World position of the lower-left corner of cell (0, 0).</summary>
    public Vector2 origin { get; }

    /// <summary>Counts every change of any cell's walkability; paths made before a change may be stale.</summary>
    public int version { get; private set; }

    public bool InBounds(int x, int y) => (uint)x < (uint)width && (uint)y < (uint)height;

    public int Index(int x, int y) => y * width + x;

    /// <summary>The cell that contains a world point (it may lie outside the grid).</summary>
    public (int x, int y) CellOf(Vector2 point)
    {
        Vector2 local = point - origin;
        return ((int)MathF.Floor(local.X), (int)MathF.Floor(local.Y));
    }

    public Vector2 CellCenter(int x, int y) => origin + new Vector2(x + 0.5f, y + 0.5f);

    public bool IsWalkable(int x, int y) => InBounds(x, y) && open[y * width + x];

    public bool IsWalkable(Vector2 point)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y)) return false;
        (int x, int y) = CellOf(point);
        return IsWalkable(x, y);
    }

    /// <summary>Whether the map itself marks the cell walkable, ignoring obstacles.</summary>
    public bool IsMapWalkable(int x, int y) => InBounds(x, y) && mapWalkable[y * width + x];

    /// <summary>Number of obstacles standing on the cell.</summary>
    public int BlockerCount(int x, int y) => InBounds(x, y) ? blockerCount[y * width + x] : 0;

    public void SetWalkable(int x, int y, bool walkable)
    {
        if (!InBounds(x, y)) throw new ArgumentOutOfRangeException(nameof(x), $"cell ({x}, {y}) is outside the {width} x {height} grid");
        int i = y * width + x;
        mapWalkable[i] = walkable;
        Refresh(i);
    }

    /// <summary>Adds (+1) or removes (-1) one obstacle on a cell; cells outside the grid are ignored.</summary>
    internal void AddBlocker(int x, int y, int delta)
    {
        if (!InBounds(x, y)) return;
        int i = y * width + x;
        blockerCount[i] = Math.Max(0, blockerCount[i] + delta);
        Refresh(i);
    }

    void Refresh(int i)
    {
        bool now = mapWalkable[i] && blockerCount[i] == 0;
        if (now == open[i]) return;
        open[i] = now;
        version++;
        walkabilityChanged?.Invoke(i);
    }

    public int CountWalkable()
    {
        int n = 0;
        foreach (bool b in open) if (b) n++;
        return n;
    }
}
