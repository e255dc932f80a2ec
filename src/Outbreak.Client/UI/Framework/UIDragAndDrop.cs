namespace Outbreak.Client.UI.Framework;

/// <summary>
/// The decisions of dragging one slot onto another, free of widgets: a press on a draggable slot
/// with the drag button arms a drag, moving the pointer past <see cref="startDistance"/> starts it
/// (the floating image appears), and the release says what the player is asked: a drop on another
/// slot sends "OnDragAndDrop_" + source kind + "_" + target kind with both indices, a release over no
/// widget at all sends "OnDragAndClear_" + source kind with the source index, and a release on the
/// same slot or on a panel without a slot sends nothing. There is one drag at a time per desktop.
/// </summary>
public sealed class UIDragAndDrop
{
    /// <summary>Pixels the pointer moves, with the button held, before a press becomes a drag; a
    /// shorter press is a click.</summary>
    public const float startDistance = 4;

    float pressX, pressY;
    bool armed;

    /// <summary>The pointer button that drags and drops.</summary>
    public PointerButton button { get; init; } = PointerButton.Left;

    /// <summary>The slot being dragged (or pressed, before the drag starts); null when none.</summary>
    public SlotAddress? source { get; private set; }

    /// <summary>True while the floating image is shown.</summary>
    public bool dragging { get; private set; }

    /// <summary>A press on a slot. True if it may become a drag (the drag button on a draggable slot).</summary>
    public bool Press(SlotAddress slot, PointerButton pressed, bool dragable, float x, float y)
    {
        if (pressed != button || !dragable || dragging) return false;
        source = slot;
        armed = true;
        pressX = x;
        pressY = y;
        return true;
    }

    /// <summary>The pointer moved with the button held. True on the move that starts the drag.</summary>
    public bool Move(float x, float y)
    {
        if (!armed || dragging) return false;
        float dx = x - pressX, dy = y - pressY;
        if (dx * dx + dy * dy < startDistance * startDistance) return false;
        dragging = true;
        return true;
    }

    /// <summary>The button went up over <paramref name="place"/> (<paramref name="target"/> is the slot
    /// there, for <see cref="DropPlace.Slot"/>). Ends the drag; the request to send, if any.</summary>
    public UiRequest? Release(PointerButton released, DropPlace place, SlotAddress? target = null)
    {
        if (released != button || source is not { } from) return null;
        bool wasDragging = dragging;
        Cancel();
        if (!wasDragging) return null;
        switch (place)
        {
            case DropPlace.Slot when target is { } to && to != from:
                return new UiRequest("OnDragAndDrop_" + from.kind + "_" + to.kind, [from.index, to.index]);
            case DropPlace.Nothing:
                return new UiRequest("OnDragAndClear_" + from.kind, [from.index]);
            default:
                return null;
        }
    }

    /// <summary>Drops the drag without a request (its slot was hidden or the panel closed).</summary>
    public void Cancel()
    {
        source = null;
        armed = false;
        dragging = false;
    }
}
