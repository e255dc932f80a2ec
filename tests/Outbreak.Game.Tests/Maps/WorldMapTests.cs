/*
 * Loads the world map from the content folder and checks it as data, then as walkable ground, then
 * as report text. One lazily loaded layout is shared by the tests that inspect placed objects,
 * distances and paths; the report tests hand a file path to MapReport.Render instead. The first
 * start position stands for the town wherever a distance or a path is measured.
 */
using System.Numerics;
using Outbreak.Engine.Maps;
using Outbreak.Engine.Navigation;
using Outbreak.Game.Maps;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Maps;

/// <summary>The shipped world map: it loads, has every kind of placed object the game needs, and its
/// places are reachable from town.</summary>
public class WorldMapTests
{
    static readonly string path = Path.Combine(Repository.content, "maps", "world.tmj");
    /// <summary>
    /// Parsed at first use and then shared, so tests must only read it. A map that fails to load
    /// throws inside the test that asks for it, and Lazy rethrows that same exception to later
    /// ones.
    /// </summary>
    static readonly Lazy<MapLayout> layout = new(() => MapLayout.Load(path));


    [Fact]
    public void The_world_has_every_kind_of_placed_object()
    {
        MapLayout map = layout.Value;
        Assert.NotEmpty(map.startPositions);
        // Sorting makes the check independent of the order of objects in the map, and the exact
        // list also fails on an extra template.
        Assert.Equal(["ZombieBrute", "ZombieRunner", "ZombieWalker"], map.monsterSpawns.Select(s => s.template).Distinct().Order());
        Assert.NotEmpty(map.survivorSpawns);
        Assert.True(map.npcs.Count >= 2);
        Assert.NotEmpty(map.safeZones);
        Assert.Equal(2, map.portals.Count);
        Assert.NotEmpty(map.questLocations);
        Assert.True(map.teleportDestinations.Count >= 2);

        // Start positions are in the town's safe zone, and the portals lead into each other's region.
        Assert.All(map.startPositions, s => Assert.Contains(map.safeZones, z => z.area.Contains(s.position)));
        Assert.All(map.portals, p => Assert.Contains(map.teleportDestinations, t => t.name == p.destination));
        // The inner check runs over all portals, the portal itself included, so an arrival point
        // never lies inside a portal's area.
        Assert.All(map.portals, p => Assert.DoesNotContain(map.portals, q => q.area.Contains(p.destinationPosition)));
        Assert.All(map.npcs.Where(n => n.fields.ContainsKey("teleportTo")),
            n => Assert.Contains(map.teleportDestinations, t => t.name == n.fields["teleportTo"]));
    }

    [Fact]
    public void Zombies_get_tougher_the_farther_their_spawn_is_from_town()
    {
        MapLayout map = layout.Value;
        Vector2 town = map.startPositions[0].position;
        // Averages the distance from town to the centre of each spawn area of one template.
        // Average throws on an empty sequence, so a template without spawns fails the test instead
        // of counting as zero.
        float Mean(string template) =>
            map.monsterSpawns.Where(s => s.template == template).Average(s => Vector2.Distance(town, s.area.center));
        Assert.True(Mean("ZombieWalker") < Mean("ZombieRunner"));
        Assert.True(Mean("ZombieRunner") < Mean("ZombieBrute"));
    }

    [Fact]
    public void Every_place_is_reachable_from_the_town_start()
    {
        MapLayout map = layout.Value;
        NavigationService nav = new(map.CreateGrid());
        Vector2 start = map.startPositions[0].position;
        List<(string name, Vector2 point)> places =
        [
            .. map.monsterSpawns.Concat(map.survivorSpawns).Select(s => (s.name, s.area.center)),
            .. map.npcs.Select(n => (n.name, n.position)),
            .. map.portals.Select(p => (p.name, p.area.center)),
            .. map.teleportDestinations.Select(t => (t.name, t.position)),
            .. map.questLocations.Select(q => (q.name, q.area.center)),
            .. map.startPositions.Select(s => (s.name, s.position)),
        ];
        foreach ((string name, Vector2 point) in places)
        {
            // An area's centre may itself be blocked, so the nearest ground within 1.5 units is
            // taken and the path is asked for to that point.
            Assert.True(nav.grid.SamplePosition(point, 1.5f, out NavMeshHit2D hit), $"no ground near '{name}' at {point}");
            // This local hides the static field of the same name, which holds the map's file path.
            NavMeshPath2D path = new();
            Assert.True(nav.CalculatePath(start, hit.position, path), $"no path from town to '{name}' at {point}");
        }
        // Arrival points must be standing room, not merely near it.
        Assert.All(map.teleportDestinations, t => Assert.True(nav.grid.IsWalkable(t.position), t.name));
        Assert.All(map.startPositions, s => Assert.True(nav.grid.IsWalkable(s.position), s.name));
    }

    [Fact]
    public void The_report_summarises_the_map()
    {
        string report = MapReport.Render(path);

        // Only the opening and some fragments are pinned, so other lines of the report can change
        // without breaking this test.
        Assert.StartsWith($"Map {path}", report);
        Assert.Contains("size: 160 x 120 tiles of 16 x 16 px", report);
        Assert.Contains("tileset: terrain (first gid 1, 128 tiles, image ../art/tiles.png)", report);
        Assert.Contains("collision (tiles, ", report);
        Assert.Contains("MonsterSpawn: 6", report);
        Assert.Contains("monster spawn 'Meadow Walkers': 6 x ZombieWalker in rectangle", report);
        Assert.Contains("portal 'North Portal' to 'Ruins'", report);
        Assert.Contains("npc 'Ferryman' (NpcTeleporter)", report);
    }

    [Fact]
    public void The_report_of_a_bad_map_is_the_error()
    {
        Assert.Throws<TiledMapException>(() => MapReport.Render(Path.Combine(Path.GetTempPath(), "no-such-map.tmj")));
    }
}
