namespace Outbreak.Client.UI.Framework;

/// <summary>
/// The game's texts carry simple markup (tooltips: "&lt;b&gt;Punch&lt;/b&gt;", "&lt;i&gt;Block!&lt;/i&gt;",
/// "&lt;color=#ff0000&gt;...&lt;/color&gt;"), which the labels of the window cannot draw: shown as
/// plain text, the tags go and their words stay.
/// </summary>
public static class MarkupText
{
    static readonly string[] tagNames = ["b", "i", "color", "size"];

    /// <summary>The text without its markup tags; the same string when it has none.</summary>
    public static string Plain(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        System.Text.StringBuilder plain = new(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TagLength(text, i) is int length and > 0)
            {
                i += length;
                continue;
            }
            plain.Append(text[i]);
            i++;
        }
        return plain.ToString();
    }

    /// <summary>The length of a markup tag starting at <paramref name="at"/> ("&lt;b&gt;", "&lt;/i&gt;",
    /// "&lt;color=#fff&gt;"), or 0 when the '&lt;' starts no tag.</summary>
    static int TagLength(string text, int at)
    {
        int close = text.IndexOf('>', at + 1);
        if (close < 0) return 0;
        ReadOnlySpan<char> inside = text.AsSpan(at + 1, close - at - 1);
        if (inside.Length > 0 && inside[0] == '/') inside = inside[1..];
        int equals = inside.IndexOf('=');
        ReadOnlySpan<char> name = equals >= 0 ? inside[..equals] : inside;
        foreach (string tag in tagNames)
            if (name.Equals(tag, StringComparison.OrdinalIgnoreCase)) return close - at + 1;
        return 0;
    }
}
