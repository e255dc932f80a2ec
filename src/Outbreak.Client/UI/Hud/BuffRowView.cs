using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Outbreak.Client.UI.Hud;

/// <summary>
/// A row of buff slots: one icon with a remaining-time bar under it per buff, as many slots as buffs
/// (slots are kept and reused), the tooltip rewritten only when a slot's buff changes.
/// </summary>
public sealed class BuffRowView
{
    const int IconSize = 24;

    readonly HudArt art;
    readonly List<Slot> slots = new();

    public BuffRowView(HudArt art)
    {
        this.art = art;
        row = new HorizontalStackPanel { Spacing = 2 };
    }

    public HorizontalStackPanel row { get; }

    public void Update(BuffSlots buffs)
    {
        while (slots.Count < buffs.count)
        {
            Slot added = new();
            slots.Add(added);
            row.Widgets.Add(added.panel);
        }
        while (slots.Count > buffs.count)
        {
            row.Widgets.Remove(slots[^1].panel);
            slots.RemoveAt(slots.Count - 1);
        }
        for (int i = 0; i < buffs.count; i++) slots[i].Show(buffs[i], art);
    }

    sealed class Slot
    {
        public readonly VerticalStackPanel panel;
        readonly Image image = new() { Width = IconSize, Height = IconSize, ResizeMode = ImageResizeMode.Stretch, Color = Color.White };
        readonly HorizontalProgressBar bar = HudArt.Bar(HudArt.BuffColor, IconSize, 3);
        int shownHash, shownLevel = -1;

        public Slot() => panel = new VerticalStackPanel { Spacing = 1, Widgets = { image, bar } };

        public void Show(BuffSlot slot, HudArt art)
        {
            bar.Maximum = slot.buffTime > 0 ? slot.buffTime : 1;
            bar.Value = Math.Clamp(slot.remaining, 0, bar.Maximum);
            if (slot.buff.hash == shownHash && slot.buff.level == shownLevel) return;
            shownHash = slot.buff.hash;
            shownLevel = slot.buff.level;
            image.Renderable = art.Region(UIPortrait.IconSheet, slot.icon) ?? art.Region(UIPortrait.IconSheet, "Unknown");
            // The labels draw plain text: the bold marks of the definitions' tooltips would show as written.
            panel.Tooltip = slot.buff.ToolTip().Replace("<b>", "", StringComparison.Ordinal).Replace("</b>", "", StringComparison.Ordinal);
        }
    }
}
