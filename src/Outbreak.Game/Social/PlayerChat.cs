using Outbreak.Engine.Logging;
using Outbreak.Game.Players;

namespace Outbreak.Game.Social;

/// <summary>
/// A player's chat: the five channels with their prefixes and tags, the longest message the server
/// accepts, the parsing of what the owning client's player types, and on the owning client the lines
/// of its chat window, oldest first. The remote calls that carry the messages are the player's (see
/// Player.Chat.cs); the window only reads <see cref="lines"/> and submits through <see cref="OnSubmit"/>.
/// </summary>
public sealed class PlayerChat
{
    public const string WhisperFormatWarning = "invalid whisper format: ";
    public const string SelfWhisperWarning = "cant whisper to self";

    public readonly ChannelInfo whisper = new("/w", "(TO)", "(FROM)", ChatChannel.Whisper);
    public readonly ChannelInfo local = new("", "", "", ChatChannel.Local);
    public readonly ChannelInfo party = new("/p", "(Party)", "(Party)", ChatChannel.Party);
    public readonly ChannelInfo guild = new("/g", "(Guild)", "(Guild)", ChatChannel.Guild);
    public readonly ChannelInfo info = new("", "(Info)", "(Info)", ChatChannel.Info);

    /// <summary>Longest message, in characters, that the server accepts and the input field allows.</summary>
    public int maxLength = 70;

    /// <summary>Line count at which the older half of <see cref="lines"/> goes.</summary>
    public int keepHistory = 100;

    readonly List<ChatMessage> received = new();

    public PlayerChat(Player player) => this.player = player;

    public Player player { get; }

    /// <summary>Owning client: the lines of the chat window, oldest first.</summary>
    public IReadOnlyList<ChatMessage> lines => received;

    /// <summary>Changes with every line added or pruned, so a window redraws only then.</summary>
    public int revision { get; private set; }

    /// <summary>Owning client: a line arrived (after it was added to <see cref="lines"/>).</summary>
    public event Action<ChatMessage>? lineAdded;

    // ---- parsing ------------------------------------------------------------------------------

    /// <summary>The rest of <paramref name="msg"/> after <paramref name="command"/> and one space;
    /// "" when it does not begin so.</summary>
    public static string ParseGeneral(string command, string msg) =>
        msg.StartsWith(command + " ", StringComparison.Ordinal) ? msg[(command.Length + 1)..] : "";

    /// <summary>A whisper's name and text: what follows the command and a space, split at its first
    /// space; both "" when there is no such content or no space in it.</summary>
    public static (string name, string text) ParsePM(string command, string pm)
    {
        string content = ParseGeneral(command, pm);
        if (content.Length == 0) return ("", "");
        int space = content.IndexOf(' ');
        return space >= 0 ? (content[..space], content[(space + 1)..]) : ("", "");
    }

    /// <summary>Owning client: sends what the player typed on its channel and returns the new content
    /// of the input field (null, and nothing changes, when the client is not running).</summary>
    public string? OnSubmit(string? text)
    {
        if (!player.IsClientRunning()) return null;
        if (string.IsNullOrWhiteSpace(text)) return "";
        string result = Submit(text);
        player.RaiseOnSubmit(text);
        return result;
    }

    string Submit(string text)
    {
        if (text.StartsWith(whisper.command, StringComparison.Ordinal))
        {
            (string name, string message) = ParsePM(whisper.command, text);
            if (string.IsNullOrWhiteSpace(name) || string.IsNullOrWhiteSpace(message))
            {
                Log.Info(WhisperFormatWarning + name + "/" + message);
                return "";
            }
            if (name == player.name)
            {
                Log.Info(SelfWhisperWarning);
                return "";
            }
            player.RequestMsgWhisper(name, message);
            return whisper.command + " " + name + " ";
        }
        if (!text.StartsWith('/'))
        {
            player.RequestMsgLocal(text);
            return "";
        }
        if (text.StartsWith(party.command, StringComparison.Ordinal))
        {
            string message = ParseGeneral(party.command, text);
            if (string.IsNullOrWhiteSpace(message)) return "";
            player.RequestMsgParty(message);
            return party.command + " ";
        }
        if (text.StartsWith(guild.command, StringComparison.Ordinal))
        {
            string message = ParseGeneral(guild.command, text);
            if (string.IsNullOrWhiteSpace(message)) return "";
            player.RequestMsgGuild(message);
            return guild.command + " ";
        }
        return "";
    }

    // ---- lines on the owning client -----------------------------------------------------------

    /// <summary>The input a click on a line from <paramref name="sender"/> puts in place.</summary>
    public string ReplyTo(string sender) => whisper.command + " " + sender + " ";

    /// <summary>Owning client: an information line, with no network traffic.</summary>
    public void AddMsgInfo(string message) => AddMessage(new ChatMessage("", info.identifierIn, message, "", info.template));

    /// <summary>Owning client: appends a line; at <see cref="keepHistory"/> lines the older half goes first.</summary>
    public void AddMessage(ChatMessage message)
    {
        if (received.Count >= keepHistory) received.RemoveRange(0, received.Count / 2);
        received.Add(message);
        revision++;
        lineAdded?.Invoke(message);
    }

    /// <summary>Owning client: the lines that greet a player who just entered the world.</summary>
    public void AddStartLines()
    {
        AddMessage(new ChatMessage("", info.identifierIn, "Use /w NAME to whisper", "", info.template));
        AddMessage(new ChatMessage("", info.identifierIn, "Use /p for party chat", "", info.template));
        AddMessage(new ChatMessage("", info.identifierIn, "Use /g for guild chat", "", info.template));
        AddMessage(new ChatMessage("", info.identifierIn, "Or click on a message to reply", "", info.template));
        AddMessage(new ChatMessage("Someone", guild.identifierIn, "Anyone here?", guild.command + " ", guild.template));
        AddMessage(new ChatMessage("Someone", party.identifierIn, "Let's hunt!", party.command + " ", party.template));
        AddMessage(new ChatMessage("Someone", whisper.identifierIn, "Are you there?", ReplyTo("Someone"), whisper.template));
        AddMessage(new ChatMessage("Someone", local.identifierIn, "Hello!", ReplyTo("Someone"), local.template));
    }
}
