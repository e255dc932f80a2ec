namespace Outbreak.Game.Maps;

/// <summary>The object classes and property names the game reads from a map (see content/maps/README.md).</summary>
public static class MapObjectTypes
{
    public const string StartPosition = "StartPosition";
    public const string MonsterSpawn = "MonsterSpawn";
    public const string SurvivorSpawn = "SurvivorSpawn";
    public const string Npc = "Npc";
    public const string SafeZone = "SafeZone";
    public const string Portal = "Portal";
    public const string QuestLocation = "QuestLocation";
    public const string TeleportDestination = "TeleportDestination";

    public static readonly IReadOnlyList<string> all =
        [StartPosition, MonsterSpawn, SurvivorSpawn, Npc, SafeZone, Portal, QuestLocation, TeleportDestination];

    /// <summary>Name of the tile layer whose tiles all block.</summary>
    public const string CollisionLayer = "collision";

    // Tile properties deciding walkability.
    public const string WalkableProperty = "walkable";
    public const string BlockedProperty = "blocked";

    // Object properties.
    public const string PlayerClassProperty = "playerClass";
    public const string TemplateProperty = "template";
    public const string CountProperty = "count";
    public const string DestinationProperty = "destination";
    public const string RequiredLevelProperty = "requiredLevel";
}
