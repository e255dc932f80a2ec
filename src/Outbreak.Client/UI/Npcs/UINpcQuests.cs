/*
 * Shows the entries of NpcQuestsModel as rows in a scrolling window. Build must run before Update,
 * which has the model work out its entries for the local player, matches the number of rows to
 * them and copies texts and button states across. A click on a row's button goes to the model with
 * the row's position.
 */
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Npcs;

/// <summary>The NPC's quests for the player: each with its description and its Accept or Complete button.</summary>
public sealed class UINpcQuests(UIKit kit, NpcQuestsModel model) : IClientPanel
{
    UIWindow window = null!;
    UISlotList<Row> rows = null!;
    Player? player;

    sealed class Row
    {
        public required Label description;
        public required Button action;
        public required Label actionLabel;
        public required VerticalStackPanel root;
    }

    public bool visible => model.visible;

    public void Build(ClientContext context)
    {
        VerticalStackPanel list = new() { Spacing = 10 };
        rows = new UISlotList<Row>(list, MakeRow, r => r.root);
        window = new UIWindow(kit, "Quests", new ScrollViewer { Content = list, MaxHeight = 460 });
        window.closed += model.Hide;
        window.Place(context.desktop, 160, 180);
    }

    /// <summary>
    /// A row belongs to a position, not to a quest: Update refills it with whatever entry stands
    /// there. If the first of two entries goes, the second moves to row 0, and that row's button
    /// then sends position 0.
    /// </summary>
    Row MakeRow(int position)
    {
        Label description = new() { Wrap = true, Width = 300 };
        Button action = UIText.TextButton(kit.skin, NpcQuestsModel.Accept, out Label actionLabel);
        action.HorizontalAlignment = HorizontalAlignment.Left;
        action.Click += (_, _) =>
        {
            if (player != null) model.Click(player, position);
        };
        VerticalStackPanel root = new() { Spacing = 3 };
        root.Widgets.Add(description);
        root.Widgets.Add(action);
        return new Row { description = description, action = action, actionLabel = actionLabel, root = root };
    }

    public void Update(ClientContext context)
    {
        player = context.session.localPlayer;
        window.visible = model.Update(player);
        if (!window.visible) return;
        // Must come before the loop, which counts to rows.Count but also indexes model.entries; a
        // leftover row would read past the last entry.
        rows.Balance(model.entries.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            NpcQuestEntry entry = model.entries[i];
            UIText.Set(rows[i].description, entry.description);
            UIText.Set(rows[i].actionLabel, entry.actionText);
            UIText.SetEnabled(rows[i].action, entry.actionEnabled);
        }
        window.KeepInScreen(context.desktop);
    }
}
