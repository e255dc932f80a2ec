namespace Outbreak.Game.Net;

/// <summary>A server the login screen offers: the name shown and the host name or address to connect to.</summary>
public sealed record ServerInfo(string name, string ip);
