using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Outbreak.Client.Presentation;

/// <summary>One label as it is kept: its text and the colour it is drawn in.</summary>
public readonly record struct LabelKey(string text, Color color);

/// <summary>Where a label's image lies on the sheet, the point of the image where its text starts
/// (the text is drawn at <c>source.Location + origin</c>), its measured size and the frame it was last drawn.</summary>
public struct LabelImage
{
    public Rectangle source;
    public Point origin;
    public Vector2 size;
    public long lastUsed;
}

/// <summary>What <see cref="LabelSheetLayout.Place"/> did with a new label.</summary>
public enum LabelPlacement
{
    /// <summary>Placed in free room; only the new label needs drawing onto the sheet.</summary>
    Placed,

    /// <summary>The sheet was full: every label not drawn this frame was dropped and the kept ones
    /// were placed anew with the new one, so the whole sheet needs drawing again.</summary>
    Repacked,

    /// <summary>No room even after dropping the unused labels (or larger than the sheet): not kept.</summary>
    NoRoom,
}

/// <summary>
/// Where the label images go on a fixed-size sheet, by the rows of <see cref="ShelfPacker"/> (a
/// reserved block at the top left is never given out). Labels stay where they are until the sheet is full;
/// then those not drawn in the current frame are dropped and the rest are packed again from the top.
/// </summary>
public sealed class LabelSheetLayout
{
    readonly Dictionary<LabelKey, LabelImage> images = new();
    readonly List<LabelKey> kept = new();
    readonly List<LabelKey> dropped = new();
    readonly ShelfPacker packer;

    public LabelSheetLayout(int width, int height, Rectangle reserved = default)
    {
        packer = new ShelfPacker(width, height, reserved);
    }

    public int width => packer.width;

    public int height => packer.height;

    public int count => images.Count;

    /// <summary>Every label on the sheet with its image (for drawing the whole sheet again).</summary>
    public IReadOnlyDictionary<LabelKey, LabelImage> all => images;

    /// <summary>The image of a label on the sheet, marked as drawn in <paramref name="frame"/>.</summary>
    public bool TryUse(LabelKey key, long frame, out LabelImage image)
    {
        ref LabelImage found = ref CollectionsMarshal.GetValueRefOrNullRef(images, key);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref found))
        {
            image = default;
            return false;
        }
        found.lastUsed = frame;
        image = found;
        return true;
    }

    /// <summary>Puts a new label of <paramref name="image"/>'s source size on the sheet, drawn in
    /// <paramref name="frame"/>; its position is set in the kept image.</summary>
    public LabelPlacement Place(LabelKey key, LabelImage image, long frame)
    {
        int w = image.source.Width, h = image.source.Height;
        if (w > width || h > height - packer.reserved.Bottom) return LabelPlacement.NoRoom;
        image.lastUsed = frame;
        if (TryPlace(ref image))
        {
            images[key] = image;
            return LabelPlacement.Placed;
        }
        foreach (KeyValuePair<LabelKey, LabelImage> entry in images)
            if (entry.Value.lastUsed != frame) dropped.Add(entry.Key);
        if (dropped.Count == 0) return LabelPlacement.NoRoom;
        for (int i = 0; i < dropped.Count; i++) images.Remove(dropped[i]);
        dropped.Clear();
        packer.Reset();
        foreach (LabelKey keptKey in images.Keys) kept.Add(keptKey);
        for (int i = 0; i < kept.Count; i++)
        {
            LabelImage keptImage = images[kept[i]];
            if (TryPlace(ref keptImage)) images[kept[i]] = keptImage;
            else images.Remove(kept[i]);
        }
        kept.Clear();
        if (TryPlace(ref image)) images[key] = image;
        return LabelPlacement.Repacked;
    }

    bool TryPlace(ref LabelImage image)
    {
        if (!packer.TryPlace(image.source.Width, image.source.Height, out Point at)) return false;
        image.source.Location = at;
        return true;
    }
}
