using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Outbreak.Bench.Monsters;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Networking;
using Outbreak.Testing;

namespace Outbreak.Bench.Bots;

/// <summary>
/// Real bots against a real server: a dedicated server in this process (<see cref="ServerHost"/> with
/// the shipped content and world map, its database in a temporary folder, UDP on 127.0.0.1, stepped
/// at 30 Hz by its own loop on a thread of its own) with M zombies of the shipped templates added at
/// random walkable places outside the safe zones, and N bots of `outbreak bots` in another process.
/// The measured window runs from the bots' "logins done" line to their "stopping" line; over it the
/// scenario reports the server's tick (p50, p99, max, ticks over the 33 ms budget, from the host's
/// <see cref="ServerTickRecorder"/>), the bytes the server sent per client per second (the game's
/// datagrams; the transport's own headers, acknowledgements and resends not counted), the collections
/// of this process, and the bots' round trip (p50, p99) after their last login, as they print it.
/// Bounded: the bots play for the logins' time plus <c>--seconds</c>, every wait has a timeout, and
/// the bots process is killed on every way out.
/// </summary>
public static class BotsLoadScenario
{
    static readonly string[] Kinds = ["ZombieWalker", "ZombieRunner", "ZombieBrute"];

    public static void Run(string[] args)
    {
        int bots = IntArg(args, "--bots", 500);
        int monsters = IntArg(args, "--monsters", 2500);
        int seconds = IntArg(args, "--seconds", 60);
        int startsPerSecond = IntArg(args, "--starts-per-second", 50);
        string outbreak = Arg(args, "--outbreak") ?? Path.Combine(AppContext.BaseDirectory, "outbreak.dll");
        if (!File.Exists(outbreak)) throw new FileNotFoundException($"no outbreak build at {outbreak}; pass --outbreak path/to/outbreak.dll");
        string data = Directory.CreateTempSubdirectory("outbreak-bots-load-").FullName;
        try
        {
            Run(bots, monsters, seconds, startsPerSecond, outbreak, data);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    static void Run(int bots, int monsters, int seconds, int startsPerSecond, string outbreak, string data)
    {
        ServerTickRecorder recorder = new();
        ServerHost host = new(new ServerSettings(0, data, 30, Repository.content, bind: "127.0.0.1")) { tickRecorder = recorder };
        if (!host.Start()) throw new InvalidOperationException("the server did not start");
        int added = AddZombies(host, monsters, new Random(7));
        int port = host.network!.port;
        Console.WriteLine($"bots-load: {bots} bots ({outbreak}) over UDP against 127.0.0.1:{port}, map '{host.settings.map}' with " +
                          $"{host.spawned.Sum(s => s.count)} creatures of its own and {added} zombies added, 30 Hz; server {GcMode.Describe()}");

        using CancellationTokenSource stop = new();
        Thread loop = new(() => host.Run(stop.Token)) { Name = "server world" };
        loop.Start();
        double loginSeconds = (double)bots / startsPerSecond + 5; // the starts, then a few seconds for the last logins
        BotsProcess? swarm = null;
        // Ctrl+C and SIGTERM end this process without its finally blocks: the bots go with it.
        ConsoleCancelEventHandler onCancel = (_, _) => swarm?.Dispose();
        EventHandler onExit = (_, _) => swarm?.Dispose();
        Console.CancelKeyPress += onCancel;
        AppDomain.CurrentDomain.ProcessExit += onExit;
        try
        {
            swarm = new BotsProcess(outbreak, [
                "--server", $"127.0.0.1:{port}", "--count", bots.ToString(CultureInfo.InvariantCulture),
                "--starts-per-second", startsPerSecond.ToString(CultureInfo.InvariantCulture),
                "--duration", (loginSeconds + seconds).ToString("0", CultureInfo.InvariantCulture),
                "--seed", "1", "--content", Repository.content,
            ], () => recorder.now);
            (double at, string text) loggedIn = swarm.WaitForLine("bots: logins done", TimeSpan.FromSeconds(loginSeconds + 60))
                                                ?? throw new TimeoutException("the bots never finished logging in");
            CollectionsInTicks.Mark gcBefore = CollectionsInTicks.Mark.Now();
            (double at, string text) stopping = swarm.WaitForLine("bots: stopping", TimeSpan.FromSeconds(loginSeconds + seconds + 60))
                                                ?? throw new TimeoutException("the bots did not stop");
            CollectionsInTicks.Mark gcAfter = CollectionsInTicks.Mark.Now();
            if (!swarm.WaitForExit(TimeSpan.FromSeconds(60))) throw new TimeoutException("the bots process did not end after logging out");
            string summary = swarm.Output();
            Report(recorder, loggedIn.at, stopping.at, gcBefore, gcAfter, summary);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            AppDomain.CurrentDomain.ProcessExit -= onExit;
            swarm?.Dispose();
            stop.Cancel();
            loop.Join();
            host.Stop();
        }
    }

    /// <summary>Spawns zombies of the shipped kinds in turn at random walkable cells outside the map's safe zones.</summary>
    static int AddZombies(ServerHost host, int count, Random random)
    {
        NavGrid grid = NavigationService.Of(host.world!)!.grid;
        Vector2 origin = host.map!.gridOrigin;
        Vector2 size = new(host.map.gridWidth, host.map.gridHeight);
        int added = 0;
        for (int attempt = 0; added < count && attempt < count * 100; attempt++)
        {
            Vector2 at = origin + new Vector2((float)random.NextDouble(), (float)random.NextDouble()) * size;
            if (!grid.IsWalkable(at) || host.map.safeZones.Any(z => z.area.Contains(at))) continue;
            host.network!.Spawn(Kinds[added % Kinds.Length], at);
            added++;
        }
        return added;
    }

    static void Report(ServerTickRecorder recorder, double from, double to, CollectionsInTicks.Mark gcBefore, CollectionsInTicks.Mark gcAfter, string summary)
    {
        ServerTick[] window = recorder.Since(0).Where(t => t.startedAt >= from && t.startedAt + t.milliseconds / 1000 <= to).ToArray();
        if (window.Length < 2) throw new InvalidOperationException("no server ticks in the measured window");
        double[] lengths = window.Select(t => t.milliseconds).Order().ToArray();
        ServerTick first = window[0];
        ServerTick last = window[^1];
        double seconds = last.startedAt - first.startedAt;
        int clients = last.connections;
        double perClient = (last.bytesSent - first.bytesSent) / (double)Math.Max(1, clients) / seconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window: {seconds:F1} s, {window.Length} ticks, {clients} connections{(first.connections == clients ? "" : $" (at its start {first.connections})")}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server tick p50 {Percentiles.Of(lengths, 0.5):F3} ms, p99 {Percentiles.Of(lengths, 0.99):F3} ms, max {lengths[^1]:F3} ms, over 33.3 ms: {lengths.Count(l => l > 1000.0 / 30)}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"collections in the window (the whole process): gen0 {gcAfter.gen0 - gcBefore.gen0 - (gcAfter.gen1 - gcBefore.gen1)}, gen1 {gcAfter.gen1 - gcBefore.gen1 - (gcAfter.gen2 - gcBefore.gen2)}, gen2 {gcAfter.gen2 - gcBefore.gen2}, paused {(gcAfter.pause - gcBefore.pause).TotalMilliseconds:F1} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bytes per client per second {perClient:F0} ({perClient / 1024:F2} KiB/s)"));
        Match trips = Regex.Match(summary, @"round trip after the last login: median (?<p50>\S+ ms|-), p99 (?<p99>\S+ ms|-) \((?<n>\d+) samples\)");
        Match logins = Regex.Match(summary, @"logins: (?<logins>\d+), in the world: (?<entered>\d+)");
        Match disconnects = Regex.Match(summary, @"disconnects: (?<n>\d+)");
        Console.WriteLine(trips.Success
            ? $"bots' round trip after the last login p50 {trips.Groups["p50"].Value}, p99 {trips.Groups["p99"].Value} ({trips.Groups["n"].Value} samples); " +
              $"logins {logins.Groups["logins"].Value}, in the world {logins.Groups["entered"].Value}, disconnects {disconnects.Groups["n"].Value}"
            : "the bots printed no round trips");
    }

    static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static int IntArg(string[] args, string name, int fallback) =>
        Arg(args, name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;
}
