using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Outbreak.Client.Presentation;

/// <summary>
/// The world's sprite textures copied into one texture, so that a frame's sprites of many sheets
/// are drawn from it together. A texture is copied in on first use, with its edge pixels repeated
/// once round it (drawing near an edge then samples what the texture's own clamping would), and
/// stays for the atlas's life. A texture that no longer fits is drawn from itself.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    /// <summary>The repeated edge round each copied texture.</summary>
    const int Border = 1;

    readonly Texture2D atlas;
    readonly ShelfPacker packer;
    readonly Dictionary<Texture2D, Point> offsets = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Texture2D> refused = new(ReferenceEqualityComparer.Instance);

    public SpriteAtlas(GraphicsDevice device, int width = 1024, int height = 1024)
    {
        atlas = new Texture2D(device, width, height, false, SurfaceFormat.Color);
        packer = new ShelfPacker(width, height);
    }

    public Texture2D texture => atlas;

    /// <summary>The texture to draw <paramref name="source"/>'s pixels from and where its top left lies there:
    /// the atlas, or the texture itself (offset zero) when it is not in the atlas.</summary>
    public Texture2D Find(Texture2D source, out Point offset)
    {
        if (offsets.TryGetValue(source, out offset)) return atlas;
        if (!refused.Contains(source) && TryCopy(source, out offset)) return atlas;
        offset = Point.Zero;
        return source;
    }

    bool TryCopy(Texture2D source, out Point offset)
    {
        offset = Point.Zero;
        int w = source.Width, h = source.Height;
        if (w == 0 || h == 0 || source.Format != SurfaceFormat.Color || !packer.TryPlace(w + 2 * Border, h + 2 * Border, out Point at))
        {
            refused.Add(source);
            return false;
        }
        Color[] pixels = new Color[w * h];
        source.GetData(pixels);
        int bw = w + 2 * Border, bh = h + 2 * Border;
        Color[] bordered = new Color[bw * bh];
        for (int y = 0; y < bh; y++)
        {
            int sy = Math.Clamp(y - Border, 0, h - 1);
            for (int x = 0; x < bw; x++) bordered[y * bw + x] = pixels[sy * w + Math.Clamp(x - Border, 0, w - 1)];
        }
        atlas.SetData(0, new Rectangle(at.X, at.Y, bw, bh), bordered, 0, bordered.Length);
        offset = new Point(at.X + Border, at.Y + Border);
        offsets[source] = offset;
        return true;
    }

    public void Dispose() => atlas.Dispose();
}
