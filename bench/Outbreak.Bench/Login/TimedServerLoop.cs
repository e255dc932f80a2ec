using System.Diagnostics;
using Outbreak.Engine.Scene;

namespace Outbreak.Bench.Login;

/// <summary>Steps a started server's world at its tick rate on a thread of its own, as the dedicated
/// server does, and records when each step began and how long it took.</summary>
sealed class TimedServerLoop : IDisposable
{
    readonly List<(double start, double length)> ticks = new();
    readonly CancellationTokenSource stop = new();
    readonly Thread thread;
    readonly double budget;

    public TimedServerLoop(ServerHost host)
    {
        World world = host.world!;
        float interval = 1f / host.settings.tickRate;
        budget = 1000.0 / host.settings.tickRate;
        thread = new Thread(() =>
        {
            long step = 0;
            while (!stop.IsCancellationRequested)
            {
                double start = clock.Elapsed.TotalMilliseconds;
                world.Step(interval);
                double length = clock.Elapsed.TotalMilliseconds - start;
                lock (ticks) ticks.Add((start, length));
                step++;
                TimeSpan wait = TimeSpan.FromSeconds(step * (double)interval) - clock.Elapsed;
                if (wait > TimeSpan.Zero) stop.Token.WaitHandle.WaitOne(wait);
            }
        }) { Name = "server world" };
        thread.Start();
    }

    /// <summary>Milliseconds since the loop began.</summary>
    public Stopwatch clock { get; } = Stopwatch.StartNew();

    /// <summary>The longest tick that began at or after <paramref name="since"/> (milliseconds of <see cref="clock"/>).</summary>
    public double LongestTickSince(double since) => TicksSince(since).longest;

    /// <summary>The longest tick begun since then, and how many took longer than a tick's interval.</summary>
    public (double longest, int overBudget) TicksSince(double since)
    {
        lock (ticks)
        {
            List<double> lengths = ticks.Where(t => t.start >= since).Select(t => t.length).ToList();
            return (lengths.Count == 0 ? 0 : lengths.Max(), lengths.Count(l => l > budget));
        }
    }

    public void Stop()
    {
        stop.Cancel();
        thread.Join();
    }

    public void Dispose() => Stop();
}
