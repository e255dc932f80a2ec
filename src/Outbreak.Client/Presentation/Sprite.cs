namespace Outbreak.Client.Presentation;

/// <summary>
/// One frame of a sprite sheet under content/art: the sheet's file name without extension (such as
/// "characters/brawler") and the frame's name in its frame list (such as "down_walk0").
/// Body and overlay frames share names, which is how overlays find the frame to show.
/// </summary>
public sealed record Sprite(string sheet, string name)
{
    public override string ToString() => $"{sheet}:{name}";
}
