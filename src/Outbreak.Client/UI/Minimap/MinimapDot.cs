using System.Numerics;

namespace Outbreak.Client.UI.Minimap;

public enum MinimapDotKind
{
    LocalPlayer,
    Player,
    Monster,
    Other,
}

/// <summary>An entity on the minimap: where it is in the world and what it is.</summary>
public readonly record struct MinimapDot(Vector2 position, MinimapDotKind kind);
