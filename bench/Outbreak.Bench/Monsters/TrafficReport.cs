using Outbreak.Engine.Networking;

namespace Outbreak.Bench.Monsters;

/// <summary>Prints a <see cref="TrafficTally"/> as bytes per client per second by kind of message, largest first.</summary>
public static class TrafficReport
{
    public static void Print(TrafficTally tally, int clients, double seconds)
    {
        double scale = 1.0 / (clients * seconds);
        long total = tally.byKind.Values.Sum(k => k.bytes);
        Console.WriteLine($"traffic: {tally.datagrams} datagrams, hash {tally.hash:x16}; per client per second:");
        Console.WriteLine($"| kind | B/s | messages/s | share | repeats of the previous update |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach ((string name, TrafficTally.Kind k) in tally.byKind.OrderByDescending(p => p.Value.bytes))
            Console.WriteLine($"| {name} | {k.bytes * scale:F0} | {k.messages * scale:F1} | {100.0 * k.bytes / total:F1} % | {(k.repeatBytes > 0 ? $"{k.repeatBytes * scale:F0} B/s" : "-")} |");
        Console.WriteLine($"| all | {total * scale:F0} | | | {tally.byKind.Values.Sum(k => k.repeatBytes) * scale:F0} B/s |");
    }
}
