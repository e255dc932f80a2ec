namespace Outbreak.Game.Net;

/// <summary>
/// The server's limits on login attempts from one remote address: attempts beyond a rate are dropped,
/// and the answer to a failed attempt waits longer the more attempts from that address failed
/// recently (<see cref="firstFailureDelay"/> seconds, doubling up to <see cref="maxFailureDelay"/>),
/// so guessing passwords is slow while other players' logins go through at once. An address that has
/// not failed for <see cref="failureMemory"/> seconds starts again from the first delay. Connections
/// without an address (in memory) share one entry.
/// </summary>
public sealed class LoginThrottle
{
    readonly Dictionary<string, Entry> byAddress = new(StringComparer.Ordinal);
    double lastForget;

    public double attemptsPerSecond { get; init; } = 20;

    public double attemptBurst { get; init; } = 100;

    public double firstFailureDelay { get; init; } = 1;

    public double maxFailureDelay { get; init; } = 4;

    public double failureMemory { get; init; } = 300;

    /// <summary>Addresses remembered.</summary>
    public int count => byAddress.Count;

    /// <summary>Counts an attempt from the address; false when it is over the rate and must be dropped.</summary>
    public bool TryAttempt(string? address, double now)
    {
        Forget(now);
        return EntryOf(address, now).attempts.TryTake(now);
    }

    /// <summary>Counts a failed attempt and returns how long its answer waits, in seconds.</summary>
    public double Failed(string? address, double now)
    {
        Entry entry = EntryOf(address, now);
        if (now - entry.lastFailure > failureMemory) entry.failures = 0;
        entry.failures++;
        entry.lastFailure = now;
        return Math.Min(maxFailureDelay, firstFailureDelay * Math.Pow(2, Math.Min(entry.failures - 1, 30)));
    }

    Entry EntryOf(string? address, double now)
    {
        string key = address ?? "";
        if (!byAddress.TryGetValue(key, out Entry? entry))
        {
            entry = new Entry(new TokenBucket(attemptsPerSecond, attemptBurst));
            byAddress[key] = entry;
        }
        entry.lastSeen = now;
        return entry;
    }

    void Forget(double now)
    {
        if (now - lastForget < 60) return;
        lastForget = now;
        foreach ((string key, Entry entry) in byAddress.ToArray())
            if (now - entry.lastSeen > failureMemory) byAddress.Remove(key);
    }

    sealed class Entry(TokenBucket attempts)
    {
        public readonly TokenBucket attempts = attempts;
        public int failures;
        public double lastFailure = double.NegativeInfinity;
        public double lastSeen;
    }
}
