/*
 * Load-tests a server process over loopback and prints one Markdown table row per attack. For each
 * attack Run starts a new server and a Sampler, whose Warm must come first: it collects the
 * uncounted first pongs and starts the sampling thread. The attack method then blocks the main
 * thread for its duration and returns only a note, while the Sampler gathers round trips and
 * memory beside it. Row stops that thread before it reads the results.
 */
using System.Diagnostics;
using System.Globalization;
using Outbreak.Testing;

namespace Outbreak.Bench.Floods;

/// <summary>
/// Attacks a real `outbreak server` process from 127.0.0.x with hostile LiteNetLib peers (bounded in
/// count and time; a fresh server per attack) while a clean peer at 127.0.0.200 pings it every 50 ms.
/// The server answers pings from its world thread, so the clean peer's round trip shows the ticks.
/// Reports the server's resident memory (sampled every 100 ms, and the kernel's peak) and the round
/// trips. Attacks: baseline (none), fragments (24 peers sending messages in the library's fragments
/// that claim 65535 parts and never finish), oversized (6 peers sending one 60 MiB message each),
/// connections (1100 connection requests from 127.0.0.1 at once, then a clean client from 127.0.0.2).
/// </summary>
public static class FloodScenario
{
    const string ProbeAddress = "127.0.0.200";

    public static void Run(string[] args)
    {
        string server = Arg(args, "--server") ?? Path.Combine(Repository.root, "src", "Outbreak", "bin", "Release", "net10.0", "outbreak.dll");
        bool legacy = args.Contains("--legacy");
        int seconds = int.Parse(Arg(args, "--seconds") ?? "20", CultureInfo.InvariantCulture);
        // Names are not trimmed, so a space after a comma makes the name unknown.
        string[] attacks = (Arg(args, "--attack") ?? "baseline,fragments,oversized,connections").Split(',');
        if (!File.Exists(server)) throw new FileNotFoundException($"no server build at {server}; run 'dotnet build -c Release src/Outbreak' first, or pass --server");
        Console.WriteLine($"flood: server {server}{(legacy ? " (legacy wire)" : "")}, {seconds} s per attack, content {Repository.content}");
        Console.WriteLine("| attack | peak RSS | RSS at end | kernel peak (VmHWM) | clean RTT p50 | p99 | max | pongs | what happened |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        // Both objects are disposed at the end of each pass in reverse order: the sampler stops
        // before its server goes away.
        foreach (string attack in attacks)
        {
            using ServerUnderAttack target = new(server, Repository.content);
            using Sampler sampler = new(target, legacy);
            sampler.Warm();
            string note = attack switch
            {
                "baseline" => Baseline(seconds),
                "fragments" => Fragments(target, seconds, legacy),
                "oversized" => Oversized(target, seconds, legacy),
                "connections" => Connections(target, seconds, legacy),
                _ => throw new ArgumentException($"unknown attack '{attack}'"),
            };
            // Built while the server still runs, because the row reads its memory once more.
            Console.WriteLine(sampler.Row(attack, note));
        }
    }

    static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static string Baseline(int seconds)
    {
        Stopwatch clock = Stopwatch.StartNew();
        // Idles for the same time as an attack, so that the baseline's figures cover an equally
        // long window.
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(5);
        }
        return "no attack";
    }

    static string Fragments(ServerUnderAttack target, int seconds, bool legacy)
    {
        // 2 << 20 is 2 MiB; eight such messages make the 16 MiB per connection named in the note.
        int connections = UdpFloods.EndlessFragments(target.port, peers: 24, messageBytes: 2 << 20, messages: 8, TimeSpan.FromSeconds(seconds),
                                                     null, ["127.0.0.1", "127.0.0.2", "127.0.0.3"], legacy);
        return $"{connections} attacking connections, 16 MiB of never-finished fragments each";
    }

    static string Oversized(ServerUnderAttack target, int seconds, bool legacy)
    {
        List<HostileUdpPeer> peers = Enumerable.Range(0, 6).Select(i => new HostileUdpPeer($"127.0.0.{1 + i / 2}", legacyWire: legacy)).ToList();
        try
        {
            foreach (HostileUdpPeer p in peers) p.Connect(target.port);
            bool[] sent = new bool[peers.Count];
            Stopwatch clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                for (int i = 0; i < peers.Count; i++)
                {
                    // Polling goes on after a peer has sent its message, so that the transfer
                    // proceeds and a disconnect is noticed for the note.
                    peers[i].Poll();
                    if (sent[i] || !peers[i].isConnected) continue;
                    sent[i] = true;
                    peers[i].SendHello();
                    // 60 << 20 is 62,914,560 bytes. Each peer gets an array of its own, so six
                    // senders take 360 MiB in this process, apart from the server's memory being
                    // measured.
                    peers[i].SendThroughLibrary(new byte[60 << 20]);
                }
                Thread.Sleep(2);
            }
            return $"{sent.Count(s => s)} messages of 60 MiB sent, {peers.Count(p => p.endReason != null)} senders disconnected";
        }
        finally
        {
            foreach (HostileUdpPeer p in peers) p.Dispose();
        }
    }

    static string Connections(ServerUnderAttack target, int seconds, bool legacy)
    {
        List<HostileUdpPeer> peers = new();
        PingProbe? clean = null;
        try
        {
            for (int i = 0; i < 1100; i++)
            {
                HostileUdpPeer p = new(legacyWire: legacy);
                // Listed before connecting, so that the finally block disposes it even if Connect
                // throws.
                peers.Add(p);
                p.Connect(target.port);
            }
            // Starts once all the requests have been made, so the times in the note leave out the
            // loop above.
            Stopwatch clock = Stopwatch.StartNew();
            int mostConnected = 0;
            // NaN means that some request is still unanswered. It is set once, when every peer has
            // been either connected or ended, and stays NaN if that never happens.
            double firstAnswers = double.NaN;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                foreach (HostileUdpPeer p in peers) p.Poll();
                int connected = peers.Count(p => p.isConnected);
                // The highest number connected at one moment, not a running total of accepted
                // requests.
                mostConnected = Math.Max(mostConnected, connected);
                if (double.IsNaN(firstAnswers) && peers.All(p => p.isConnected || p.endReason != null)) firstAnswers = clock.Elapsed.TotalSeconds;
                // Joins once, two seconds in, to show whether a newcomer from another address
                // still gets a place.
                if (clean == null && clock.Elapsed.TotalSeconds >= 2) clean = new PingProbe(target.port, "127.0.0.2", legacy);
                clean?.Poll();
                Thread.Sleep(2);
            }
            // "none" means the run was too short for the clean client to be created.
            string cleanResult = clean == null ? "none"
                : clean.isConnected ? $"got in ({clean.roundTrips.Count} pongs)"
                : $"refused ({clean.endText ?? "no answer"})";
            return $"1100 requests from 127.0.0.1: {mostConnected} accepted (all answered in {firstAnswers:0.00} s), " +
                   $"{peers.Count(p => p.isConnected)} still connected after {seconds} s; a clean client from 127.0.0.2 at 2 s {cleanResult}";
        }
        finally
        {
            clean?.Dispose();
            foreach (HostileUdpPeer p in peers) p.Dispose();
        }
    }

    /// <summary>The clean peer's pings and the server's memory, on a thread of their own so that the
    /// attack's own work does not delay them.</summary>
    sealed class Sampler : IDisposable
    {
        readonly ServerUnderAttack target;
        /// <summary>
        /// Used without a lock because one thread at a time touches it: the main thread in Warm,
        /// then the sampling thread, then the main thread again after Join.
        /// </summary>
        readonly PingProbe probe;
        readonly Thread thread;
        /// <summary>
        /// Volatile because the main thread sets it while Loop reads it on the sampling thread.
        /// </summary>
        volatile bool stopping;
        int warmSamples;
        double peakResident;

        public Sampler(ServerUnderAttack target, bool legacy)
        {
            this.target = target;
            probe = new PingProbe(target.port, ProbeAddress, legacy);
            thread = new Thread(Loop) { IsBackground = true, Name = "clean peer" };
        }

        /// <summary>Waits for the probe's first pongs (not counted), then samples until disposed.</summary>
        public void Warm()
        {
            Stopwatch clock = Stopwatch.StartNew();
            // Ends at 20 pongs or after 20 s, whichever comes first; with fewer pongs the run goes
            // on all the same.
            while (probe.roundTrips.Count < 20 && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                probe.Poll();
                Thread.Sleep(2);
            }
            warmSamples = probe.roundTrips.Count;
            // A first sample before the thread starts, so the peak has a value even if Loop takes
            // none.
            peakResident = target.MemoryMiB("VmRSS");
            thread.Start();
        }

        void Loop()
        {
            Stopwatch sinceMemory = Stopwatch.StartNew();
            while (!stopping)
            {
                probe.Poll();
                // Memory is read about every 100 ms, while the probe is polled about every 2 ms to
                // keep its round trips accurate.
                if (sinceMemory.ElapsedMilliseconds >= 100)
                {
                    sinceMemory.Restart();
                    peakResident = Math.Max(peakResident, target.MemoryMiB("VmRSS"));
                }
                Thread.Sleep(2);
            }
        }

        public string Row(string attack, string note)
        {
            stopping = true;
            // The list of round trips may be read only once the thread that fills it has ended.
            thread.Join();
            double[] trips = probe.roundTrips.Skip(warmSamples).Order().ToArray();
            // Nearest rank: the smallest value with at least the share p of the samples at or
            // below it. With 7 trips, p = 0.5 gives ceil(3.5) - 1 = 3, the fourth smallest; with
            // 10, p = 0.99 gives index 9, the largest.
            string Ms(double p) => trips.Length == 0 ? "-" : $"{trips[Math.Min(trips.Length - 1, (int)Math.Ceiling(p * trips.Length) - 1)]:F1} ms";
            // VmHWM is the kernel's own high-water mark, so it also shows peaks that fall between
            // two samples.
            return $"| {attack} | {peakResident:F0} MiB | {target.MemoryMiB("VmRSS"):F0} MiB | {target.MemoryMiB("VmHWM"):F0} MiB | " +
                   $"{Ms(0.5)} | {Ms(0.99)} | {(trips.Length == 0 ? "-" : $"{trips[^1]:F1} ms")} | {trips.Length} | {note}" +
                   (probe.isConnected ? "" : $"; the clean peer was dropped ({probe.endText})") + " |";
        }

        public void Dispose()
        {
            stopping = true;
            // Joining a thread that was never started throws, hence the check for a Warm that did
            // not get that far; after Row the thread has already ended.
            if (thread.IsAlive) thread.Join();
            probe.Dispose();
        }
    }
}
