using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Maps;

namespace Outbreak.Game.Entities;

/// <summary>
/// Places a map's safe zones in a world as trigger areas carrying <see cref="SafeZone"/>. They are
/// part of the map, not networked objects: every world that loads the map places its own. An area
/// covers the bounding box of its map shape.
/// </summary>
public static class MapSafeZones
{
    public static List<GameObject> Place(World world, MapLayout layout)
    {
        List<GameObject> placed = new();
        foreach (MapSafeZone zone in layout.safeZones)
        {
            GameObject go = world.Create("Safe Zone " + zone.name, zone.area.center);
            BoxCollider2D area = go.AddComponent<BoxCollider2D>();
            area.size = zone.area.size;
            area.isTrigger = true;
            go.AddComponent<SafeZone>();
            placed.Add(go);
        }
        return placed;
    }
}
