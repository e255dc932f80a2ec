using System.Diagnostics;
using System.Numerics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Net;
using Outbreak.Testing;

namespace Outbreak.Bench;

/// <summary>A moving object with a few changing fields and a list.</summary>
public sealed class BenchUnit : NetworkBehaviour
{
    public readonly SyncVar<Vector2> location = new();
    public readonly SyncVar<int> health = new(100);
    public readonly SyncVar<string> state = new(EntityState.Idle);
    public readonly SyncList<int> buffs = new();

    Vector2 heading;

    protected override void Update()
    {
        if (!isServer) return;
        Random r = world.random;
        if (r.NextDouble() < 0.05) heading = new Vector2((float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1);
        position = Vector2.Clamp(position + heading * 3f * world.deltaTime, Vector2.Zero, new Vector2(ReplicationScenario.WorldSize));
        location.value = position;
        if (r.NextDouble() < 0.1) health.value = r.Next(1, 100);
        if (r.NextDouble() < 0.02) state.value = state.value == EntityState.Idle ? EntityState.Moving : EntityState.Idle;
        if (r.NextDouble() < 0.02)
        {
            if (buffs.Count > 4) buffs.RemoveAt(0);
            else buffs.Add(r.Next());
        }
    }
}

/// <summary>
/// The replication load: K moving objects and N observing clients over the in-memory transport, once
/// with the proximity grid and once with every client seeing everything. Reports the server's CPU
/// time per tick (p50, p99), the bytes per second sent to each client (median, mean, max) and how
/// long stopping the server with every connection up takes. Every client of the everything-visible
/// half holds a replica of every object (2,000 x 2,000 needs about 9 GB), so that half can run with
/// fewer clients (<c>--visible-clients M</c>): what a client is sent does not depend on how many
/// others there are, and the server's tick is also given scaled to N clients (its copying to the
/// batches grows with the connections): it is measured with M and M / 2 clients and extended along the
/// line through both. The ratio of the two halves' median bytes per client is the
/// saving of interest management.
/// </summary>
public static class ReplicationScenario
{
    public const float WorldSize = 1000;

    public static void Run(string[] args)
    {
        int objects = ArgOr(args, "--objects", 2000);
        int clients = ArgOr(args, "--clients", 50);
        int ticks = ArgOr(args, "--ticks", 300);
        int visibleClients = Math.Min(clients, ArgOr(args, "--visible-clients", clients));
        Console.WriteLine($"replication: {objects} objects, {clients} clients ({visibleClients} with everything visible), {ticks} measured ticks at 30 Hz, world {WorldSize}x{WorldSize}, visRange {NetworkProximityGridChecker.visRange}");
        Result on = Measure("interest management on ", objects, clients, ticks, grid: true);
        Result off = Measure("interest management off", objects, visibleClients, ticks, grid: false);
        if (visibleClients != clients && visibleClients >= 2)
        {
            int half = visibleClients / 2;
            Result fewer = Measure("interest management off", objects, half, ticks, grid: false);
            double At(double small, double large) => large + (large - small) / (visibleClients - half) * (clients - visibleClients);
            Console.WriteLine($"interest management off, extended from {half} and {visibleClients} to {clients} clients: " +
                              $"server tick p50 {At(fewer.tickP50, off.tickP50):F3} ms, p99 {At(fewer.tickP99, off.tickP99):F3} ms (bytes per client do not depend on the count)");
        }
        Console.WriteLine($"interest management: median bytes per client off / on {off.bytesP50 / on.bytesP50:F1}");
    }

    readonly record struct Result(double tickP50, double tickP99, double bytesP50);

    static int ArgOr(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    static Result Measure(string label, int objectCount, int clientCount, int ticks, bool grid)
    {
        void Build(GameObject go, bool unit)
        {
            go.AddComponent<NetworkIdentity>();
            if (unit) go.AddComponent<BenchUnit>();
            if (grid) go.AddComponent<NetworkProximityGridChecker>().checkMethod = CheckMethod.XY_FOR_2D;
        }
        using NetworkTestHarness h = NetworkTestHarness.Start(clientCount, templates: t =>
        {
            t.Add(new CodeTemplate("Unit", go => Build(go, true)));
            t.Add(new CodeTemplate("Observer", go => Build(go, false)));
        });
        h.memoryNetwork!.maxPacketSize = 1200;
        Random random = new(42);
        Vector2 RandomPoint() => new((float)random.NextDouble() * WorldSize, (float)random.NextDouble() * WorldSize);
        foreach (TestClient c in h.clients) h.SpawnPlayer(c, "Observer", RandomPoint());
        for (int i = 0; i < objectCount; i++) h.server.Spawn("Unit", RandomPoint());
        h.Step(60); // settle: every rebuild has run at least once

        long[] bytesBefore = h.clients.Select(c => c.connectionOnServer!.bytesSent).ToArray();
        double[] tickMs = new double[ticks];
        Stopwatch sw = new();
        for (int t = 0; t < ticks; t++)
        {
            sw.Restart();
            h.serverWorld.Step(h.deltaTime);
            tickMs[t] = sw.Elapsed.TotalMilliseconds;
            foreach (TestClient c in h.clients) c.world.Step(h.deltaTime);
        }
        double seconds = ticks * h.deltaTime;
        double[] perClient = h.clients.Select((c, i) => (c.connectionOnServer!.bytesSent - bytesBefore[i]) / seconds).ToArray();
        double avgObserved = h.clients.Average(c => c.client.spawned.Count);
        Array.Sort(tickMs);
        Array.Sort(perClient);
        Console.WriteLine($"{label}: server tick p50 {Percentiles.Of(tickMs, 0.5):F3} ms, p99 {Percentiles.Of(tickMs, 0.99):F3} ms, max {tickMs[^1]:F3} ms; " +
                          $"per client {perClient.Average() / 1024:F1} KiB/s (max {perClient.Max() / 1024:F1}), objects seen per client {avgObserved:F0}");
        Console.WriteLine($"{label}: sent per client p50 {Percentiles.Of(perClient, 0.5) / 1000:F2} kB/s");
        sw.Restart();
        h.server.Stop();
        Console.WriteLine($"{label}: server stop with {clientCount} connections and {objectCount} objects {sw.Elapsed.TotalMilliseconds:F0} ms");
        return new Result(Percentiles.Of(tickMs, 0.5), Percentiles.Of(tickMs, 0.99), Percentiles.Of(perClient, 0.5));
    }

}
