using System.Diagnostics;
using System.Globalization;
using Outbreak.Engine.Maps;
using Outbreak.Game.Maps;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;

namespace Outbreak.Bots;

/// <summary>
/// Runs a swarm of bots on the calling thread: every tick each bot's client world is stepped once
/// with the same frame length and its bot acts; bots start a few at a time, so that the logins stay
/// under the server's rate limit for one address. A progress line goes out every few seconds, and one
/// when the last login is done (every bot in the world or stopped); at the end of the duration (or on
/// Ctrl+C) a line says so, every bot logs out and the summary follows.
/// </summary>
public sealed class BotSwarm : IDisposable
{
    readonly BotSwarmOptions options;
    readonly List<Bot> bots = new();
    readonly TextWriter output;
    readonly Stopwatch clock = new();
    int started;
    double nextStart;
    double nextProgress = BotProgressLine.Interval;

    public BotSwarm(BotSwarmOptions options, TemplateCatalog templates, MapLayout? map, TextWriter output)
    {
        this.options = options;
        this.output = output;
        for (int i = 0; i < options.count; i++) bots.Add(new Bot(options.firstBot + i, options, templates, map));
    }

    public BotStatistics statistics { get; } = new();

    public IReadOnlyList<Bot> all => bots;

    public int inWorld => bots.Count(b => b.stage == BotStage.InWorld);

    /// <summary>`outbreak bots`: loads the content and the map the bots walk on, runs the swarm until the
    /// duration is over or Ctrl+C, and prints the summary. Exit code 1 when no bot could connect at all.</summary>
    public static int Run(BotSwarmOptions options, string contentDirectory, TextWriter output)
    {
        TemplateCatalog templates = new();
        ContentSet content = new ContentLoader().Load(contentDirectory, templates);
        if (content.hasErrors)
        {
            foreach (ContentError e in content.errors) output.WriteLine($"{Path.Combine(content.root, e.file)}:{e.line}:{e.column}: {e.message}");
            output.WriteLine($"bots: the content has {content.errors.Count} error(s); no bot starts");
            return ExitCodes.Failure;
        }
        ContentSet.shared = content;
        MapLayout map;
        string mapFile = ServerHost.MapFile(content.root, options.map);
        try
        {
            map = MapLayout.Load(mapFile);
        }
        catch (Exception e) when (e is TiledMapException or IOException)
        {
            output.WriteLine($"bots: cannot load the map {mapFile}: {e.Message}");
            return ExitCodes.Failure;
        }

        using ShutdownSignal shutdown = new();
        using BotSwarm swarm = new(options, templates, map, output);
        swarm.Run(shutdown.token);
        return swarm.bots.Any(b => b.connected) ? ExitCodes.Success : ExitCodes.Failure;
    }

    /// <summary>Runs the bots for the duration at the tick rate, then logs them out and prints the summary.</summary>
    public void Run(CancellationToken token)
    {
        output.WriteLine($"bots: {options.count} bots against {options.host}:{options.port} for {options.duration:0.#} s");
        float deltaTime = 1f / options.tickRate;
        clock.Start();
        long tick = 0;
        while (!token.IsCancellationRequested && clock.Elapsed.TotalSeconds < options.duration)
        {
            Tick(deltaTime, clock.Elapsed.TotalSeconds);
            tick++;
            TimeSpan wait = TimeSpan.FromSeconds(tick * (double)deltaTime) - clock.Elapsed;
            if (wait > TimeSpan.Zero) token.WaitHandle.WaitOne(wait);
            else if (wait < TimeSpan.FromSeconds(-1)) tick = (long)(clock.Elapsed.TotalSeconds / deltaTime); // too far behind: do not catch up
        }
        double seconds = clock.Elapsed.TotalSeconds;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bots: stopping after {seconds:0.0} s, logging out"));
        foreach (Bot bot in bots) bot.LogOut();
        Tally();
        foreach (Bot bot in bots)
            if (bot.failure != null && bot.stage == BotStage.Failed) output.WriteLine($"bots: {bot.account} stopped: {bot.failure}");
        output.Write(statistics.Summary(options.count, seconds));
        if (options.roundTripFile != null) WriteRoundTripsAfterLogins(options.roundTripFile);
    }

    /// <summary>The round trips sampled after the last login, one a line in milliseconds, for a load
    /// test that puts several swarms together; none when the logins never finished.</summary>
    void WriteRoundTripsAfterLogins(string file)
    {
        IReadOnlyList<double> all = statistics.roundTrips;
        List<string> lines = new();
        for (int i = statistics.roundTripsBeforeLoginsDone ?? all.Count; i < all.Count; i++) lines.Add(all[i].ToString("R", CultureInfo.InvariantCulture));
        try
        {
            File.WriteAllLines(file, lines);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"bots: cannot write the round trips to {file}: {e.Message}");
        }
    }

    /// <summary>One tick: starts the bots whose turn it is, then steps every started bot.</summary>
    public void Tick(float deltaTime, double now)
    {
        while (started < bots.Count && now >= nextStart)
        {
            bots[started++].Start(now, statistics);
            nextStart += 1.0 / options.startsPerSecond;
        }
        foreach (Bot bot in bots) bot.Step(deltaTime, now, statistics);
        if (statistics.roundTripsBeforeLoginsDone == null && started == bots.Count && bots.All(b => b.stage is BotStage.InWorld or BotStage.Failed or BotStage.LoggedOut))
        {
            statistics.LoginsDone();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bots: logins done after {now:0.0} s, {inWorld}/{bots.Count} in world"));
        }
        if (now >= nextProgress)
        {
            nextProgress = now + BotProgressLine.Interval;
            Tally();
            output.WriteLine(BotProgressLine.Format(inWorld, bots.Count, statistics, RecentRoundTrips()));
        }
    }

    /// <summary>The kills, level-ups, trades and crafts of every bot so far.</summary>
    void Tally()
    {
        statistics.kills = bots.Sum(b => b.behaviour.kills);
        statistics.levelUps = bots.Sum(b => b.behaviour.levelUps);
        statistics.tradeRequests = bots.Sum(b => b.behaviour.trade.requestsSent);
        statistics.tradeAccepts = bots.Sum(b => b.behaviour.trade.offersAccepted);
        statistics.crafts = bots.Sum(b => b.behaviour.craft.craftsRequested);
    }

    /// <summary>The round trips of the last progress interval (about one sample per bot per second).</summary>
    List<double> RecentRoundTrips()
    {
        IReadOnlyList<double> all = statistics.roundTrips;
        int recent = Math.Min(all.Count, (int)(bots.Count * BotProgressLine.Interval));
        List<double> list = new(recent);
        for (int i = all.Count - recent; i < all.Count; i++) list.Add(all[i]);
        return list;
    }

    public void Dispose()
    {
        foreach (Bot bot in bots) bot.Dispose();
    }
}
