using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Party;

/// <summary>The target panel's party invitation button: shown for a player target, pressable while
/// the local player may invite it (room in the party, the target in none, the invitation wait over,
/// the two within interaction range); a press invites the target by name.</summary>
public sealed class PartyInviteButton
{
    Player? target;

    public bool visible { get; private set; }

    public bool enabled { get; private set; }

    public void Update(Player player, Entity? shown)
    {
        target = shown as Player;
        visible = target != null && target != player;
        enabled = visible && player.collider != null && target!.collider != null &&
                  player.CanInviteToParty(target, Utils.ClosestDistance(player.collider, target.collider));
    }

    public void Hide()
    {
        target = null;
        visible = enabled = false;
    }

    public bool Click(Player player)
    {
        if (!enabled || target == null) return false;
        player.RequestPartyInvite(target.name);
        return true;
    }
}
