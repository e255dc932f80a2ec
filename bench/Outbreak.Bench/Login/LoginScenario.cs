using System.Diagnostics;
using System.Globalization;
using Outbreak.Bots;
using Outbreak.Engine.Scene;
using Outbreak.Game.Net;
using Outbreak.Testing;

namespace Outbreak.Bench.Login;

/// <summary>
/// Logins against a real dedicated server (<see cref="ServerHost"/> with the shipped content and map,
/// its database in a temporary folder, real UDP on 127.0.0.1) whose world steps at 30 Hz on a thread
/// of its own, every step timed:
/// 1. a burst: N headless clients (<see cref="GameClient"/>) connect at once with new accounts; the
///    time until all of them are in the lobby, and the longest server tick from the first connect
///    until then, against the longest tick of the quiet seconds before;
/// 2. round trips: one client at a time logs in to an account that has a character and selects it;
///    the time from connecting to the character list, and from the selection to the character in the
///    world, over T tries (median and p99).
/// All clients come from one address, so the server's per-address login rate and connection cap are
/// raised; what is measured is the server's own work, the password hashes included.
/// </summary>
public static class LoginScenario
{
    public static void Run(string[] args)
    {
        int clients = ArgOr(args, "--clients", 100);
        int tries = ArgOr(args, "--tries", 50);
        string data = Directory.CreateTempSubdirectory("outbreak-login-bench-").FullName;
        try
        {
            Run(clients, tries, data);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    static void Run(int clients, int tries, string data)
    {
        ServerHost host = new(new ServerSettings(0, data, 30, Repository.content, bind: "127.0.0.1",
                                                 maxConnectionsPerAddress: Math.Max(clients, tries) + 10));
        if (!host.Start()) throw new InvalidOperationException("the server did not start");
        host.manager!.authenticator!.throttle = new LoginThrottle { attemptsPerSecond = 10_000, attemptBurst = 10_000 };
        TemplateCatalog templates = host.templates;
        int port = host.network!.port;
        Console.WriteLine($"logins: a server with map '{host.settings.map}' ({host.network.spawned.Count} objects) at 30 Hz on 127.0.0.1:{port}; " +
                          $"{clients} clients at once, then {tries} login and select round trips");

        using TimedServerLoop loop = new(host);
        // A few logins first, so the burst measures the server's work and not the first compilation of
        // the login and lobby code.
        List<GameClient> warmUp = new();
        for (int i = 0; i < 5; i++)
            warmUp.Add(GameClient.Connect(templates, "127.0.0.1", port, CommonOptions.DefaultConnectionKey, $"warm{i}", Password));
        StepUntil(warmUp, () => warmUp.All(c => c.state == NetworkState.Lobby), TimeSpan.FromSeconds(60));
        foreach (GameClient c in warmUp) c.Dispose();
        Thread.Sleep(3000);
        double quietLongest = loop.LongestTickSince(1000); // after the first second's warm-up

        // 1. The burst.
        double burstStart = loop.clock.Elapsed.TotalMilliseconds;
        List<GameClient> burst = new();
        for (int i = 0; i < clients; i++)
            burst.Add(GameClient.Connect(templates, "127.0.0.1", port, CommonOptions.DefaultConnectionKey, $"load{i}", Password));
        StepUntil(burst, () => burst.All(c => c.state == NetworkState.Lobby) || burst.Any(c => !c.network.active), TimeSpan.FromSeconds(120));
        double allInLobby = loop.clock.Elapsed.TotalMilliseconds - burstStart;
        if (burst.Any(c => c.state != NetworkState.Lobby))
            throw new InvalidOperationException($"only {burst.Count(c => c.state == NetworkState.Lobby)} of {clients} clients reached the lobby");
        (double burstLongest, int overBudget) = loop.TicksSince(burstStart);

        // Characters for the round trips: the first clients each create one, then everybody leaves.
        for (int i = 0; i < tries; i++) burst[i].CreateCharacter($"load{i}", i % burst[i].playerClassNames.Count);
        StepUntil(burst, () => burst.Take(tries).All(c => c.characters?.characters?.Length == 1), TimeSpan.FromSeconds(60));
        foreach (GameClient c in burst) c.Dispose();

        // 2. The round trips, one client at a time.
        List<double> logins = new();
        List<double> selects = new();
        for (int i = 0; i < tries; i++)
        {
            Stopwatch watch = Stopwatch.StartNew();
            GameClient client = GameClient.Connect(templates, "127.0.0.1", port, CommonOptions.DefaultConnectionKey, $"load{i}", Password);
            StepUntil([client], () => client.state == NetworkState.Lobby && client.characters?.characters?.Length == 1, TimeSpan.FromSeconds(30));
            double login = watch.Elapsed.TotalMilliseconds;
            client.SelectCharacter(0);
            StepUntil([client], () => client.localPlayer != null, TimeSpan.FromSeconds(30));
            logins.Add(login);
            selects.Add(watch.Elapsed.TotalMilliseconds - login);
            client.Dispose();
            Thread.Sleep(50); // the server takes the character out before the next try
        }

        loop.Stop();
        host.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"burst: all {clients} in the lobby after {allInLobby:0} ms; longest tick {burstLongest:0.00} ms (quiet before: {quietLongest:0.00} ms); ticks over 33.3 ms: {overBudget}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"round trips over {tries} tries: login to the character list median {BotStatistics.Percentile(logins, 0.5):0.0} ms, p99 {BotStatistics.Percentile(logins, 0.99):0.0} ms; " +
            $"select to the character in the world median {BotStatistics.Percentile(selects, 0.5):0.0} ms, p99 {BotStatistics.Percentile(selects, 0.99):0.0} ms"));
    }

    const string Password = "bench password";

    /// <summary>Steps the client worlds about every millisecond, each by the real time since its last step, until the condition holds.</summary>
    static void StepUntil(IReadOnlyList<GameClient> clients, Func<bool> condition, TimeSpan timeout)
    {
        Stopwatch watch = Stopwatch.StartNew();
        double last = 0;
        while (!condition())
        {
            if (watch.Elapsed > timeout) throw new TimeoutException($"waited {timeout.TotalSeconds} s for the clients");
            double now = watch.Elapsed.TotalSeconds;
            float deltaTime = (float)Math.Max(now - last, 0.001);
            last = now;
            foreach (GameClient c in clients) c.Step(deltaTime);
            Thread.Sleep(1);
        }
    }

    static int ArgOr(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }
}
