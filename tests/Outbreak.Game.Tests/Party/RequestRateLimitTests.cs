using Outbreak.Engine.Networking;
using Outbreak.Game.Social;
using Outbreak.Game.Tests.Players;

namespace Outbreak.Game.Tests.Parties;

/// <summary>The per-connection allowance of social requests.</summary>
public class RequestRateLimitTests
{
    [Theory]
    [InlineData(new double[] { 0, 0, 0, 0 }, "+++-")]            // the burst, then nothing
    [InlineData(new double[] { 0, 0, 0, 0.5, 1 }, "+++-+")]      // one request back a second
    [InlineData(new double[] { 0, 0, 0, 10, 10, 10, 10 }, "++++++-")] // refilled up to the burst, no further
    [InlineData(new double[] { 5, 0, 0, 0 }, "+++-")]            // a clock going back refills nothing
    public void A_connection_gets_its_burst_and_then_its_refill(double[] times, string allowed)
    {
        using PlayerWorld w = new(clients: 2);
        NetworkConnection first = w.harness.clients[0].connectionOnServer!, second = w.harness.clients[1].connectionOnServer!;
        RequestRateLimit limit = new() { burst = 3, perSecond = 1 };

        string seen = string.Concat(times.Select(t => limit.TryTake(first, t) ? "+" : "-"));

        Assert.Equal(allowed, seen);
        Assert.True(limit.TryTake(second, times[^1]));   // another connection has its own allowance
    }
}
