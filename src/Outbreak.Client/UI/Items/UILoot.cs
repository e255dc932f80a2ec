using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Items;

/// <summary>
/// The loot window of the dead monster the player targets: its gold and its items, each taken by a
/// click. Opened by <see cref="Show"/> (clicking a lootable monster) and closed by itself when the
/// monster is out of reach or has nothing left. The first one made is <see cref="singleton"/>.
/// </summary>
public sealed class UILoot : IClientPanel
{
    readonly UIKit kit;
    readonly LootModel model = new();
    readonly Label goldLabel = new();
    Button goldButton = null!;
    UIWindow window = null!;
    UISlotList<Row> rows = null!;
    Player? player;
    Outbreak.Engine.Scene.World? listenedWorld;

    public UILoot(UIKit kit)
    {
        this.kit = kit;
        singleton ??= this;
    }

    public static UILoot? singleton { get; private set; }

    sealed class Row
    {
        public required UISlot slot;
        public required Label name;
        public required HorizontalStackPanel root;
    }

    public bool visible => model.visible;

    public void Show() => model.Show();

    public void Build(ClientContext context)
    {
        goldButton = UIText.TextButton(kit.skin, "", out _);
        HorizontalStackPanel gold = new() { Spacing = 4 };
        gold.Widgets.Add(new Label { Text = "Gold:" });
        gold.Widgets.Add(goldLabel);
        goldButton.Content = gold;
        goldButton.Click += (_, _) =>
        {
            if (player != null) model.TakeGold(player);
        };
        VerticalStackPanel list = new() { Spacing = 4 };
        rows = new UISlotList<Row>(list, MakeRow, r => r.root);
        VerticalStackPanel content = new() { Spacing = 6 };
        content.Widgets.Add(goldButton);
        content.Widgets.Add(list);
        window = new UIWindow(kit, "Loot", content);
        window.closed += model.Hide;
        window.Place(context.desktop, 560, 200);
    }

    /// <summary>Clicking a lootable monster asks the client world's panel requests for the loot;
    /// every login has a new world, so the window follows the current one.</summary>
    void ListenForRequests(Outbreak.Engine.Scene.World world)
    {
        if (ReferenceEquals(world, listenedWorld)) return;
        if (listenedWorld != null) ClientPanelRequests.Of(listenedWorld).lootRequested -= Show;
        listenedWorld = world;
        ClientPanelRequests.Of(world).lootRequested += Show;
    }

    Row MakeRow(int position)
    {
        UISlot slot = new(kit, SlotKinds.Loot, position, () => model.ToolTip(position)) { dropable = false };
        slot.onClick = () =>
        {
            if (player != null) model.TakeItem(player, position);
        };
        Label name = new() { VerticalAlignment = VerticalAlignment.Center };
        HorizontalStackPanel root = new() { Spacing = 6 };
        root.Widgets.Add(slot.root);
        root.Widgets.Add(name);
        return new Row { slot = slot, name = name, root = root };
    }

    public void Update(ClientContext context)
    {
        ListenForRequests(context.session.world);
        player = context.session.localPlayer;
        window.visible = model.Update(player);
        if (!window.visible || player == null) return;
        UIText.SetVisible(goldButton, model.goldShown);
        UIText.Set(goldLabel, model.Gold());
        rows.Balance(model.entries.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            LootEntry entry = model.entries[i];
            rows[i].slot.Show(entry.slot);
            UIText.Set(rows[i].name, entry.name);
        }
        window.KeepInScreen(context.desktop);
    }
}
