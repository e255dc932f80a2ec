namespace Outbreak.Engine.Networking;

/// <summary>
/// Moves datagrams between this process and its peers. A transport never calls back into game
/// code: whatever happens on its own threads is queued, and <see cref="Poll"/> hands the queue to
/// the world's thread once per tick. Connection ids are the transport's own and never given twice.
/// </summary>
public interface ITransport : IDisposable
{
    /// <summary>Moves every queued event, in arrival order, into <paramref name="events"/>.</summary>
    void Poll(List<TransportEvent> events);

    /// <summary>Sends one datagram; false if the connection is unknown or closed.</summary>
    bool Send(int connectionId, ReadOnlySpan<byte> data, int channel);

    /// <summary>Closes a connection; the other side receives <paramref name="text"/> as the reason.
    /// Both sides then see a disconnected event.</summary>
    void Disconnect(int connectionId, string? text = null);

    /// <summary>Largest datagram that travels as one packet on this connection and channel.</summary>
    int GetMaxPacketSize(int connectionId, int channel);

    /// <summary>The transport's own round-trip estimate in seconds, or a negative number if it has none.</summary>
    double GetRoundTripTime(int connectionId);

    /// <summary>The remote address of a connection (limits and log lines are kept per address), or
    /// null when the transport has none, as in memory.</summary>
    string? GetRemoteAddress(int connectionId) => null;
}

/// <summary>The server's side: accepts connections once started.</summary>
public interface IServerTransport : ITransport
{
    void Start();

    void Stop();
}

/// <summary>The client's side: one connection to one server.</summary>
public interface IClientTransport : ITransport
{
    void Connect();
}
