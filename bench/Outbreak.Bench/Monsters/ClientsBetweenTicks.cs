using Outbreak.Testing;

namespace Outbreak.Bench.Monsters;

/// <summary>
/// The client side of the monster load: the harness's client worlds, stepped after each measured
/// server tick and outside its timing, and their garbage dealt with as <see cref="garbage"/> says
/// before the next one (<c>--client-garbage kept|collected</c>).
/// </summary>
public sealed class ClientsBetweenTicks(NetworkTestHarness harness, ClientGarbage garbage)
{
    public ClientGarbage garbage { get; } = garbage;

    /// <summary>The mode named by <c>--client-garbage</c>.</summary>
    public static ClientGarbage Parse(string text) => text switch
    {
        "collected" => ClientGarbage.Collected,
        "kept" => ClientGarbage.Kept,
        _ => throw new ArgumentException($"--client-garbage is 'collected' or 'kept', not '{text}'"),
    };

    /// <summary>Just before a measured tick: with <see cref="ClientGarbage.Collected"/>, collects
    /// everything the clients (and the setup) left behind.</summary>
    public void BeforeTick()
    {
        if (garbage == ClientGarbage.Collected) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
    }

    /// <summary>Just after a measured tick: every client world takes one step, receiving what the server sent.</summary>
    public void AfterTick()
    {
        foreach (TestClient c in harness.clients) c.world.Step(harness.deltaTime);
    }

    public string Describe() => garbage == ClientGarbage.Collected
        ? "client garbage collected before each measured tick, outside the timing"
        : "client garbage kept (a collection inside a tick may be the clients')";
}
