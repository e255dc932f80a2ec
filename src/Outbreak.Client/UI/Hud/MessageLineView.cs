/*
 * Draws the lines held by a UIMessageLine into a fixed set of labels. Build makes one label per
 * possible line, all hidden; Update advances the messages by the frame time, rewrites texts only
 * when their revision changes, and sets the fade every frame.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Outbreak.Client.UI.Hud;

/// <summary>The information lines above the cast bar at the bottom centre, fading out one by one.</summary>
public sealed class MessageLineView : IClientPanel
{
    readonly UIMessageLine messages = new();
    readonly List<Label> labels = new();
    VerticalStackPanel? panel;
    int shownRevision = -1;

    public void Build(ClientContext context)
    {
        // A negative Top lifts a bottom-aligned panel: 72 + 44 puts it 116 pixels above the
        // screen's bottom edge.
        panel = new VerticalStackPanel
        {
            Top = -(CastBarView.BottomOffset + 44),
            Spacing = 2,
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Bottom,
        };
        for (int i = 0; i < messages.maxLines; i++)
        {
            Label label = HudArt.Text(color: new Color(255, 240, 200));
            label.HorizontalAlignment = HorizontalAlignment.Center;
            label.Visible = false;
            labels.Add(label);
            panel.Widgets.Add(label);
        }
        context.desktop.Widgets.Add(panel);
    }

    public void Update(ClientContext context)
    {
        messages.Update(context.session.localPlayer, context.deltaTime);
        if (messages.revision != shownRevision)
        {
            shownRevision = messages.revision;
            for (int i = 0; i < labels.Count; i++)
            {
                labels[i].Visible = i < messages.count;
                if (i < messages.count) HudArt.SetText(labels[i], messages.TextOf(i));
            }
        }
        // Kept outside the revision check because the opacity can change while the texts stay the
        // same.
        for (int i = 0; i < messages.count && i < labels.Count; i++) labels[i].Opacity = messages.AlphaOf(i);
    }
}
