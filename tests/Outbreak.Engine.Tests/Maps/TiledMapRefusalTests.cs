/*
 * Writes small broken maps to a temporary folder and checks that TiledMapReader.Load refuses each
 * with a TiledMapException naming the file and the problem. Tmx and Tmj wrap a fragment in an
 * otherwise valid map of 2 x 1 tiles, so that a case fails for its own fault and not for another.
 * Two separate tests cover a missing file and compressed data that would unpack to far more than
 * the layer holds.
 */
using Outbreak.Engine.Maps;

namespace Outbreak.Engine.Tests.Maps;

public sealed class TiledMapRefusalTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each has its own folder and Dispose
    /// removes it afterwards.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("outbreak-maps-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// The replaced parts in the cases below, such as width="2", must match this text exactly;
    /// otherwise Replace changes nothing and the case tests a valid map.
    /// </summary>
    const string TmxHead = """<map orientation="orthogonal" width="2" height="1" tilewidth="8" tileheight="8" infinite="0">""";
    /// <summary>
    /// Two tiles from gid 1 on, so gids 1 and 2 are valid and the gid 9 used below belongs to no
    /// tileset.
    /// </summary>
    const string TmxTileset = """<tileset firstgid="1" name="t" tilewidth="8" tileheight="8" tilecount="2" columns="2"/>""";
    const string TmjTileset = """{"firstgid":1,"name":"t","tilewidth":8,"tileheight":8,"tilecount":2,"columns":2}""";

    /// <summary>
    /// The tileset is written before the body, so layers given as the body can use its gids.
    /// </summary>
    static string Tmx(string body, string head = TmxHead) => head + TmxTileset + body + "</map>";

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and double braces insert a value.
    /// </summary>
    static string Tmj(string layers, string orientation = "orthogonal", string tilesets = TmjTileset) =>
        $$"""{"type":"map","orientation":"{{orientation}}","width":2,"height":1,"tilewidth":8,"tileheight":8,"infinite":false,"tilesets":[{{tilesets}}],"layers":[{{layers}}]}""";

    /// <summary>
    /// Each row gives the file name, its content and a part of the expected message. The layer has
    /// 2 x 1 tiles, so lists must hold 2 entries, and binary data 2 * 4 = 8 bytes. The name matters
    /// too, since its extension picks the XML or the JSON reader, or neither for ".txt".
    /// </summary>
    public static TheoryData<string, string, string> badFiles => new()
    {
        { "iso.tmx", Tmx("", TmxHead.Replace("orthogonal", "isometric")), "orientation 'isometric' is not supported" },
        { "iso.tmj", Tmj("", "hexagonal"), "orientation 'hexagonal' is not supported" },
        { "broken.tmx", "<map orientation=", "not valid XML" },
        { "broken.tmj", "{\"type\":\"map\",", "not valid JSON" },
        { "root.tmx", "<tileset/>", "root element is <tileset>, expected <map>" },
        { "size.tmx", Tmx("", TmxHead.Replace("width=\"2\"", "width=\"0\"")), "map size 0 x 1 must be positive" },
        { "count.tmx", Tmx("""<layer name="g" width="2" height="1"><data encoding="csv">1,2,1</data></layer>"""), "layer 'g' has 3 tiles of CSV data, expected 2" },
        { "count.tmj", Tmj("""{"type":"tilelayer","name":"g","width":2,"height":1,"data":[1]}"""), "layer 'g' has 1 tiles, expected 2" },
        { "csvtext.tmx", Tmx("""<layer name="g" width="2" height="1"><data encoding="csv">1,x</data></layer>"""), "layer 'g' has 'x' in its CSV data at index 1" },
        { "b64.tmx", Tmx("""<layer name="g" width="2" height="1"><data encoding="base64">!!!</data></layer>"""), "layer 'g' has data that is not valid base64" },
        { "b64len.tmj", Tmj("""{"type":"tilelayer","name":"g","width":2,"height":1,"encoding":"base64","data":"AQAAAA=="}"""), "layer 'g' has 4 bytes of tile data, expected 8 (2 tiles)" },
        { "zlib.tmx", Tmx("""<layer name="g" width="2" height="1"><data encoding="base64" compression="zlib">AQAAAAIAAAA=</data></layer>"""), "layer 'g' has data that is not valid zlib" },
        { "zstd.tmj", Tmj("""{"type":"tilelayer","name":"g","width":2,"height":1,"encoding":"base64","compression":"zstd","data":"AA=="}"""), "layer 'g' uses 'zstd' compression, which is not supported" },
        { "gid.tmx", Tmx("""<layer name="g" width="2" height="1"><data encoding="csv">1,9</data></layer>"""), "layer 'g' tile (1, 0) uses gid 9, which no tileset holds" },
        { "tsx.tmx", TmxHead + """<tileset firstgid="1" source="missing.tsx"/></map>""", "tileset 'missing.tsx' not found" },
        { "tsj.tmj", Tmj("", tilesets: """{"firstgid":1,"source":"missing.tsj"}"""), "tileset 'missing.tsj' not found" },
        { "prop.tmx", Tmx("""<properties><property name="n" type="int" value="abc"/></properties>"""), "map: property 'n' of type int has the value 'abc', which is not a valid int" },
        { "proptype.tmj", Tmj("").Replace("\"layers\"", "\"properties\":[{\"name\":\"c\",\"type\":\"class\",\"value\":{}}],\"layers\""), "property 'c' has a Object value, which is not supported" },
        { "layertype.tmj", Tmj("""{"type":"weird","name":"w"}"""), "layer 'w' has type 'weird', which is not a layer type" },
        { "template.tmj", Tmj("""{"type":"objectgroup","name":"o","objects":[{"id":4,"template":"a.tx","x":0,"y":0}]}"""), "object 4 in layer 'o' uses an object template" },
        { "notmap.tmj", """{"type":"tileset","name":"t"}""", "holds a 'tileset', not a map" },
        { "map.txt", "", "unknown map format '.txt'" },
    };

    [Theory]
    [MemberData(nameof(badFiles))]
    public void Bad_files_are_refused_with_the_file_and_the_problem_named(string name, string content, string problem)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, content);

        TiledMapException e = Assert.Throws<TiledMapException>(() => TiledMapReader.Load(path));

        // The full path comes first in the message, then the problem, so a log line alone tells
        // which file to mend.
        Assert.StartsWith(path + ": ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_missing_file_is_refused_by_name()
    {
        string path = Path.Combine(dir, "none.tmj");
        TiledMapException e = Assert.Throws<TiledMapException>(() => TiledMapReader.Load(path));
        // Compared in full, as the path and the reason are the whole message.
        Assert.Equal(path + ": file not found", e.Message);
    }

    [Fact]
    public void A_decompression_bomb_is_refused_without_inflating_it()
    {
        // 16 MB of zeros compress to a few kB; the layer expects 2 tiles (8 bytes).
        MemoryStream packed = new();
        // The stream is disposed before the bytes are taken, because closing it writes out the
        // last of the compressed data; the final true leaves the memory stream open.
        using (System.IO.Compression.ZLibStream z = new(packed, System.IO.Compression.CompressionLevel.Optimal, true))
            z.Write(new byte[16 << 20]);
        string data = Convert.ToBase64String(packed.ToArray());
        string path = Path.Combine(dir, "bomb.tmj");
        File.WriteAllText(path, Tmj($$"""{"type":"tilelayer","name":"g","width":2,"height":1,"encoding":"base64","compression":"zlib","data":"{{data}}"}"""));

        TiledMapException e = Assert.Throws<TiledMapException>(() => TiledMapReader.Load(path));

        // Nine is the expected 8 bytes plus one: the reader stops at the first byte too many.
        // Unpacking everything would have reported 16 << 20 = 16777216 bytes instead.
        Assert.Contains("has 9 bytes of tile data, expected 8", e.Message);
    }
}
