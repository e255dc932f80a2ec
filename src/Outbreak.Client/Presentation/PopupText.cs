namespace Outbreak.Client.Presentation;

/// <summary>
/// A popup's text as drawn: the game writes rich text (a block is "&lt;i&gt;Block!&lt;/i&gt;"), the
/// renderer draws the text inside a whole-text italic tag slanted and without the tags. Other text is
/// drawn as it is.
/// </summary>
public readonly record struct PopupText(string text, bool italic)
{
    const string Open = "<i>";
    const string Close = "</i>";

    public static PopupText Parse(string richText)
    {
        if (richText.Length >= Open.Length + Close.Length &&
            richText.StartsWith(Open, StringComparison.Ordinal) && richText.EndsWith(Close, StringComparison.Ordinal))
            return new PopupText(richText[Open.Length..^Close.Length], true);
        return new PopupText(richText, false);
    }
}
