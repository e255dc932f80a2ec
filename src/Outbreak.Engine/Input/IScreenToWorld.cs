using System.Numerics;

namespace Outbreak.Engine.Input;

/// <summary>The camera the pointer is read through: turns a screen pixel (origin top left, y down)
/// into the world point under it (y up).</summary>
public interface IScreenToWorld
{
    Vector2 ScreenToWorld(Vector2 screenPixel);
}
