using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Outbreak.Client.UI.Framework;

/// <summary>Small helpers for the texts of labels and buttons that panels refresh every frame.</summary>
public static class UIText
{
    /// <summary>Sets the label's text, without its markup, unless it already shows that very string
    /// (no relayout, no work: the string given last is kept in the label's tag).</summary>
    public static void Set(Label label, string text)
    {
        if (ReferenceEquals(label.Tag, text)) return;
        label.Tag = text;
        label.Text = MarkupText.Plain(text);
    }

    /// <summary>A button showing a text, drawn with the skin's button pieces.</summary>
    public static Button TextButton(UISkin skin, string text, out Label label)
    {
        label = new Label { Text = text, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        Button button = new() { Content = label, Padding = new Thickness(8, 3) };
        if (skin.button != null)
        {
            button.Background = skin.button;
            button.OverBackground = skin.buttonHover;
            button.PressedBackground = skin.buttonPressed;
            button.DisabledBackground = skin.buttonDisabled;
        }
        return button;
    }

    public static void SetEnabled(Widget widget, bool enabled)
    {
        if (widget.Enabled != enabled) widget.Enabled = enabled;
    }

    public static void SetVisible(Widget widget, bool visible)
    {
        if (widget.Visible != visible) widget.Visible = visible;
    }
}
