/*
 * Shows the local player's guild and passes clicks to a GuildWindowModel, which holds the window's
 * state and handles the actions. Build runs first: it creates the widgets, wires the buttons and
 * fills the fields that start as null. Update then runs once a frame, stores the local player for
 * the click handlers, lets the model decide whether the window shows, and copies the model's
 * texts, enabled flags and members into the widgets. Rows and model.members are matched by index
 * alone, so both must keep the same order.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Client.UI.Items;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Guild;

/// <summary>The guild window (G): name, master, members of the capacity, the notice with its edit and
/// set buttons, the leave button, and a row per member with its online mark and rank buttons.</summary>
public sealed class UIGuild(UIKit kit) : IClientPanel
{
    static readonly Color OnlineColor = Color.Cyan;
    static readonly Color OfflineColor = Color.Gray;

    readonly GuildWindowModel model = new();
    readonly Label nameText = new(), masterText = new(), currentCapacityText = new();
    readonly TextBox noticeInput = new() { Width = 220 };
    Button noticeEditButton = null!, noticeSetButton = null!, leaveButton = null!;
    UIWindow window = null!;
    UISlotList<Row> rows = null!;
    /// <summary>
    /// Refreshed by each Update and read by the click handlers when they fire, so a click acts for
    /// the player of the latest frame and does nothing while there is none.
    /// </summary>
    Player? player;

    public PanelToggle toggle => model.toggle;

    sealed class Row
    {
        public required Panel onlineStatusImage;
        public required Label nameText, levelText, rankText;
        public required Button promoteButton, demoteButton, kickButton;
        public required HorizontalStackPanel root;
    }

    public void Build(ClientContext context)
    {
        noticeEditButton = Button("Edit", p => model.ClickEdit());
        // The text is read at the moment of the click, not when the button is built, so the model
        // gets what the box holds then.
        noticeSetButton = Button("Set", p => model.ClickSet(p, noticeInput.Text));
        leaveButton = Button("Leave", p => model.ClickLeave(p));
        VerticalStackPanel list = new() { Spacing = 3 };
        rows = new UISlotList<Row>(list, MakeRow, r => r.root);
        HorizontalStackPanel capacity = new() { Spacing = 4 };
        capacity.Widgets.Add(new Label { Text = "Members:" });
        capacity.Widgets.Add(currentCapacityText);
        capacity.Widgets.Add(new Label { Text = "/ " + GuildWindowModel.maximumCapacityText });
        HorizontalStackPanel notice = new() { Spacing = 4 };
        notice.Widgets.Add(noticeInput);
        notice.Widgets.Add(noticeEditButton);
        notice.Widgets.Add(noticeSetButton);
        VerticalStackPanel content = new() { Spacing = 4, Width = 360 };
        content.Widgets.Add(nameText);
        content.Widgets.Add(masterText);
        content.Widgets.Add(capacity);
        content.Widgets.Add(notice);
        // Only the member list scrolls; once it is taller than 300 pixels, the notice above and
        // the leave button below stay in place.
        content.Widgets.Add(new ScrollViewer { Content = list, MaxHeight = 300 });
        content.Widgets.Add(leaveButton);
        window = new UIWindow(kit, "Guild", content);
        // Update assigns window.visible from the model each frame, so a close has to reach the
        // model's toggle rather than only hide the window.
        window.closed += () => toggle.visible = false;
        window.Place(context.desktop, 420, 120);
    }

    /// <summary>
    /// Wraps a model action in a button handler that skips it without a player. The action's bool
    /// result is dropped; its effect shows when Update next reads the model.
    /// </summary>
    Button Button(string caption, Func<Player, bool> click)
    {
        Button button = UIText.TextButton(kit.skin, caption, out _);
        button.Click += (_, _) =>
        {
            if (player != null) click(player);
        };
        return button;
    }

    /// <summary>
    /// The three buttons capture the row's position, not a member. Update fills row i from
    /// model.members[i], so a kick in row 2 sends 2 and concerns whoever the model holds at index 2
    /// at that moment.
    /// </summary>
    Row MakeRow(int position)
    {
        Row row = new()
        {
            onlineStatusImage = new Panel { Width = 10, Height = 10, VerticalAlignment = VerticalAlignment.Center },
            nameText = new Label { Width = 120, VerticalAlignment = VerticalAlignment.Center },
            levelText = new Label { Width = 30, VerticalAlignment = VerticalAlignment.Center },
            rankText = new Label { Width = 60, VerticalAlignment = VerticalAlignment.Center },
            promoteButton = Button("+", p => model.ClickPromote(p, position)),
            demoteButton = Button("-", p => model.ClickDemote(p, position)),
            kickButton = Button("Kick", p => model.ClickKick(p, position)),
            root = new HorizontalStackPanel { Spacing = 4 },
        };
        row.root.Widgets.Add(row.onlineStatusImage);
        row.root.Widgets.Add(row.nameText);
        row.root.Widgets.Add(row.levelText);
        row.root.Widgets.Add(row.rankText);
        row.root.Widgets.Add(row.promoteButton);
        row.root.Widgets.Add(row.demoteButton);
        row.root.Widgets.Add(row.kickButton);
        return row;
    }

    public void Update(ClientContext context)
    {
        player = context.session.localPlayer;
        bool editingBefore = model.noticeEditing;
        window.visible = model.Update(player, context.input, UIUtils.AnyInputActive(context.desktop));
        // While hidden, the widgets keep their old contents; the first visible frame rewrites
        // them.
        if (!window.visible) return;
        UIText.Set(nameText, model.nameText);
        UIText.Set(masterText, model.masterText);
        UIText.Set(currentCapacityText, model.currentCapacityText);
        UIText.SetEnabled(noticeInput, model.noticeEditing);
        if (!model.noticeEditing)
        {
            // Outside editing the box mirrors the model's notice, so a draft that was not set is
            // replaced here. The comparison avoids assigning the same text every frame.
            if (noticeInput.Text != model.notice) noticeInput.Text = model.notice;
        }
        else if (noticeInput.Text is { Length: > 0 } typed && typed.Length > GuildWindowModel.noticeMaxLength)
        {
            // During editing the typed text is kept, and only the part beyond the limit is cut:
            // with a limit of 5, "abcdefg" would become "abcde".
            noticeInput.Text = typed[..GuildWindowModel.noticeMaxLength];
        }
        if (!editingBefore && model.noticeEditing) context.desktop.FocusedKeyboardWidget = noticeInput;
        UIText.SetEnabled(noticeEditButton, model.editEnabled);
        UIText.SetEnabled(noticeSetButton, model.setEnabled);
        UIText.SetEnabled(leaveButton, model.leaveEnabled);
        // Has to come before the loop, which runs to rows.Count but also indexes model.members;
        // leftover rows would read past the end of the members.
        rows.Balance(model.members.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            GuildMemberRow member = model.members[i];
            Row row = rows[i];
            Color colour = member.online ? OnlineColor : OfflineColor;
            // A new row has no background yet, so the pattern fails and it gets its brush; later a
            // new brush is made only when the member's online state changes the colour.
            if (row.onlineStatusImage.Background is not SolidBrush { Color: var shown } || shown != colour)
                row.onlineStatusImage.Background = new SolidBrush(colour);
            UIText.Set(row.nameText, member.name);
            UIText.Set(row.levelText, member.levelText);
            UIText.Set(row.rankText, member.rankText);
            UIText.SetEnabled(row.promoteButton, member.promoteEnabled);
            UIText.SetEnabled(row.demoteButton, member.demoteEnabled);
            UIText.SetEnabled(row.kickButton, member.kickEnabled);
        }
        window.KeepInScreen(context.desktop);
    }
}
