/*
 * Checks the numbers a bot run reports: the percentile calculation, the multi-line summary and the
 * one-line progress text. The text tests fill a fresh BotStatistics through its recording methods
 * and counters, then compare what is rendered from it. Order matters in the last test, since
 * LoginsDone splits the round trips into those recorded before it and those recorded after.
 */
using Outbreak.Bots;

namespace Outbreak.Game.Tests.Bots;

public class BotStatisticsTests
{
    /// <summary>
    /// The rank is the share times the count, rounded up, in the sorted values. For 4 values the
    /// median is rank 2 and p99 is rank 4 (3.96 rounded up). For 1001 values p99 is rank 991
    /// (990.99), so the single 1,000,000 does not reach it, while for 5 values rank 5 (4.95) is the
    /// outlier 900.
    /// </summary>
    public static TheoryData<double[], double, double> Sets => new()
    {
        // values (in any order), median, p99: nearest rank, so both are values of the set
        { [7], 7, 7 },
        { [3, 1, 2], 2, 3 },
        { [4, 1, 3, 2], 2, 4 },
        { Enumerable.Range(1, 100).Select(i => (double)(101 - i)).ToArray(), 50, 99 },
        { Enumerable.Range(1, 1000).Select(i => (double)i).Append(1_000_000).ToArray(), 501, 991 },
        { [5, 5, 5, 5, 900], 5, 900 },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Median_and_p99_are_the_nearest_rank_values_of_the_set(double[] values, double median, double p99)
    {
        Assert.Equal(median, BotStatistics.Percentile(values, 0.5));
        Assert.Equal(p99, BotStatistics.Percentile(values, 0.99));
    }

    [Fact]
    public void Without_samples_the_percentiles_are_shown_as_a_dash()
    {
        BotStatistics statistics = new();

        Assert.True(double.IsNaN(BotStatistics.Percentile([], 0.5)));
        Assert.Contains("round trip: median -, p99 - (0 samples)", statistics.Summary(0, 1));
        Assert.Equal("bots: 0/3 in world, 0 kills, 0 level-ups, rtt median -", BotProgressLine.Format(0, 3, statistics, []));
    }

    [Fact]
    public void The_summary_counts_logins_refusals_by_reason_most_first_disconnects_kills_level_ups_and_the_round_trip()
    {
        BotStatistics statistics = new();
        for (int i = 0; i < 48; i++) statistics.LoggedIn();
        for (int i = 0; i < 47; i++) statistics.Entered();
        // Recorded first but counted once, so it must be printed after the reason counted twice.
        statistics.Refused("timed out");
        statistics.Refused("already logged in");
        statistics.Refused("already logged in");
        statistics.Disconnected();
        statistics.kills = 12;
        statistics.levelUps = 3;
        statistics.tradeRequests = 5;
        statistics.tradeAccepts = 2;
        statistics.crafts = 4;
        // Sorted, the third of the five is 2.24, shown as 2.2, and p99 is the largest, 40, shown
        // without a decimal.
        foreach (double ms in (double[])[2.24, 1.5, 3, 2, 40]) statistics.AddRoundTrip(ms);

        Assert.Equal(string.Join(Environment.NewLine,
            "bots: 50 bots ran for 30.0 s",
            "  logins: 48, in the world: 47",
            "  refusals: 2 \"already logged in\", 1 \"timed out\"",
            "  disconnects: 1",
            "  kills: 12, level-ups: 3",
            "  trades: 5 requested, 2 accepted; crafts: 4",
            "  round trip: median 2.2 ms, p99 40 ms (5 samples)",
            ""), statistics.Summary(50, 30));
        // The median here is taken from the samples passed in, not from those in statistics, whose
        // median is 2.24.
        Assert.Equal("bots: 47/50 in world, 12 kills, 3 level-ups, rtt median 2.0 ms", BotProgressLine.Format(47, 50, statistics, [1, 2, 9]));
    }

    [Fact]
    public void Once_the_logins_are_done_the_summary_also_shows_the_round_trips_sampled_after_them()
    {
        BotStatistics statistics = new();
        foreach (double ms in (double[])[90, 80]) statistics.AddRoundTrip(ms);
        statistics.LoginsDone();
        foreach (double ms in (double[])[3, 1, 2]) statistics.AddRoundTrip(ms);
        statistics.LoginsDone(); // the first time counts

        string summary = statistics.Summary(2, 10);

        Assert.Contains("  round trip: median 3.0 ms, p99 90 ms (5 samples)" + Environment.NewLine, summary);
        Assert.EndsWith("  round trip after the last login: median 2.0 ms, p99 3.0 ms (3 samples)" + Environment.NewLine, summary);
        // Had the second call moved the mark, this would be 5 and no samples would be left for the
        // second round trip line.
        Assert.Equal(2, statistics.roundTripsBeforeLoginsDone);
    }
}
