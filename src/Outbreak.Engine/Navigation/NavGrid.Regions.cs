using System.Numerics;

namespace Outbreak.Engine.Navigation;

public sealed partial class NavGrid
{
    int[] regionOf = [];
    int[] floodQueue = [];
    int regionVersion = -1;

    /// <summary>
    /// The connected region of a walkable cell (cells joined by the moves paths may take), or -1 for a
    /// blocked cell. Two cells have a path between them exactly when their regions are equal.
    /// Regions are relabelled on first use after the walkability changed.
    /// </summary>
    public int RegionOf(int x, int y)
    {
        if (!IsWalkable(x, y)) return -1;
        EnsureRegions();
        return regionOf[y * width + x];
    }

    public int RegionOf(Vector2 point)
    {
        if (!IsWalkable(point)) return -1;
        (int x, int y) = CellOf(point);
        return RegionOf(x, y);
    }

    /// <summary>The point of the given region nearest to <paramref name="source"/>, moved a hair into
    /// its cell; false when the region has no cell within <paramref name="maxDistance"/>.</summary>
    public bool NearestInRegion(Vector2 source, int region, float maxDistance, out Vector2 point)
    {
        point = default;
        if (region < 0) return false;
        EnsureRegions();
        (int cx, int cy) = CellOf(source);
        int maxRing = (int)MathF.Min(MathF.Ceiling(maxDistance) + 1, Math.Max(width, height) + Math.Max(Math.Abs(cx), Math.Abs(cy)) + 1);
        float best = float.PositiveInfinity;
        for (int k = 0; k <= maxRing; k++)
        {
            if (k - 1 > best || k - 1 > maxDistance) break;
            for (int i = -k; i <= k; i++)
            {
                Consider(cx + i, cy - k, ref point);
                if (k == 0) break;
                Consider(cx + i, cy + k, ref point);
                if (i != -k && i != k)
                {
                    Consider(cx - k, cy + i, ref point);
                    Consider(cx + k, cy + i, ref point);
                }
            }
        }
        return best <= maxDistance;

        void Consider(int x, int y, ref Vector2 bestPoint)
        {
            if (!InBounds(x, y) || regionOf[y * width + x] != region) return;
            Vector2 min = origin + new Vector2(x + EdgeInset, y + EdgeInset), max = origin + new Vector2(x + 1 - EdgeInset, y + 1 - EdgeInset);
            Vector2 p = Vector2.Clamp(source, min, max);
            float d = Vector2.Distance(source, p);
            if (d < best)
            {
                best = d;
                bestPoint = p;
            }
        }
    }

    void EnsureRegions()
    {
        if (regionVersion == version && regionOf.Length == open.Length) return;
        if (regionOf.Length != open.Length)
        {
            regionOf = new int[open.Length];
            floodQueue = new int[open.Length];
        }
        Array.Fill(regionOf, -1);
        int region = 0;
        for (int seed = 0; seed < open.Length; seed++)
        {
            if (!open[seed] || regionOf[seed] >= 0) continue;
            Flood(seed, region++);
        }
        regionVersion = version;
    }

    // Breadth-first fill over the same eight moves the path search allows.
    void Flood(int seed, int region)
    {
        int head = 0, tail = 0;
        regionOf[seed] = region;
        floodQueue[tail++] = seed;
        while (head < tail)
        {
            int cell = floodQueue[head++];
            int x = cell % width, y = cell / width;
            bool left = x > 0 && open[cell - 1], right = x < width - 1 && open[cell + 1];
            bool down = y > 0 && open[cell - width], up = y < height - 1 && open[cell + width];
            if (left) Visit(cell - 1);
            if (right) Visit(cell + 1);
            if (down) Visit(cell - width);
            if (up) Visit(cell + width);
            // A diagonal needs both sides open, and then it joins cells already joined through a side;
            // it never connects anything new, so the four straight moves are enough.
        }

        void Visit(int c)
        {
            if (regionOf[c] >= 0) return;
            regionOf[c] = region;
            floodQueue[tail++] = c;
        }
    }
}
