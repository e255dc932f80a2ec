/*
 * Checks how log entries written on background threads get into a GUIConsole. Entries logged
 * elsewhere wait until World.Step runs on the test's thread, and only then do they show in the
 * console's log, its visibility and its scroll position. The tests therefore log on other threads,
 * step the world and then read the console. Log is static, so entries from unrelated code can
 * reach the same console; messages carry a marker made per test instance, and Mine filters by it
 * before anything is counted.
 */
using Outbreak.Client.Presentation;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Scene;
using Outbreak.Game.Foundation;

namespace Outbreak.Client.Tests.UI.Hud;

/// <summary>The log console's intake from threads other than its own (the database thread, the
/// transport): entries wait until the console's thread takes them in, in the order each thread logged.</summary>
public class ConsoleIntakeTests
{
    readonly World world = new("Console");
    readonly GUIConsole console;
    readonly string marker = Guid.NewGuid().ToString("N");

    public ConsoleIntakeTests()
    {
        // The frame input is process-wide: a key another test left pressed would toggle the console.
        Outbreak.Engine.Input.InputState.current = new Outbreak.Engine.Input.InputState();
        console = world.Create("Console").AddComponent<GUIConsole>();
    }

    /// <summary>
    /// Runs the body once per thread, with indices from 0 to threads - 1, and returns only after
    /// the threads have ended, so whatever they logged is already waiting when the caller steps the
    /// world.
    /// </summary>
    static void OnThreads(int threads, Action<int> body)
    {
        // ToArray creates the threads once. Left lazy, the query would run again in the second
        // loop, and Join would meet new threads that were never started.
        Thread[] started = Enumerable.Range(0, threads).Select(t => new Thread(() => body(t))).ToArray();
        foreach (Thread thread in started) thread.Start();
        foreach (Thread thread in started) Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "a logging thread did not finish");
    }

    LogEntry[] Mine(IEnumerable<LogEntry> entries) => entries.Where(e => e.message.Contains(marker)).ToArray();

    [Fact]
    public void Entries_logged_on_other_threads_at_once_all_arrive_on_the_consoles_thread_in_each_threads_order()
    {
        const int threads = 8, perThread = 200;
        // Room for 8 * 200 = 1600 entries; at the default limit the console would drop the older
        // ones.
        console.maxLogCount = threads * perThread;

        OnThreads(threads, t =>
        {
            for (int i = 0; i < perThread; i++) Log.Info($"{marker} {t} {i}");
        });
        Assert.Empty(Mine(console.log));   // nothing changed on the logging threads

        world.Step(1f / 60);

        LogEntry[] mine = Mine(console.log);
        Assert.Equal(threads * perThread, mine.Length);
        for (int t = 0; t < threads; t++)
        {
            // The closing space belongs to the prefix, so the slice below leaves just the counter
            // for int.Parse.
            string prefix = $"{marker} {t} ";
            int[] order = mine.Where(e => e.message.StartsWith(prefix, StringComparison.Ordinal))
                              .Select(e => int.Parse(e.message[prefix.Length..])).ToArray();
            // Threads may interleave freely; what must hold is 0 to 199 in rising order within one
            // thread.
            Assert.Equal(Enumerable.Range(0, perThread), order);
        }
        Assert.Equal(float.MaxValue, console.scroll.Y);
    }

    [Fact]
    public void An_error_on_another_thread_opens_the_console_when_it_is_taken_in_with_that_threads_stack_trace()
    {
        OnThreads(1, _ => LogFromTheDatabaseThread());
        Assert.False(console.visible);

        world.Step(1f / 60);

        Assert.True(console.visible);
        LogEntry entry = Assert.Single(Mine(console.log));
        Assert.Equal(LogSeverity.Error, entry.type);
        Assert.Contains(nameof(LogFromTheDatabaseThread), entry.message);
    }

    /// <summary>
    /// A named method rather than a lambda, so that its name can be looked for in the stack trace
    /// carried by the message. The thread has ended before the step, so the trace has to come from
    /// the moment of logging.
    /// </summary>
    void LogFromTheDatabaseThread() => Log.Error(marker + " the save failed");

    [Fact]
    public void The_51st_entry_from_another_thread_drops_the_first()
    {
        OnThreads(1, _ =>
        {
            // One more than the default limit of 50: entry 1 goes, entries 2 to 51 stay.
            for (int i = 1; i <= 51; i++) Log.Warning($"{marker} {i}");
        });

        world.Step(1f / 60);

        LogEntry[] mine = Mine(console.log);
        Assert.Equal(50, mine.Length);
        Assert.Equal($"{marker} 2", mine[0].message);
        Assert.Equal($"{marker} 51", mine[^1].message);
    }

    [Fact]
    public void Entries_logged_while_the_console_thread_takes_them_in_are_neither_lost_nor_doubled()
    {
        const int total = 5000;
        console.maxLogCount = total;
        using ManualResetEventSlim done = new();
        Thread writer = new(() =>
        {
            for (int i = 0; i < total; i++) Log.Info($"{marker} {i}");
            done.Set();
        });
        writer.Start();
        while (!done.IsSet) world.Step(1f / 60);
        Assert.True(writer.Join(TimeSpan.FromSeconds(30)));
        // The writer may log its last entries after the loop's final step has taken its share, so
        // one more step collects the rest.
        world.Step(1f / 60);

        Assert.Equal(Enumerable.Range(0, total).Select(i => $"{marker} {i}"), Mine(console.log).Select(e => e.message));
    }
}
