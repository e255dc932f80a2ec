namespace Outbreak.Game.Net;

/// <summary>A server the login screen offers: the name shown, the host name or address to connect to,
/// and its UDP port.</summary>
public sealed record ServerInfo(string name, string ip, int port = ServerInfo.DefaultPort)
{
    public const int DefaultPort = 7777;
}
