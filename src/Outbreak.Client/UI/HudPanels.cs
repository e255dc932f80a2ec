using Outbreak.Client.UI.Chat;
using Outbreak.Client.UI.Hud;
using Outbreak.Client.UI.Party;
using Outbreak.Client.UI.Pets;
using Outbreak.Client.UI.Trading;

namespace Outbreak.Client.UI;

/// <summary>The head-up display: health and mana, experience, portrait and buffs, the pet, the target, the cast
/// bar, the chat, latency, respawn, the party invitation and trade request dialogs, the message line and the log console (drawn over the rest).</summary>
public static class HudPanels
{
    public static IReadOnlyList<IClientPanel> Create() =>
    [
        new PlayerStatusView(),
        new UIPetStatus(),
        new UIPartyHUD(),
        new TargetView(),
        new CastBarView(),
        new MessageLineView(),
        new UIChat(),
        new LatencyView(),
        new RespawnView(),
        new UIInvitationDialog(new PartyInviteModel(), "Party invitation from", top: 140),
        new UIInvitationDialog(new TradeRequestModel(), "Trade request from", top: 200),
        new LogConsoleView(),
    ];
}
