using Myra.Graphics2D.UI;

namespace Outbreak.Client.UI.Hud;

/// <summary>The latency read-out at the top right, under the minimap; shown at all times.</summary>
public sealed class LatencyView : IClientPanel
{
    /// <summary>Pixels from the top of the screen: below the minimap.</summary>
    public const int TopOffset = 216;

    readonly UILatency latency = new();
    Label? latencyText;

    public void Build(ClientContext context)
    {
        latencyText = HudArt.Text();
        latencyText.Left = -12;
        latencyText.Top = TopOffset;
        latencyText.HorizontalAlignment = HorizontalAlignment.Right;
        latencyText.VerticalAlignment = VerticalAlignment.Top;
        context.desktop.Widgets.Add(latencyText);
    }

    public void Update(ClientContext context)
    {
        latency.Update(context.session.network?.time.rtt ?? 0);
        HudArt.SetText(latencyText!, latency.latencyText);
        latencyText!.TextColor = HudArt.ColorOf(latency.color);
    }
}
