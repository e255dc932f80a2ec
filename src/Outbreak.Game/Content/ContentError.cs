namespace Outbreak.Game.Content;

/// <summary>
/// One problem found while loading content: the file (relative to the content root, with forward
/// slashes), the 1-based line and column (0 when the problem has no position) and the message.
/// </summary>
public sealed record ContentError(string file, int line, int column, string message)
{
    public override string ToString() =>
        line > 0 ? $"{file}:{line}:{column}: {message}" : $"{file}: {message}";
}
