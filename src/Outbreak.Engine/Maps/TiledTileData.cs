/*
 * Turns the encoded text of a layer or chunk into an array of exactly count gids, or raises
 * TiledMapException with where telling which layer or chunk is at fault. Decode picks the path:
 * FromCsv parses numbers, while FromBase64 unpacks bytes, through Inflate when they are
 * compressed. For an infinite map the chunks are decoded one by one and then handed to Assemble,
 * which writes them into the layer's single grid. The count must be bounded beforehand, as
 * TiledMapReader.CheckedArea does, because it sizes the allocations.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;

namespace Outbreak.Engine.Maps;

/// <summary>Decodes the tile data of layers and chunks: CSV, or base64 of little-endian 32-bit gids,
/// raw or compressed with zlib or gzip.</summary>
internal static class TiledTileData
{
    public static uint[] FromCsv(string file, string where, string text, int count)
    {
        // Trimming also removes the line breaks between rows, so the first entry of a new row
        // parses like the others.
        string[] parts = text.Split(',', StringSplitOptions.TrimEntries);
        // The editor ends every row but the last with a comma; a trailing empty entry is harmless.
        int n = parts.Length;
        while (n > 0 && parts[n - 1].Length == 0) n--;
        // Only trailing blanks were dropped: "1,2," counts as 2 tiles, while the gap in "1,,2"
        // counts as an entry and fails to parse below.
        if (n != count) throw new TiledMapException(file, $"{where} has {n} tiles of CSV data, expected {count}");
        uint[] result = new uint[count];
        // NumberStyles.None takes digits only, so -1 and +1 are refused; uint leaves room for the
        // flip flags in a raw gid.
        for (int i = 0; i < count; i++)
            if (!uint.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out result[i]))
                throw new TiledMapException(file, $"{where} has '{parts[i]}' in its CSV data at index {i}, which is not a tile id");
        return result;
    }

    public static uint[] FromBase64(string file, string where, string text, string? compression, int count)
    {
        byte[] packed;
        try
        {
            packed = Convert.FromBase64String(text.Trim());
        }
        catch (FormatException)
        {
            throw new TiledMapException(file, $"{where} has data that is not valid base64");
        }
        byte[] bytes = compression switch
        {
            null or "" => packed,
            "zlib" => Inflate(file, where, compression, new ZLibStream(new MemoryStream(packed), CompressionMode.Decompress), count),
            "gzip" => Inflate(file, where, compression, new GZipStream(new MemoryStream(packed), CompressionMode.Decompress), count),
            _ => throw new TiledMapException(file, $"{where} uses '{compression}' compression, which is not supported (zlib, gzip or none)"),
        };
        // Inflate stops one byte past the expected size, so for 100 tiles a longer stream arrives
        // here as 401 bytes and fails against 400.
        if (bytes.Length != count * 4L)
            throw new TiledMapException(file, $"{where} has {bytes.Length} bytes of tile data, expected {count * 4L} ({count} tiles)");
        uint[] result = new uint[count];
        for (int i = 0; i < count; i++) result[i] = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i * 4));
        return result;
    }

    /// <summary>
    /// Takes ownership of the stream and disposes it. Data that ends early comes back short, and
    /// the length check in FromBase64 rejects it.
    /// </summary>
    static byte[] Inflate(string file, string where, string compression, Stream stream, int count)
    {
        try
        {
            using (stream)
            using (MemoryStream output = new())
            {
                // Read at most one byte more than expected, so a bomb cannot fill memory.
                byte[] buffer = new byte[81920];
                long limit = count * 4L + 1;
                int read;
                // Read may return fewer bytes than asked for, so the loop runs until it returns 0
                // or the limit is reached.
                while (output.Length < limit && (read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, limit - output.Length))) > 0)
                    output.Write(buffer, 0, read);
                return output.ToArray();
            }
        }
        catch (InvalidDataException e)
        {
            throw new TiledMapException(file, $"{where} has data that is not valid {compression}: {e.Message}", e);
        }
    }

    /// <summary>
    /// A missing encoding is refused like an unknown one. TmjFormat handles its csv arrays itself
    /// and comes here only for other encodings.
    /// </summary>
    public static uint[] Decode(string file, string where, string? encoding, string? compression, string text, int count) =>
        encoding switch
        {
            "csv" => compression is null or "" ? FromCsv(file, where, text, count)
                : throw new TiledMapException(file, $"{where} is CSV with '{compression}' compression, which the format does not allow"),
            "base64" => FromBase64(file, where, text, compression, count),
            _ => throw new TiledMapException(file, $"{where} uses encoding '{encoding}', which is not supported (csv or base64)"),
        };

    /// <summary>One block of an infinite map's layer, in tile coordinates.</summary>
    public readonly record struct Chunk(int x, int y, int width, int height, uint[] data);

    /// <summary>Lays chunks into one dense area covering all of them.</summary>
    public static void Assemble(string file, TiledTileLayer layer, List<Chunk> chunks)
    {
        if (chunks.Count == 0)
        {
            layer.width = layer.height = 0;
            layer.cells = [];
            return;
        }
        // Ends are summed as long so that x + width cannot wrap near int.MaxValue. Chunks of 16 x
        // 16 at (-16, 0) and (16, 0) give minX -16 and maxX 32, so 48 x 16 = 768 cells.
        int minX = chunks.Min(c => c.x), minY = chunks.Min(c => c.y);
        long maxX = chunks.Max(c => (long)c.x + c.width), maxY = chunks.Max(c => (long)c.y + c.height);
        long cells = (maxX - minX) * (maxY - minY);
        if (cells > TiledMapReader.MaxTilesPerLayer)
            throw new TiledMapException(file, $"layer '{layer.name}' spans {maxX - minX} x {maxY - minY} tiles, more than {TiledMapReader.MaxTilesPerLayer} in all");
        layer.x = minX;
        layer.y = minY;
        layer.width = (int)(maxX - minX);
        layer.height = (int)(maxY - minY);
        layer.cells = new uint[cells];
        // In that example, row 1 of the chunk at (16, 0) starts at index 1 * 48 + 32 = 80. Cells
        // between chunks keep 0, and where chunks overlap the later one wins.
        foreach (Chunk c in chunks)
            for (int row = 0; row < c.height; row++)
                c.data.AsSpan(row * c.width, c.width).CopyTo(layer.cells.AsSpan((c.y - minY + row) * layer.width + (c.x - minX)));
    }
}
