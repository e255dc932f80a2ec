/*
 * Writes small Tiled maps as JSON into a temporary folder, loads them with MapLayout.Load and
 * checks the walkable grid, the typed objects and the errors. Write wraps layers in a map, while
 * Tiles and Objects build those layers. Most expected numbers come from one conversion: Tiled
 * counts pixels downwards from the top, the world counts tiles upwards from the bottom, so on
 * these maps x is pixels / 16 and y is 3 - pixels / 16.
 */
using System.Numerics;
using Outbreak.Engine.Maps;
using Outbreak.Engine.Navigation;
using Outbreak.Game.Maps;

namespace Outbreak.Game.Tests.Maps;

public sealed class MapLayoutReaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder, which Dispose
    /// deletes with the maps in it.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("outbreak-layout-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    // Tiles: 1 grass (no property), 2 water (walkable false), 3 bridge (walkable true), 4 rock (blocked true).
    const string Tileset = """
        {"firstgid":1,"name":"t","tilewidth":16,"tileheight":16,"tilecount":4,"columns":4,"tiles":[
          {"id":1,"properties":[{"name":"walkable","type":"bool","value":false}]},
          {"id":2,"properties":[{"name":"walkable","type":"bool","value":true}]},
          {"id":3,"properties":[{"name":"blocked","type":"bool","value":true}]}]}
        """;

    /// <summary>
    /// Returns the path of a new map file. The unique name lets one test write several maps, and
    /// the path itself matters to the error test, which expects it at the start of the message.
    /// </summary>
    string Write(string layers, bool infinite = false, int width = 4, int height = 3)
    {
        string path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".tmj");
        File.WriteAllText(path, $$"""
            {"type":"map","orientation":"orthogonal","width":{{width}},"height":{{height}},"tilewidth":16,"tileheight":16,
             "infinite":{{(infinite ? "true" : "false")}},"tilesets":[{{Tileset}}],"layers":[{{layers}}]}
            """);
        return path;
    }

    /// <summary>
    /// The size is fixed at 4 x 3, so a caller passes twelve ids, row by row from the top. They
    /// count from firstgid 1, so 2 here means the tile with id 1 in the tileset, and 0 means no
    /// tile.
    /// </summary>
    static string Tiles(string name, params uint[] data) =>
        $$"""{"type":"tilelayer","name":"{{name}}","width":4,"height":3,"data":[{{string.Join(",", data)}}]}""";

    /// <summary>
    /// The offset is raw JSON placed straight after the name, so it has to bring its own leading
    /// comma.
    /// </summary>
    static string Objects(string objects, string offset = "") =>
        $$"""{"type":"objectgroup","name":"things"{{offset}},"objects":[{{objects}}]}""";

    [Fact]
    public void Walkability_follows_the_topmost_deciding_tile_and_the_collision_layer()
    {
        // Rows from the top. Ground: grass, water, grass, empty / grass x 4 / water x 4.
        string path = Write(string.Join(",",
            Tiles("ground", 1, 2, 1, 0, 1, 1, 1, 1, 2, 2, 2, 2),
            Tiles("top", 0, 3, 4, 0, 0, 0, 0, 0, 3, 0, 0, 0),      // bridge over water, rock on grass, bridge over water
            Tiles("Collision", 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0)));

        MapLayout layout = MapLayout.Load(path);
        NavGrid grid = layout.CreateGrid();

        // Top row: grass is open, the bridge opens the water below it, rock closes the grass, and
        // a cell without any tile is closed. In the middle row only the Collision tile at x = 1
        // blocks. In the bottom row the bridge opens x = 0 and the rest stays water.
        string[] expected = ["..##", ".#..", ".###"]; // y-up grid printed top row first
        // The strings start at the top and the grid at the bottom, hence 2 - row: string row 0 is
        // grid row 2.
        for (int row = 0; row < 3; row++)
            for (int x = 0; x < 4; x++)
                Assert.True(grid.IsWalkable(x, 2 - row) == (expected[row][x] == '.'), $"tile ({x}, {row})");
        Assert.Equal(Vector2.Zero, grid.origin);
        // Two open cells in the top row, three in the middle and one at the bottom.
        Assert.Equal(6, layout.walkableCells);
    }

    [Fact]
    public void Grids_are_separate_copies_so_obstacles_of_one_world_leave_another_alone()
    {
        MapLayout layout = MapLayout.Load(Write(Tiles("ground", 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1)));
        NavGrid a = layout.CreateGrid(), b = layout.CreateGrid();
        // Closes a cell in one grid only; if the two shared their cells, b would lose it as well.
        a.SetWalkable(0, 0, false);
        Assert.True(b.IsWalkable(0, 0));
    }

    [Fact]
    public void An_infinite_map_gets_a_grid_over_its_chunks_in_world_coordinates()
    {
        // One 2 x 2 chunk at tile (-2, -1) on a map 3 rows high: tile rows -1 and 0 are world rows 3 and 2.
        string chunk = """{"type":"tilelayer","name":"ground","chunks":[{"x":-2,"y":-1,"width":2,"height":2,"data":[1,2,1,1]}]}""";
        MapLayout layout = MapLayout.Load(Write(chunk, infinite: true));
        NavGrid grid = layout.CreateGrid();

        // The size comes from the chunk, not from the 4 x 3 that the map header still states.
        Assert.Equal((2, 2), (grid.width, grid.height));
        // Tile row 0 covers y 2 to 3 and row -1 covers y 3 to 4, so the lower left corner of the
        // chunk is at (-2, 2).
        Assert.Equal(new Vector2(-2, 2), grid.origin);
        Assert.False(grid.IsWalkable(new Vector2(-0.5f, 3.5f))); // tile (-1, -1): water
        Assert.True(grid.IsWalkable(new Vector2(-1.5f, 3.5f)));
        Assert.True(grid.IsWalkable(new Vector2(-0.5f, 2.5f)));
    }

    [Fact]
    public void Objects_become_typed_entries_in_world_coordinates()
    {
        // Shop and Gate refer to Far, which comes later in the list, so references must resolve
        // whatever the order. The Lamp is of a type with no list of its own here, and it must not
        // stop the map from loading.
        string objects = string.Join(",",
            """{"id":1,"name":"Home","type":"StartPosition","x":24,"y":40,"point":true}""",
            """{"id":2,"name":"Pit","type":"MonsterSpawn","x":0,"y":0,"width":32,"height":16,"properties":[{"name":"template","type":"string","value":"ZombieWalker"},{"name":"count","type":"int","value":4}]}""",
            """{"id":3,"name":"Camp","class":"SurvivorSpawn","x":16,"y":16,"width":16,"height":16,"ellipse":true,"properties":[{"name":"template","type":"string","value":"SurvivorRifleman"}]}""",
            """{"id":4,"name":"Shop","type":"Npc","x":8,"y":8,"point":true,"properties":[{"name":"template","type":"string","value":"NpcMerchant"},{"name":"welcome","type":"string","value":"Hi"},{"name":"teleportTo","type":"object","value":7}]}""",
            """{"id":5,"name":"Town","type":"SafeZone","x":0,"y":0,"polygon":[{"x":0,"y":0},{"x":64,"y":0},{"x":0,"y":48}]}""",
            """{"id":6,"name":"Gate","type":"Portal","x":48,"y":32,"width":16,"height":16,"properties":[{"name":"destination","type":"string","value":"Far"},{"name":"requiredLevel","type":"int","value":3}]}""",
            """{"id":7,"name":"Far","type":"TeleportDestination","x":56,"y":8,"point":true}""",
            """{"id":8,"name":"Find the well","type":"QuestLocation","x":32,"y":16,"width":16,"height":16}""",
            """{"id":9,"name":"Decor","type":"Lamp","x":0,"y":0,"point":true}""");
        // The layer is shifted by 16 pixels, which adds one tile to each x below.
        MapLayout layout = MapLayout.Load(Write(Objects(objects, offset: ""","offsetx":16""")));

        Assert.Equal(new MapStartPosition("Home", 1, new Vector2(2.5f, 0.5f), ""), Assert.Single(layout.startPositions)); // (24 + 16) / 16, 3 - 40 / 16
        MapSpawn pit = Assert.Single(layout.monsterSpawns);
        Assert.Equal(("ZombieWalker", 4), (pit.template, pit.count));
        // Pixels 0 to 32 across become 1 to 3 after the shift. Pixels 0 to 16 down become 3 to 2,
        // so the top edge in Tiled is the larger y and the corners have to be put back in order.
        Assert.Equal((new Vector2(1, 2), new Vector2(3, 3)), (pit.area.min, pit.area.max));
        MapSpawn camp = Assert.Single(layout.survivorSpawns);
        // Camp gives its type under the key "class" and has no count, which then is 1.
        Assert.Equal((1, MapArea.Shape.Ellipse), (camp.count, camp.area.shape));
        MapNpc shop = Assert.Single(layout.npcs);
        Assert.Equal("NpcMerchant", shop.template);
        // The template has its own member and is left out of the fields. The object reference 7 is
        // turned into that object's name.
        Assert.Equal(new Dictionary<string, string> { ["welcome"] = "Hi", ["teleportTo"] = "Far" }, shop.fields);
        MapSafeZone town = Assert.Single(layout.safeZones);
        // The triangle's corners land at (1, 3), (5, 3) and (1, 0). The second point lies inside
        // the box around them but below the slanted edge, so a test against the box alone would
        // fail here.
        Assert.True(town.area.Contains(new Vector2(1.5f, 2.5f)));
        Assert.False(town.area.Contains(new Vector2(4.5f, 0.5f)));
        MapPortal gate = Assert.Single(layout.portals);
        // The portal names its destination by text, and the position is that of Far: (56 + 16) /
        // 16 = 4.5 and 3 - 8 / 16 = 2.5.
        Assert.Equal(("Far", new Vector2(4.5f, 2.5f), 3), (gate.destination, gate.destinationPosition, gate.requiredLevel));
        Assert.Equal("Find the well", Assert.Single(layout.questLocations).name);
        Assert.Equal(new Vector2(4.5f, 2.5f), Assert.Single(layout.teleportDestinations).position);
    }

    /// <summary>
    /// Each row holds one faulty object and a piece of the message it must cause. The pieces cover
    /// missing, too small and dangling properties, shapes that cannot serve as an area, and a
    /// destination that no portal could name.
    /// </summary>
    public static TheoryData<string, string> badObjects => new()
    {
        { """{"id":3,"name":"Pit","type":"MonsterSpawn","x":0,"y":0,"width":16,"height":16}""", "MonsterSpawn object 3 'Pit' in layer 'things' lacks the string property 'template'" },
        { """{"id":3,"name":"Pit","type":"MonsterSpawn","x":0,"y":0,"width":16,"height":16,"properties":[{"name":"template","type":"string","value":"Z"},{"name":"count","type":"int","value":0}]}""", "property 'count' is 0; it must be at least 1" },
        { """{"id":3,"name":"Gate","type":"Portal","x":0,"y":0,"width":16,"height":16,"properties":[{"name":"destination","type":"object","value":99}]}""", "Portal object 3 'Gate' in layer 'things' property 'destination' refers to object 99, which does not exist" },
        { """{"id":3,"name":"Gate","type":"Portal","x":0,"y":0,"width":16,"height":16}""", "lacks the property 'destination'" },
        { """{"id":3,"name":"Zone","type":"SafeZone","x":0,"y":0,"width":16,"height":16,"rotation":45}""", "is rotated" },
        { """{"id":3,"name":"Zone","type":"SafeZone","x":0,"y":0,"polyline":[{"x":0,"y":0},{"x":5,"y":5}]}""", "is a polyline, which encloses no area" },
        { """{"id":3,"name":"","type":"TeleportDestination","x":0,"y":0,"point":true}""", "needs a name" },
    };

    [Theory]
    [MemberData(nameof(badObjects))]
    public void Bad_objects_refuse_the_map_naming_the_object(string json, string problem)
    {
        string path = Write(Objects(json));
        TiledMapException e = Assert.Throws<TiledMapException>(() => MapLayout.Load(path));
        // The message opens with the file's path, so that an error tells which map to repair as
        // well as which object.
        Assert.StartsWith(path + ": ", e.Message);
        Assert.Contains(problem, e.Message);
    }
}
