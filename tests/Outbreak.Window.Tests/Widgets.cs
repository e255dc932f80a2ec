using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Outbreak.Window.Tests;

/// <summary>Finds the widgets of the window's desktop as a user sees them: by caption or Id, only
/// those shown (every parent visible too), with their bounds on screen.</summary>
public static class Widgets
{
    /// <summary>Every widget of the desktop that is shown, depth first in drawing order.</summary>
    public static IEnumerable<Widget> Shown(Desktop desktop)
    {
        foreach (Widget root in desktop.Widgets.ToArray())
            foreach (Widget w in ShownUnder(root))
                yield return w;
    }

    static IEnumerable<Widget> ShownUnder(Widget widget)
    {
        if (!widget.Visible) yield break;
        yield return widget;
        foreach (Widget child in widget.GetChildren(false, null).ToArray())
            foreach (Widget w in ShownUnder(child))
                yield return w;
    }

    /// <summary>The text a widget shows: a label's text, a button's label, a text box's text.</summary>
    public static string? Caption(Widget widget) => widget switch
    {
        Label label => label.Text,
        Button { Content: Label label } => label.Text,
        Button { Content: { } content } => content.GetChildren(true, w => w is Label).OfType<Label>().FirstOrDefault()?.Text,
        _ => null,
    };

    /// <summary>The shown button whose caption is <paramref name="caption"/>; the topmost one when
    /// several are shown; null when none is.</summary>
    public static Button? FindButton(Desktop desktop, string caption) =>
        Shown(desktop).OfType<Button>().LastOrDefault(b => Caption(b) == caption);

    public static Button Button(Desktop desktop, string caption) =>
        FindButton(desktop, caption) ?? throw new InvalidOperationException($"no button \"{caption}\" is shown; shown: {string.Join(", ", Captions(desktop))}");

    public static bool Shows(Desktop desktop, string caption) => Shown(desktop).Any(w => Caption(w) == caption);

    public static IEnumerable<string> Captions(Desktop desktop) =>
        Shown(desktop).Select(Caption).Where(c => !string.IsNullOrEmpty(c)).Select(c => c!);

    public static T? Find<T>(Desktop desktop, Func<T, bool> match) where T : Widget =>
        Shown(desktop).OfType<T>().LastOrDefault(match);

    /// <summary>Where the widget is on screen.</summary>
    public static Rectangle ScreenBounds(Widget widget)
    {
        Point topLeft = widget.ToGlobal(Point.Zero);
        return new Rectangle(topLeft.X, topLeft.Y, widget.Bounds.Width, widget.Bounds.Height);
    }

    public static Point Centre(Widget widget) => ScreenBounds(widget).Center;
}
