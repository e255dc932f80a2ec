using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Game.Foundation;
using Outbreak.Game.Social;

namespace Outbreak.Game.Players;

/// <summary>
/// The chat's remote calls. The server checks every message before it routes it: at most
/// <see cref="PlayerChat.maxLength"/> printable characters (see <see cref="ChatText"/>), within the
/// connection's chat rate, and for the party and guild channels a membership; whatever fails is dropped
/// without an answer, and its text is never logged. Party and guild lines reach every online member
/// whose own copy names the same party or guild, the sender included; local lines every client that
/// observes the speaker; a whisper the named online player, and its copy the sender.
/// </summary>
public sealed partial class Player
{
    /// <summary>Messages a connection may send at once before the rate applies.</summary>
    public const int ChatBurst = 5;

    /// <summary>Seconds per further message once the burst is spent.</summary>
    public const double ChatSecondsPerMessage = 1;

    static readonly HookEvent<Player, string> onSubmitHooks = new("OnSubmit_");

    PlayerChat? chatComponent;
    RequestRateLimit? chatRate;

    /// <summary>This player's chat.</summary>
    public PlayerChat chat => chatComponent ??= new PlayerChat(this);

    internal bool IsClientRunning() => ClientActive(nameof(PlayerChat.OnSubmit));

    internal void RaiseOnSubmit(string text) => onSubmitHooks.Raise(this, text);

    // ---- owning client ------------------------------------------------------------------------

    internal void RequestMsgLocal(string message) => Command(CmdMsgLocal, message);

    internal void RequestMsgParty(string message) => Command(CmdMsgParty, message);

    internal void RequestMsgGuild(string message) => Command(CmdMsgGuild, message);

    internal void RequestMsgWhisper(string playerName, string message) => Command(CmdMsgWhisper, playerName, message);

    // ---- server -------------------------------------------------------------------------------

    [Command]
    void CmdMsgLocal(string message)
    {
        if (!AcceptChat(nameof(CmdMsgLocal), message)) return;
        Rpc(RpcMsgLocal, name, message);
    }

    [Command]
    void CmdMsgParty(string message)
    {
        if (!AcceptChat(nameof(CmdMsgParty), message)) return;
        Party own = party;
        if (own.partyId == 0 || own.members == null || !own.Contains(name)) return;
        foreach (string? member in own.members)
            if (member != null && onlinePlayers.TryGetValue(member, out Player? receiver) && receiver.party.partyId == own.partyId)
                receiver.TargetRpc(receiver.TargetMsgParty, name, message);
    }

    [Command]
    void CmdMsgGuild(string message)
    {
        if (!AcceptChat(nameof(CmdMsgGuild), message)) return;
        Guild own = guild;
        if (string.IsNullOrWhiteSpace(own.name) || own.members == null || own.GetMemberIndex(name) < 0) return;
        foreach (GuildMember member in own.members)
            if (member.name != null && onlinePlayers.TryGetValue(member.name, out Player? receiver) && receiver.guild.name == own.name)
                receiver.TargetRpc(receiver.TargetMsgGuild, name, message);
    }

    [Command]
    void CmdMsgWhisper(string playerName, string message)
    {
        if (!ChatText.IsAcceptable(playerName, chat.maxLength))
        {
            RefuseCommand(nameof(CmdMsgWhisper), "a receiver name of " + (playerName?.Length ?? 0) + " characters");
            return;
        }
        if (!AcceptChat(nameof(CmdMsgWhisper), message)) return;
        if (!onlinePlayers.TryGetValue(playerName, out Player? receiver)) return;
        receiver.TargetRpc(receiver.TargetMsgWhisperFrom, name, message);
        TargetRpc(TargetMsgWhisperTo, playerName, message);
    }

    /// <summary>Server: sends an information line to every online player's client.</summary>
    public void SendGlobalMessage(string message)
    {
        if (!ServerActive()) return;
        foreach (Player player in onlinePlayers.Values) player.SendInfoMessage(message);
    }

    /// <summary>The message may be routed: printable, short enough and within the rate. An over-long
    /// or unprintable one is logged by its length only; one over the rate is dropped silently.</summary>
    bool AcceptChat(string command, string? message)
    {
        if (!ChatText.IsAcceptable(message, chat.maxLength))
        {
            RefuseCommand(command, "a message of " + (message?.Length ?? 0) + " characters that is too long or not printable");
            return false;
        }
        chatRate ??= new RequestRateLimit(ChatBurst, ChatSecondsPerMessage);
        return chatRate.TryTake(networkTime);
    }

    // ---- clients ------------------------------------------------------------------------------

    /// <summary>Every observer: the speaker said something; the line goes into this client's own chat.</summary>
    [ClientRpc]
    void RpcMsgLocal(string sender, string message)
    {
        if (localPlayer is not { } me) return;
        PlayerChat window = me.chat;
        string identifier = sender == me.name ? window.local.identifierOut : window.local.identifierIn;
        window.AddMessage(new ChatMessage(sender, identifier, message, window.ReplyTo(sender), window.local.template));
    }

    [TargetRpc]
    void TargetMsgWhisperFrom(string sender, string message) =>
        chat.AddMessage(new ChatMessage(sender, chat.whisper.identifierIn, message, chat.ReplyTo(sender), chat.whisper.template));

    [TargetRpc]
    void TargetMsgWhisperTo(string receiver, string message) =>
        chat.AddMessage(new ChatMessage(receiver, chat.whisper.identifierOut, message, chat.ReplyTo(receiver), chat.whisper.template));

    [TargetRpc]
    void TargetMsgParty(string sender, string message) =>
        chat.AddMessage(new ChatMessage(sender, chat.party.identifierIn, message, chat.ReplyTo(sender), chat.party.template));

    [TargetRpc]
    void TargetMsgGuild(string sender, string message) =>
        chat.AddMessage(new ChatMessage(sender, chat.guild.identifierIn, message, chat.ReplyTo(sender), chat.guild.template));

    /// <summary>Owning client: an information line in the chat, also raised as "OnInfoMessage_".</summary>
    void ShowInfoLine(string text)
    {
        Log.Info(text);
        chat.AddMsgInfo(text);
        RaiseOnInfoMessage(text);
    }
}
