namespace Outbreak.Client.UI.Framework;

/// <summary>Keeps a rectangle fully on screen (screen pixels, origin top left).</summary>
public static class UIKeepInScreen
{
    /// <summary>The position nearest to (<paramref name="x"/>, <paramref name="y"/>) at which a
    /// rectangle of the size lies on screen. A rectangle larger than the screen keeps its top-left
    /// corner at the screen's, so a window's title bar stays where it can be grabbed.</summary>
    public static (int x, int y) Clamp(int x, int y, int width, int height, int screenWidth, int screenHeight) =>
        (ClampAxis(x, width, screenWidth), ClampAxis(y, height, screenHeight));

    static int ClampAxis(int value, int size, int screen) => Math.Max(0, Math.Min(value, screen - size));
}
