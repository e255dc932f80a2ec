using System.Globalization;
using System.Text;

namespace Outbreak.Bots;

/// <summary>
/// What a bot swarm counts: logins, refusals by their reason, disconnects the bots did not ask for,
/// kills, level-ups, trades and crafts, and round-trip times sampled from the connected clients; and the summary at the end.
/// </summary>
public sealed class BotStatistics
{
    readonly Dictionary<string, int> refusalCounts = new(StringComparer.Ordinal);
    readonly List<double> roundTripList = new();

    /// <summary>Bots whose login the server accepted.</summary>
    public int logins { get; private set; }

    /// <summary>Bots that reached the world with a character.</summary>
    public int entered { get; private set; }

    /// <summary>Connections that ended while a bot still wanted them (after a successful login).</summary>
    public int disconnects { get; private set; }

    public int kills { get; set; }

    public int levelUps { get; set; }

    /// <summary>Trade requests the bots sent, and trades in which they accepted the offers.</summary>
    public int tradeRequests { get; set; }

    public int tradeAccepts { get; set; }

    /// <summary>Crafts the bots asked for.</summary>
    public int crafts { get; set; }

    /// <summary>Bots that could not log in or enter the world, by the reason (the server's error text,
    /// "connection failed" or "timed out").</summary>
    public IReadOnlyDictionary<string, int> refusals => refusalCounts;

    /// <summary>Round-trip times in milliseconds, in the order sampled.</summary>
    public IReadOnlyList<double> roundTrips => roundTripList;

    public void LoggedIn() => logins++;

    public void Entered() => entered++;

    public void Disconnected() => disconnects++;

    public void Refused(string reason) => refusalCounts[reason] = refusalCounts.GetValueOrDefault(reason) + 1;

    public void AddRoundTrip(double milliseconds) => roundTripList.Add(milliseconds);

    /// <summary>The number of round trips sampled before the last login was done (every bot in the
    /// world or stopped); null until then.</summary>
    public int? roundTripsBeforeLoginsDone { get; private set; }

    /// <summary>From now on the round trips are those of a swarm that has finished logging in; the
    /// summary then shows them apart as well, since logins are work of their own for the server.</summary>
    public void LoginsDone() => roundTripsBeforeLoginsDone ??= roundTripList.Count;

    /// <summary>The nearest-rank percentile: the smallest value that at least <paramref name="fraction"/>
    /// of the values do not exceed (0.5 the median, 0.99 the 99th percentile); NaN without values.</summary>
    public static double Percentile(IReadOnlyList<double> values, double fraction)
    {
        if (values.Count == 0) return double.NaN;
        double[] sorted = values.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(fraction * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>Milliseconds as the lines show them: one decimal below 10 ms, else whole; "-" without a value.</summary>
    public static string Milliseconds(double value) =>
        double.IsNaN(value) ? "-" : value < 10 ? value.ToString("0.0", CultureInfo.InvariantCulture) + " ms" : value.ToString("0", CultureInfo.InvariantCulture) + " ms";

    /// <summary>The lines printed when the run is over.</summary>
    public string Summary(int bots, double seconds)
    {
        StringBuilder text = new();
        text.Append(CultureInfo.InvariantCulture, $"bots: {bots} bots ran for {seconds:0.0} s").AppendLine();
        text.Append(CultureInfo.InvariantCulture, $"  logins: {logins}, in the world: {entered}").AppendLine();
        text.Append("  refusals: ");
        if (refusalCounts.Count == 0) text.Append("none");
        else text.AppendJoin(", ", refusalCounts.OrderByDescending(r => r.Value).ThenBy(r => r.Key, StringComparer.Ordinal)
                                                  .Select(r => $"{r.Value.ToString(CultureInfo.InvariantCulture)} \"{r.Key}\""));
        text.AppendLine();
        text.Append(CultureInfo.InvariantCulture, $"  disconnects: {disconnects}").AppendLine();
        text.Append(CultureInfo.InvariantCulture, $"  kills: {kills}, level-ups: {levelUps}").AppendLine();
        text.Append(CultureInfo.InvariantCulture, $"  trades: {tradeRequests} requested, {tradeAccepts} accepted; crafts: {crafts}").AppendLine();
        text.Append(CultureInfo.InvariantCulture,
                    $"  round trip: median {Milliseconds(Percentile(roundTripList, 0.5))}, p99 {Milliseconds(Percentile(roundTripList, 0.99))} ({roundTripList.Count} samples)")
            .AppendLine();
        if (roundTripsBeforeLoginsDone is int before)
        {
            List<double> after = roundTripList.GetRange(before, roundTripList.Count - before);
            text.Append(CultureInfo.InvariantCulture,
                        $"  round trip after the last login: median {Milliseconds(Percentile(after, 0.5))}, p99 {Milliseconds(Percentile(after, 0.99))} ({after.Count} samples)")
                .AppendLine();
        }
        return text.ToString();
    }
}
