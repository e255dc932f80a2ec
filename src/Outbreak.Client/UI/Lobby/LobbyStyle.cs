/*
 * Holds the colours and small factory methods from which the lobby views build their widgets, so a
 * change here reaches the views that use them. The factories only create widgets; the caller adds
 * them to a parent and places them.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;

namespace Outbreak.Client.UI.Lobby;

/// <summary>The look the lobby's panels share: dark, slightly see-through panels with a light border,
/// readable light text and plain text buttons.</summary>
public static class LobbyStyle
{
    public static readonly Color panelColor = new(18, 20, 26, 235);
    public static readonly Color borderColor = new(92, 100, 118);
    public static readonly Color textColor = new(226, 230, 236);
    public static readonly Color dimTextColor = new(150, 158, 172);
    public static readonly Color selectedColor = new(70, 96, 140);
    public static readonly Color buttonColor = new(44, 50, 62);

    /// <summary>
    /// Static fields are initialised in the order they are written, so the brushes must stay below
    /// the colours they use; above them they would get a default Color. Buttons share the one
    /// buttonBrush instance, so altering it would alter them together.
    /// </summary>
    public static readonly SolidBrush selectedBrush = new(selectedColor);
    public static readonly SolidBrush buttonBrush = new(buttonColor);

    /// <summary>A dark panel stacking its widgets top to bottom.</summary>
    public static VerticalStackPanel Panel(int width)
    {
        // Starts hidden: a panel appears only once its view sets Visible, which the views do in
        // their Update.
        return new VerticalStackPanel
        {
            Width = width,
            Spacing = 8,
            Padding = new Thickness(16),
            Background = new SolidBrush(panelColor),
            Border = new SolidBrush(borderColor),
            BorderThickness = new Thickness(1),
            Visible = false,
        };
    }

    public static Label Text(string text = "", bool wrap = false) =>
        new() { Text = text, TextColor = textColor, Wrap = wrap };

    public static Label Title(string text) =>
        new() { Text = text, TextColor = textColor, HorizontalAlignment = HorizontalAlignment.Center };

    public static Button Button(string text, Action onClick, int width = 0)
    {
        Button button = new()
        {
            Content = new Label { Text = text, TextColor = textColor, HorizontalAlignment = HorizontalAlignment.Center },
            Padding = new Thickness(10, 4),
            Background = buttonBrush,
        };
        // Zero or less leaves the width unset, so the button sizes itself to its text.
        if (width > 0) button.Width = width;
        button.Click += (_, _) => onClick();
        return button;
    }

    public static HorizontalStackPanel Row(params Widget[] widgets)
    {
        HorizontalStackPanel row = new() { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Center };
        foreach (Widget w in widgets) row.Widgets.Add(w);
        return row;
    }

    public static TextBox Field(string hint, bool password = false) =>
        new() { HintText = hint, PasswordField = password, TextColor = textColor };

    /// <summary>Sets the label's text only when it changed (no layout work on steady frames).</summary>
    public static void SetText(Label label, string text)
    {
        // The reference test is a quick way out for an unchanged string. A different instance with
        // equal characters is caught by the second comparison.
        if (!ReferenceEquals(label.Text, text) && label.Text != text) label.Text = text;
    }
}
