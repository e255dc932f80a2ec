using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Maps;

namespace Outbreak.Game.Players;

/// <summary>
/// The map's start positions in a server world: where new characters of each class appear and where
/// the dead respawn (the start position nearest to where they died, whatever its class).
/// </summary>
public sealed class PlayerStartPositions : IWorldService
{
    readonly List<MapStartPosition> positions;

    public PlayerStartPositions(IEnumerable<MapStartPosition> positions) => this.positions = positions.ToList();

    public IReadOnlyList<MapStartPosition> all => positions;

    /// <summary>Adds the start positions of the map to the world.</summary>
    public static PlayerStartPositions Install(World world, MapLayout layout) =>
        world.AddService(new PlayerStartPositions(layout.startPositions));

    /// <summary>The start position closest to <paramref name="from"/>; null when the map has none.</summary>
    public Vector2? GetNearestStartPosition(Vector2 from)
    {
        Vector2? nearest = null;
        float best = float.PositiveInfinity;
        foreach (MapStartPosition start in positions)
        {
            float distance = Vector2.DistanceSquared(from, start.position);
            if (distance < best)
            {
                best = distance;
                nearest = start.position;
            }
        }
        return nearest;
    }

    /// <summary>Where a new character of the class starts: the first position for the class, else the
    /// first for any class, else the first; null when the map has none.</summary>
    public Vector2? StartPositionFor(string playerClass) =>
        (positions.FirstOrDefault(s => s.playerClass == playerClass)
         ?? positions.FirstOrDefault(s => s.playerClass.Length == 0)
         ?? positions.FirstOrDefault())?.position;
}
