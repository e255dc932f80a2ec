using System.Runtime.CompilerServices;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;

namespace Outbreak.Game.Social;

/// <summary>
/// How many social requests (chat lines, invitations, notices) one connection may send: a bucket of
/// <see cref="burst"/> requests that refills at <see cref="perSecond"/> requests a second of network
/// time. A request beyond it is to be dropped without a word. Kept per connection of a server world,
/// forgotten with the connection. World thread only.
/// </summary>
public sealed class RequestRateLimit : IWorldService
{
    sealed class Bucket
    {
        public double tokens;
        public double lastTime;
    }

    readonly ConditionalWeakTable<NetworkConnection, Bucket> buckets = new();

    public double burst { get; set; } = 10;

    public double perSecond { get; set; } = 2;

    public static RequestRateLimit Of(World world) => world.GetOrAddService(static _ => new RequestRateLimit());

    /// <summary>Takes one request from the connection's allowance at network time <paramref name="now"/>;
    /// false, taking nothing, when none is left. A request without a connection is always allowed.</summary>
    public bool TryTake(NetworkConnection? connection, double now)
    {
        if (connection == null) return true;
        if (!buckets.TryGetValue(connection, out Bucket? bucket))
        {
            bucket = new Bucket { tokens = burst, lastTime = now };
            buckets.Add(connection, bucket);
        }
        if (now > bucket.lastTime) bucket.tokens = Math.Min(burst, bucket.tokens + (now - bucket.lastTime) * perSecond);
        bucket.lastTime = Math.Max(bucket.lastTime, now);
        if (bucket.tokens < 1) return false;
        bucket.tokens -= 1;
        return true;
    }
}
