using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Maps;

namespace Outbreak.Game.Entities;

/// <summary>
/// Places a map's non-player characters, portals and quest locations. NPCs are networked objects
/// that the server spawns from their templates, named as on the map, with the map's values for their
/// fields; portals and quest locations are trigger areas of the map that every world loading the map
/// places for itself (like the safe zones), see <see cref="Install"/>. A quest location's object carries the name of its quest
/// and the tag "QuestLocation".
/// </summary>
public static class MapNpcPlacement
{
    /// <summary>The tag of the trigger areas that location quests count.</summary>
    public const string QuestLocationTag = "QuestLocation";

    /// <summary>The NPC fields a map may set: <c>welcome</c> (text), <c>teleportTo</c> (a teleport
    /// destination object), <c>offersGuildManagement</c> and <c>offersSummonableRevive</c> (true or false).</summary>
    public static readonly IReadOnlyList<string> MapFields = ["welcome", "teleportTo", "offersGuildManagement", "offersSummonableRevive"];

    /// <summary>One line per problem of the map's NPCs: a template no template defines, a field the
    /// map cannot set, a teleport to no destination, a flag that is not true or false. Empty when all is well.</summary>
    public static List<string> Problems(MapLayout layout, TemplateCatalog templates)
    {
        List<string> problems = new();
        foreach (MapNpc npc in layout.npcs)
        {
            string where = $"{layout.file}: npc '{npc.name}'";
            if (!templates.Contains(npc.template)) problems.Add($"{where} names template '{npc.template}', which no template defines");
            foreach ((string field, string value) in npc.fields)
                if (FieldProblem(layout, field, value) is { } problem) problems.Add($"{where}: {problem}");
        }
        return problems;
    }

    /// <summary>
    /// Server: spawns every NPC of the map at its place. An NPC whose template is missing or has no
    /// <see cref="Npc"/> is logged and left out; a field value the map cannot set is logged and ignored.
    /// </summary>
    public static List<Npc> SpawnNpcs(NetworkServer server, MapLayout layout)
    {
        List<Npc> spawned = new();
        World world = server.world;
        foreach (MapNpc placed in layout.npcs)
        {
            if (!world.templates.Contains(placed.template))
            {
                Log.Error($"{layout.file}: npc '{placed.name}' names template '{placed.template}', which no template defines; it is left out");
                continue;
            }
            GameObject go = world.Instantiate(placed.template, placed.position);
            if (go.GetComponent<Npc>() is not { } npc)
            {
                Log.Error($"{layout.file}: npc '{placed.name}': template '{placed.template}' has no Npc; it is left out");
                world.Destroy(go);
                continue;
            }
            if (placed.name.Length > 0) go.name = placed.name;
            ApplyFields(npc, placed, layout);
            server.Spawn(go);
            spawned.Add(npc);
        }
        return spawned;
    }

    /// <summary>Sets the NPC's fields that the map gives values for; a value that does not fit is logged and skipped.</summary>
    public static void ApplyFields(Npc npc, MapNpc placed, MapLayout layout)
    {
        foreach ((string field, string value) in placed.fields)
        {
            if (FieldProblem(layout, field, value) is { } problem)
            {
                Log.Warning($"{layout.file}: npc '{placed.name}': {problem}; ignored");
                continue;
            }
            switch (field)
            {
                case "welcome": npc.welcome = value; break;
                case "teleportTo":
                    npc.teleportTo = value.Length == 0 ? null : new NpcTeleportDestination { name = value, position = Destination(layout, value)!.position };
                    break;
                case "offersGuildManagement": npc.offersGuildManagement = bool.Parse(value); break;
                case "offersSummonableRevive": npc.offersSummonableRevive = bool.Parse(value); break;
            }
        }
    }

    /// <summary>What every world that loads the map needs, server and clients alike: the portals and
    /// quest locations as trigger areas covering the bounding box of their shapes, and the map's values
    /// for the NPCs (<see cref="MapNpcValues"/>, which clients set on the NPCs that arrive). Returns
    /// the objects made.</summary>
    public static List<GameObject> Install(World world, MapLayout layout)
    {
        if (world.GetService<MapNpcValues>() == null) world.AddService(new MapNpcValues(layout));
        List<GameObject> placed = new();
        foreach (MapPortal portal in layout.portals)
        {
            GameObject go = TriggerArea(world, "Portal " + portal.name, portal.area);
            Portal component = go.AddComponent<Portal>();
            component.requiredLevel = portal.requiredLevel;
            component.destination = portal.destinationPosition;
            placed.Add(go);
        }
        foreach (MapQuestLocation location in layout.questLocations)
        {
            GameObject go = TriggerArea(world, location.name, location.area);
            go.tag = QuestLocationTag;
            placed.Add(go);
        }
        return placed;
    }

    static GameObject TriggerArea(World world, string name, MapArea area)
    {
        GameObject go = world.Create(name, area.center);
        BoxCollider2D collider = go.AddComponent<BoxCollider2D>();
        collider.size = area.size;
        collider.isTrigger = true;
        return go;
    }

    static MapTeleportDestination? Destination(MapLayout layout, string name) =>
        layout.teleportDestinations.FirstOrDefault(d => d.name == name);

    static string? FieldProblem(MapLayout layout, string field, string value) => field switch
    {
        "welcome" => null,
        "teleportTo" => value.Length == 0 || Destination(layout, value) != null
            ? null
            : $"teleportTo names '{value}', which is no teleport destination of the map",
        "offersGuildManagement" or "offersSummonableRevive" => bool.TryParse(value, out _)
            ? null
            : $"{field} is '{value}'; it must be true or false",
        _ => $"the map cannot set the field '{field}' (it can set {string.Join(", ", MapFields)})",
    };
}
