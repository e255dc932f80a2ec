using Outbreak.Engine.Maps;

namespace Outbreak.Engine.Tests.Maps;

/// <summary>Tilesets written without a column count and a tile count, as older editor versions did:
/// the counts follow from the image size, margin and spacing.</summary>
public sealed class TilesetCountTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("outbreak-tilesets-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    [InlineData("old-editor.tmx")]
    [InlineData("old-editor.tmj")]
    public void An_old_map_without_tile_counts_resolves_every_gid(string file)
    {
        TiledMap map = TiledMapReader.Load(MapFixtures.File(file));

        // terrain: 71 x 37 pixels, margin 2, spacing 1, tiles of 16: 4 columns, 2 rows.
        // props: 40 x 20 pixels, tiles of 16: 2 columns, 1 row (the pixels left over hold no tile).
        Assert.Equal([("terrain", 1, 4, 8), ("props", 9, 2, 2)],
                     map.tilesets.Select(t => (t.name, t.firstGid, t.columns, t.tileCount)));
        TiledTileLayer ground = Assert.IsType<TiledTileLayer>(map.FindLayer("ground"));
        Assert.Equal(8u, ground.GetGid(3, 1)); // flipped in the file
        Assert.Equal(TiledGid.FlippedHorizontally, TiledGid.Flags(ground.GetRaw(3, 1)));
        foreach (uint gid in new uint[] { 1, 7, 8 }) Assert.Equal("terrain", map.TilesetFor(gid)?.name);
        foreach (uint gid in new uint[] { 9, 10 }) Assert.Equal("props", map.TilesetFor(gid)?.name);
        Assert.Null(map.TilesetFor(11));
    }

    public static TheoryData<string, int, int, int, int> derivedCounts => new()
    {
        // tileset attributes beside tilewidth/tileheight 16, image attributes; columns, tile count
        { """ """, 64, 32, 4, 8 },
        { """ spacing="2" margin="1" """, 54, 34, 3, 3 },      // 1 + 16 + 2 + 16 + 2 + 16 + 1 wide, 1 + 16 + 1 high, plus spare pixels
        { """ spacing="2" margin="1" """, 53, 34, 2, 2 },      // one pixel short of the third column
        { """ margin="8" """, 32, 32, 1, 1 },
        { """ margin="20" """, 32, 32, 0, 0 },                  // the margins leave no room
        { """ columns="3" """, 64, 32, 3, 8 },                 // a count that is written is kept
        { """ tilecount="5" """, 64, 32, 4, 5 },
    };

    [Theory]
    [MemberData(nameof(derivedCounts))]
    public void Missing_counts_are_derived_from_the_image_as_the_editor_does(string attributes, int imageWidth, int imageHeight,
                                                                             int columns, int tileCount)
    {
        string tsx = Path.Combine(dir, "set.tsx");
        File.WriteAllText(tsx, $"""<tileset name="s" tilewidth="16" tileheight="16"{attributes}><image source="s.png" width="{imageWidth}" height="{imageHeight}"/></tileset>""");
        string tmx = Path.Combine(dir, "map.tmx");
        File.WriteAllText(tmx, """<map orientation="orthogonal" width="1" height="1" tilewidth="16" tileheight="16"><tileset firstgid="1" source="set.tsx"/></map>""");

        TiledTileset set = Assert.Single(TiledMapReader.Load(tmx).tilesets);

        Assert.Equal((columns, tileCount), (set.columns, set.tileCount));
    }

    [Fact]
    public void A_collection_of_single_images_keeps_its_tiles_as_written()
    {
        string tmj = Path.Combine(dir, "map.tmj");
        File.WriteAllText(tmj, """
            {"type":"map","orientation":"orthogonal","width":1,"height":1,"tilewidth":16,"tileheight":16,
             "tilesets":[{"firstgid":1,"name":"c","tilewidth":32,"tileheight":32,
                          "tiles":[{"id":0,"image":"a.png"},{"id":3,"image":"b.png"}]}],
             "layers":[{"type":"tilelayer","name":"g","width":1,"height":1,"data":[4]}]}
            """);

        TiledTileset set = Assert.Single(TiledMapReader.Load(tmj).tilesets);

        Assert.Equal((0, 0, 4), (set.columns, set.tileCount, set.gidCount));
    }
}
