namespace Outbreak.Client.Presentation;

/// <summary>Where a frame lies in its sheet's image, in pixels, and the point of the frame (the feet
/// of a character, for example) that is drawn on the object's position.</summary>
public readonly record struct SpriteFrame(int x, int y, int w, int h, int anchorX, int anchorY);
