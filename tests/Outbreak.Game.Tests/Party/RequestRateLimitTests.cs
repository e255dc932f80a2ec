using Outbreak.Game.Social;

namespace Outbreak.Game.Tests.Parties;

/// <summary>The allowance of requests that the party invitations are limited by.</summary>
public class RequestRateLimitTests
{
    [Theory]
    [InlineData(new double[] { 0, 0, 0, 0 }, "+++-")]                  // the burst, then nothing
    [InlineData(new double[] { 0, 0, 0, 0.5, 1 }, "+++-+")]            // one request back a second
    [InlineData(new double[] { 0, 0, 0, 10, 10, 10, 10 }, "++++++-")]  // refilled up to the burst, no further
    [InlineData(new double[] { 5, 0, 0, 0 }, "+++-")]                  // a clock going back refills nothing
    public void A_sender_gets_its_burst_and_then_its_refill(double[] times, string allowed)
    {
        RequestRateLimit limit = new(burst: 3, secondsPerRequest: 1);

        Assert.Equal(allowed, string.Concat(times.Select(t => limit.TryTake(t) ? "+" : "-")));
    }
}
