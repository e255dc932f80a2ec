using System.Text.Json;
using Outbreak.Client.Presentation;
using Outbreak.Testing;

namespace Outbreak.Client.Tests.Presentation;

/// <summary>The shipped world map as the renderer draws it, against the art's frame list.</summary>
public class MapTilesTests
{
    static readonly Lazy<MapTiles> world = new(() => MapTiles.Load(Path.Combine(Repository.content, "maps", "world.tmj")));

    static readonly Lazy<Dictionary<string, (int x, int y)>> frames = new(() =>
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ShippedArt.folder, "tiles.json")));
        return doc.RootElement.GetProperty("frames").EnumerateObject()
            .ToDictionary(f => f.Name, f => (f.Value.GetProperty("x").GetInt32(), f.Value.GetProperty("y").GetInt32()));
    });

    static string FrameAt(int layer, int x, int y)
    {
        MapTiles tiles = world.Value;
        int source = tiles.SourceAt(layer, x, y);
        if (source < 0) return "";
        TileSource s = tiles.sources[source];
        return frames.Value.Single(f => f.Value == (s.x, s.y)).Key;
    }

    [Fact]
    public void The_ground_and_decoration_are_drawn_from_the_art_and_the_collision_layer_never()
    {
        MapTiles tiles = world.Value;
        Assert.Equal(["ground", "decoration"], tiles.layers.Select(l => l.path));
        Assert.Equal(new CellRange(0, 0, 159, 119), tiles.bounds);
        Assert.Equal(Path.GetFullPath(Path.Combine(ShippedArt.folder, "tiles.png")), Path.GetFullPath(tiles.map.tilesets[0].imagePath!));
        Assert.All(tiles.sources, s => Assert.Equal((16, 16), (s.w, s.h)));
        // Every ground cell has a tile.
        for (int y = 0; y < 120; y++)
            for (int x = 0; x < 160; x++)
                Assert.True(tiles.SourceAt(0, x, y) >= 0, $"no ground at {x}, {y}");
    }

    // World cells (y up: tile row ty is cell y 119 - ty) and the frame drawn there.
    [Theory]
    [InlineData(0, 10, 74, "town floor")]
    [InlineData(1, 10, 74, "wall_ES")]          // the town's north-west corner
    [InlineData(1, 20, 74, "wall_EW")]          // its north wall
    [InlineData(1, 10, 60, "wall_NS")]          // its west wall
    [InlineData(1, 25, 74, "gate_NS")]          // the north gate lets the road through
    [InlineData(0, 24, 90, "road_NES")]         // the north road, three wide: grass to the west,
    [InlineData(0, 25, 90, "road_NESW")]        // road on every side in the middle,
    [InlineData(0, 26, 90, "road_NSW")]         // grass to the east,
    [InlineData(0, 25, 115, "road_ESW")]        // and its end at the north portal
    [InlineData(0, 60, 60, "road_ESW")]         // the east road's north edge
    [InlineData(0, 60, 58, "road_NEW")]         // and its south edge
    [InlineData(0, 0, 5, "grass")]
    [InlineData(1, 0, 5, "")]                   // the collision border is not drawn
    public void Edge_variants_join_their_neighbours(int layer, int x, int y, string frame) =>
        Assert.Equal(frame, FrameAt(layer, x, y));

    [Fact]
    public void The_river_is_deep_in_the_middle_with_shores_to_the_sand()
    {
        foreach (int y in new[] { 10, 45, 89 })
        {
            List<string> row = Enumerable.Range(60, 30).Select(x => FrameAt(0, x, y)).Where(f => f.Contains("water")).ToList();
            Assert.Equal(7, row.Count);
            // Shallow water on both banks, open to the sand beyond; deep water in the middle.
            Assert.StartsWith("water_", row[0]);
            Assert.DoesNotContain("W", row[0]["water_".Length..]);
            Assert.StartsWith("water_", row[^1]);
            Assert.DoesNotContain("E", row[^1]["water_".Length..]);
            Assert.StartsWith("deep_water", row[3]);
        }
    }
}
