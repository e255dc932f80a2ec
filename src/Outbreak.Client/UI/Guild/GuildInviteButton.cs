using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Guild;

/// <summary>
/// The target panel's guild invitation button: shown for a player target while the local player is in
/// a guild, usable when the target is in no guild, the local player may invite it, the invitation
/// cool-down has passed and the target is within reach. The server checks all of it again.
/// </summary>
public sealed class GuildInviteButton
{
    public bool visible { get; private set; }

    public bool interactable { get; private set; }

    public void Update(Player player, Player? target)
    {
        visible = target != null && target != player && player.InGuild();
        interactable = visible && !target!.InGuild() && player.guild.CanInvite(player.name, target.name) &&
                       player.networkTime >= player.nextRiskyActionTime && player.IsWithinInteractionRange(target);
    }

    /// <summary>Sends the invitation; true if the button was usable.</summary>
    public bool Click(Player player)
    {
        if (!interactable) return false;
        player.RequestGuildInviteTarget();
        return true;
    }
}
