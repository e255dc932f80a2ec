using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;

namespace Outbreak.Client.Presentation;

/// <summary>A text label drawn in the world at its object's position, such as a name or a damage popup.
/// Alpha multiplies the label's opacity; values outside 0 to 1 draw as the nearest bound.</summary>
public sealed class WorldText : Component, ITextDisplay
{
    public string text { get; set; } = "";

    public float alpha = 1;
}
