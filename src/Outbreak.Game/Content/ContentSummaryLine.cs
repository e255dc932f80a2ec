namespace Outbreak.Game.Content;

/// <summary>How many entries of one kind a content set holds.</summary>
public sealed record ContentSummaryLine(string kind, int count)
{
    public override string ToString() => $"{kind}: {count}";
}
