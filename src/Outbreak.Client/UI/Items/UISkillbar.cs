using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Items;

/// <summary>The skill bar along the bottom of the screen, shown while there is a local player: one
/// slot per entry with its hot key, cast or used by click or key.</summary>
public sealed class UISkillbar(UIKit kit) : IClientPanel
{
    readonly SkillbarModel model = new();
    readonly HorizontalStackPanel bar = new()
    {
        Spacing = 2, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Bottom,
        Margin = new Myra.Graphics2D.Thickness(0, 0, 0, 8), Visible = false,
    };
    UISlotList<UISlot> slots = null!;
    Player? player;

    public void Build(ClientContext context)
    {
        slots = new UISlotList<UISlot>(bar, i =>
        {
            UISlot slot = new(kit, SlotKinds.Skillbar, i, () => player != null ? model.ToolTip(player, i) : "");
            slot.onClick = () =>
            {
                if (player != null) model.Run(player, i);
            };
            return slot;
        }, s => s.root);
        context.desktop.Widgets.Add(bar);
    }

    public void Update(ClientContext context)
    {
        player = context.session.localPlayer;
        UIText.SetVisible(bar, player != null);
        if (player == null) return;
        model.Update(player, context.input, UIUtils.AnyInputActive(context.desktop));
        slots.Balance(model.entries.Length);
        for (int i = 0; i < slots.Count; i++) slots[i].Show(model.entries[i].slot, model.entries[i].hotKey);
    }
}
