namespace Outbreak.Client;

/// <summary>
/// A server started inside the window's process (host and dedicated mode). The window steps it on
/// its own thread between frames, so the server world and the client world never run at the same
/// time. Disposing it saves every online character and stops it.
/// </summary>
public interface IEmbeddedServer : IDisposable
{
    /// <summary>The UDP port it listens on (other machines may join a host).</summary>
    int port { get; }

    /// <summary>The text clients salt password hashes with.</summary>
    string passwordSalt { get; }

    /// <summary>Runs the server ticks that fall into the given real time (a few at most: a long
    /// frame does not make the server race to catch up).</summary>
    void Advance(double seconds);
}

/// <summary>Starts an embedded server; null when it cannot start (the reason was logged).</summary>
public delegate IEmbeddedServer? EmbeddedServerFactory();
