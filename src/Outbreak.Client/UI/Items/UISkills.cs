/*
 * Lists the local player's skills in a scrolling column, each row's position being the skill's
 * index in the player's list. Build creates the window and hands MakeRow to the slot list, which
 * uses it to make rows; Update balances the rows with the skill count and copies one model entry
 * into each. Clicks go to the model's static methods with the stored player and the row's index,
 * and those check the index and the skill again before acting.
 */
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Items;

/// <summary>The skills window (R): a row per skill with its slot, its description and the Learn or
/// Upgrade button, and the skill experience to spend.</summary>
public sealed class UISkills(UIKit kit) : IClientPanel
{
    readonly SkillsModel model = new();
    readonly Label skillExperience = new();
    UIWindow window = null!;
    UISlotList<Row> rows = null!;
    Player? player;

    public PanelToggle toggle => model.toggle;

    /// <summary>
    /// Keeps the widgets that Update rewrites, so that it need not search the row's widget tree.
    /// </summary>
    sealed class Row
    {
        public required UISlot slot;
        public required Label description;
        public required Button upgrade;
        public required Label upgradeLabel;
        public required HorizontalStackPanel root;
    }

    public void Build(ClientContext context)
    {
        VerticalStackPanel list = new() { Spacing = 4 };
        rows = new UISlotList<Row>(list, MakeRow, r => r.root);
        HorizontalStackPanel footer = new() { Spacing = 8 };
        footer.Widgets.Add(new Label { Text = "Skill experience:" });
        footer.Widgets.Add(skillExperience);
        VerticalStackPanel content = new() { Spacing = 6 };
        // Only the rows scroll; the skill experience footer sits outside the viewer and stays in
        // view.
        content.Widgets.Add(new ScrollViewer { Content = list, MaxHeight = 460 });
        content.Widgets.Add(footer);
        window = new UIWindow(kit, "Skills", content);
        window.closed += () => toggle.visible = false;
        window.Place(context.desktop, 16, 100);
    }

    Row MakeRow(int i)
    {
        UISlot slot = new(kit, SlotKinds.Skills, i, () => player != null && i < player.skills.Count ? player.skills[i].ToolTip() : "");
        // Skills can be dragged from here when the model allows it, but nothing can be dropped
        // onto the list.
        slot.dropable = false;
        slot.onClick = () =>
        {
            if (player != null) SkillsModel.Click(player, i);
        };
        Label description = new() { Wrap = true, Width = 280 };
        // Learn is only the starting caption; Update replaces it from the model, for example with
        // Upgrade once the skill's level is above 0.
        Button upgrade = UIText.TextButton(kit.skin, SkillsModel.Learn, out Label upgradeLabel);
        upgrade.Click += (_, _) =>
        {
            if (player != null) SkillsModel.ClickUpgrade(player, i);
        };
        VerticalStackPanel text = new() { Spacing = 2 };
        text.Widgets.Add(description);
        text.Widgets.Add(upgrade);
        HorizontalStackPanel root = new() { Spacing = 6 };
        root.Widgets.Add(slot.root);
        root.Widgets.Add(text);
        return new Row { slot = slot, description = description, upgrade = upgrade, upgradeLabel = upgradeLabel, root = root };
    }

    public void Update(ClientContext context)
    {
        player = context.session.localPlayer;
        window.visible = toggle.Update(player != null, context.input, UIUtils.AnyInputActive(context.desktop));
        if (!window.visible || player == null) return;
        rows.Balance(player.skills.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            // For a skill that is not known the entry has empty texts and upgradeVisible left
            // false, which hides the button.
            SkillSlotState entry = model.Entry(player, i);
            Row row = rows[i];
            row.slot.Show(entry.slot);
            UIText.Set(row.description, entry.description);
            UIText.SetVisible(row.upgrade, entry.upgradeVisible);
            UIText.Set(row.upgradeLabel, entry.upgradeCaption);
            UIText.SetEnabled(row.upgrade, entry.upgradeEnabled);
        }
        UIText.Set(skillExperience, model.SkillExperience(player));
        window.KeepInScreen(context.desktop);
    }
}
