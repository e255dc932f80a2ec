/*
 * Builds a plain text report from two views of the same map: the raw TiledMap supplies size,
 * tilesets, layers and class counts, and the MapLayout supplies the walkable share and the objects
 * the game will use. Render(path) loads both and hands them to the other Render, which appends the
 * sections in a fixed order, with Depth and Count helping on the layer lines.
 */
using System.Globalization;
using System.Text;
using Outbreak.Engine.Maps;

namespace Outbreak.Game.Maps;

/// <summary>A text summary of a map for content checks: size, tilesets, layers, walkable ground and
/// the placed objects by class. Reading or layout errors raise <see cref="TiledMapException"/>.</summary>
public static class MapReport
{
    /// <summary>
    /// The layout is read before any text is built, so a map the game would refuse gives an
    /// exception and no partial report.
    /// </summary>
    public static string Render(string path)
    {
        TiledMap map = TiledMapReader.Load(path);
        return Render(map, MapLayoutReader.Read(map));
    }

    /// <summary>
    /// The layout must have been read from this same map, as nothing here compares the two.
    /// </summary>
    public static string Render(TiledMap map, MapLayout layout)
    {
        StringBuilder s = new();
        CultureInfo inv = CultureInfo.InvariantCulture;
        s.AppendLine(inv, $"Map {map.file}");
        s.AppendLine(inv, $"  size: {map.width} x {map.height} tiles of {map.tileWidth} x {map.tileHeight} px{(map.infinite ? " (infinite)" : "")}");
        foreach (TiledTileset t in map.tilesets)
        {
            // A missing image file is only noted in the line; it does not stop the report.
            string image = t.image == null ? "no image" : File.Exists(t.imagePath) ? $"image {t.image}" : $"image {t.image} (missing)";
            s.AppendLine(inv, $"  tileset: {t.name} (first gid {t.firstGid}, {t.gidCount} tiles, {image}{(t.source != null ? ", from " + t.source : "")})");
        }
        s.AppendLine("  layers:");
        foreach (TiledLayer l in map.AllLayers())
        {
            // Four spaces plus two per enclosing group, so a layer inside two groups is indented
            // by eight.
            string depth = new(' ', 4 + 2 * Depth(l));
            string what = l switch
            {
                TiledTileLayer tl => $"tiles, {Count(tl)} set",
                TiledObjectLayer ol => $"objects, {ol.objects.Count}",
                TiledGroupLayer gl => $"group of {gl.layers.Count}",
                _ => "image",
            };
            s.AppendLine(inv, $"{depth}{l.name} ({what}{(l.visible ? "" : ", hidden")})");
        }
        // An empty grid would divide zero by zero, so the divisor is at least 1 and the share
        // prints as 0 %.
        int cells = layout.gridWidth * layout.gridHeight;
        s.AppendLine(inv, $"  walkable: {layout.walkableCells} of {cells} cells ({100.0 * layout.walkableCells / Math.Max(1, cells):0.#} %), grid {layout.gridWidth} x {layout.gridHeight} from ({layout.gridOrigin.X}, {layout.gridOrigin.Y})");

        s.AppendLine("  objects by class:");
        // Counts come from the raw map, so classes that MapLayoutReader.Read skips, such as a
        // misspelt one, still show up here and are marked.
        foreach (IGrouping<string, TiledObject> g in map.AllObjects().GroupBy(o => o.type.Length == 0 ? "(none)" : o.type).OrderBy(g => g.Key, StringComparer.Ordinal))
            s.AppendLine(inv, $"    {g.Key}: {g.Count()}{(g.Key == "(none)" || MapObjectTypes.all.Contains(g.Key) ? "" : " (not used by the game)")}");

        // From here on the lines come from the layout, in map order; an empty list prints nothing.
        foreach (MapStartPosition p in layout.startPositions)
            s.AppendLine(inv, $"  start position '{p.name}' at ({p.position.X:0.##}, {p.position.Y:0.##}){(p.playerClass.Length > 0 ? " for " + p.playerClass : "")}");
        foreach (MapSpawn m in layout.monsterSpawns)
            s.AppendLine(inv, $"  monster spawn '{m.name}': {m.count} x {m.template} in {m.area}");
        foreach (MapSpawn m in layout.survivorSpawns)
            s.AppendLine(inv, $"  survivor spawn '{m.name}': {m.count} x {m.template} in {m.area}");
        foreach (MapNpc n in layout.npcs)
            s.AppendLine(inv, $"  npc '{n.name}' ({n.template}) at ({n.position.X:0.##}, {n.position.Y:0.##}){(n.fields.Count > 0 ? ": " + string.Join(", ", n.fields.Select(f => f.Key + "=" + f.Value)) : "")}");
        foreach (MapSafeZone z in layout.safeZones)
            s.AppendLine(inv, $"  safe zone '{z.name}': {z.area}");
        foreach (MapPortal p in layout.portals)
            s.AppendLine(inv, $"  portal '{p.name}' to '{p.destination}' ({p.destinationPosition.X:0.##}, {p.destinationPosition.Y:0.##}), level {p.requiredLevel}+: {p.area}");
        foreach (MapQuestLocation q in layout.questLocations)
            s.AppendLine(inv, $"  quest location '{q.name}': {q.area}");
        foreach (MapTeleportDestination t in layout.teleportDestinations)
            s.AppendLine(inv, $"  teleport destination '{t.name}' at ({t.position.X:0.##}, {t.position.Y:0.##})");
        return s.ToString();
    }

    /// <summary>
    /// Counts the groups above a layer by following parent links; a top-level layer gives 0.
    /// </summary>
    static int Depth(TiledLayer l)
    {
        int d = 0;
        for (TiledGroupLayer? p = l.parent; p != null; p = p.parent) d++;
        return d;
    }

    /// <summary>
    /// A gid of 0 is an empty cell, so only other values count as set tiles.
    /// </summary>
    static int Count(TiledTileLayer l)
    {
        int n = 0;
        foreach (uint c in l.data) if (c != 0) n++;
        return n;
    }
}
