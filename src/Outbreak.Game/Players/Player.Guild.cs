using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Game.Entities;
using Outbreak.Game.Social;

namespace Outbreak.Game.Players;

/// <summary>
/// The player's guild commands. Each is checked again on the server in its order and changes nothing
/// when a check fails; invitations and notice changes share the <see cref="nextRiskyActionTime"/>
/// cool-down, which every attempt advances. Founding and ending a guild need a guild manager within
/// reach; leaving does not.
/// </summary>
public sealed partial class Player
{
    /// <summary>The player belongs to a guild.</summary>
    public bool InGuild() => !string.IsNullOrWhiteSpace(guild.name);

    /// <summary>The current target is an NPC that manages guilds, within reach.</summary>
    public bool IsGuildManagerNear() => target is Npc { offersGuildManagement: true } npc && IsWithinInteractionRange(npc);

    /// <summary>Alive, in no guild, able to pay and standing at a guild manager.</summary>
    public bool CanFoundGuild() =>
        health > 0 && gold >= GuildSystem.CreationPrice && !InGuild() && IsGuildManagerNear();

    /// <summary>Server: tells the guild this member came online or left.</summary>
    public void SetGuildOnline(bool online)
    {
        if (ServerActive() && InGuild()) GuildSystem.Of(world).SetGuildOnline(guild.name!, name, online);
    }

    public void RequestGuildInviteTarget() => Command(CmdGuildInviteTarget);

    public void RequestGuildInviteAccept() => Command(CmdGuildInviteAccept);

    public void RequestGuildInviteDecline() => Command(CmdGuildInviteDecline);

    public void RequestGuildKick(string memberName) => Command(CmdGuildKick, memberName);

    public void RequestGuildPromote(string memberName) => Command(CmdGuildPromote, memberName);

    public void RequestGuildDemote(string memberName) => Command(CmdGuildDemote, memberName);

    public void RequestSetGuildNotice(string notice) => Command(CmdSetGuildNotice, notice);

    public void RequestTerminateGuild() => Command(CmdTerminateGuild);

    public void RequestCreateGuild(string guildName) => Command(CmdCreateGuild, guildName);

    public void RequestLeaveGuild() => Command(CmdLeaveGuild);

    [Command]
    void CmdGuildInviteTarget()
    {
        if (target is Player other && InGuild() && !other.InGuild() && guild.CanInvite(name, other.name) &&
            networkTime >= nextRiskyActionTime && IsWithinInteractionRange(other))
        {
            other.guildInviteFrom = name;
            Log.Info(name + " invited " + other.name + " to guild");
        }
        nextRiskyActionTime = networkTime + guildInviteWaitSeconds;
    }

    [Command]
    void CmdGuildInviteAccept()
    {
        if (!InGuild() && guildInviteFrom != "" && onlinePlayers.TryGetValue(guildInviteFrom, out Player? inviter) && inviter.InGuild())
            GuildSystem.Of(world).AddToGuild(inviter.guild.name!, inviter.name, name, level);
        guildInviteFrom = "";
    }

    [Command]
    void CmdGuildInviteDecline() => guildInviteFrom = "";

    [Command]
    void CmdGuildKick(string memberName)
    {
        if (InGuild() && memberName != null) GuildSystem.Of(world).KickFromGuild(guild.name!, name, memberName);
    }

    [Command]
    void CmdGuildPromote(string memberName)
    {
        if (InGuild() && memberName != null) GuildSystem.Of(world).PromoteMember(guild.name!, name, memberName);
    }

    [Command]
    void CmdGuildDemote(string memberName)
    {
        if (InGuild() && memberName != null) GuildSystem.Of(world).DemoteMember(guild.name!, name, memberName);
    }

    [Command]
    void CmdSetGuildNotice(string notice)
    {
        if (InGuild() && networkTime >= nextRiskyActionTime) GuildSystem.Of(world).SetGuildNotice(guild.name!, name, notice);
        nextRiskyActionTime = networkTime + GuildSystem.NoticeWaitSeconds;
    }

    [Command]
    void CmdTerminateGuild()
    {
        if (InGuild() && IsGuildManagerNear()) GuildSystem.Of(world).TerminateGuild(guild.name!, name);
    }

    [Command]
    void CmdCreateGuild(string guildName)
    {
        if (CanFoundGuild()) GuildSystem.Of(world).CreateGuild(this, guildName);
    }

    [Command]
    void CmdLeaveGuild()
    {
        if (InGuild()) GuildSystem.Of(world).LeaveGuild(guild.name!, name);
    }
}
