using System.Numerics;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Navigation;

/// <summary>
/// A box that blocks the grid cells it overlaps while the component is enabled and its object
/// active: the box of <see cref="size"/> centred on the object's position plus <see cref="center"/>.
/// A cell counts as overlapped when the box covers part of its interior, so a 1 x 1 box centred on a
/// cell blocks exactly that cell. Obstacles are counted per cell, so a cell under two obstacles opens
/// only when both are gone. Moving the object or changing the box moves the blocked cells at the
/// next frame. Agents do not avoid each other, so both carving and non-carving obstacles block.
/// </summary>
public sealed class NavMeshObstacle2D : Component
{
    public ObstacleShape shape = ObstacleShape.Box;
    public Vector2 center = Vector2.Zero;
    public Vector2 size = Vector2.One;
    public bool carve;

    NavGrid? stampedGrid;
    int x0, y0, x1, y1; // blocked cells, inclusive; empty when x1 < x0
    Vector2 stampedPosition, stampedCenter, stampedSize;
    Vector2 lastPosition;
    Vector2 velocityValue;

    /// <summary>How fast the obstacle moved during the last frame.</summary>
    public Vector2 velocity => velocityValue;

    protected internal override void OnEnable()
    {
        shape = ObstacleShape.Box;
        lastPosition = position;
        Stamp();
    }

    protected internal override void OnDisable() => Unstamp();

    protected internal override void Update()
    {
        float dt = world.deltaTime;
        velocityValue = dt > 0 ? (position - lastPosition) / dt : Vector2.Zero;
        lastPosition = position;
        Refresh();
    }

    /// <summary>Moves the blocked cells to the obstacle's current box, if it changed.</summary>
    public void Refresh()
    {
        if (stampedGrid != null && position == stampedPosition && center == stampedCenter && size == stampedSize) return;
        Unstamp();
        Stamp();
    }

    void Stamp()
    {
        NavGrid? grid = NavigationService.Of(world)?.grid;
        if (grid == null) return;
        stampedGrid = grid;
        stampedPosition = position;
        stampedCenter = center;
        stampedSize = size;
        Vector2 half = Vector2.Abs(size) / 2;
        Vector2 min = position + center - half - grid.origin, max = position + center + half - grid.origin;
        x0 = (int)MathF.Floor(min.X);
        y0 = (int)MathF.Floor(min.Y);
        x1 = (int)MathF.Ceiling(max.X) - 1;
        y1 = (int)MathF.Ceiling(max.Y) - 1;
        if (!(half.X > 0 && half.Y > 0)) x1 = x0 - 1;
        // Cells outside the grid are blocked anyway; clamp so a huge box costs only the grid.
        x0 = Math.Max(x0, 0);
        y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, grid.width - 1);
        y1 = Math.Min(y1, grid.height - 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                grid.AddBlocker(x, y, +1);
    }

    void Unstamp()
    {
        if (stampedGrid == null) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                stampedGrid.AddBlocker(x, y, -1);
        stampedGrid = null;
    }
}
