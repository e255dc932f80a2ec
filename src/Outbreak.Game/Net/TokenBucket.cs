namespace Outbreak.Game.Net;

/// <summary>A rate limit: up to <see cref="burst"/> actions at once, refilled at <see cref="perSecond"/>
/// actions a second. Times are the caller's clock in seconds.</summary>
public sealed class TokenBucket
{
    double tokens;
    double lastTime = double.NaN;

    public TokenBucket(double perSecond, double burst)
    {
        this.perSecond = perSecond;
        this.burst = burst;
        tokens = burst;
    }

    public double perSecond { get; }

    public double burst { get; }

    /// <summary>Takes one action's token; false, taking nothing, when none is left.</summary>
    public bool TryTake(double now)
    {
        if (!double.IsNaN(lastTime) && now > lastTime) tokens = Math.Min(burst, tokens + (now - lastTime) * perSecond);
        lastTime = double.IsNaN(lastTime) ? now : Math.Max(lastTime, now);
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
