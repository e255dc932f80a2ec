namespace Outbreak.Game.Social;

/// <summary>
/// One chat channel as the player sees it: the prefix typed to use it ("" for none), the tag shown
/// after the name on lines the local player sent and on lines it received, and the channel whose
/// look its lines take in the chat window.
/// </summary>
public sealed class ChannelInfo(string command, string identifierOut, string identifierIn, ChatChannel template)
{
    public string command = command;
    public string identifierOut = identifierOut;
    public string identifierIn = identifierIn;
    public ChatChannel template = template;
}
