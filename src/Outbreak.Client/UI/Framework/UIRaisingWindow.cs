using Myra.Graphics2D.UI;

namespace Outbreak.Client.UI.Framework;

/// <summary>
/// A window that comes to the top of the desktop when the pointer presses it, without losing the
/// press. The widgets library raises a pressed window by taking it off the desktop and adding it
/// again; leaving the desktop forgets the pointer state of every widget in the window, so the button
/// under the pointer never sees its press and a quick click on a window under another did nothing.
/// Moving the window within the desktop's list keeps that state; the library's own raise then finds
/// the window on top already and leaves it there.
/// </summary>
public sealed class UIRaisingWindow : Window
{
    public override void OnTouchDown()
    {
        Raise();
        base.OnTouchDown();
    }

    /// <summary>Puts the window above the other widgets of its desktop, keeping it on the desktop.</summary>
    public void Raise()
    {
        if (Desktop is not { } desktop) return;
        var widgets = desktop.Widgets;
        int at = widgets.IndexOf(this);
        if (at >= 0 && at < widgets.Count - 1) widgets.Move(at, widgets.Count - 1);
    }
}
