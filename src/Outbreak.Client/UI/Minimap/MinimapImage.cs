using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Outbreak.Client.Presentation;

namespace Outbreak.Client.UI.Minimap;

/// <summary>
/// The map drawn small: one pixel per cell in the colour of the topmost tile drawn there (the mean of
/// its opaque pixels), row 0 at the top of the map. Made once per map.
/// </summary>
public static class MinimapImage
{
    /// <summary>The cell colours of the map, given the pixels of each tileset's image (null: not loaded).</summary>
    public static Color[] Pixels(MapTiles tiles, IReadOnlyList<(Color[] pixels, int width)?> tilesetImages)
    {
        CellRange bounds = tiles.bounds;
        Color[] pixels = new Color[bounds.count];
        if (bounds.isEmpty) return pixels;
        Color[] sourceColours = new Color[tiles.sources.Count];
        for (int i = 0; i < sourceColours.Length; i++) sourceColours[i] = Mean(tiles.sources[i], tilesetImages);
        int w = tiles.width;
        for (int l = 0; l < tiles.layers.Count; l++)
            for (int cy = bounds.minY; cy <= bounds.maxY; cy++)
                for (int cx = bounds.minX; cx <= bounds.maxX; cx++)
                {
                    int source = tiles.SourceAt(l, cx, cy);
                    if (source < 0 || sourceColours[source].A == 0) continue;
                    pixels[(bounds.maxY - cy) * w + (cx - bounds.minX)] = sourceColours[source];
                }
        return pixels;
    }

    static Color Mean(TileSource source, IReadOnlyList<(Color[] pixels, int width)?> images)
    {
        if (source.tileset >= images.Count || images[source.tileset] is not { } image) return Color.Transparent;
        long r = 0, g = 0, b = 0, n = 0;
        int height = image.pixels.Length / Math.Max(image.width, 1);
        for (int y = source.y; y < source.y + source.h && y < height; y++)
            for (int x = source.x; x < source.x + source.w && x < image.width; x++)
            {
                Color c = image.pixels[y * image.width + x];
                if (c.A < 128) continue;
                r += c.R;
                g += c.G;
                b += c.B;
                n++;
            }
        return n == 0 ? Color.Transparent : new Color((int)(r / n), (int)(g / n), (int)(b / n));
    }

    /// <summary>The minimap texture of the map.</summary>
    public static Texture2D? Create(GraphicsDevice device, MapTiles tiles)
    {
        if (tiles.bounds.isEmpty) return null;
        List<(Color[] pixels, int width)?> images = new();
        foreach (Outbreak.Engine.Maps.TiledTileset set in tiles.map.tilesets)
        {
            if (set.imagePath == null || !File.Exists(set.imagePath))
            {
                images.Add(null);
                continue;
            }
            using FileStream stream = File.OpenRead(set.imagePath);
            using Texture2D image = Texture2D.FromStream(device, stream);
            Color[] data = new Color[image.Width * image.Height];
            image.GetData(data);
            images.Add((data, image.Width));
        }
        Texture2D texture = new(device, tiles.width, tiles.bounds.maxY - tiles.bounds.minY + 1);
        texture.SetData(Pixels(tiles, images));
        return texture;
    }
}
