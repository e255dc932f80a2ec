using Outbreak.Client.UI.Hud;

namespace Outbreak.Client.UI;

/// <summary>The head-up display: health and mana, experience, portrait and buffs, the target, the cast
/// bar, latency, respawn, the message line and the log console (drawn over the rest).</summary>
public static class HudPanels
{
    public static IReadOnlyList<IClientPanel> Create() =>
    [
        new PlayerStatusView(),
        new TargetView(),
        new CastBarView(),
        new MessageLineView(),
        new LatencyView(),
        new RespawnView(),
        new LogConsoleView(),
    ];
}
