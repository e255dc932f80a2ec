using System.Numerics;

namespace Outbreak.Engine.Input;

/// <summary>One finger on the screen this frame: its id (stable while the finger stays down), its
/// screen position and how far it moved since the previous frame.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition);
