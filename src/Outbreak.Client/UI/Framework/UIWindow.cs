using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Outbreak.Client.UI.Framework;

/// <summary>
/// A panel window: dragged by its title bar and closed by its close button (Myra's window does both),
/// where closing does what <see cref="onClose"/> says, and kept fully on screen every frame.
/// </summary>
public sealed class UIWindow
{
    public UIWindow(UIKit kit, string title, Widget content, CloseOption onClose = CloseOption.DeactivateWindow)
    {
        this.onClose = onClose;
        window = new UIRaisingWindow { Title = title, Content = content, Visible = false };
        if (kit.skin.window != null)
        {
            window.Background = kit.skin.window;
            window.Padding = new Thickness(10, 6, 10, 10);
        }
        window.Closing += (_, e) =>
        {
            closed?.Invoke();
            // Myra's window leaves the desktop when it closes; only destroying lets it.
            if (this.onClose == CloseOption.DestroyWindow) return;
            e.Cancel = true;
            if (this.onClose == CloseOption.DeactivateWindow) window.Visible = false;
        };
    }

    public UIRaisingWindow window { get; }

    public CloseOption onClose { get; set; }

    /// <summary>Told first when the close button is used (the owner hides its panel).</summary>
    public event Action? closed;

    /// <summary>Where the window shows the next time it opens: where it was placed, then where the
    /// user left it. (The widgets library centres a window that becomes visible; the first frame it
    /// is shown puts it back.)</summary>
    int placeLeft, placeTop;
    bool placePending;

    /// <summary>Adds the window to the desktop at the position, hidden.</summary>
    public void Place(Desktop desktop, int left, int top)
    {
        placeLeft = left;
        placeTop = top;
        window.Left = left;
        window.Top = top;
        desktop.Widgets.Add(window);
    }

    public bool visible
    {
        get => window.Visible;
        set
        {
            if (window.Visible == value) return;
            if (!value)
            {
                placeLeft = window.Left;
                placeTop = window.Top;
            }
            window.Visible = value;
            placePending = value;
            // A window that opens goes on top of the others.
            if (value) window.Raise();
        }
    }

    /// <summary>Moves the window fully onto the desktop.</summary>
    public void KeepInScreen(Desktop desktop)
    {
        if (!window.Visible || window.Desktop == null) return;
        Rectangle screen = desktop.BoundsFetcher();
        Rectangle bounds = window.Bounds;
        if (placePending && bounds.Width > 0)
        {
            placePending = false;
            window.Left = placeLeft;
            window.Top = placeTop;
        }
        (int x, int y) = UIKeepInScreen.Clamp(window.Left, window.Top, bounds.Width, bounds.Height, screen.Width, screen.Height);
        if (window.Left != x) window.Left = x;
        if (window.Top != y) window.Top = y;
    }
}
