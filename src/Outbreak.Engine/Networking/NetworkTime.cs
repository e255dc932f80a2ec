using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Networking;

/// <summary>
/// The clock shared by a server and its clients, in seconds. On the server it is the server world's
/// time. A client estimates it from pings: each answer gives the server's time when it replied plus
/// half the round trip; the offset to the client's own world time is smoothed over the answers (a
/// jump of more than a second is taken at once). Both sides also keep a smoothed round-trip time.
/// </summary>
public sealed class NetworkTime
{
    const double Smoothing = 0.1;
    const double SnapThreshold = 1.0;

    readonly World world;
    double offset;
    bool synchronised;

    internal NetworkTime(World world, bool authoritative)
    {
        this.world = world;
        synchronised = authoritative;
    }

    /// <summary>Current network time in seconds.</summary>
    public double time => world.time + offset;

    /// <summary>Smoothed round-trip time in seconds (0 until measured).</summary>
    public double rtt { get; private set; }

    /// <summary>True once the clock has an estimate (always on the server).</summary>
    public bool isSynchronised => synchronised;

    internal void AddRttSample(double sample)
    {
        rtt = rtt == 0 ? sample : rtt + (sample - rtt) * Smoothing;
    }

    /// <summary>Client: a pong said the server's clock read <paramref name="serverTime"/> when the
    /// ping sent at local time <paramref name="sentAt"/> was answered.</summary>
    internal void AddSample(double sentAt, double serverTime)
    {
        double now = world.time;
        double roundTrip = Math.Max(0, now - sentAt);
        AddRttSample(roundTrip);
        double sampleOffset = serverTime + roundTrip / 2 - now;
        if (!synchronised || Math.Abs(sampleOffset - offset) > SnapThreshold) offset = sampleOffset;
        else offset += (sampleOffset - offset) * Smoothing;
        synchronised = true;
    }

    /// <summary>The network time of a world's side: its server's, else its client's, else world time.</summary>
    public static double Of(World world) => Of(world, world.GetService<NetworkServer>(), world.GetService<NetworkClient>());

    /// <summary>The same, from the world's server and client already found.</summary>
    public static double Of(World world, NetworkServer? server, NetworkClient? client) =>
        server is { active: true } ? server.time.time : client != null ? client.time.time : world.time;
}
