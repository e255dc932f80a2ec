using System.Globalization;
using System.Text;

namespace Outbreak.Game.Social;

/// <summary>
/// Checks and escapes for texts that players write. A text from a client is acceptable only when it
/// is present, no longer than the limit and made of printable characters: no control characters
/// (line breaks, escapes), no line or paragraph separators, no invisible format characters (direction
/// overrides among them) and no broken surrogate pairs, so that it can neither start a new line in a
/// log nor turn the text around it.
/// </summary>
public static class ChatText
{
    /// <summary>True when <paramref name="text"/> is not null, at most <paramref name="maxLength"/>
    /// characters long and holds only printable characters.</summary>
    public static bool IsAcceptable(string? text, int maxLength)
    {
        if (text == null || text.Length > maxLength) return false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
                continue;
            }
            if (char.IsLowSurrogate(c) || !IsPrintable(c)) return false;
        }
        return true;
    }

    /// <summary>False for a control, format, line or paragraph separator, private-use or unassigned
    /// character (surrogates are judged in pairs by the callers).</summary>
    public static bool IsPrintable(char c) => char.GetUnicodeCategory(c) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or
        UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned => false,
        _ => true,
    };

    /// <summary>The text with '&amp;', '&lt;' and '&gt;' written as "&amp;amp;", "&amp;lt;" and
    /// "&amp;gt;", so that no part of it reads as a markup tag; the same string when it has none.</summary>
    public static string EscapeMarkup(string text)
    {
        if (text.AsSpan().IndexOfAny('&', '<', '>') < 0) return text;
        StringBuilder escaped = new(text.Length + 8);
        foreach (char c in text)
        {
            switch (c)
            {
                case '&': escaped.Append("&amp;"); break;
                case '<': escaped.Append("&lt;"); break;
                case '>': escaped.Append("&gt;"); break;
                default: escaped.Append(c); break;
            }
        }
        return escaped.ToString();
    }

    /// <summary>Reverses <see cref="EscapeMarkup"/>: the three written-out characters become
    /// characters again once the real tags have been read.</summary>
    public static string UnescapeMarkup(string text)
    {
        if (text.IndexOf('&') < 0) return text;
        return text.Replace("&lt;", "<", StringComparison.Ordinal)
            .Replace("&gt;", ">", StringComparison.Ordinal)
            .Replace("&amp;", "&", StringComparison.Ordinal);
    }
}
