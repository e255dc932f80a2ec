/*
 * Keeps the local player's portrait, bars and buffs current on screen. Build creates the widgets
 * once and must run before Update. Each frame Update passes the player, or null, to separate
 * models for health and mana, experience, buffs and the portrait, then copies their results into
 * the widgets. The health and mana model alone decides whether the whole panel is visible.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;

namespace Outbreak.Client.UI.Hud;

/// <summary>
/// The top left of the screen: the portrait beside the health, mana and experience bars (each with its
/// text on it), and the player's buffs below.
/// </summary>
public sealed class PlayerStatusView : IClientPanel
{
    const int BarWidth = 200;

    readonly UIHealthMana healthMana = new();
    readonly UIExperienceBar experience = new();
    readonly UIBuffs buffs = new();
    UIPortrait? portrait;
    BuffRowView? buffRow;
    VerticalStackPanel? panel;
    Image? portraitImage;
    HorizontalProgressBar? healthSlider, manaSlider, experienceSlider;
    Label? healthStatus, manaStatus, experienceStatus;

    public void Build(ClientContext context)
    {
        HudArt art = HudArt.Of(context);
        portrait = new UIPortrait(context.assets.Exists);
        buffRow = new BuffRowView(art);
        portraitImage = new Image { Width = 48, Height = 72, ResizeMode = ImageResizeMode.KeepAspectRatio };
        (healthSlider, healthStatus, Panel health) = LabelledBar(HudArt.HealthColor, 16);
        (manaSlider, manaStatus, Panel mana) = LabelledBar(HudArt.ManaColor, 16);
        (experienceSlider, experienceStatus, Panel exp) = LabelledBar(HudArt.ExperienceColor, 12);
        panel = new VerticalStackPanel
        {
            Left = 8,
            Top = 8,
            Spacing = 4,
            HorizontalAlignment = HorizontalAlignment.Left,
            VerticalAlignment = VerticalAlignment.Top,
            Widgets =
            {
                new HorizontalStackPanel
                {
                    Spacing = 6,
                    Padding = new Thickness(4),
                    Background = new SolidBrush(HudArt.PanelBackground),
                    Widgets = { portraitImage, new VerticalStackPanel { Spacing = 3, Widgets = { health, mana, exp } } },
                },
                buffRow.row,
            },
        };
        context.desktop.Widgets.Add(panel);
    }

    /// <summary>
    /// Returns the bar and label separately so that Update can set them, plus the panel that holds
    /// both for the layout. The label is added after the bar, so it is drawn on top of it.
    /// </summary>
    static (HorizontalProgressBar, Label, Panel) LabelledBar(Color fill, int height)
    {
        HorizontalProgressBar bar = HudArt.Bar(fill, BarWidth, height);
        Label text = HudArt.Text();
        text.HorizontalAlignment = HorizontalAlignment.Center;
        text.VerticalAlignment = VerticalAlignment.Center;
        return (bar, text, new Panel { Width = BarWidth, Height = height, Widgets = { bar, text } });
    }

    public void Update(ClientContext context)
    {
        Game.Players.Player? player = context.session.localPlayer;
        // The models are updated before the visibility test, so they also learn that the player is
        // gone; only the widget work is skipped while the panel is hidden.
        healthMana.Update(player);
        experience.Update(player);
        buffs.Update(player);
        portrait!.Update(player);
        panel!.Visible = healthMana.visible;
        if (!healthMana.visible) return;
        // The bars made by HudArt.Bar run from 0 to 1, so the fractions are assigned directly: 50
        // of 200 health would be 0.25, a quarter of the bar.
        healthSlider!.Value = healthMana.healthFraction;
        manaSlider!.Value = healthMana.manaFraction;
        experienceSlider!.Value = experience.fraction;
        HudArt.SetText(healthStatus!, healthMana.healthStatus);
        HudArt.SetText(manaStatus!, healthMana.manaStatus);
        HudArt.SetText(experienceStatus!, experience.statusText);
        // Without a portrait sprite, or when the art lacks its frame, this becomes null and clears
        // the old picture. Region caches its lookups, so asking every frame does not load the
        // frame again.
        portraitImage!.Renderable = portrait.image is { } sprite ? HudArt.Of(context).Region(sprite) : null;
        buffRow!.Update(buffs.slots);
    }
}
