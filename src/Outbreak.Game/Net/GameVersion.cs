using System.Reflection;

namespace Outbreak.Game.Net;

/// <summary>The version text that a client sends at login and the server compares exactly: the
/// informational version of this assembly, so a client and a server built from different sources
/// refuse each other.</summary>
public static class GameVersion
{
    public static string text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString()
        ?? "0";
}
