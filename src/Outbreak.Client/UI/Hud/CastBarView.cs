using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;

namespace Outbreak.Client.UI.Hud;

/// <summary>The cast bar above the skill bar at the bottom centre: the skill's name, the progress and
/// the remaining time.</summary>
public sealed class CastBarView : IClientPanel
{
    /// <summary>Pixels between the bottom of the screen and the bottom of the cast bar (the skill bar
    /// lies below).</summary>
    public const int BottomOffset = 72;

    readonly UICastBar castBar = new();
    VerticalStackPanel? panel;
    HorizontalProgressBar? slider;
    Label? skillNameText, progressText;

    public void Build(ClientContext context)
    {
        slider = HudArt.Bar(HudArt.CastColor, 240, 12);
        skillNameText = HudArt.Text();
        progressText = HudArt.Text();
        progressText.HorizontalAlignment = HorizontalAlignment.Right;
        panel = new VerticalStackPanel
        {
            Top = -BottomOffset,
            Spacing = 2,
            Padding = new Thickness(4),
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Bottom,
            Background = new SolidBrush(HudArt.PanelBackground),
            Visible = false,
            Widgets =
            {
                new Panel { Widgets = { skillNameText, progressText } },
                slider,
            },
        };
        context.desktop.Widgets.Add(panel);
    }

    public void Update(ClientContext context)
    {
        castBar.Update(context.session.localPlayer);
        panel!.Visible = castBar.visible;
        if (!castBar.visible) return;
        slider!.Value = Math.Clamp(castBar.fraction, 0, 1);
        HudArt.SetText(skillNameText!, castBar.skillNameText);
        HudArt.SetText(progressText!, castBar.progressText);
    }
}
