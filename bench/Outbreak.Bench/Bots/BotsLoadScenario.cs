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
/// random walkable places outside the safe zones (none by default: the map has its own), and N bots of
/// `outbreak bots` in P other processes (one process cannot step 500 client worlds at 30 Hz).
/// The measured window runs from the last swarm's "logins done" line to the first "stopping" line; over it the
/// scenario reports the server's tick (p50, p99, max, ticks over the 33 ms budget, from the host's
/// <see cref="ServerTickRecorder"/>), the bytes the server sent per client per second (the game's
/// datagrams; the transport's own headers, acknowledgements and resends not counted), the collections
/// of this process, and the bots' round trip (p50, p99) after their last logins, from the files the swarms write.
/// Bounded: the bots play for the logins' time plus <c>--seconds</c>, every wait has a timeout, and
/// the bots processes are killed on every way out.
/// </summary>
public static class BotsLoadScenario
{
    static readonly string[] Kinds = ["ZombieWalker", "ZombieRunner", "ZombieBrute"];

    public static void Run(string[] args)
    {
        int bots = IntArg(args, "--bots", 500);
        int processes = Math.Clamp(IntArg(args, "--processes", 5), 1, bots);
        int monsters = IntArg(args, "--monsters", 0);
        int seconds = IntArg(args, "--seconds", 60);
        int startsPerSecond = IntArg(args, "--starts-per-second", 50);
        string outbreak = Arg(args, "--outbreak") ?? Path.Combine(AppContext.BaseDirectory, "outbreak.dll");
        if (!File.Exists(outbreak)) throw new FileNotFoundException($"no outbreak build at {outbreak}; pass --outbreak path/to/outbreak.dll");
        string data = Directory.CreateTempSubdirectory("outbreak-bots-load-").FullName;
        try
        {
            Run(bots, processes, monsters, seconds, startsPerSecond, outbreak, data);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    static void Run(int bots, int processes, int monsters, int seconds, int startsPerSecond, string outbreak, string data)
    {
        ServerTickRecorder recorder = new();
        ServerHost host = new(new ServerSettings(0, Path.Combine(data, "server"), 30, Repository.content, bind: "127.0.0.1")) { tickRecorder = recorder };
        if (!host.Start()) throw new InvalidOperationException("the server did not start");
        int added = AddZombies(host, monsters, new Random(7));
        int port = host.network!.port;
        Console.WriteLine($"bots-load: {bots} bots in {processes} processes ({outbreak}) over UDP against 127.0.0.1:{port}, map '{host.settings.map}' with " +
                          $"{host.spawned.Sum(s => s.count)} creatures of its own and {added} zombies added, 30 Hz; server {GcMode.Describe()}");

        using CancellationTokenSource stop = new();
        Thread loop = new(() => host.Run(stop.Token)) { Name = "server world" };
        loop.Start();
        int perProcess = (bots + processes - 1) / processes;
        double startsPerProcess = Math.Max(1, startsPerSecond / processes);
        double loginSeconds = perProcess / startsPerProcess + 10; // the starts, then some seconds for the last logins
        List<BotsProcess> swarms = new();
        // Ctrl+C and SIGTERM end this process without its finally blocks: the bots go with it.
        ConsoleCancelEventHandler onCancel = (_, _) => DisposeAll(swarms);
        EventHandler onExit = (_, _) => DisposeAll(swarms);
        Console.CancelKeyPress += onCancel;
        AppDomain.CurrentDomain.ProcessExit += onExit;
        try
        {
            for (int first = 0; first < bots; first += perProcess)
            {
                int count = Math.Min(perProcess, bots - first);
                BotsProcess swarm = new(outbreak, [
                    "--server", $"127.0.0.1:{port}", "--count", Text(count), "--first-bot", Text(first),
                    "--starts-per-second", startsPerProcess.ToString("0.###", CultureInfo.InvariantCulture),
                    "--duration", (loginSeconds + seconds).ToString("0", CultureInfo.InvariantCulture),
                    "--seed", "1", "--content", Repository.content, "--round-trip-file", RoundTripFile(data, first),
                ], () => recorder.now);
                lock (swarms) swarms.Add(swarm);
            }
            double loggedIn = 0;
            foreach (BotsProcess swarm in swarms)
                loggedIn = Math.Max(loggedIn, (swarm.WaitForLine("bots: logins done", TimeSpan.FromSeconds(loginSeconds + 60))
                                               ?? throw new TimeoutException("the bots never finished logging in")).at);
            CollectionsInTicks.Mark gcBefore = CollectionsInTicks.Mark.Now();
            double stopping = double.PositiveInfinity;
            foreach (BotsProcess swarm in swarms)
                stopping = Math.Min(stopping, (swarm.WaitForLine("bots: stopping", TimeSpan.FromSeconds(loginSeconds + seconds + 60))
                                               ?? throw new TimeoutException("the bots did not stop")).at);
            CollectionsInTicks.Mark gcAfter = CollectionsInTicks.Mark.Now();
            foreach (BotsProcess swarm in swarms)
                if (!swarm.WaitForExit(TimeSpan.FromSeconds(60))) throw new TimeoutException("a bots process did not end after logging out");
            ReportServer(recorder, loggedIn, stopping, gcBefore, gcAfter);
            ReportBots(swarms.Select(s => s.Output()).ToList(), Enumerable.Range(0, swarms.Count).Select(i => RoundTripFile(data, i * perProcess)).ToList());
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            AppDomain.CurrentDomain.ProcessExit -= onExit;
            DisposeAll(swarms);
            stop.Cancel();
            loop.Join();
            host.Stop();
        }
    }

    static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    static string RoundTripFile(string data, int firstBot) => Path.Combine(data, $"round-trips-{firstBot}.txt");

    static void DisposeAll(List<BotsProcess> swarms)
    {
        lock (swarms)
            foreach (BotsProcess swarm in swarms) swarm.Dispose();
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

    static void ReportServer(ServerTickRecorder recorder, double from, double to, CollectionsInTicks.Mark gcBefore, CollectionsInTicks.Mark gcAfter)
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
            $"window (every swarm's logins done until the first stops): {seconds:F1} s, {window.Length} ticks, {clients} connections{(first.connections == clients ? "" : $" (at its start {first.connections})")}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server tick p50 {Percentiles.Of(lengths, 0.5):F3} ms, p99 {Percentiles.Of(lengths, 0.99):F3} ms, max {lengths[^1]:F3} ms, over 33.3 ms: {lengths.Count(l => l > 1000.0 / 30)}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"collections in the window (the whole process): gen0 {gcAfter.gen0 - gcBefore.gen0 - (gcAfter.gen1 - gcBefore.gen1)}, gen1 {gcAfter.gen1 - gcBefore.gen1 - (gcAfter.gen2 - gcBefore.gen2)}, gen2 {gcAfter.gen2 - gcBefore.gen2}, paused {(gcAfter.pause - gcBefore.pause).TotalMilliseconds:F1} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bytes per client per second {perClient:F0} ({perClient / 1024:F2} KiB/s)"));
    }

    /// <summary>The bots' round trips after their last logins, all swarms together, and their logins and disconnects.</summary>
    static void ReportBots(List<string> outputs, List<string> roundTripFiles)
    {
        double[] trips = roundTripFiles.Where(File.Exists).SelectMany(File.ReadAllLines)
                                       .Select(l => double.Parse(l, CultureInfo.InvariantCulture)).Order().ToArray();
        int logins = outputs.Sum(o => Count(o, @"logins: (\d+), in the world"));
        int entered = outputs.Sum(o => Count(o, @"in the world: (\d+)"));
        int disconnects = outputs.Sum(o => Count(o, @"disconnects: (\d+)"));
        Console.WriteLine(trips.Length == 0
            ? "the bots sampled no round trips after their logins"
            : string.Create(CultureInfo.InvariantCulture,
                $"bots' round trip after the last login p50 {Percentiles.Of(trips, 0.5):F1} ms, p99 {Percentiles.Of(trips, 0.99):F1} ms ({trips.Length} samples); " +
                $"logins {logins}, in the world {entered}, disconnects {disconnects}"));
    }

    static int Count(string output, string pattern)
    {
        Match m = Regex.Match(output, pattern);
        return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }

    static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static int IntArg(string[] args, string name, int fallback) =>
        Arg(args, name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;
}
