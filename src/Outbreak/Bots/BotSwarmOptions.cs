namespace Outbreak.Bots;

/// <summary>What a bot swarm is started with: the server, how many bots for how long, the seed of
/// their decisions and passwords, and the connection key and password salt of the server.</summary>
public sealed record BotSwarmOptions(string host, int port, int count, double duration, int seed = 0,
                                     string connectionKey = CommonOptions.DefaultConnectionKey,
                                     string passwordSalt = ServerSettings.DefaultPasswordSalt)
{
    /// <summary>Client world steps per second of every bot.</summary>
    public int tickRate { get; init; } = 30;

    /// <summary>Bots that start connecting per second; the rest wait their turn. Against a remote server
    /// all of them come from one address, so this stays below the logins a server takes from one address
    /// per second.</summary>
    public double startsPerSecond { get; init; } = BotsCommand.DefaultStartsPerSecond;

    /// <summary>The map the server runs, whose walkable ground the bots walk on: a map file, or the name
    /// of a map in the content's maps folder.</summary>
    public string map { get; init; } = ServerSettings.DefaultMap;

    /// <summary>The index of the first bot: bots are accounts bot<c>firstBot</c>, bot<c>firstBot + 1</c>, ...,
    /// so that several swarms can play on one server side by side.</summary>
    public int firstBot { get; init; }

    /// <summary>Where the round trips sampled after the last login go at the end, one a line; null for nowhere.</summary>
    public string? roundTripFile { get; init; }

    /// <summary>Seconds a bot may take from its start to the world before it gives up with "timed out".</summary>
    public double loginTimeout { get; init; } = 20;

    /// <summary>Bots that share one local address when the server runs on this machine.</summary>
    public const int BotsPerLocalAddress = 4;

    /// <summary>The local address bot <paramref name="index"/> connects from: against a server on this
    /// machine's loopback, every <see cref="BotsPerLocalAddress"/> bots get their own loopback address
    /// (127.0.0.2, 127.0.0.3, ...), so the server's per-address limits see them as the separate players
    /// they stand for and an ordinary server takes a whole swarm; null (any address) otherwise.</summary>
    public System.Net.IPAddress? LocalAddress(int index)
    {
        bool loopback = host == "localhost" || (System.Net.IPAddress.TryParse(host, out System.Net.IPAddress? address)
                                                && address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork
                                                && System.Net.IPAddress.IsLoopback(address));
        if (!loopback) return null;
        int group = index / BotsPerLocalAddress;
        return new System.Net.IPAddress(new byte[] { 127, 0, (byte)(group / 250), (byte)(2 + group % 250) });
    }

    /// <summary>The account of bot <paramref name="index"/>.</summary>
    public static string Account(int index) => "bot" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The password of an account: the same for the same seed, so a rerun logs in again.</summary>
    public string Password(string account) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(
            System.Text.Encoding.UTF8.GetBytes($"outbreak bot {seed.ToString(System.Globalization.CultureInfo.InvariantCulture)} {account}")))[..24];
}
