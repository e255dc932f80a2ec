namespace Outbreak.Client.Presentation;

/// <summary>The map cells a view shows: world cell (x, y) covers [x, x + 1) × [y, y + 1).</summary>
public readonly record struct CellRange(int minX, int minY, int maxX, int maxY)
{
    public bool isEmpty => maxX < minX || maxY < minY;

    public int count => isEmpty ? 0 : (maxX - minX + 1) * (maxY - minY + 1);

    public bool Contains(int x, int y) => x >= minX && x <= maxX && y >= minY && y <= maxY;
}

public static class TileCulling
{
    /// <summary>The cells of a width × height map (cells 0 .. width − 1, 0 .. height − 1) that the
    /// camera shows, at least partly; empty when the view misses the map.</summary>
    public static CellRange Visible(ViewCamera camera, int mapWidth, int mapHeight) =>
        Visible(camera, new CellRange(0, 0, mapWidth - 1, mapHeight - 1));

    /// <summary>The cells within <paramref name="bounds"/> that the camera shows, at least partly.</summary>
    public static CellRange Visible(ViewCamera camera, CellRange bounds)
    {
        (System.Numerics.Vector2 min, System.Numerics.Vector2 size) = camera.VisibleWorld();
        int x0 = (int)MathF.Floor(min.X);
        int y0 = (int)MathF.Floor(min.Y);
        // A cell whose lower edge is exactly the view's upper edge is not on screen.
        int x1 = (int)MathF.Ceiling(min.X + size.X) - 1;
        int y1 = (int)MathF.Ceiling(min.Y + size.Y) - 1;
        return new CellRange(Math.Max(x0, bounds.minX), Math.Max(y0, bounds.minY), Math.Min(x1, bounds.maxX), Math.Min(y1, bounds.maxY));
    }
}
