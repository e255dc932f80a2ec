/*
 * Checks the packing of label images onto one sheet of fixed size. Place puts an image into the
 * current row, opens a new row when the width runs out, and when the height runs out drops labels
 * not used in the given frame and packs the others again. TryUse looks a label up and marks it as
 * drawn in that frame, which protects it from being dropped. Coordinates fetched before a Repacked
 * result may therefore be out of date and must be looked up again.
 */
using Microsoft.Xna.Framework;
using Outbreak.Client.Presentation;

namespace Outbreak.Client.Tests.Presentation;

/// <summary>Where label images go on the label sheet, and which are dropped when it is full.</summary>
public class LabelSheetLayoutTests
{
    /// <summary>
    /// No label may cover this corner block, so the first row starts at x = 4 instead of 0.
    /// </summary>
    static readonly Rectangle reserved = new(0, 0, 4, 4);

    /// <summary>
    /// Only the size of the source matters on the way in; the layout replaces its position. The
    /// origin is an odd value so a test can see that it is carried through.
    /// </summary>
    static LabelImage Sized(int w, int h) => new() { source = new Rectangle(0, 0, w, h), origin = new Point(1, 2) };

    static LabelKey Key(int i) => new("label " + i, Color.White);

    /// <summary>Every kept image lies on the sheet, off the reserved block and off every other image.</summary>
    static void AssertApart(LabelSheetLayout layout)
    {
        // Each image is compared with those placed before it, which covers every pair once.
        Rectangle sheet = new(0, 0, layout.width, layout.height);
        List<Rectangle> placed = new();
        foreach (LabelImage image in layout.all.Values)
        {
            Assert.True(sheet.Contains(image.source), $"{image.source} is off the sheet");
            Assert.False(image.source.Intersects(reserved), $"{image.source} covers the reserved block");
            foreach (Rectangle other in placed) Assert.False(image.source.Intersects(other), $"{image.source} overlaps {other}");
            placed.Add(image.source);
        }
    }

    [Fact]
    public void Labels_fill_rows_from_the_top_left_beside_the_reserved_block_and_keep_their_size_and_origin()
    {
        LabelSheetLayout layout = new(64, 64, reserved);
        int[] widths = [30, 20, 25, 40, 10, 64, 5];
        // Heights cycle through 6, 7 and 8. The first row holds 4 + 30 + 20 = 54 of 64 pixels, so
        // the label of width 25 opens the next row at y = 7, the taller of the two above it.
        for (int i = 0; i < widths.Length; i++)
            Assert.Equal(LabelPlacement.Placed, layout.Place(Key(i), Sized(widths[i], 6 + i % 3), frame: 1));

        Assert.Equal(widths.Length, layout.count);
        AssertApart(layout);
        Assert.True(layout.TryUse(Key(0), 1, out LabelImage first));
        Assert.Equal(new Rectangle(4, 0, 30, 6), first.source);
        Assert.Equal(new Point(1, 2), first.origin);
        Assert.True(layout.TryUse(Key(1), 1, out LabelImage second));
        Assert.Equal(new Rectangle(34, 0, 20, 7), second.source);
        // 25 more do not fit in the first row: the next row starts under its tallest label.
        Assert.True(layout.TryUse(Key(2), 1, out LabelImage third));
        Assert.Equal(new Rectangle(0, 7, 25, 8), third.source);
    }

    [Fact]
    public void A_full_sheet_drops_the_labels_not_drawn_this_frame_and_packs_the_rest_anew()
    {
        LabelSheetLayout layout = new(64, 32, reserved);
        // Three labels fill the first row exactly, 4 + 3 * 20 = 64. Rows start at y = 0, 10 and
        // 20, and a fourth would end at 40, beyond the height of 32.
        int placed = 0;
        while (layout.Place(Key(placed), Sized(20, 10), frame: 1) == LabelPlacement.Placed) placed++;
        // Three rows of three: the first beside the reserved block.
        Assert.Equal(9, placed);

        // Frame 2 draws every other label, then needs room for a new one.
        for (int i = 0; i < placed; i += 2) Assert.True(layout.TryUse(Key(i), 2, out _));
        Assert.Equal(LabelPlacement.Repacked, layout.Place(Key(100), Sized(20, 10), frame: 2));

        AssertApart(layout);
        // Even labels were used in frame 2 and survive, odd ones were last used in frame 1 and are
        // gone: five kept plus the new one makes six.
        for (int i = 0; i < placed; i++) Assert.Equal(i % 2 == 0, layout.TryUse(Key(i), 2, out _));
        Assert.True(layout.TryUse(Key(100), 2, out LabelImage added));
        Assert.Equal(new Point(20, 10), added.source.Size);
        Assert.Equal(6, layout.count);
    }

    [Fact]
    public void A_sheet_full_of_labels_drawn_this_frame_keeps_them_all_and_has_no_room()
    {
        LabelSheetLayout layout = new(64, 32, reserved);
        int kept = 0;
        while (layout.Place(Key(kept), Sized(20, 10), frame: 5) == LabelPlacement.Placed) kept++;

        // Placing a label counts as drawing it in that frame, so nothing can be dropped here. The
        // refusal must leave the existing labels usable and must not register the new key.
        Assert.Equal(LabelPlacement.NoRoom, layout.Place(Key(999), Sized(20, 10), frame: 5));
        Assert.Equal(9, kept);
        Assert.Equal(kept, layout.count);
        Assert.False(layout.TryUse(Key(999), 5, out _));
        for (int i = 0; i < kept; i++) Assert.True(layout.TryUse(Key(i), 5, out _));
    }

    [Theory]
    [InlineData(65, 10)]
    [InlineData(10, 33)]
    public void A_label_larger_than_the_sheet_is_not_kept_and_drops_nothing(int w, int h)
    {
        LabelSheetLayout layout = new(64, 32, reserved);
        layout.Place(Key(0), Sized(20, 10), frame: 1);

        // Label 0 was last used in frame 1, so a repack in frame 2 would drop it. Its survival
        // shows that an image which can never fit is refused before anything is cleared.
        Assert.Equal(LabelPlacement.NoRoom, layout.Place(Key(1), Sized(w, h), frame: 2));
        Assert.True(layout.TryUse(Key(0), 2, out _));
        Assert.Equal(1, layout.count);
    }

    [Fact]
    public void The_same_text_in_another_colour_is_another_label()
    {
        LabelSheetLayout layout = new(64, 32, reserved);
        layout.Place(new LabelKey("Ann", Color.White), Sized(10, 10), frame: 1);

        Assert.False(layout.TryUse(new LabelKey("Ann", Color.Red), 1, out _));
        // A new string instance with the same characters must find the label, so keys compare text
        // by value and not by reference.
        Assert.True(layout.TryUse(new LabelKey(new string("Ann".AsSpan()), Color.White), 1, out _));
    }
}
