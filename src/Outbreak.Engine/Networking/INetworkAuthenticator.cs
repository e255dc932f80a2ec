namespace Outbreak.Engine.Networking;

/// <summary>
/// The authentication step. The server calls <see cref="OnServerAuthenticate"/> for every new
/// connection and the client calls <see cref="OnClientAuthenticate"/> once its connection is up;
/// the implementation exchanges its own messages (registered with requireAuthentication false) and
/// finally calls <see cref="NetworkServer.SetAuthenticated"/> / <see cref="NetworkClient.SetAuthenticated"/>.
/// Without an authenticator every connection counts as authenticated as soon as it is up.
/// </summary>
public interface INetworkAuthenticator
{
    void OnServerAuthenticate(NetworkConnection connection) { }

    void OnClientAuthenticate(NetworkConnection connection) { }
}
