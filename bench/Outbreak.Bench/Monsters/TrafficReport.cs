/*
 * Turns the tally's raw counters into two Markdown tables on the console, scaled so that runs with
 * different client counts and durations compare. Keys starting with "field " split up bytes that
 * the sync kinds already hold, so they stay out of the first table and its total.
 */
using Outbreak.Engine.Networking;

namespace Outbreak.Bench.Monsters;

/// <summary>Prints a <see cref="TrafficTally"/> as bytes per client per second by kind of message, largest
/// first, then the state updates' split by field object.</summary>
public static class TrafficReport
{
    public static void Print(TrafficTally tally, int clients, double seconds)
    {
        // With 50 clients over 20 seconds the scale is 0.001, so 3,000,000 bytes print as 3000
        // B/s; both factors must be above zero.
        double scale = 1.0 / (clients * seconds);
        List<KeyValuePair<string, TrafficTally.Kind>> kinds = tally.byKind.Where(p => !p.Key.StartsWith("field ", StringComparison.Ordinal)).OrderByDescending(p => p.Value.bytes).ToList();
        List<KeyValuePair<string, TrafficTally.Kind>> fields = tally.byKind.Where(p => p.Key.StartsWith("field ", StringComparison.Ordinal)).OrderByDescending(p => p.Value.bytes).ToList();
        long total = kinds.Sum(p => p.Value.bytes);
        Console.WriteLine($"traffic: {tally.datagrams} datagrams, hash {tally.hash:x16}; per client per second:");
        Console.WriteLine("| kind | B/s | messages/s | share | repeats of the previous update |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach ((string name, TrafficTally.Kind k) in kinds)
            Console.WriteLine($"| {name} | {k.bytes * scale:F0} | {k.messages * scale:F1} | {100.0 * k.bytes / total:F1} % | {(k.repeatBytes > 0 ? $"{k.repeatBytes * scale:F0} B/s" : "-")} |");
        Console.WriteLine($"| all | {total * scale:F0} | | | {kinds.Sum(p => p.Value.repeatBytes) * scale:F0} B/s |");
        Console.WriteLine("state updates by field object (inside the sync rows above):");
        Console.WriteLine("| field | B/s | changes/s | share of all |");
        Console.WriteLine("|---|---|---|---|");
        // The share divides by the first table's total: a field with 200 of 1000 bytes shows 20.0
        // %.
        foreach ((string name, TrafficTally.Kind k) in fields)
            Console.WriteLine($"| {name["field ".Length..]} | {k.bytes * scale:F0} | {k.messages * scale:F1} | {100.0 * k.bytes / total:F1} % |");
    }
}
