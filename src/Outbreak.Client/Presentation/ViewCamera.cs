using System.Numerics;
using Outbreak.Engine.Input;

namespace Outbreak.Client.Presentation;

/// <summary>
/// How the world maps onto the window this frame: the world point at the centre of the screen, the
/// sprite pixels per world unit and the integer zoom (screen pixels per sprite pixel). Screen pixels
/// have their origin at the top left with y down; the world's y points up.
/// </summary>
public sealed class ViewCamera : IScreenToWorld
{
    public Vector2 center;

    public float pixelsToUnits = 16;

    public int zoom = 3;

    public int screenWidth = 1280;

    public int screenHeight = 720;

    /// <summary>Screen pixels per world unit.</summary>
    public float pixelsPerUnit => pixelsToUnits * zoom;

    public Vector2 WorldToScreen(Vector2 world) => new(
        (world.X - center.X) * pixelsPerUnit + screenWidth * 0.5f,
        (center.Y - world.Y) * pixelsPerUnit + screenHeight * 0.5f);

    public Vector2 ScreenToWorld(Vector2 screenPixel) => new(
        (screenPixel.X - screenWidth * 0.5f) / pixelsPerUnit + center.X,
        center.Y - (screenPixel.Y - screenHeight * 0.5f) / pixelsPerUnit);

    /// <summary>The world rectangle on screen: lower-left corner and size, in world units.</summary>
    public (Vector2 min, Vector2 size) VisibleWorld()
    {
        Vector2 size = new(screenWidth / pixelsPerUnit, screenHeight / pixelsPerUnit);
        return (center - size * 0.5f, size);
    }
}
