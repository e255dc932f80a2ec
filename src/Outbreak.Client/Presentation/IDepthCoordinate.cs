namespace Outbreak.Client.Presentation;

/// <summary>A component that gives its object a third coordinate, in front of or behind the 2D plane.
/// Objects without one lie on the plane, at depth 0.</summary>
public interface IDepthCoordinate
{
    float depth { get; set; }
}
