/*
 * Draws the party window from what PartyWindowModel works out and passes clicks back to that
 * model. Build creates the widgets behind the null! fields, so it has to run before the first
 * Update. Each Update stores the local player, lets the model decide whether the window shows, and
 * copies the model's entries into row widgets matched by index. The sharing boxes work in both
 * directions: a change goes to the model, and the model's value is written back on the next shown
 * Update.
 */
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Client.UI.Hud;
using Outbreak.Client.UI.Items;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Party;

/// <summary>The party window (P): the member count, a row per member (icon, name, master mark, level,
/// guild, bars and the dismiss, leave or kick button) and the two sharing settings.</summary>
public sealed class UIParty(UIKit kit) : IClientPanel
{
    readonly PartyWindowModel model = new();
    UIWindow window = null!;
    UISlotList<Row> rows = null!;
    Label currentCapacityText = null!, maximumCapacityText = null!;
    CheckButton experienceShareToggle = null!, goldShareToggle = null!;
    HudArt art = null!;
    /// <summary>
    /// Stored at the start of each Update for the event handlers, which get no context of their
    /// own. While it is null the handlers do nothing.
    /// </summary>
    Player? player;

    public PanelToggle toggle => model.toggle;

    sealed class Row
    {
        public required Image icon;
        public required Label nameText, masterIndicatorText, levelText, guildText, actionLabel;
        public required Button actionButton;
        public required HorizontalProgressBar healthSlider, manaSlider;
        public required VerticalStackPanel root;
        /// <summary>
        /// The icon name last drawn, kept so that Update looks up a sheet region only when the name
        /// changes.
        /// </summary>
        public string shownIcon = "";
    }

    public void Build(ClientContext context)
    {
        art = HudArt.Of(context);
        currentCapacityText = new Label();
        maximumCapacityText = new Label();
        experienceShareToggle = new CheckButton { Content = new Label { Text = "Share experience" } };
        // IsCheckedChanged is raised by an assignment in code as well as by a click, so the write
        // at the end of Update also comes through here, carrying the value the model already
        // holds.
        experienceShareToggle.IsCheckedChanged += (_, _) =>
        {
            if (player != null) model.ChangeExperienceShare(player, experienceShareToggle.IsChecked);
        };
        goldShareToggle = new CheckButton { Content = new Label { Text = "Share gold" } };
        goldShareToggle.IsCheckedChanged += (_, _) =>
        {
            if (player != null) model.ChangeGoldShare(player, goldShareToggle.IsChecked);
        };
        VerticalStackPanel list = new() { Spacing = 6 };
        rows = new UISlotList<Row>(list, MakeRow, r => r.root);
        VerticalStackPanel content = new()
        {
            Spacing = 6,
            Width = 300,
            Widgets =
            {
                new HorizontalStackPanel { Spacing = 4, Widgets = { new Label { Text = "Members:" }, currentCapacityText, new Label { Text = "/" }, maximumCapacityText } },
                list,
                experienceShareToggle,
                goldShareToggle,
            },
        };
        window = new UIWindow(kit, "Party", content);
        // Update sets window.visible from the model every frame, so closing has to be recorded in
        // the model's toggle as well as in the window.
        window.closed += () => toggle.visible = false;
        window.Place(context.desktop, 880, 260);
    }

    /// <summary>
    /// The position is fixed when the row is made and captured by its click handler. Update fills
    /// rows[i] from entries[i], so a click in the third row passes 2, the index of the member that
    /// row shows.
    /// </summary>
    Row MakeRow(int position)
    {
        Image icon = new() { Width = 24, Height = 24, ResizeMode = ImageResizeMode.Stretch };
        Label nameText = new(), masterIndicatorText = new() { Text = "(Master)" }, levelText = new(), guildText = new();
        Button actionButton = UIText.TextButton(kit.skin, "", out Label actionLabel);
        actionButton.HorizontalAlignment = HorizontalAlignment.Right;
        actionButton.Click += (_, _) =>
        {
            if (player != null) model.ClickAction(player, position);
        };
        HorizontalProgressBar healthSlider = HudArt.Bar(HudArt.HealthColor, 180, 8);
        HorizontalProgressBar manaSlider = HudArt.Bar(HudArt.ManaColor, 180, 6);
        VerticalStackPanel root = new()
        {
            Spacing = 2,
            Widgets =
            {
                new HorizontalStackPanel { Spacing = 6, Widgets = { icon, nameText, masterIndicatorText, levelText, guildText, actionButton } },
                healthSlider,
                manaSlider,
            },
        };
        return new Row
        {
            icon = icon, nameText = nameText, masterIndicatorText = masterIndicatorText, levelText = levelText, guildText = guildText,
            actionLabel = actionLabel, actionButton = actionButton, healthSlider = healthSlider, manaSlider = manaSlider, root = root,
        };
    }

    public void Update(ClientContext context)
    {
        player = context.session.localPlayer;
        window.visible = model.Update(player, context.input, UIUtils.AnyInputActive(context.desktop));
        // Widgets of a hidden window keep their old values, because the next Update that shows it
        // copies everything again.
        if (!window.visible) return;
        UIText.Set(currentCapacityText, model.currentCapacityText);
        UIText.Set(maximumCapacityText, model.maximumCapacityText);
        // Has to come before the loop, which runs to rows.Count and uses the same index into the
        // model's entries.
        rows.Balance(model.entries.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            PartyMemberEntry entry = model.entries[i];
            Row row = rows[i];
            UIText.Set(row.nameText, entry.name);
            UIText.SetVisible(row.masterIndicatorText, entry.master);
            UIText.Set(row.levelText, entry.levelText);
            UIText.Set(row.guildText, entry.guildText);
            // Compares references instead of characters, which is cheap enough for every frame. An
            // equal name in a new string object only costs another lookup. An empty name clears
            // the image.
            if (!ReferenceEquals(row.shownIcon, entry.classIcon))
            {
                row.shownIcon = entry.classIcon;
                row.icon.Renderable = entry.classIcon.Length > 0 ? art.Region(UIPortrait.IconSheet, entry.classIcon) : null;
            }
            row.healthSlider.Value = entry.healthFraction;
            row.manaSlider.Value = entry.manaFraction;
            UIText.SetVisible(row.actionButton, entry.action != PartyMemberAction.None);
            UIText.Set(row.actionLabel, entry.actionCaption);
        }
        UIText.SetEnabled(experienceShareToggle, model.sharesInteractive);
        UIText.SetEnabled(goldShareToggle, model.sharesInteractive);
        // The model's value wins: a box that still differs from it after a click is set back here.
        // Writing only on a difference keeps the change handler from running without need.
        if (experienceShareToggle.IsChecked != model.shareExperience) experienceShareToggle.IsChecked = model.shareExperience;
        if (goldShareToggle.IsChecked != model.shareGold) goldShareToggle.IsChecked = model.shareGold;
        window.KeepInScreen(context.desktop);
    }
}
