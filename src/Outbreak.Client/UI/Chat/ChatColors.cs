/*
 * Picks a chat line's text colour from its channel; UIChat asks for it when it fills a label and
 * again when the pointer enters or leaves the line.
 */
using Microsoft.Xna.Framework;
using Outbreak.Game.Social;

namespace Outbreak.Client.UI.Chat;

/// <summary>The colour of each channel's lines in the chat window.</summary>
public static class ChatColors
{
    public static readonly Color Local = new(235, 235, 235);
    public static readonly Color Whisper = new(230, 130, 230);
    public static readonly Color Party = new(110, 200, 255);
    public static readonly Color Guild = new(120, 230, 120);
    public static readonly Color Info = new(255, 215, 110);

    /// <summary>
    /// A channel without an arm of its own gets the Local colour.
    /// </summary>
    public static Color Of(ChatChannel channel) => channel switch
    {
        ChatChannel.Whisper => Whisper,
        ChatChannel.Party => Party,
        ChatChannel.Guild => Guild,
        ChatChannel.Info => Info,
        _ => Local,
    };
}
