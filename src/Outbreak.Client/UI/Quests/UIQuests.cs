/*
 * Draws the quest log from QuestLogModel, which picks the open quests and remembers which
 * descriptions are expanded. Build has to run before Update, which fills one row per entry,
 * matched by index. A click changes only the model, and the caption and description follow on the
 * next Update.
 */
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Client.UI.Items;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Quests;

/// <summary>The quest log window (Q): a name button per open quest that shows or hides its description.</summary>
public sealed class UIQuests(UIKit kit) : IClientPanel
{
    readonly QuestLogModel model = new();
    UIWindow window = null!;
    UISlotList<Row> rows = null!;

    public PanelToggle toggle => model.toggle;

    sealed class Row
    {
        public required Label name;
        public required Label description;
        public required VerticalStackPanel root;
    }

    public void Build(ClientContext context)
    {
        VerticalStackPanel list = new() { Spacing = 6 };
        rows = new UISlotList<Row>(list, MakeRow, r => r.root);
        window = new UIWindow(kit, "Quest Log", new ScrollViewer { Content = list, MaxHeight = 460, Width = 320 });
        // Clears the model's toggle too, since Update sets window.visible from the model each
        // frame.
        window.closed += () => toggle.visible = false;
        window.Place(context.desktop, 16, 240);
    }

    /// <summary>
    /// The position counts shown entries, not places in player.quests. If the first quest is
    /// completed and left out, the second one gets row 0.
    /// </summary>
    Row MakeRow(int position)
    {
        Button name = UIText.TextButton(kit.skin, "", out Label nameLabel);
        name.HorizontalAlignment = HorizontalAlignment.Left;
        nameLabel.HorizontalAlignment = HorizontalAlignment.Left;
        name.Click += (_, _) => model.ToggleDescription(position);
        Label description = new() { Wrap = true, Width = 290, Visible = false };
        VerticalStackPanel root = new() { Spacing = 2 };
        root.Widgets.Add(name);
        root.Widgets.Add(description);
        return new Row { name = nameLabel, description = description, root = root };
    }

    public void Update(ClientContext context)
    {
        Player? player = context.session.localPlayer;
        window.visible = model.Update(player, context.input, UIUtils.AnyInputActive(context.desktop));
        if (!window.visible) return;
        rows.Balance(model.entries.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            QuestLogEntry entry = model.entries[i];
            UIText.Set(rows[i].name, entry.nameText);
            UIText.SetVisible(rows[i].description, entry.expanded);
            // The model gives an empty description for a collapsed entry, so the hidden label
            // simply keeps its last text until it is expanded again.
            if (entry.expanded) UIText.Set(rows[i].description, entry.description);
        }
        window.KeepInScreen(context.desktop);
    }
}
