using Outbreak.Client.UI.Guild;
using Outbreak.Client.UI.Party;
using Outbreak.Client.UI.Trading;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Hud;

/// <summary>
/// The target panel: the local player's pending next target, else its target; hidden for none and for
/// the player itself. It shows the target's health, name and buffs; for a player also the info button,
/// which opens and closes the details, the trade request, the party invitation and the guild invitation.
/// Without a local player nothing changes.
/// </summary>
public sealed class UITarget
{
    public bool visible { get; private set; }

    /// <summary>The entity shown; null while hidden.</summary>
    public Entity? shown { get; private set; }

    public float healthFraction { get; private set; }

    public string nameText { get; private set; } = "";

    public BuffSlots buffs { get; } = new();

    /// <summary>Shown for a player target.</summary>
    public bool infoTargetButtonVisible { get; private set; }

    /// <summary>Whether the info button has opened the details.</summary>
    public bool detailsOpen { get; private set; }

    /// <summary>The details panel: a player target with the details opened.</summary>
    public bool panelinfoVisible => infoTargetButtonVisible && detailsOpen;

    public TargetDetails details { get; } = new();

    public TradeRequestButton trade { get; } = new();

    public bool tradeButtonVisible => trade.visible;

    public PartyInviteButton partyInvite { get; } = new();

    public bool partyInviteButtonVisible => partyInvite.visible;
    public GuildInviteButton guildInvite { get; } = new();
    public bool guildInviteButtonVisible => guildInvite.visible;

    public void Update(Player? player)
    {
        if (player == null) return;
        Entity? target = player.nextTarget ?? player.target;
        if (target == null || target == player)
        {
            visible = false;
            shown = null;
            infoTargetButtonVisible = false;
            partyInvite.Hide();
            trade.Hide();
            guildInvite.Update(player, null);
            buffs.Update(null);
            return;
        }
        visible = true;
        shown = target;
        healthFraction = target.HealthPercent();
        nameText = target.name;
        buffs.Update(target);
        infoTargetButtonVisible = target is Player;
        guildInvite.Update(player, target as Player);
        if (infoTargetButtonVisible) details.Update(target);
        partyInvite.Update(player, target);
        trade.Update(player, target);
    }

    /// <summary>The info button: opens or closes the details.</summary>
    public void ToggleDetails()
    {
        if (infoTargetButtonVisible) detailsOpen = !detailsOpen;
    }
}
