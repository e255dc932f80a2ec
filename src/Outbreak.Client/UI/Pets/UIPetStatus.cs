/*
 * Shows the pet panel from PetStatusModel, which holds the pet for the current frame and turns
 * clicks into requests on the pet or the player. Build creates the widgets and adds the hidden
 * panel to the desktop, so it has to run before Update. Update stores the local player for the
 * click handlers, refreshes the model, and copies texts, bars, tooltips and button states only
 * while a pet is out.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Client.UI.Hud;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Pets;

/// <summary>
/// The pet's panel under the player's bars while a pet is out: name and level, health and experience
/// bars, the auto-attack and defend-owner buttons (caption bright while the setting is on) and the
/// unsummon button. A click on the panel's name targets the pet.
/// </summary>
public sealed class UIPetStatus : IClientPanel
{
    static readonly Color OnColor = Color.White;
    static readonly Color OffColor = new(140, 140, 140);

    readonly PetStatusModel model = new();
    VerticalStackPanel panel = null!;
    Label nameText = null!, levelText = null!, autoAttackLabel = null!, defendOwnerLabel = null!;
    HorizontalProgressBar healthSlider = null!, experienceSlider = null!;
    Button unsummonButton = null!;
    Player? player;

    public void Build(ClientContext context)
    {
        nameText = HudArt.Text();
        levelText = HudArt.Text();
        // Without a background the button shows only the name and level, yet still takes the click
        // that targets the pet.
        Button backgroundButton = new() { Content = new HorizontalStackPanel { Spacing = 8, Widgets = { nameText, levelText } }, Background = null };
        backgroundButton.Click += (_, _) =>
        {
            if (player != null) model.ClickBackground(player);
        };
        healthSlider = HudArt.Bar(HudArt.HealthColor, 160, 10);
        experienceSlider = HudArt.Bar(HudArt.ExperienceColor, 160, 6);
        Button autoAttack = SmallButton(PetStatusModel.AutoAttack, out autoAttackLabel, () => model.ClickAutoAttack());
        Button defendOwner = SmallButton(PetStatusModel.DefendOwner, out defendOwnerLabel, () => model.ClickDefendOwner());
        // The model checks CanUnsummonPet again at the click, so a button enabled by the last
        // Update sends nothing if the answer has changed since.
        unsummonButton = SmallButton(PetStatusModel.Unsummon, out _, () => player != null && model.ClickUnsummon(player));
        panel = new VerticalStackPanel
        {
            Left = 8,
            Top = 128,
            Spacing = 3,
            Padding = new Thickness(4),
            HorizontalAlignment = HorizontalAlignment.Left,
            VerticalAlignment = VerticalAlignment.Top,
            Background = new SolidBrush(HudArt.PanelBackground),
            Visible = false,
            Widgets = { backgroundButton, healthSlider, experienceSlider, new HorizontalStackPanel { Spacing = 3, Widgets = { autoAttack, defendOwner, unsummonButton } } },
        };
        context.desktop.Widgets.Add(panel);
    }

    /// <summary>
    /// Hands out the label so that the caller can recolour the caption later. The result of click,
    /// false when nothing was requested, is dropped.
    /// </summary>
    static Button SmallButton(string caption, out Label label, Func<bool> click)
    {
        label = HudArt.Text(caption);
        Button button = new() { Content = label, Padding = new Thickness(4, 1) };
        button.Click += (_, _) => click();
        return button;
    }

    public void Update(ClientContext context)
    {
        player = context.session.localPlayer;
        bool shown = model.Update(player);
        UIText.SetVisible(panel, shown);
        if (!shown) return;
        HudArt.SetText(nameText, model.nameText);
        HudArt.SetText(levelText, model.levelText);
        healthSlider.Value = model.healthFraction;
        experienceSlider.Value = model.experienceFraction;
        SetToolTip(healthSlider, model.HealthToolTip());
        SetToolTip(experienceSlider, model.ExperienceToolTip());
        // The colour follows the pet's current setting and not the click. A click while auto
        // attack is off requests true, and the caption turns white once the pet's own value reads
        // true.
        autoAttackLabel.TextColor = model.autoAttackBold ? OnColor : OffColor;
        defendOwnerLabel.TextColor = model.defendOwnerBold ? OnColor : OffColor;
        UIText.SetEnabled(unsummonButton, model.unsummonEnabled);
    }

    /// <summary>
    /// PairText returns the same string object until a number changes, so comparing references is
    /// enough. At 30 of 50 health, "Health: 30 / 50" is assigned once and then left alone until
    /// either number moves.
    /// </summary>
    static void SetToolTip(Widget widget, string text)
    {
        if (!ReferenceEquals(widget.Tooltip, text)) widget.Tooltip = text;
    }
}
