/*
 * Puts the state of a UITarget model on screen through Myra widgets. Build creates the widgets,
 * adds the panel to the desktop and wires the buttons; Update then runs the model for the current
 * local player and copies its results into the widgets, so Build has to come first. Clicks travel
 * the other way, into the model, and whatever they change there reaches the widgets at the next
 * Update.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;

namespace Outbreak.Client.UI.Hud;

/// <summary>
/// The target panel at the top centre: name, health bar and buffs of the target, and for a player the
/// info button that opens the details (level, maxima, damage and defense) and the party invitation.
/// </summary>
public sealed class TargetView : IClientPanel
{
    /// <summary>
    /// The position of a caption is both its grid row and its index in detailValues. Update fills
    /// the values by fixed index, for example 3 for "Melee damage", so a change of order or length
    /// here needs the same change there.
    /// </summary>
    static readonly string[] DetailCaptions = ["Level", "Health", "Mana", "Melee damage", "Range damage", "Melee defense", "Range defense"];

    readonly UITarget target = new();
    readonly Label[] detailValues = new Label[DetailCaptions.Length];
    /// <summary>
    /// This and the widget fields below stay null until Build has run; Update dereferences them
    /// without a check.
    /// </summary>
    BuffRowView? buffRow;
    VerticalStackPanel? panel;
    Grid? panelinfo;
    Label? nameText;
    HorizontalProgressBar? healthSlider;
    Button? infoTargetButton;
    Button? guildInviteButton;
    Button? partyInviteButton;
    Button? tradeButton;

    public void Build(ClientContext context)
    {
        buffRow = new BuffRowView(HudArt.Of(context));
        nameText = HudArt.Text();
        nameText.HorizontalAlignment = HorizontalAlignment.Center;
        healthSlider = HudArt.Bar(HudArt.HealthColor, 220, 12);
        infoTargetButton = new Button { Content = HudArt.Text("Info"), HorizontalAlignment = HorizontalAlignment.Center };
        // Flips only a flag in the model, which ignores the click unless the target is a player.
        infoTargetButton.Click += (_, _) => target.ToggleDetails();
        guildInviteButton = new Button { Content = HudArt.Text("Guild invite"), HorizontalAlignment = HorizontalAlignment.Center };
        guildInviteButton.Click += (_, _) =>
        {
            // The local player is looked up at the time of the click, not when the panel is built,
            // so a later change of player is respected and a click without one does nothing.
            if (context.session.localPlayer is { } player) target.guildInvite.Click(player);
        };
        partyInviteButton = new Button { Content = HudArt.Text("Party"), HorizontalAlignment = HorizontalAlignment.Center };
        partyInviteButton.Click += (_, _) =>
        {
            if (context.session.localPlayer is { } player) target.partyInvite.Click(player);
        };
        tradeButton = new Button { Content = HudArt.Text("Trade"), HorizontalAlignment = HorizontalAlignment.Center };
        tradeButton.Click += (_, _) =>
        {
            if (context.session.localPlayer is { } player) target.trade.Click(player);
        };
        panelinfo = new Grid { ColumnSpacing = 8, RowSpacing = 1 };
        // Captions get no column and so stay in column 0, with their values beside them in column
        // 1: for i = 2, "Mana" and its value share row 2.
        for (int i = 0; i < DetailCaptions.Length; i++)
        {
            Label caption = HudArt.Text(DetailCaptions[i]);
            Grid.SetRow(caption, i);
            detailValues[i] = HudArt.Text();
            Grid.SetRow(detailValues[i], i);
            Grid.SetColumn(detailValues[i], 1);
            panelinfo.Widgets.Add(caption);
            panelinfo.Widgets.Add(detailValues[i]);
        }
        // Children stack from top to bottom in the order of Widgets.
        panel = new VerticalStackPanel
        {
            Top = 8,
            Spacing = 3,
            Padding = new Thickness(6),
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Top,
            Background = new SolidBrush(HudArt.PanelBackground),
            Visible = false,
            Widgets = { nameText, healthSlider, buffRow.row, infoTargetButton, tradeButton, partyInviteButton, guildInviteButton, panelinfo },
        };
        context.desktop.Widgets.Add(panel);
    }

    public void Update(ClientContext context)
    {
        target.Update(context.session.localPlayer);
        // The null check is needed because UITarget.Update returns early without a player and
        // leaves its visible flag as it was.
        panel!.Visible = context.session.localPlayer != null && target.visible;
        if (!panel.Visible) return;
        HudArt.SetText(nameText!, target.nameText);
        healthSlider!.Value = target.healthFraction;
        buffRow!.Update(target.buffs);
        infoTargetButton!.Visible = target.infoTargetButtonVisible;
        guildInviteButton!.Visible = target.guildInviteButtonVisible;
        guildInviteButton.Enabled = target.guildInvite.interactable;
        Framework.UIText.SetVisible(tradeButton!, target.tradeButtonVisible);
        Framework.UIText.SetEnabled(tradeButton!, target.trade.enabled);
        Framework.UIText.SetVisible(partyInviteButton!, target.partyInviteButtonVisible);
        Framework.UIText.SetEnabled(partyInviteButton!, target.partyInvite.enabled);
        panelinfo!.Visible = target.panelinfoVisible;
        // The labels keep their old texts while the details are closed; opening them rewrites all
        // seven in the same Update that shows the grid.
        if (!target.panelinfoVisible) return;
        TargetDetails d = target.details;
        HudArt.SetText(detailValues[0], d.targetLvl);
        HudArt.SetText(detailValues[1], d.targetHP);
        HudArt.SetText(detailValues[2], d.targetMp);
        HudArt.SetText(detailValues[3], d.targetMeleeDamage);
        HudArt.SetText(detailValues[4], d.targetRangeDamage);
        HudArt.SetText(detailValues[5], d.targetMeleeDefence);
        HudArt.SetText(detailValues[6], d.targetRangeDefence);
    }
}
