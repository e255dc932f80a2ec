using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Maps;

namespace Outbreak.Game.Entities;

/// <summary>How many objects of one template a map spawned.</summary>
public sealed record SpawnCount(string template, int count);

/// <summary>
/// Places a map's monster and survivor spawns in a server world: for every spawn area, its count of
/// objects of its template at random walkable points of the area, spawned on the network so that
/// clients near them see them.
/// </summary>
public static class MapSpawner
{
    /// <summary>Random points tried per object before falling back to the walkable point nearest the area's centre.</summary>
    const int PlacementAttempts = 32;

    /// <summary>One line per spawn whose template the catalogue does not hold; empty when all are there.</summary>
    public static List<string> MissingTemplates(MapLayout layout, TemplateCatalog templates)
    {
        List<string> problems = new();
        foreach (MapSpawn spawn in Spawns(layout))
            if (!templates.Contains(spawn.template))
                problems.Add($"{layout.file}: spawn '{spawn.name}' names template '{spawn.template}', which no template defines");
        return problems;
    }

    /// <summary>
    /// Spawns every monster and survivor of the map. Objects go on walkable ground of the world's
    /// <see cref="NavigationService"/> (anywhere in the area when the world has none); an area
    /// without walkable ground logs a warning and places fewer. Returns the number spawned per
    /// template, in the order the templates first occur.
    /// </summary>
    public static List<SpawnCount> SpawnCreatures(NetworkServer server, MapLayout layout, Random random)
    {
        NavGrid? grid = server.world.GetService<NavigationService>()?.grid;
        List<SpawnCount> counts = new();
        foreach (MapSpawn spawn in Spawns(layout))
        {
            int placed = 0;
            for (; placed < spawn.count; placed++)
            {
                if (!TryFindPlace(grid, spawn.area, random, out Vector2 point)) break;
                server.Spawn(spawn.template, point);
            }
            if (placed < spawn.count)
                Log.Warning($"{layout.file}: spawn '{spawn.name}' has no walkable ground in {spawn.area}; placed {placed} of {spawn.count} {spawn.template}");
            int index = counts.FindIndex(c => c.template == spawn.template);
            if (index < 0) counts.Add(new SpawnCount(spawn.template, placed));
            else counts[index] = counts[index] with { count = counts[index].count + placed };
        }
        return counts;
    }

    /// <summary>"spawned 11 ZombieWalker, 2 SurvivorRifleman" (or "spawned nothing").</summary>
    public static string Describe(IReadOnlyList<SpawnCount> counts) =>
        counts.Count == 0 ? "spawned nothing" : "spawned " + string.Join(", ", counts.Select(c => $"{c.count} {c.template}"));

    static IEnumerable<MapSpawn> Spawns(MapLayout layout) => layout.monsterSpawns.Concat(layout.survivorSpawns);

    static bool TryFindPlace(NavGrid? grid, MapArea area, Random random, out Vector2 point)
    {
        for (int attempt = 0; attempt < PlacementAttempts; attempt++)
        {
            point = area.RandomPoint(random);
            if (grid == null || grid.IsWalkable(point)) return true;
        }
        float reach = MathF.Max(area.size.X, area.size.Y) / 2 + 1;
        if (grid != null && grid.SamplePosition(area.center, reach, out NavMeshHit2D hit) && (area.shape == MapArea.Shape.Point || area.Contains(hit.position)))
        {
            point = hit.position;
            return true;
        }
        point = default;
        return false;
    }
}
