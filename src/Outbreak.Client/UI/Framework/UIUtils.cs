using Myra.Graphics2D.UI;

namespace Outbreak.Client.UI.Framework;

public static class UIUtils
{
    /// <summary>Adds made children until the list has <paramref name="amount"/>, then removes children
    /// from the last one down, so that exactly <paramref name="amount"/> remain (none for 0 or less).
    /// Panels call it every frame to match their slot widgets to the entries; with nothing to change it
    /// does nothing and allocates nothing.</summary>
    public static void BalanceSlots<T>(IList<T> children, int amount, Func<T> create)
    {
        int wanted = Math.Max(0, amount);
        while (children.Count < wanted) children.Add(create());
        for (int i = children.Count - 1; i >= wanted; i--) children.RemoveAt(i);
    }

    /// <summary>True while a shown, enabled text box of the desktop has the keyboard focus: hot keys
    /// and movement keys then belong to the text.</summary>
    public static bool AnyInputActive(Desktop? desktop) =>
        desktop?.FocusedKeyboardWidget is TextBox { Enabled: true } box && IsShown(box);

    /// <summary>A focused widget whose panel was hidden gives the keyboard back; the widgets would
    /// otherwise go on sending the keys into the hidden field.</summary>
    public static void ReleaseHiddenFocus(Desktop desktop)
    {
        if (desktop.FocusedKeyboardWidget is { } focused && !IsShown(focused)) desktop.FocusedKeyboardWidget = null;
    }

    /// <summary>The widget and every container round it are visible, on a desktop.</summary>
    public static bool IsShown(Widget widget)
    {
        for (Widget? w = widget; w != null; w = w.Parent)
            if (!w.Visible) return false;
        return widget.Desktop != null;
    }
}
