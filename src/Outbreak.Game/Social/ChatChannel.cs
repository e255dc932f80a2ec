namespace Outbreak.Game.Social;

/// <summary>The five chat channels. A line's channel also picks its look in the chat window.</summary>
public enum ChatChannel : byte
{
    Local = 0,
    Whisper = 1,
    Party = 2,
    Guild = 3,
    Info = 4,
}
