using Outbreak.Engine.Scene;

namespace Outbreak.Client.Presentation;

/// <summary>
/// A view of the world centred on its object's position. The orthographic size is half the visible
/// height in world units; the visible width follows from the screen's aspect ratio.
/// </summary>
public sealed class OrthographicCamera : Component, IDepthCoordinate
{
    /// <summary>Where the camera stands in front of the 2D plane.</summary>
    public float depth { get; set; } = -10;

    public float orthographicSize = 5;
}
