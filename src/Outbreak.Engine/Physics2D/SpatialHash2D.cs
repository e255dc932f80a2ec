using System.Numerics;

namespace Outbreak.Engine.Physics2D;

/// <summary>
/// Uniform grid of square cells, each holding the registered colliders whose bounds touch it, so a
/// query visits only the cells under its area. The grid is also the registry: <see cref="items"/>
/// lists every registered collider. A collider that would cover very many cells (a large zone) is
/// kept in a short list that every query tests instead.
/// </summary>
internal sealed class SpatialHash2D
{
    // A collider covering more cells than this lives in the oversized list.
    const int MaxCellsPerCollider = 256;
    // Cell coordinates are kept well inside the int range so spans never overflow.
    const int CellLimit = 1 << 28;

    readonly Dictionary<long, List<Collider2D>> cells = new(LongKeyComparer.instance);
    // Most cells under a query are empty: the filter tells so before the dictionary is asked.
    readonly OccupiedCellFilter occupiedCells = new();
    readonly Stack<List<Collider2D>> spareLists = new();
    readonly List<Collider2D> oversized = new();
    int stamp;
    int occupiedMinX = int.MaxValue, occupiedMinY = int.MaxValue, occupiedMaxX = int.MinValue, occupiedMaxY = int.MinValue;

    public SpatialHash2D(float cellSize)
    {
        if (!(cellSize > 0) || float.IsInfinity(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "cell size must be above 0");
        this.cellSize = cellSize;
    }

    public float cellSize { get; }

    public List<Collider2D> items { get; } = new();

    public int cellCount => cells.Count;

    public void Add(Collider2D c)
    {
        c.home = this;
        c.registryIndex = items.Count;
        // A stamp from another grid must never match one of this grid's queries.
        c.queryStamp = 0;
        items.Add(c);
        Place(c, c.bounds);
    }

    public void Remove(Collider2D c)
    {
        Unplace(c);
        int last = items.Count - 1;
        Collider2D moved = items[last];
        items[c.registryIndex] = moved;
        moved.registryIndex = c.registryIndex;
        items.RemoveAt(last);
        c.registryIndex = -1;
        c.home = null;
        if (items.Count == 0) ResetOccupied();
    }

    /// <summary>Moves the collider to the cells of its current bounds; nothing happens when they are the same.</summary>
    public void Refresh(Collider2D c)
    {
        Bounds2D b = c.bounds;
        if (!TryCellRange(b, out int minX, out int minY, out int maxX, out int maxY))
        {
            if (!c.oversized)
            {
                Unplace(c);
                Place(c, b);
            }
            return;
        }
        if (!c.oversized && minX == c.cellMinX && minY == c.cellMinY && maxX == c.cellMaxX && maxY == c.cellMaxY) return;
        if (c.oversized && !FitsInCells(minX, minY, maxX, maxY)) return;
        if (!c.oversized && FitsInCells(minX, minY, maxX, maxY))
        {
            Shift(c, minX, minY, maxX, maxY);
            return;
        }
        Unplace(c);
        Place(c, b);
    }

    /// <summary>Whether <see cref="Refresh"/> would change anything for the collider now. It only reads
    /// the grid and the collider, so it may be asked on several threads while nothing changes them.</summary>
    public bool WouldRefreshChange(Collider2D c)
    {
        if (!TryCellRange(c.bounds, out int minX, out int minY, out int maxX, out int maxY)) return !c.oversized;
        if (c.oversized) return FitsInCells(minX, minY, maxX, maxY);
        return minX != c.cellMinX || minY != c.cellMinY || maxX != c.cellMaxX || maxY != c.cellMaxY;
    }

    /// <summary>Moves a collider kept in cells to another range of cells, touching only the cells it
    /// leaves and the ones it enters (a mover usually crosses one row or column at a time).</summary>
    void Shift(Collider2D c, int minX, int minY, int maxX, int maxY)
    {
        for (int x = c.cellMinX; x <= c.cellMaxX; x++)
            for (int y = c.cellMinY; y <= c.cellMaxY; y++)
                if (x < minX || x > maxX || y < minY || y > maxY) RemoveFromCell(c, x, y);
        for (int x = minX; x <= maxX; x++)
            for (int y = minY; y <= maxY; y++)
                if (x < c.cellMinX || x > c.cellMaxX || y < c.cellMinY || y > c.cellMaxY) AddToCell(c, x, y);
        c.cellMinX = minX;
        c.cellMinY = minY;
        c.cellMaxX = maxX;
        c.cellMaxY = maxY;
        GrowOccupied(minX, minY, maxX, maxY);
    }

    /// <summary>Adds to <paramref name="into"/> every registered collider whose cells touch the area,
    /// each once (callers still run the exact test). It only reads the grid, so searches on several
    /// threads may gather at once while nothing changes it.</summary>
    public void Gather(Bounds2D area, List<Collider2D> into)
    {
        foreach (Collider2D c in oversized) into.Add(c);
        if (!TryCellRange(area, out int minX, out int minY, out int maxX, out int maxY))
        {
            AddAllInCells(into);
            return;
        }
        minX = Math.Max(minX, occupiedMinX);
        minY = Math.Max(minY, occupiedMinY);
        maxX = Math.Min(maxX, occupiedMaxX);
        maxY = Math.Min(maxY, occupiedMaxY);
        if (minX > maxX || minY > maxY) return;
        long span = (long)(maxX - minX + 1) * (maxY - minY + 1);
        if (span > items.Count)
        {
            // Visiting the cells would cost more than looking at everything.
            AddAllInCells(into);
            return;
        }
        for (int x = minX; x <= maxX; x++)
            for (int y = minY; y <= maxY; y++)
            {
                if (!occupiedCells.MayBeOccupied(x, y) || !cells.TryGetValue(Key(x, y), out List<Collider2D>? list)) continue;
                foreach (Collider2D c in list)
                {
                    // A collider in several cells of the area is taken in the first of them that the
                    // walk visits: the lowest column of the overlap, then its lowest row.
                    if ((x == minX || c.cellMinX == x) && (y == minY || c.cellMinY == y)) into.Add(c);
                }
            }
    }

    /// <summary>Every registered collider that is kept in cells, in registry order.</summary>
    void AddAllInCells(List<Collider2D> into)
    {
        foreach (Collider2D c in items)
            if (!c.oversized) into.Add(c);
    }

    /// <summary>
    /// Walks the cells along a ray of unit direction, nearest first, and returns the nearest exact
    /// hit among the colliders on the mask's layers (triggers only when asked); ties go to the lower collider id.
    /// </summary>
    public bool RaycastNearest(Vector2 origin, Vector2 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit2D best)
    {
        best = default;
        int s = NextStamp();
        foreach (Collider2D c in oversized) TestRay(c, s, origin, direction, maxDistance, layerMask, hitTriggers, ref best);
        if (occupiedMinX > occupiedMaxX) return best;

        // Clip the ray to the occupied part of the grid.
        Bounds2D occupied = Bounds2D.FromMinMax(
            new Vector2(occupiedMinX * cellSize, occupiedMinY * cellSize),
            new Vector2((occupiedMaxX + 1f) * cellSize, (occupiedMaxY + 1f) * cellSize));
        if (!ClipRay(origin, direction, occupied, out float t0, out float t1)) return best;
        t1 = Math.Min(t1, maxDistance);
        if (t0 > t1) return best;

        Vector2 start = origin + direction * t0;
        Vector2 end = origin + direction * t1;
        int x = Math.Clamp(CellOf(start.X), occupiedMinX, occupiedMaxX);
        int y = Math.Clamp(CellOf(start.Y), occupiedMinY, occupiedMaxY);
        int endX = Math.Clamp(CellOf(end.X), occupiedMinX, occupiedMaxX);
        int endY = Math.Clamp(CellOf(end.Y), occupiedMinY, occupiedMaxY);
        if ((long)Math.Abs(endX - x) + Math.Abs(endY - y) + 1 > items.Count)
        {
            foreach (Collider2D c in items) TestRay(c, s, origin, direction, maxDistance, layerMask, hitTriggers, ref best);
            return best;
        }

        int stepX = Math.Sign(direction.X);
        int stepY = Math.Sign(direction.Y);
        while (true)
        {
            if (occupiedCells.MayBeOccupied(x, y) && cells.TryGetValue(Key(x, y), out List<Collider2D>? list))
                foreach (Collider2D c in list) TestRay(c, s, origin, direction, maxDistance, layerMask, hitTriggers, ref best);
            float exitX = stepX == 0 ? float.PositiveInfinity : ((x + (stepX > 0 ? 1 : 0)) * cellSize - origin.X) / direction.X;
            float exitY = stepY == 0 ? float.PositiveInfinity : ((y + (stepY > 0 ? 1 : 0)) * cellSize - origin.Y) / direction.Y;
            float exit = Math.Min(exitX, exitY);
            // Colliders not met yet lie only in later cells, so they are farther than this cell's exit.
            if (best.collider != null && best.distance < exit) break;
            if (exit > t1) break;
            if (exitX < exitY) x += stepX;
            else y += stepY;
            if (x < occupiedMinX || x > occupiedMaxX || y < occupiedMinY || y > occupiedMaxY) break;
        }
        return best;
    }

    static void TestRay(Collider2D c, int s, Vector2 origin, Vector2 direction, float maxDistance, int layerMask, bool hitTriggers, ref RaycastHit2D best)
    {
        if (c.queryStamp == s) return;
        c.queryStamp = s;
        if (!Physics2DWorld.Accepts(c, layerMask, hitTriggers)) return;
        if (!c.Raycast(origin, direction, maxDistance, out float distance, out Vector2 normal)) return;
        if (best.collider != null && (distance > best.distance || (distance == best.distance && c.id > best.collider.id))) return;
        best = new RaycastHit2D(c, origin + direction * distance, normal, distance);
    }

    static bool ClipRay(Vector2 origin, Vector2 direction, Bounds2D box, out float t0, out float t1)
    {
        t0 = 0;
        t1 = float.PositiveInfinity;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? origin.X : origin.Y;
            float d = axis == 0 ? direction.X : direction.Y;
            float min = axis == 0 ? box.min.X : box.min.Y;
            float max = axis == 0 ? box.max.X : box.max.Y;
            if (d == 0)
            {
                if (o < min || o > max) return false;
                continue;
            }
            float a = (min - o) / d;
            float b = (max - o) / d;
            if (a > b) (a, b) = (b, a);
            t0 = Math.Max(t0, a);
            t1 = Math.Min(t1, b);
        }
        return t0 <= t1;
    }

    int NextStamp()
    {
        if (++stamp == int.MaxValue)
        {
            // Start over so an old stamp can never match a new query.
            foreach (Collider2D c in items) c.queryStamp = 0;
            stamp = 1;
        }
        return stamp;
    }

    void Place(Collider2D c, Bounds2D b)
    {
        if (!TryCellRange(b, out int minX, out int minY, out int maxX, out int maxY) || !FitsInCells(minX, minY, maxX, maxY))
        {
            c.oversized = true;
            oversized.Add(c);
            return;
        }
        c.oversized = false;
        c.cellMinX = minX;
        c.cellMinY = minY;
        c.cellMaxX = maxX;
        c.cellMaxY = maxY;
        for (int x = minX; x <= maxX; x++)
            for (int y = minY; y <= maxY; y++)
                AddToCell(c, x, y);
        GrowOccupied(minX, minY, maxX, maxY);
    }

    void AddToCell(Collider2D c, int x, int y)
    {
        long key = Key(x, y);
        if (!cells.TryGetValue(key, out List<Collider2D>? list))
        {
            list = spareLists.Count > 0 ? spareLists.Pop() : new List<Collider2D>(4);
            cells.Add(key, list);
            occupiedCells.Add(x, y, cells.Count, cells.Keys);
        }
        list.Add(c);
    }

    void RemoveFromCell(Collider2D c, int x, int y)
    {
        long key = Key(x, y);
        if (!cells.TryGetValue(key, out List<Collider2D>? list)) return;
        list.Remove(c);
        if (list.Count == 0)
        {
            cells.Remove(key);
            occupiedCells.Remove(x, y);
            spareLists.Push(list);
        }
    }

    void GrowOccupied(int minX, int minY, int maxX, int maxY)
    {
        occupiedMinX = Math.Min(occupiedMinX, minX);
        occupiedMinY = Math.Min(occupiedMinY, minY);
        occupiedMaxX = Math.Max(occupiedMaxX, maxX);
        occupiedMaxY = Math.Max(occupiedMaxY, maxY);
    }

    void Unplace(Collider2D c)
    {
        if (c.oversized)
        {
            oversized.Remove(c);
            c.oversized = false;
            return;
        }
        for (int x = c.cellMinX; x <= c.cellMaxX; x++)
            for (int y = c.cellMinY; y <= c.cellMaxY; y++)
                RemoveFromCell(c, x, y);
    }

    void ResetOccupied()
    {
        occupiedMinX = occupiedMinY = int.MaxValue;
        occupiedMaxX = occupiedMaxY = int.MinValue;
    }

    static bool FitsInCells(int minX, int minY, int maxX, int maxY) =>
        (long)(maxX - minX + 1) * (maxY - minY + 1) <= MaxCellsPerCollider;

    bool TryCellRange(Bounds2D b, out int minX, out int minY, out int maxX, out int maxY)
    {
        minX = CellOf(b.min.X);
        minY = CellOf(b.min.Y);
        maxX = CellOf(b.max.X);
        maxY = CellOf(b.max.Y);
        return float.IsFinite(b.min.X) && float.IsFinite(b.min.Y) && float.IsFinite(b.max.X) && float.IsFinite(b.max.Y)
            && Math.Abs((long)minX) < CellLimit && Math.Abs((long)minY) < CellLimit
            && Math.Abs((long)maxX) < CellLimit && Math.Abs((long)maxY) < CellLimit;
    }

    int CellOf(float v)
    {
        double cell = Math.Floor(v / (double)cellSize);
        if (double.IsNaN(cell)) return int.MaxValue;
        return (int)Math.Clamp(cell, -(double)CellLimit, CellLimit);
    }

    static long Key(int x, int y) => ((long)x << 32) | (uint)y;
}
