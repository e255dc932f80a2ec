namespace Outbreak;

/// <summary>What a dedicated server is started with: checked values of the command line and the
/// settings file. A port of 0 listens on any free port (tests). <paramref name="map"/> is a map file,
/// or the name of a map in the content's maps folder. <paramref name="maxConnectionsPerAddress"/> caps
/// the connections from one IP address. <paramref name="saveInterval"/> is the seconds between saves
/// of every online character, <paramref name="combatLogoutDelay"/> how long a character stays in the
/// world after its last combat when its connection leaves, <paramref name="characterLimit"/> the
/// characters an account may have, and <paramref name="passwordSalt"/> the text clients salt password
/// hashes with (every client of a server must use the same).</summary>
public sealed record ServerSettings(int port, string dataDirectory, int tickRate, string contentDirectory,
                                    string? bind = null, string connectionKey = CommonOptions.DefaultConnectionKey,
                                    string map = ServerSettings.DefaultMap,
                                    int maxConnectionsPerAddress = CommonOptions.DefaultMaxConnectionsPerAddress,
                                    float saveInterval = ServerSettings.DefaultSaveInterval,
                                    float combatLogoutDelay = ServerSettings.DefaultCombatLogoutDelay,
                                    int characterLimit = ServerSettings.DefaultCharacterLimit,
                                    string passwordSalt = ServerSettings.DefaultPasswordSalt)
{
    public const string DefaultMap = "world";
    public const float DefaultSaveInterval = 60;
    public const float DefaultCombatLogoutDelay = 5;
    public const int DefaultCharacterLimit = 4;
    public const string DefaultPasswordSalt = "OutbreakSurvivor";
}
