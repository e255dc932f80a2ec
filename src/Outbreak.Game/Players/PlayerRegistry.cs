using Outbreak.Engine.Scene;

namespace Outbreak.Game.Players;

/// <summary>
/// The players of one world: every player object by character name (on the server the online
/// characters, on a client the observed ones) and, on a client, its own character. Kept per world
/// rather than per process so that a host's server and client worlds, and the worlds of a test,
/// never see each other's players. Main thread only.
/// </summary>
public sealed class PlayerRegistry : IWorldService
{
    public Dictionary<string, Player> online { get; } = new(StringComparer.Ordinal);

    /// <summary>On a client: this client's character, from when it became the local player until it
    /// is destroyed. Null on a dedicated server.</summary>
    public Player? localPlayer { get; internal set; }

    public static PlayerRegistry Of(World world) => world.GetOrAddService(static _ => new PlayerRegistry());
}
