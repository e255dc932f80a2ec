using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Guild;

/// <summary>The guild invitation dialog: shown while an invitation is pending, with the inviter's name;
/// accepting or declining answers it.</summary>
public sealed class GuildInviteModel
{
    public bool visible { get; private set; }

    public string nameText { get; private set; } = "";

    public bool Update(Player? player)
    {
        visible = player != null && !string.IsNullOrEmpty(player.guildInviteFrom);
        nameText = visible ? player!.guildInviteFrom : "";
        return visible;
    }

    public bool Accept(Player player)
    {
        if (!visible) return false;
        player.RequestGuildInviteAccept();
        return true;
    }

    public bool Decline(Player player)
    {
        if (!visible) return false;
        player.RequestGuildInviteDecline();
        return true;
    }
}
