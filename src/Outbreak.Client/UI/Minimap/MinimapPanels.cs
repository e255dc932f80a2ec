namespace Outbreak.Client.UI.Minimap;

/// <summary>The minimap panel for the window.</summary>
public static class MinimapPanels
{
    public static IReadOnlyList<IClientPanel> Create() => [new MinimapPanel()];
}
