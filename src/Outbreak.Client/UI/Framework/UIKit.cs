using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Outbreak.Engine.Logging;

namespace Outbreak.Client.UI.Framework;

/// <summary>
/// What the item panels share on one desktop: the skin, the drag and drop between slots (one drag at
/// a time, its floating image above everything) and the one slot tooltip. Built before the panels.
/// Drags come from the desktop's pointer events (the left button: Myra reports it as touch) and hit
/// testing; the decisions are <see cref="UIDragAndDrop"/>'s.
/// </summary>
public sealed class UIKit : IClientPanel
{
    readonly UIDragAndDrop dragAndDrop = new();
    readonly UIShowToolTip toolTipTimer = new();
    readonly Image floating = new() { Width = UISkin.iconSize * UISkin.zoom, Height = UISkin.iconSize * UISkin.zoom, Opacity = 0.8f };
    readonly Label toolTipLabel = new() { Wrap = true, MaxWidth = 320 };
    readonly Panel toolTipPanel = new() { Padding = new Thickness(8, 6) };
    ClientContext? context;
    UISlot? dragged;
    UISlot? hovered;

    public UISkin skin { get; private set; } = null!;

    /// <summary>True from the start of a drag until the next press: the release of a drag is no click.</summary>
    public bool clickSuppressed { get; private set; }

    public void Build(ClientContext context)
    {
        this.context = context;
        skin = new UISkin(context.assets);
        toolTipPanel.Background = skin.tooltip;
        toolTipPanel.Widgets.Add(toolTipLabel);
        Desktop desktop = context.desktop;
        desktop.TouchDown += (_, _) => PointerDown(PointerPosition(desktop));
        desktop.TouchMoved += (_, _) => PointerMoved(PointerPosition(desktop));
        desktop.TouchUp += (_, _) => PointerUp(PointerPosition(desktop));
    }

    public void Update(ClientContext context)
    {
        Desktop desktop = context.desktop;
        // A slot hidden mid-drag (its panel closed) takes its floating image with it.
        if (dragged != null && !dragged.IsShown()) EndDrag();
        if (dragAndDrop.dragging) Place(floating, PointerPosition(desktop), 0, 0);
        UpdateToolTip(context);
    }

    public void PointerEnteredSlot(UISlot slot)
    {
        hovered = slot;
        toolTipTimer.PointerExit();
        toolTipTimer.PointerEnter();
    }

    public void PointerLeftSlot(UISlot slot)
    {
        if (hovered != slot) return;
        hovered = null;
        toolTipTimer.PointerExit();
    }

    void UpdateToolTip(ClientContext context)
    {
        if (hovered != null && !hovered.IsShown()) PointerLeftSlot(hovered);
        toolTipTimer.Update(context.deltaTime);
        string text = toolTipTimer.IsVisible && !dragAndDrop.dragging && hovered?.toolTip != null ? hovered.toolTip() : "";
        if (text.Length == 0)
        {
            if (toolTipPanel.Desktop != null) context.desktop.Widgets.Remove(toolTipPanel);
            return;
        }
        UIText.Set(toolTipLabel, text);
        if (toolTipPanel.Desktop == null) context.desktop.Widgets.Add(toolTipPanel);
        else if (context.desktop.Widgets[^1] != toolTipPanel) toolTipPanel.BringToFront();
        Place(toolTipPanel, PointerPosition(context.desktop), 16, 16);
    }

    /// <summary>Puts a floating widget at the pointer (plus the offset), kept fully on screen.</summary>
    void Place(Widget widget, Point pointer, int dx, int dy)
    {
        Rectangle screen = context!.desktop.BoundsFetcher();
        Rectangle bounds = widget.Bounds;
        (int x, int y) = UIKeepInScreen.Clamp(pointer.X + dx, pointer.Y + dy, bounds.Width, bounds.Height, screen.Width, screen.Height);
        if (widget.Left != x) widget.Left = x;
        if (widget.Top != y) widget.Top = y;
    }

    static Point PointerPosition(Desktop desktop) => desktop.TouchPosition ?? desktop.MousePosition;

    void PointerDown(Point at)
    {
        clickSuppressed = false;
        UISlot? slot = SlotAt(at, out _);
        if (slot == null) return;
        if (dragAndDrop.Press(slot.address, PointerButton.Left, slot.state.dragable, at.X, at.Y)) dragged = slot;
    }

    void PointerMoved(Point at)
    {
        if (dragged == null || !dragAndDrop.Move(at.X, at.Y)) return;
        clickSuppressed = true;
        floating.Renderable = skin.Icon(dragged.state.icon);
        Place(floating, at, 0, 0);
        context!.desktop.Widgets.Add(floating);
    }

    void PointerUp(Point at)
    {
        UISlot? target = SlotAt(at, out bool overUi);
        DropPlace place = target is { dropable: true } ? DropPlace.Slot : overUi ? DropPlace.Panel : DropPlace.Nothing;
        UiRequest? request = dragAndDrop.Release(PointerButton.Left, place, target?.address);
        EndDrag();
        if (request is not { } r) return;
        try
        {
            context?.session.localPlayer?.ReceiveUiMessage(r.message, r.indices);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            Log.Warning(r.message + " failed: " + e.Message);
        }
    }

    void EndDrag()
    {
        dragAndDrop.Cancel();
        dragged = null;
        if (floating.Desktop != null) context!.desktop.Widgets.Remove(floating);
    }

    /// <summary>The slot under the point, if any; <paramref name="overUi"/> tells whether any widget is
    /// there (the floating image and the tooltip do not count).</summary>
    UISlot? SlotAt(Point at, out bool overUi)
    {
        overUi = false;
        if (context == null) return null;
        var widgets = context.desktop.Widgets;
        for (int i = widgets.Count - 1; i >= 0; i--)
        {
            Widget top = widgets[i];
            if (top == floating || top == toolTipPanel || !top.Visible) continue;
            Widget? hit = top.HitTest(at);
            if (hit == null) continue;
            overUi = true;
            for (Widget? w = hit; w != null; w = w.Parent)
                if (w.Tag is UISlot slot) return slot;
            return null;
        }
        return null;
    }
}
