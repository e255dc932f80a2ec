using System.Numerics;
using Outbreak.Engine.Scene;

namespace Outbreak.Client.Presentation;

/// <summary>
/// Follows its target smoothly after every other update of the frame, optionally snapped to whole
/// screen pixels so sprites do not shimmer while the camera moves.
/// </summary>
public sealed class CameraMMO2D : Component
{
    /// <summary>Source of the pixel grid for snapping.</summary>
    public PixelDensityCamera? pixelDensity;

    public bool snapToGrid = true;

    /// <summary>What the camera follows; the local player once it starts.</summary>
    public GameObject? target;

    /// <summary>Added to the target's position.</summary>
    public Vector2 offset;

    /// <summary>Follow speed: the fraction of the remaining distance covered per second, roughly.</summary>
    public float damp = 5;

    protected override void LateUpdate()
    {
        if (!GameObject.IsAlive(target)) return;
        Vector2 goal = target!.position + offset;
        Vector2 p = Vector2.Lerp(position, goal, Math.Min(world.deltaTime * damp, 1));
        if (snapToGrid && pixelDensity != null)
        {
            float s = pixelDensity.pixelsToUnits * pixelDensity.zoom;
            p = new Vector2(SnapToGrid(p.X, s), SnapToGrid(p.Y, s));
        }
        // The depth lives on the camera component and stays as it is.
        position = p;
    }

    static float SnapToGrid(float coordinate, float stepsPerUnit) =>
        MathF.Round(coordinate * stepsPerUnit, MidpointRounding.ToEven) / stepsPerUnit;
}
