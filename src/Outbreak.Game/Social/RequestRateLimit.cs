namespace Outbreak.Game.Social;

/// <summary>
/// How often one connection may make a kind of request: up to <c>burst</c> at once, then one more
/// every <c>secondsPerRequest</c> seconds (a bucket of tokens that refills with time). A request
/// over the limit is to be dropped without an answer. The caller passes the time, so the limiter
/// holds no clock of its own.
/// </summary>
public sealed class RequestRateLimit(int burst, double secondsPerRequest)
{
    double tokens = burst;
    double lastTime = double.NaN;

    /// <summary>True, and one request counted, when a request is allowed at <paramref name="now"/>.</summary>
    public bool TryTake(double now)
    {
        if (double.IsNaN(lastTime) || now < lastTime) lastTime = now;
        if (secondsPerRequest > 0) tokens = Math.Min(burst, tokens + (now - lastTime) / secondsPerRequest);
        else tokens = burst;
        lastTime = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
