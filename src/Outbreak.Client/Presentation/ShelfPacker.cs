using Microsoft.Xna.Framework;

namespace Outbreak.Client.Presentation;

/// <summary>
/// Places rectangles on a fixed-size sheet in rows from the top left: each right of the previous
/// one, a new row below the tallest of the row when it does not fit. A reserved block at the top
/// left is never given out. Nothing is ever freed but by <see cref="Reset"/>.
/// </summary>
public sealed class ShelfPacker(int width, int height, Rectangle reserved = default)
{
    int cursorX = reserved.Right;
    int cursorY;
    int rowHeight = reserved.Bottom;

    public int width { get; } = width;

    public int height { get; } = height;

    public Rectangle reserved { get; } = reserved;

    /// <summary>Gives out nothing from now on; the whole sheet but the reserved block is free again.</summary>
    public void Reset()
    {
        cursorX = reserved.Right;
        cursorY = 0;
        rowHeight = reserved.Bottom;
    }

    /// <summary>The top left corner of room for a w × h rectangle; false when the sheet has none left.</summary>
    public bool TryPlace(int w, int h, out Point at)
    {
        at = default;
        if (w > width) return false;
        int x = cursorX, y = cursorY, row = rowHeight;
        if (x + w > width)
        {
            y += row;
            x = 0;
            row = 0;
        }
        if (y + h > height) return false;
        at = new Point(x, y);
        cursorX = x + w;
        cursorY = y;
        rowHeight = Math.Max(row, h);
        return true;
    }
}
