/*
 * Loads the fixture maps and compares them with one set of expected values. The same small map is
 * stored in many encodings and formats, so a theory over the file names shows that each reading
 * path gives the same tiles, tilesets, objects and properties. The file name also steers the few
 * expectations that differ, such as the infinite flag and the external tileset's source. Two
 * further tests cover the gid flip flags and the conversion from pixels and tiles to world units.
 */
using System.Numerics;
using Outbreak.Engine.Maps;

namespace Outbreak.Engine.Tests.Maps;

public class TiledMapReaderTests
{
    /// <summary>
    /// Short names for the flip bits, which are combined with a gid by OR in the table below.
    /// </summary>
    const uint H = TiledGid.FlippedHorizontally, V = TiledGid.FlippedVertically, D = TiledGid.FlippedDiagonally;

    // The ground layer every fixture holds, row by row from the top, flip flags included.
    static readonly uint[] ground =
    [
        1, 1, 2, 1, 3,
        1, 2 | H, 2, 1 | V, 1,
        3 | D, 1, 1, 1, 2,
        4, 4, 4, 4, 4,
    ];

    /// <summary>
    /// Names matter here: "infinite" and "external" in a name change what the tests expect of that
    /// file.
    /// </summary>
    public static TheoryData<string> allEncodings => new()
    {
        "small-csv.tmx", "small-base64.tmx", "small-zlib.tmx", "small-gzip.tmx", "small-xml.tmx",
        "small-csv-infinite.tmx", "small-base64-infinite.tmx", "small-zlib-infinite.tmx", "small-gzip-infinite.tmx", "small-xml-infinite.tmx",
        "small-csv.tmj", "small-base64.tmj", "small-zlib.tmj", "small-gzip.tmj",
        "small-csv-infinite.tmj", "small-base64-infinite.tmj", "small-zlib-infinite.tmj", "small-gzip-infinite.tmj",
        "small-external.tmx", "small-external.tmj",
    };

    [Theory]
    [MemberData(nameof(allEncodings))]
    public void Every_encoding_yields_the_same_tiles(string file)
    {
        TiledMap map = TiledMapReader.Load(MapFixtures.File(file));

        Assert.Equal((5, 4, 16, 16), (map.width, map.height, map.tileWidth, map.tileHeight));
        Assert.Equal(file.Contains("infinite"), map.infinite);
        // FindLayer takes the bare name, although the layer lies in a group and its path is
        // "terrain/ground".
        TiledTileLayer groundLayer = Assert.IsType<TiledTileLayer>(map.FindLayer("ground"));
        TiledTileLayer collision = Assert.IsType<TiledTileLayer>(map.FindLayer("collision"));
        Assert.Equal("terrain/ground", groundLayer.path);
        // Read a margin around the map too: outside the stored area there is no tile.
        for (int ty = -2; ty < 6; ty++)
            for (int tx = -2; tx < 9; tx++)
            {
                bool inside = tx is >= 0 and < 5 && ty is >= 0 and < 4;
                // GetRaw keeps the flip bits. Tile (1, 1) is index 1 * 5 + 1 = 6, which is 2 | H;
                // outside the map the answer is 0.
                Assert.Equal(inside ? ground[ty * 5 + tx] : 0u, groundLayer.GetRaw(tx, ty));
                // The collision layer holds a single tile, gid 5 at (3, 1).
                Assert.Equal(tx == 3 && ty == 1 ? 5u : 0u, collision.GetGid(tx, ty));
            }
    }

    [Theory]
    [MemberData(nameof(allEncodings))]
    public void Every_encoding_yields_the_same_tilesets_objects_and_properties(string file)
    {
        TiledMap map = TiledMapReader.Load(MapFixtures.File(file));

        Assert.Equal("Fixture", map.properties.GetString("title"));
        Assert.Equal(2, map.properties.GetInt("level"));
        TiledTileset set = Assert.Single(map.tilesets);
        Assert.Equal((1, "terrain", 8, "terrain.png"), (set.firstGid, set.name, set.tileCount, set.image));
        // An embedded tileset has no source; an external one names the file in the map's own
        // format.
        Assert.Equal(file.Contains("external") ? (file.EndsWith(".tmx") ? "terrain.tsx" : "terrain.tsj") : null, set.source);
        Assert.False(File.Exists(set.imagePath)); // art may come later; the map loads without it
        // The first gid is 1, so gid 4 is tile id 3. The default of true makes the check fail if
        // the property is missing.
        Assert.False(map.TileFor(4)!.properties.GetBool("walkable", true));
        // The lookup ignores flip bits, so a flipped gid 4 finds the same tile.
        Assert.Equal("Water", map.TileFor(4 | V)!.type);
        Assert.True(map.TileFor(5)!.properties.GetBool("blocked"));
        Assert.Equal(1.5f, map.TileFor(2 | H)!.properties.GetFloat("speed"));
        // Tile id 0 has no entry of its own in the tileset, so there is nothing to return,
        // although the gid is valid.
        Assert.Null(map.TileFor(1));

        TiledObjectLayer places = Assert.Single(map.ObjectLayers());
        Assert.Equal("markers/places", places.path);
        Assert.Equal(
            [(1, "Spawn", "MonsterSpawn", TiledObjectShape.Rectangle), (2, "Home", "StartPosition", TiledObjectShape.Point),
             (3, "Pond", "", TiledObjectShape.Ellipse), (4, "Zone", "SafeZone", TiledObjectShape.Polygon), (5, "Road", "", TiledObjectShape.Polyline)],
            places.objects.Select(o => (o.id, o.name, o.type, o.shape)));
        TiledObject spawn = places.objects[0];
        Assert.Equal((16f, 16f, 32f, 16f), (spawn.x, spawn.y, spawn.width, spawn.height));
        TiledProperties p = spawn.properties;
        Assert.Equal("ZombieWalker", p.GetString("template"));
        Assert.Equal(3, p.GetInt("count"));
        Assert.Equal(0.5f, p.GetFloat("weight"));
        Assert.True(p.GetBool("boss"));
        Assert.Equal(0xFF112233u, p.GetColor("tint"));
        Assert.Equal("../scripts/a.txt", p.GetFile("script"));
        // An object property holds the id of another object, which FindObject resolves: id 2 is
        // "Home".
        Assert.Equal(2, p.GetObject("next"));
        Assert.Equal("Home", map.FindObject(p.GetObject("next"))!.name);
        Assert.Equal([new Vector2(0, 0), new Vector2(20, 0), new Vector2(10, 15)], places.objects[3].points);
        Assert.Equal(2, places.objects[4].points.Count);
    }

    [Fact]
    public void Flip_flags_are_kept_apart_from_the_tile_id()
    {
        uint raw = 7 | TiledGid.FlippedHorizontally | TiledGid.FlippedDiagonally;
        Assert.Equal(7u, TiledGid.Id(raw));
        Assert.Equal(TiledGid.FlippedHorizontally | TiledGid.FlippedDiagonally, TiledGid.Flags(raw));
        Assert.True(TiledGid.IsFlippedHorizontally(raw));
        Assert.False(TiledGid.IsFlippedVertically(raw));
        Assert.True(TiledGid.IsFlippedDiagonally(raw));
    }

    [Fact]
    public void Conversion_to_world_flips_the_y_axis_and_counts_tiles()
    {
        TiledMap map = TiledMapReader.Load(MapFixtures.File("small-csv.tmj"));
        TiledObject home = map.AllObjects().Single(o => o.name == "Home");

        // Pixels are divided by the tile size of 16 and y is counted from the bottom: 40 / 16 =
        // 2.5 and 4 - 56 / 16 = 0.5.
        Assert.Equal(new Vector2(2.5f, 0.5f), map.PixelToWorld(home.x, home.y)); // pixel (40, 56) on a 4-row map
        Assert.Equal(new Vector2(0, 4), map.PixelToWorld(0, 0));                  // top-left corner
        // Rows turn over as well: row 1 from the top of 4 rows is cell row 4 - 1 - 1 = 2, and
        // CellToTile undoes it.
        Assert.Equal((3, 2), map.TileToCell(3, 1));
        Assert.Equal((3, 1), map.CellToTile(3, 2));
        // A size is scaled but not flipped: 32 / 16 = 2 and 16 / 16 = 1.
        Assert.Equal(new Vector2(2, 1), map.PixelSizeToWorld(32, 16));
    }
}
