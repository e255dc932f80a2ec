using System.Globalization;

namespace Outbreak.Bots;

/// <summary>The line a running swarm prints every few seconds.</summary>
public static class BotProgressLine
{
    /// <summary>Seconds between two progress lines.</summary>
    public const double Interval = 5;

    /// <summary>For example "bots: 48/50 in world, 3 kills, 1 level-ups, rtt median 2.0 ms".</summary>
    public static string Format(int inWorld, int bots, BotStatistics statistics, IReadOnlyList<double> recentRoundTrips) =>
        string.Create(CultureInfo.InvariantCulture,
                      $"bots: {inWorld}/{bots} in world, {statistics.kills} kills, {statistics.levelUps} level-ups, rtt median {BotStatistics.Milliseconds(BotStatistics.Percentile(recentRoundTrips, 0.5))}");
}
