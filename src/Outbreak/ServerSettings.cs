namespace Outbreak;

/// <summary>What a dedicated server is started with: checked values of the command line.
/// A port of 0 listens on any free port (tests). <paramref name="map"/> is a map file, or the name of
/// a map in the content's maps folder. <paramref name="maxConnectionsPerAddress"/> caps the connections
/// from one IP address.</summary>
public sealed record ServerSettings(int port, string dataDirectory, int tickRate, string contentDirectory,
                                    string? bind = null, string connectionKey = CommonOptions.DefaultConnectionKey,
                                    string map = ServerSettings.DefaultMap,
                                    int maxConnectionsPerAddress = CommonOptions.DefaultMaxConnectionsPerAddress)
{
    public const string DefaultMap = "world";
}
