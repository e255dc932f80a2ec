namespace Outbreak.Game.Social;

/// <summary>
/// One line of the chat window: the name shown first ("" for information lines), the channel tag
/// right after it, the text, the input a click on the line puts in place ("" when the line cannot be
/// clicked) and the channel whose look it takes.
/// </summary>
public readonly record struct ChatMessage(string sender, string identifier, string message, string replyPrefix, ChatChannel template)
{
    /// <summary>The line in the game's markup: name and tag in bold, then the text. The three parts
    /// are escaped (see <see cref="ChatText.EscapeMarkup"/>), so a player's text can add no markup
    /// of its own and never pass for a name or another line.</summary>
    public string Construct() =>
        "<b>" + ChatText.EscapeMarkup(sender) + ChatText.EscapeMarkup(identifier) + ":</b> " + ChatText.EscapeMarkup(message);

    /// <summary>Whether a click on the line does anything.</summary>
    public bool clickable => !string.IsNullOrWhiteSpace(replyPrefix);
}
