namespace Outbreak.Engine.Networking;

/// <summary>Settings of a <see cref="NetworkServer"/>.</summary>
public sealed class NetworkServerOptions
{
    /// <summary>UDP port to listen on; 0 picks a free one (see <see cref="NetworkServer.port"/>).</summary>
    public int port { get; set; } = 7777;

    /// <summary>Address to bind; null or empty listens on all interfaces (IPv4 and IPv6).</summary>
    public string? bind { get; set; }

    /// <summary>Clients must present this key to connect.</summary>
    public string connectionKey { get; set; } = "outbreak";

    /// <summary>Connections at once, counting those accepted and not yet handled; more are refused.</summary>
    public int maxConnections { get; set; } = 1000;

    /// <summary>Connections at once from one remote address; more from it are refused.</summary>
    public int maxConnectionsPerAddress { get; set; } = 8;

    /// <summary>Seconds between two pings to each connection.</summary>
    public double pingInterval { get; set; } = 2;

    /// <summary>A connection that is not authenticated after this many seconds is disconnected. Without
    /// an authenticator a connection is authenticated by the hello its client sends when it comes up.</summary>
    public double authenticationTimeout { get; set; } = 5;

    /// <summary>A reliable datagram sent in parts that is not complete after this many seconds is
    /// dropped and counted as a fault. The largest one taken is <see cref="byteBurst"/> bytes.</summary>
    public double reassemblyTimeout { get; set; } = 10;

    /// <summary>Seconds that the log budget of a remote address outlives its last connection, so that
    /// reconnecting does not start a fresh budget.</summary>
    public double addressMemory { get; set; } = 60;

    /// <summary>Destroy a connection's player object when the connection ends. Game code that keeps
    /// players in the world for a while after they leave turns this off and destroys them itself.</summary>
    public bool destroyPlayerOnDisconnect { get; set; } = true;

    // Flood budgets per connection (token buckets): messages beyond them are dropped as faults.

    public double messagesPerSecond { get; set; } = 300;

    public double messageBurst { get; set; } = 600;

    public double bytesPerSecond { get; set; } = 64 * 1024;

    public double byteBurst { get; set; } = 256 * 1024;

    /// <summary>A connection with more dropped messages than this within <see cref="faultWindow"/>
    /// seconds is disconnected.</summary>
    public int maxFaults { get; set; } = 30;

    public double faultWindow { get; set; } = 10;
}

/// <summary>Settings of a <see cref="NetworkClient"/>.</summary>
public sealed class NetworkClientOptions
{
    public string connectionKey { get; set; } = "outbreak";

    /// <summary>Seconds between two pings to the server.</summary>
    public double pingInterval { get; set; } = 2;

    /// <summary>Over UDP: the local IPv4 address the client's socket is bound to; null for any. Load
    /// tools give each group of clients its own loopback address (127.0.0.2, ...) so a server's
    /// per-address limits see them as the separate machines they stand for.</summary>
    public System.Net.IPAddress? localAddress { get; set; }
}
