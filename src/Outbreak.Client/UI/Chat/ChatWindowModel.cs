using Outbreak.Engine.Input;
using Outbreak.Game.Players;
using Outbreak.Game.Social;

namespace Outbreak.Client.UI.Chat;

/// <summary>What the chat window should do this frame with its input field.</summary>
public enum ChatInputAction
{
    None,
    /// <summary>Give the input field the keyboard.</summary>
    Focus,
    /// <summary>Submit the input field's text and give the keyboard back.</summary>
    Submit,
}

/// <summary>
/// The decisions of the chat window, free of widgets: shown only with a local player; Return or
/// keypad Enter focuses the input, and while it is focused submits it and gives the keyboard back
/// (one key press never does both); a submission goes through the player's <see cref="PlayerChat.OnSubmit"/> and the
/// input then holds what it returned; a click on a line that can be replied to puts its reply
/// prefix into the input. The lines are the local player's <see cref="PlayerChat.lines"/>.
/// </summary>
public sealed class ChatWindowModel
{
    public static readonly KeyCode[] activationKeys = [KeyCode.Return, KeyCode.KeypadEnter];

    public bool visible { get; private set; }

    /// <summary>The characters the input field allows: the chat's longest message.</summary>
    public int maxLength { get; private set; } = 70;

    /// <summary>The local player's chat; null without one.</summary>
    public PlayerChat? chat { get; private set; }

    /// <summary>One frame: the player, this frame's keys and whether the input field has the keyboard.</summary>
    public ChatInputAction Update(Player? player, InputState input, bool inputFocused)
    {
        chat = player?.chat;
        visible = chat != null;
        if (chat == null) return ChatInputAction.None;
        maxLength = chat.maxLength;
        if (!ActivationKeyDown(input)) return ChatInputAction.None;
        return inputFocused ? ChatInputAction.Submit : ChatInputAction.Focus;
    }

    /// <summary>Sends the typed text; returns what the input field holds afterwards (the text itself
    /// when nothing can be sent now).</summary>
    public string Submit(string text)
    {
        if (chat == null) return text;
        return chat.OnSubmit(text) ?? text;
    }

    /// <summary>The text the input field may hold: cut at <see cref="maxLength"/> characters after the
    /// channel prefix, so the message itself is never longer than the server takes.</summary>
    public string Limit(string text)
    {
        if (text.Length <= maxLength) return text;   // every frame: nothing to work out
        int allowed = maxLength + PrefixLength(text);
        return text.Length > allowed ? text[..allowed] : text;
    }

    /// <summary>The input after a click on the line; null when the line cannot be replied to.</summary>
    public static string? Reply(ChatMessage line) => line.clickable ? line.replyPrefix : null;

    int PrefixLength(string text)
    {
        if (chat == null) return 0;
        string whisper = chat.whisper.command + " ";
        if (text.StartsWith(whisper, StringComparison.Ordinal))
        {
            int space = text.IndexOf(' ', whisper.Length);
            return space >= 0 ? space + 1 : text.Length;
        }
        foreach (string command in (ReadOnlySpan<string>)[chat.party.command, chat.guild.command])
            if (text.StartsWith(command + " ", StringComparison.Ordinal)) return command.Length + 1;
        return 0;
    }

    static bool ActivationKeyDown(InputState input)
    {
        foreach (KeyCode key in activationKeys)
            if (input.GetKeyDown(key)) return true;
        return false;
    }
}
