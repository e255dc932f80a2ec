using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Items;

namespace Outbreak.Client.UI.Framework;

/// <summary>
/// A slot widget: the 16 × 16 icon at <see cref="UISkin.zoom"/> inside the slot frame, the amount at
/// the bottom right, the hot key at the top left, an overlay label in the middle (an equipment slot's
/// category, a skill's seconds of cool-down) and the cool-down as a darkening that shrinks towards
/// the bottom. It is a drag-and-drop slot of its <see cref="kind"/> at <see cref="index"/>; a click runs
/// <see cref="onClick"/> while the slot is clickable. Every frame its owner calls <see cref="Show"/>.
/// </summary>
public sealed class UISlot
{
    const int inner = UISkin.iconSize * UISkin.zoom;

    readonly UIKit kit;
    readonly Image icon;
    readonly Panel cooldownShade;
    readonly Label amountLabel;
    readonly Label hotKeyLabel;
    readonly Label overlayLabel;
    readonly UIImageMouseoverColor tint = new() { highlightColor = new Color(255, 255, 200) };
    int shownAmount = -1;

    public UISlot(UIKit kit, string kind, int index, Func<string>? toolTip = null)
    {
        this.kit = kit;
        this.kind = kind;
        this.index = index;
        this.toolTip = toolTip;
        int size = UISkin.slotSize * UISkin.zoom;
        icon = new Image { Width = inner, Height = inner, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        cooldownShade = new Panel
        {
            Width = inner, Height = 0, Background = new SolidBrush(new Color(0, 0, 0, 150)),
            HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Bottom, Margin = new Myra.Graphics2D.Thickness(0, 0, 0, 2),
        };
        amountLabel = new Label { HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Bottom, Margin = new Myra.Graphics2D.Thickness(0, 0, 3, 1) };
        hotKeyLabel = new Label { HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Top, Margin = new Myra.Graphics2D.Thickness(3, 1, 0, 0) };
        overlayLabel = new Label { HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center, Visible = false };
        Panel content = new();
        content.Widgets.Add(icon);
        content.Widgets.Add(cooldownShade);
        content.Widgets.Add(overlayLabel);
        content.Widgets.Add(amountLabel);
        content.Widgets.Add(hotKeyLabel);
        root = new Button { Width = size, Height = size, Content = content, Background = kit.skin.slot, OverBackground = kit.skin.slotSelected, PressedBackground = kit.skin.slotSelected, Tag = this };
        root.Click += (_, _) =>
        {
            if (state.clickable && !kit.clickSuppressed) onClick?.Invoke();
        };
        root.MouseEntered += (_, _) =>
        {
            icon.Color = tint.PointerEnter(icon.Color);
            kit.PointerEnteredSlot(this);
        };
        root.MouseLeft += (_, _) =>
        {
            icon.Color = tint.PointerExit();
            kit.PointerLeftSlot(this);
        };
    }

    public Button root { get; }

    public string kind { get; set; }

    public int index { get; set; }

    public SlotAddress address => new(kind, index);

    /// <summary>The tooltip text, asked for only while the tooltip shows.</summary>
    public Func<string>? toolTip { get; set; }

    /// <summary>What a click does; replaced, not added to, by the owner.</summary>
    public Action? onClick { get; set; }

    /// <summary>What the slot showed last.</summary>
    public SlotState state { get; private set; }

    /// <summary>Drops onto this slot are taken.</summary>
    public bool dropable { get; set; } = true;

    /// <summary>Shown on screen: itself and every parent visible, and on a desktop.</summary>
    public bool IsShown()
    {
        if (root.Desktop == null) return false;
        for (Widget? w = root; w != null; w = w.Parent)
            if (!w.Visible) return false;
        return true;
    }

    /// <summary>Copies this frame's state onto the widgets.</summary>
    public void Show(in SlotState shown, string? hotKey = null, string? overlay = null)
    {
        state = shown;
        icon.Renderable = kit.skin.Icon(shown.icon);
        icon.Visible = shown.filled;
        int amount = shown.showAmount ? shown.amount : 0;
        if (amount != shownAmount)
        {
            shownAmount = amount;
            amountLabel.Text = amount > 0 ? amount.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        }
        if (!ReferenceEquals(hotKeyLabel.Text, hotKey)) hotKeyLabel.Text = hotKey ?? "";
        string? middle = shown.cooldownText ?? overlay;
        overlayLabel.Visible = middle != null;
        if (middle != null && !ReferenceEquals(overlayLabel.Text, middle)) overlayLabel.Text = middle;
        int shade = (int)MathF.Round(inner * Math.Clamp(shown.cooldown, 0, 1));
        if (cooldownShade.Height != shade) cooldownShade.Height = shade;
        cooldownShade.Visible = shade > 0;
    }
}
