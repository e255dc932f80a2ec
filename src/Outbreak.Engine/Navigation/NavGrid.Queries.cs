using System.Numerics;

namespace Outbreak.Engine.Navigation;

public sealed partial class NavGrid
{
    // How far a reported point is moved into walkable ground, off the edge of a blocked cell.
    const float EdgeInset = 1e-3f;
    // Crossings this close in line parameter count as passing exactly through a cell corner.
    const float CornerTolerance = 1e-5f;

    /// <summary>
    /// Whether the straight segment from <paramref name="from"/> to <paramref name="to"/> stays on
    /// walkable ground: every cell the segment enters is walkable, and where it passes exactly
    /// through a cell corner both cells beside that corner are walkable too, the same rule that
    /// keeps diagonal path steps from cutting corners.
    /// </summary>
    public bool LineClear(Vector2 from, Vector2 to) => !Trace(from, to, out _, out _);

    /// <summary>
    /// Walks the segment through the grid. Returns true when it is blocked, with the fraction of the
    /// segment at which it enters the first blocked cell (0 when it starts in one) and the normal of
    /// the edge it crossed there.
    /// </summary>
    public bool Trace(Vector2 from, Vector2 to, out float fraction, out Vector2 normal)
    {
        fraction = 0;
        normal = Vector2.Zero;
        if (!float.IsFinite(from.X) || !float.IsFinite(from.Y) || !float.IsFinite(to.X) || !float.IsFinite(to.Y)) return true;
        Vector2 a = from - origin, b = to - origin;
        int x = (int)MathF.Floor(a.X), y = (int)MathF.Floor(a.Y);
        int endX = (int)MathF.Floor(b.X), endY = (int)MathF.Floor(b.Y);
        if (!IsWalkable(x, y)) return true;

        float dx = b.X - a.X, dy = b.Y - a.Y;
        int stepX = Math.Sign(dx), stepY = Math.Sign(dy);
        float tDeltaX = dx != 0 ? 1 / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaY = dy != 0 ? 1 / MathF.Abs(dy) : float.PositiveInfinity;
        float tMaxX = dx > 0 ? (x + 1 - a.X) / dx : dx < 0 ? (a.X - x) / -dx : float.PositiveInfinity;
        float tMaxY = dy > 0 ? (y + 1 - a.Y) / dy : dy < 0 ? (a.Y - y) / -dy : float.PositiveInfinity;

        int guard = Math.Abs(endX - x) + Math.Abs(endY - y) + 2;
        while ((x != endX || y != endY) && guard-- > 0)
        {
            float t;
            if (MathF.Abs(tMaxX - tMaxY) <= CornerTolerance)
            {
                t = tMaxX;
                if (t > 1) break;
                // Through a corner: the two cells beside it must both be open.
                if (!IsWalkable(x + stepX, y) || !IsWalkable(x, y + stepY))
                {
                    fraction = t;
                    normal = !IsWalkable(x + stepX, y) ? new Vector2(-stepX, 0) : new Vector2(0, -stepY);
                    return true;
                }
                x += stepX;
                y += stepY;
                tMaxX += tDeltaX;
                tMaxY += tDeltaY;
                normal = Vector2.Normalize(new Vector2(-stepX, -stepY));
            }
            else if (tMaxX < tMaxY)
            {
                t = tMaxX;
                if (t > 1) break;
                x += stepX;
                tMaxX += tDeltaX;
                normal = new Vector2(-stepX, 0);
            }
            else
            {
                t = tMaxY;
                if (t > 1) break;
                y += stepY;
                tMaxY += tDeltaY;
                normal = new Vector2(0, -stepY);
            }
            if (!IsWalkable(x, y))
            {
                fraction = t;
                return true;
            }
        }
        normal = Vector2.Zero;
        return false;
    }

    /// <summary>
    /// The line-of-sight test: true when the segment is blocked, with <paramref name="hit"/> at the
    /// last walkable point before the blocked cell (the source itself when it is not on walkable
    /// ground); false with a zeroed hit when the way is clear.
    /// </summary>
    public bool Raycast(Vector2 source, Vector2 target, out NavMeshHit2D hit)
    {
        hit = default;
        if (!Trace(source, target, out float t, out Vector2 normal)) return false;
        Vector2 delta = target - source;
        float length = delta.Length();
        Vector2 point = source + delta * t;
        if (t > 0 && length > 0)
        {
            // Step back off the blocked cell's edge so the point is on walkable ground.
            Vector2 back = point - delta / length * EdgeInset;
            point = IsWalkable(back) ? back : point;
        }
        hit = new NavMeshHit2D
        {
            position = point,
            normal = normal,
            distance = Vector2.Distance(source, point),
            mask = IsWalkable(point) ? NavMesh2D.WalkableArea : 0,
            hit = true,
        };
        return true;
    }

    /// <summary>
    /// The walkable point nearest to <paramref name="source"/> within <paramref name="maxDistance"/>:
    /// the source itself when it is walkable, else the nearest point of the nearest walkable cell
    /// (moved a hair inside it). False with a zeroed hit when there is none.
    /// </summary>
    public bool SamplePosition(Vector2 source, float maxDistance, out NavMeshHit2D hit)
    {
        hit = default;
        if (!(maxDistance >= 0) || !float.IsFinite(source.X) || !float.IsFinite(source.Y)) return false;
        if (IsWalkable(source))
        {
            hit = new NavMeshHit2D { position = source, distance = 0, mask = NavMesh2D.WalkableArea, hit = true };
            return true;
        }
        (int cx, int cy) = CellOf(source);
        // Rings of cells around the source's cell; a cell on ring k is at least k - 1 away.
        int maxRing = (int)MathF.Min(MathF.Ceiling(maxDistance) + 1, Math.Max(width, height) + Math.Max(Math.Abs(cx), Math.Abs(cy)) + 1);
        float best = float.PositiveInfinity;
        Vector2 bestPoint = default;
        for (int k = 1; k <= maxRing; k++)
        {
            if (k - 1 > best || k - 1 > maxDistance) break;
            for (int i = -k; i <= k; i++)
            {
                Consider(cx + i, cy - k);
                Consider(cx + i, cy + k);
                if (i != -k && i != k)
                {
                    Consider(cx - k, cy + i);
                    Consider(cx + k, cy + i);
                }
            }
        }
        if (best > maxDistance) return false;
        hit = new NavMeshHit2D { position = bestPoint, distance = best, mask = NavMesh2D.WalkableArea, hit = true };
        return true;

        void Consider(int x, int y)
        {
            if (!IsWalkable(x, y)) return;
            Vector2 min = origin + new Vector2(x + EdgeInset, y + EdgeInset);
            Vector2 max = origin + new Vector2(x + 1 - EdgeInset, y + 1 - EdgeInset);
            Vector2 p = Vector2.Clamp(source, min, max);
            float d = Vector2.Distance(source, p);
            if (d < best)
            {
                best = d;
                bestPoint = p;
            }
        }
    }
}
