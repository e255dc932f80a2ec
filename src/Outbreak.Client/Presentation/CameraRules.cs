using System.Numerics;

namespace Outbreak.Client.Presentation;

/// <summary>
/// How the world camera moves: the integer zoom of a window (about <see cref="VisibleUnits"/> world
/// units from top to bottom, never below 1), the smooth follow of <see cref="CameraMMO2D"/> with its
/// pixel snapping, and the slow pan over the town that is the login backdrop.
/// </summary>
public static class CameraRules
{
    public const float VisibleUnits = 15;

    public const float Damp = 5;

    public const float PixelsToUnits = 16;

    /// <summary>Screen pixels per sprite pixel for a window of this height.</summary>
    public static int ZoomFor(int screenHeight)
    {
        int zoom = (int)MathF.Floor(screenHeight / (PixelsToUnits * VisibleUnits) + 0.5f);
        return Math.Max(zoom, 1);
    }

    /// <summary>One frame of following: a step towards the goal by deltaTime × damp (at most all the
    /// way), then snapped to whole screen pixels (1 / (pixelsToUnits × zoom)), ties to even.</summary>
    public static Vector2 Follow(Vector2 current, Vector2 goal, float deltaTime, int zoom, float damp = Damp)
    {
        Vector2 p = Vector2.Lerp(current, goal, Math.Min(deltaTime * damp, 1));
        float s = PixelsToUnits * zoom;
        return new Vector2(MathF.Round(p.X * s, MidpointRounding.ToEven) / s, MathF.Round(p.Y * s, MidpointRounding.ToEven) / s);
    }

    /// <summary>The login backdrop: a slow figure round <paramref name="center"/>, a few units wide.</summary>
    public static Vector2 Backdrop(Vector2 center, double time) => center + new Vector2(
        7 * MathF.Sin((float)(time * 0.05)),
        3 * MathF.Sin((float)(time * 0.08)));
}
