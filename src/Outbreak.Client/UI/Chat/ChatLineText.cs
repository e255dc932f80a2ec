using System.Text;
using Outbreak.Client.UI.Framework;
using Outbreak.Game.Social;

namespace Outbreak.Client.UI.Chat;

/// <summary>
/// What a label of the chat window shows for a line: the line's markup read (the name and tag lose
/// their bold tags, the escaped characters of the text come back as typed), then every '/' doubled,
/// because the window's labels read "/c[red]", "/n" and the like as drawing commands and "//" as one
/// '/'. So a player's text is shown exactly as typed and can neither colour nor break the line.
/// </summary>
public static class ChatLineText
{
    public static string Of(ChatMessage message) =>
        EscapeCommands(ChatText.UnescapeMarkup(MarkupText.Plain(message.Construct())));

    /// <summary>The text with each '/' written "//"; the same string when it has none.</summary>
    public static string EscapeCommands(string text)
    {
        if (text.IndexOf('/') < 0) return text;
        StringBuilder escaped = new(text.Length + 4);
        foreach (char c in text)
        {
            if (c == '/') escaped.Append('/');
            escaped.Append(c);
        }
        return escaped.ToString();
    }
}
