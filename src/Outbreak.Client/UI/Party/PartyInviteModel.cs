using Outbreak.Client.UI.Hud;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Party;

/// <summary>The party invitation dialog: shown while an invitation is pending, naming the inviter;
/// accepting or declining sends the answer.</summary>
public sealed class PartyInviteModel : IInvitationModel
{
    public bool visible { get; private set; }

    public string nameText { get; private set; } = "";

    /// <summary>One frame. True if shown.</summary>
    public bool Update(Player? player)
    {
        visible = player != null && player.partyInviteFrom.Length > 0;
        nameText = visible ? player!.partyInviteFrom : "";
        return visible;
    }

    public bool Accept(Player player)
    {
        if (!visible) return false;
        player.RequestPartyInviteAccept();
        return true;
    }

    public bool Decline(Player player)
    {
        if (!visible) return false;
        player.RequestPartyInviteDecline();
        return true;
    }
}
