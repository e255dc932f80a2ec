using Outbreak.Client.UI.Hud;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Trading;

/// <summary>The trade request dialog: shown while a request names somebody and the player is not
/// trading yet, naming the requester; accepting or declining sends the answer.</summary>
public sealed class TradeRequestModel : IInvitationModel
{
    public bool visible { get; private set; }

    public string nameText { get; private set; } = "";

    /// <summary>One frame. True if shown.</summary>
    public bool Update(Player? player)
    {
        visible = player != null && player.tradeRequestFrom.Length > 0 && player.state != EntityState.Trading;
        nameText = visible ? player!.tradeRequestFrom : "";
        return visible;
    }

    public bool Accept(Player player)
    {
        if (!visible) return false;
        player.RequestTradeRequestAccept();
        return true;
    }

    public bool Decline(Player player)
    {
        if (!visible) return false;
        player.RequestTradeRequestDecline();
        return true;
    }
}
