namespace Outbreak.Engine.Networking;

/// <summary>
/// Per-connection bookkeeping of hostile or broken input: how many messages were dropped, when the
/// last log line was written (at most one per second), and the message and byte budgets that stop a
/// flood. Budgets are token buckets refilled with world time.
/// </summary>
internal sealed class FaultCounter
{
    readonly Queue<double> recent = new();
    double lastLogTime = double.NegativeInfinity;
    double lastRefill = double.NaN;
    double messageTokens;
    double byteTokens;

    public long total { get; private set; }

    public int suppressedSinceLog { get; private set; }

    /// <summary>Counts one fault at <paramref name="now"/>; returns the number within the window.</summary>
    public int Add(double now, double window)
    {
        total++;
        recent.Enqueue(now);
        while (recent.Count > 0 && recent.Peek() < now - window) recent.Dequeue();
        return recent.Count;
    }

    /// <summary>True if a log line may be written now; otherwise counts it as suppressed.</summary>
    public bool MayLog(double now)
    {
        if (CanLog(now))
        {
            Logged(now);
            return true;
        }
        NotLogged();
        return false;
    }

    /// <summary>True if a second has passed since the last line; changes nothing.</summary>
    public bool CanLog(double now) => now - lastLogTime >= 1.0;

    /// <summary>A line was written now.</summary>
    public void Logged(double now)
    {
        lastLogTime = now;
        suppressedSinceLog = 0;
    }

    /// <summary>A line was left out.</summary>
    public void NotLogged() => suppressedSinceLog++;

    void Refill(double now, NetworkServerOptions o)
    {
        if (double.IsNaN(lastRefill))
        {
            messageTokens = o.messageBurst;
            byteTokens = o.byteBurst;
        }
        else
        {
            double dt = Math.Max(0, now - lastRefill);
            messageTokens = Math.Min(o.messageBurst, messageTokens + dt * o.messagesPerSecond);
            byteTokens = Math.Min(o.byteBurst, byteTokens + dt * o.bytesPerSecond);
        }
        lastRefill = now;
    }

    public bool TakeBytes(double now, int count, NetworkServerOptions o)
    {
        Refill(now, o);
        if (byteTokens < count) return false;
        byteTokens -= count;
        return true;
    }

    public bool TakeMessage(double now, NetworkServerOptions o)
    {
        Refill(now, o);
        if (messageTokens < 1) return false;
        messageTokens -= 1;
        return true;
    }
}
