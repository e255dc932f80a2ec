/*
 * Follows a drag through UIDragAndDrop: Press remembers the source slot, Move turns the press into
 * a drag once the pointer has gone far enough, and Release returns a request to send, or null. The
 * object is plain state without widgets, so the tests pass in the pointer positions and what lies
 * under the pointer. A single source is held at a time, and it is gone after a release by the
 * dragging button or a cancel.
 */
using Outbreak.Client.UI.Framework;

namespace Outbreak.Client.Tests.UI.Framework;

/// <summary>What a drag from a slot asks of the local player, by where and how it ends.</summary>
public class DragAndDropTests
{
    static readonly SlotAddress inventory3 = new(SlotKinds.Inventory, 3);
    static readonly SlotAddress equipment1 = new(SlotKinds.Equipment, 1);

    /// <summary>
    /// The message name is put together from the kinds of the two slots, and the indices follow in
    /// the same order, source first. A drop over nothing names the source kind alone and carries
    /// one index. A panel without a slot swallows the drop, so letting go over a window does not
    /// clear the item.
    /// </summary>
    public static TheoryData<string, PointerButton, bool, DropPlace, SlotAddress?, string?, int[]?> Drags => new()
    {
        { "onto another slot", PointerButton.Left, true, DropPlace.Slot, equipment1, "OnDragAndDrop_InventorySlot_EquipmentSlot", [3, 1] },
        { "onto another slot of its kind", PointerButton.Left, true, DropPlace.Slot, new SlotAddress(SlotKinds.Inventory, 7), "OnDragAndDrop_InventorySlot_InventorySlot", [3, 7] },
        { "onto the same slot", PointerButton.Left, true, DropPlace.Slot, inventory3, null, null },
        { "onto a panel without a slot", PointerButton.Left, true, DropPlace.Panel, null, null, null },
        { "over no widget at all", PointerButton.Left, true, DropPlace.Nothing, null, "OnDragAndClear_InventorySlot", [3] },
        { "with the right button", PointerButton.Right, true, DropPlace.Nothing, null, null, null },
        { "with the middle button onto a slot", PointerButton.Middle, true, DropPlace.Slot, equipment1, null, null },
        { "from an empty slot", PointerButton.Left, false, DropPlace.Nothing, null, null, null },
        { "from an empty slot onto a slot", PointerButton.Left, false, DropPlace.Slot, equipment1, null, null },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_sends_the_request_its_end_calls_for(string drag, PointerButton button, bool dragable, DropPlace place,
                                                           SlotAddress? target, string? message, int[]? indices)
    {
        UIDragAndDrop dnd = new();

        dnd.Press(inventory3, button, dragable, 100, 100);
        // The pointer moves 30 across and 40 down, well past the distance that starts a drag, so a
        // false result here is due to the button or the empty slot.
        bool started = dnd.Move(130, 140);
        UiRequest? request = dnd.Release(button, place, target);

        // The row's description is passed as the failure message, to tell which drag went wrong.
        Assert.True(started == (button == PointerButton.Left && dragable), drag);
        Assert.Equal(message, request?.message);
        Assert.Equal(indices, request?.indices);
        Assert.False(dnd.dragging);
        Assert.Null(dnd.source);
    }

    [Fact]
    public void A_press_released_before_the_pointer_moved_far_is_a_click_and_sends_nothing()
    {
        UIDragAndDrop dnd = new();

        Assert.True(dnd.Press(inventory3, PointerButton.Left, true, 100, 100));
        // Two units across and one down count as a shaky click. Without that tolerance, the
        // release over nothing below would ask to clear the slot.
        Assert.False(dnd.Move(102, 101));

        Assert.Null(dnd.Release(PointerButton.Left, DropPlace.Nothing));
        Assert.False(dnd.dragging);
    }

    [Fact]
    public void There_is_one_drag_at_a_time_and_a_cancelled_drag_sends_nothing()
    {
        UIDragAndDrop dnd = new();
        dnd.Press(inventory3, PointerButton.Left, true, 0, 0);
        Assert.True(dnd.Move(20, 0));

        // The second press is refused and must not replace the source, or the release would act on
        // the wrong slot.
        Assert.False(dnd.Press(equipment1, PointerButton.Left, true, 20, 0));
        Assert.Equal(inventory3, dnd.source);

        dnd.Cancel();   // the slot's panel was hidden mid-drag
        Assert.False(dnd.dragging);
        Assert.Null(dnd.Release(PointerButton.Left, DropPlace.Nothing));
    }

    [Fact]
    public void Releasing_another_button_does_not_end_the_drag()
    {
        UIDragAndDrop dnd = new();
        dnd.Press(inventory3, PointerButton.Left, true, 0, 0);
        dnd.Move(0, 30);

        // The null answer alone would look like a finished drag, so the test also checks that it
        // is still running and that the left button can complete it.
        Assert.Null(dnd.Release(PointerButton.Right, DropPlace.Nothing));
        Assert.True(dnd.dragging);
        Assert.Equal("OnDragAndClear_InventorySlot", dnd.Release(PointerButton.Left, DropPlace.Nothing)?.message);
    }
}
