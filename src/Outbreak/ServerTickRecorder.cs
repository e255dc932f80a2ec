using System.Diagnostics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;

namespace Outbreak;

/// <summary>
/// Records the ticks of a server run by <see cref="ServerHost.Run"/>, for load tests that watch a
/// server from outside its loop: given to the host before it starts, it becomes the world's first
/// service, so a tick begins at its <see cref="IWorldService.BeginFrame"/> (before the network is
/// read) and ends when the loop's step returns (after everything was sent). It only reads the world.
/// It keeps the last <see cref="capacity"/> ticks; read them from any thread with <see cref="Since"/>.
/// </summary>
public sealed class ServerTickRecorder : IWorldService
{
    /// <summary>Ten minutes at 30 ticks per second.</summary>
    public const int DefaultCapacity = 30 * 600;

    readonly ServerTick[] ring;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly Lock gate = new();
    long recorded;
    TimeSpan tickBegan;
    bool inTick;

    public ServerTickRecorder(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ring = new ServerTick[capacity];
    }

    public int capacity => ring.Length;

    /// <summary>Seconds since the recorder was made: the clock of <see cref="ServerTick.startedAt"/>.</summary>
    public double now => clock.Elapsed.TotalSeconds;

    /// <summary>Ticks recorded so far; the next tick recorded gets this index.</summary>
    public long count
    {
        get
        {
            lock (gate) return recorded;
        }
    }

    void IWorldService.BeginFrame()
    {
        tickBegan = clock.Elapsed;
        inTick = true;
    }

    /// <summary>The end of the tick that began at the last BeginFrame, with the connections of <paramref name="network"/>.</summary>
    internal void TickEnded(NetworkServer? network)
    {
        if (!inTick) return;
        inTick = false;
        double milliseconds = (clock.Elapsed - tickBegan).TotalMilliseconds;
        int connections = 0;
        long bytesSent = 0;
        // Through the dictionary's own enumerator where it can, which allocates nothing.
        if (network?.connections is Dictionary<int, NetworkConnection>.ValueCollection values)
        {
            foreach (NetworkConnection c in values) Count(c, ref connections, ref bytesSent);
        }
        else if (network != null)
        {
            foreach (NetworkConnection c in network.connections) Count(c, ref connections, ref bytesSent);
        }
        lock (gate)
        {
            ring[recorded % ring.Length] = new ServerTick(tickBegan.TotalSeconds, milliseconds, connections, bytesSent);
            recorded++;
        }
    }

    static void Count(NetworkConnection c, ref int connections, ref long bytesSent)
    {
        connections++;
        bytesSent += c.bytesSent;
    }

    /// <summary>The ticks from index <paramref name="first"/> on that the recorder still holds, oldest first.</summary>
    public ServerTick[] Since(long first)
    {
        lock (gate)
        {
            long from = Math.Max(Math.Max(first, 0), recorded - ring.Length);
            ServerTick[] ticks = new ServerTick[Math.Max(0, recorded - from)];
            for (long i = from; i < recorded; i++) ticks[i - from] = ring[i % ring.Length];
            return ticks;
        }
    }
}
