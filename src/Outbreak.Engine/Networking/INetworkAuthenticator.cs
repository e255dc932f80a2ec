namespace Outbreak.Engine.Networking;

/// <summary>
/// The authentication step. The server calls <see cref="OnServerAuthenticate"/> for every new
/// connection and the client calls <see cref="OnClientAuthenticate"/> once its connection is up;
/// the implementation exchanges its own messages (registered with requireAuthentication false) and
/// finally calls <see cref="NetworkServer.SetAuthenticated"/> / <see cref="NetworkClient.SetAuthenticated"/>.
/// Without an authenticator the server authenticates a connection on the hello its client sends
/// when the connection comes up (the client counts itself authenticated at once). Either way, a
/// connection not authenticated within <see cref="NetworkServerOptions.authenticationTimeout"/> is dropped.
/// </summary>
public interface INetworkAuthenticator
{
    void OnServerAuthenticate(NetworkConnection connection) { }

    void OnClientAuthenticate(NetworkConnection connection) { }
}
