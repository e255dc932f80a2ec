namespace Outbreak.Game.Entities;

/// <summary>A component that shows a line of text, such as the floating label of a damage popup.</summary>
public interface ITextDisplay
{
    string text { get; set; }
}
