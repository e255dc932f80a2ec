using Outbreak.Engine.Scene;

namespace Outbreak.Client.Presentation;

/// <summary>
/// Keeps sprites pixel-perfect: every frame it sets the orthographic size of the camera on its object
/// so that one sprite pixel covers exactly <see cref="zoom"/> screen pixels.
/// </summary>
public sealed class PixelDensityCamera : Component
{
    /// <summary>Sprite pixels per world unit.</summary>
    public float pixelsToUnits = 16;

    /// <summary>Screen pixels per sprite pixel.</summary>
    public int zoom = 1;

    protected override void Update()
    {
        OrthographicCamera? camera = GetComponent<OrthographicCamera>();
        if (camera == null) return;
        camera.orthographicSize = Screen.Of(world).height / pixelsToUnits / zoom * 0.5f;
    }
}
