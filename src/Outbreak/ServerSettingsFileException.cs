namespace Outbreak;

/// <summary>The server's settings file cannot be read or holds a bad value; the message names the
/// file and, where there is one, the line.</summary>
public sealed class ServerSettingsFileException(string message) : Exception(message);
