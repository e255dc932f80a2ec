namespace Outbreak.Client.UI;

/// <summary>The head-up display: health and mana, experience, cast bar, buffs, portrait, target,
/// latency, respawn, the shortcut bar, the message line and the log console.</summary>
public static class HudPanels
{
    public static IReadOnlyList<IClientPanel> Create() => [];
}
