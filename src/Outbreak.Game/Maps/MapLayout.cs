using System.Numerics;
using Outbreak.Engine.Maps;
using Outbreak.Engine.Navigation;

namespace Outbreak.Game.Maps;

/// <summary>
/// What the game takes from a map: which cells are walkable and the placed objects it spawns or
/// uses, in world coordinates. Built by <see cref="MapLayoutReader"/>.
/// </summary>
public sealed class MapLayout
{
    readonly bool[] walkable;

    internal MapLayout(string file, int gridWidth, int gridHeight, Vector2 gridOrigin, bool[] walkable)
    {
        this.file = file;
        this.gridWidth = gridWidth;
        this.gridHeight = gridHeight;
        this.gridOrigin = gridOrigin;
        this.walkable = walkable;
    }

    public static MapLayout Load(string path) => MapLayoutReader.Read(TiledMapReader.Load(path));

    public string file { get; }

    public int gridWidth { get; }

    public int gridHeight { get; }

    /// <summary>World position of the lower-left corner of the walkability grid.</summary>
    public Vector2 gridOrigin { get; }

    public List<MapStartPosition> startPositions { get; } = new();
    public List<MapSpawn> monsterSpawns { get; } = new();
    public List<MapSpawn> survivorSpawns { get; } = new();
    public List<MapNpc> npcs { get; } = new();
    public List<MapSafeZone> safeZones { get; } = new();
    public List<MapPortal> portals { get; } = new();
    public List<MapQuestLocation> questLocations { get; } = new();
    public List<MapTeleportDestination> teleportDestinations { get; } = new();

    public int walkableCells => walkable.Count(w => w);

    /// <summary>A fresh grid of the map's walkability. Each world gets its own, because obstacles
    /// mark cells of their world's grid.</summary>
    public NavGrid CreateGrid()
    {
        NavGrid grid = new(gridWidth, gridHeight, gridOrigin, walkable: false);
        for (int y = 0; y < gridHeight; y++)
            for (int x = 0; x < gridWidth; x++)
                if (walkable[y * gridWidth + x]) grid.SetWalkable(x, y, true);
        return grid;
    }

    /// <summary>The first start position for the class, else the first without a class, else the first.</summary>
    public MapStartPosition? StartPositionFor(string playerClass) =>
        startPositions.FirstOrDefault(s => s.playerClass == playerClass)
        ?? startPositions.FirstOrDefault(s => s.playerClass.Length == 0)
        ?? startPositions.FirstOrDefault();
}
