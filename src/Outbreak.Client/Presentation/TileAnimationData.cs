namespace Outbreak.Client.Presentation;

/// <summary>How the tile map animates a tile: its frames in order, frames per second and the
/// time the animation starts from.</summary>
public readonly record struct TileAnimationData(IReadOnlyList<Sprite> animatedSprites, float animationSpeed, float animationStartTime);
