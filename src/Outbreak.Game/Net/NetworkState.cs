namespace Outbreak.Game.Net;

/// <summary>Where a client stands with its server: not connected, logging in, choosing a character,
/// or playing one.</summary>
public enum NetworkState : byte
{
    Offline = 0,
    Handshake = 1,
    Lobby = 2,
    World = 3,
}
