namespace Outbreak.Bench.Monsters;

/// <summary>What becomes of the garbage of the client worlds, which share the server's process, before each measured server tick.</summary>
public enum ClientGarbage
{
    /// <summary>It stays in the heap, so a collection inside a measured tick may be paying for the clients
    /// (how the benchmark measured at first; keep it for comparison).</summary>
    Kept,

    /// <summary>A full blocking collection runs before each measured tick, outside the timing, so a
    /// collection inside a measured tick is the server's own.</summary>
    Collected,
}
