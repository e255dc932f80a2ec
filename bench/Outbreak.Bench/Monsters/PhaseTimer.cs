using System.Diagnostics;
using Outbreak.Engine.Scene;

namespace Outbreak.Bench.Monsters;

/// <summary>
/// Splits a server tick into its phases from the outside: a service added after every other one marks
/// the end of the services' BeginFrame and FixedStep calls and of their EndFrame; a component made
/// before the world's other objects marks the start of the Update and LateUpdate passes, one made
/// after them the end of the LateUpdate pass. What lies between: receiving (BeginFrame), Start calls
/// and the physics step, the Update pass with the timers, the LateUpdate pass, and destruction with
/// the services' EndFrame (replication).
/// </summary>
public sealed class PhaseTimer(int measuredTicks) : IWorldService
{
    public static readonly string[] Names = ["receive", "starts + physics step", "Update pass + timers", "LateUpdate pass", "end of frame (replication)"];

    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly double[] marks = new double[6];
    public readonly double[] totals = new double[5];
    public int ticks;
    // Every tick's phases, to tell what the slowest ticks spent their time on; made ahead, so that
    // keeping them allocates nothing inside the measured ticks.
    readonly double[][] perTick = Enumerable.Range(0, measuredTicks).Select(_ => new double[5]).ToArray();

    public void TickStarts() => marks[0] = Now();

    public void TickEnded()
    {
        double[]? phases = ticks < perTick.Length ? perTick[ticks] : null;
        for (int i = 0; i < totals.Length; i++)
        {
            double ms = marks[i + 1] - marks[i];
            totals[i] += ms;
            if (phases != null) phases[i] = ms;
        }
        ticks++;
    }

    internal void Mark(int phase) => marks[phase] = Now();

    double Now() => clock.Elapsed.TotalMilliseconds;

    void IWorldService.BeginFrame() => Mark(1);

    void IWorldService.FixedStep(float deltaTime) => Mark(2);

    void IWorldService.EndFrame() => Mark(5);

    public string Line()
    {
        double sum = totals.Sum();
        return "phases, mean per tick: " + string.Join(", ", Names.Select((n, i) => $"{n} {totals[i] / ticks:F2} ms ({100 * totals[i] / sum:F0} %)"));
    }

    /// <summary>The phases of the <paramref name="count"/> slowest ticks, slowest first.</summary>
    public string SlowestLine(int count)
    {
        IEnumerable<string> slowest = perTick.Take(ticks).OrderByDescending(p => p.Sum()).Take(count)
            .Select(p => $"{p.Sum():F1} ms (" + string.Join(" / ", p.Select(ms => ms.ToString("F1"))) + ")");
        return $"slowest {count} ticks, phases in the order above: " + string.Join(", ", slowest);
    }

    /// <summary>Marks the start of the Update and LateUpdate passes: made before the other objects.</summary>
    public sealed class First : Component
    {
        public PhaseTimer? timer;

        protected override void Update() => timer?.Mark(2);

        protected override void LateUpdate() => timer?.Mark(3);
    }

    /// <summary>Marks the end of the LateUpdate pass: made after the other objects.</summary>
    public sealed class Last : Component
    {
        public PhaseTimer? timer;

        protected override void LateUpdate() => timer?.Mark(4);
    }
}
