using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;

namespace Outbreak.Game.Net;

/// <summary>
/// The player connections of one server world by the grid cell of their player object, which
/// <see cref="NetworkProximityGridChecker"/> keeps up to date and reads. A service of the server world,
/// so several servers in one process (as in tests) never see each other's connections.
/// </summary>
public sealed class ProximityGrid : IWorldService
{
    public Grid2D<NetworkConnection> connections { get; } = new();

    /// <summary>The world's grid, added on first use.</summary>
    public static ProximityGrid Of(World world) => world.GetOrAddService(static _ => new ProximityGrid());
}
