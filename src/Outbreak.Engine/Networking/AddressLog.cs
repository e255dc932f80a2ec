namespace Outbreak.Engine.Networking;

/// <summary>
/// The log budget of each remote address, shared by all of its connections: at most
/// <see cref="Burst"/> lines at once, then one per second. Lines over the budget are counted, and
/// the count goes with the address's next line. An address is remembered for a while after its
/// last connection ends, so reconnecting does not start a fresh budget; past
/// <see cref="MaxAddresses"/> remembered addresses the others share one budget.
/// </summary>
internal sealed class AddressLog(double memory)
{
    public const int Burst = 5;
    public const double LinesPerSecond = 1;
    public const int MaxAddresses = 4096;

    /// <summary>One address's budget and connections.</summary>
    internal sealed class Entry(string address)
    {
        public readonly string address = address;
        public double tokens = Burst;
        public double lastRefill = double.NaN;
        public int notLogged;
        public int connections;
        public double lastSeen;
    }

    readonly Dictionary<string, Entry> entries = new();
    readonly Entry others = new("other addresses");
    double lastForget;

    public int count => entries.Count;

    /// <summary>The entry of an address that opened a connection; null for none (in-memory connections).</summary>
    public Entry? Join(string? address, double now)
    {
        if (address == null) return null;
        Entry entry = Find(address, now);
        entry.connections++;
        return entry;
    }

    public void Leave(Entry? entry, double now)
    {
        if (entry == null) return;
        entry.connections--;
        entry.lastSeen = now;
    }

    public Entry Find(string address, double now)
    {
        if (entries.TryGetValue(address, out Entry? entry)) return entry;
        if (entries.Count >= MaxAddresses) return others;
        entry = new Entry(address) { lastSeen = now };
        entries[address] = entry;
        return entry;
    }

    /// <summary>True if a line from the address may be written now; otherwise it is counted as not
    /// logged. A null entry (no address) always may.</summary>
    public static bool MayLog(Entry? entry, double now)
    {
        if (entry == null) return true;
        entry.tokens = double.IsNaN(entry.lastRefill)
            ? Burst
            : Math.Min(Burst, entry.tokens + Math.Max(0, now - entry.lastRefill) * LinesPerSecond);
        entry.lastRefill = now;
        if (entry.tokens >= 1)
        {
            entry.tokens -= 1;
            return true;
        }
        entry.notLogged++;
        return false;
    }

    /// <summary>Lines of the address not logged since its last line, counted from now on afresh.</summary>
    public static int TakeNotLogged(Entry? entry)
    {
        if (entry == null) return 0;
        int n = entry.notLogged;
        entry.notLogged = 0;
        return n;
    }

    /// <summary>Forgets addresses without a connection for longer than the memory (checked once a second).</summary>
    public void Forget(double now)
    {
        if (now - lastForget < 1) return;
        lastForget = now;
        List<string>? gone = null;
        foreach (Entry e in entries.Values)
            if (e.connections <= 0 && now - e.lastSeen > memory) (gone ??= new()).Add(e.address);
        if (gone == null) return;
        foreach (string address in gone) entries.Remove(address);
    }
}
