using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Hud;

/// <summary>What an invitation dialog shows and sends: whether an invitation is pending, who sent it,
/// and the answers.</summary>
public interface IInvitationModel
{
    /// <summary>One frame. True if the dialog is shown.</summary>
    bool Update(Player? player);

    /// <summary>The sender's name while shown.</summary>
    string nameText { get; }

    /// <summary>Sends the acceptance; false when nothing is pending.</summary>
    bool Accept(Player player);

    /// <summary>Sends the refusal; false when nothing is pending.</summary>
    bool Decline(Player player);
}
