/*
 * Checks that QueuedLineWriter never makes a logging caller wait for a stuck output. BlockedOutput
 * holds the writer's thread inside Write until Release, which lets a test fill the queue to an
 * exact size. Each test therefore waits for that thread to hang before it counts accepted and
 * dropped lines, then releases the output and compares what was written.
 */
using System.Text;
using Outbreak.Engine.Logging;

namespace Outbreak.Engine.Tests.Logging;

public class QueuedLineWriterTests
{
    /// <summary>An output that blocks every write until released, like a pipe nobody reads.</summary>
    sealed class BlockedOutput : TextWriter
    {
        /// <summary>
        /// Stays set once released, so later writes pass straight through.
        /// </summary>
        readonly ManualResetEventSlim released = new();
        readonly ManualResetEventSlim writing = new();
        readonly List<string> written = new();

        public override Encoding Encoding => Encoding.UTF8;

        public IReadOnlyList<string> lines
        {
            // Copied under the lock, because the writer's thread may add lines while the test
            // reads.
            get { lock (written) return written.ToArray(); }
        }

        public override void Write(string? value)
        {
            // Signals before blocking, so WaitUntilWriting returns while the line is still held.
            // The wait is limited so that a failed test cannot hang the thread for good.
            writing.Set();
            released.Wait(TimeSpan.FromSeconds(30));
            lock (written) written.Add(value ?? "");
        }

        public void WaitUntilWriting() => Assert.True(writing.Wait(TimeSpan.FromSeconds(10)), "the writer thread never wrote");

        public void Release() => released.Set();
    }

    [Fact]
    public async Task Lines_beyond_the_capacity_are_dropped_without_waiting_and_their_number_is_written_once_the_output_moves()
    {
        using BlockedOutput output = new();
        QueuedLineWriter writer = new(output, capacity: 10, dropped => $"{dropped} log lines dropped\n");
        Assert.True(writer.TryWrite("line 0\n"));
        output.WaitUntilWriting(); // the writer's thread now hangs in the output with line 0

        int accepted = 0;
        Task logging = Task.Run(() =>
        {
            for (int i = 1; i < 1000; i++)
                if (writer.TryWrite($"line {i}\n")) accepted++;
        });
        Assert.True(await Task.WhenAny(logging, Task.Delay(TimeSpan.FromSeconds(10))) == logging, "logging waited for the blocked output");
        Assert.Equal(10, accepted);
        Assert.Equal(989, writer.dropped);

        output.Release();
        writer.Close(TimeSpan.FromSeconds(10));
        Assert.Equal([.. Enumerable.Range(0, 11).Select(i => $"line {i}\n"), "989 log lines dropped\n"], output.lines);
    }

    [Fact]
    public void The_count_of_dropped_lines_is_written_as_soon_as_the_output_moves_even_if_nothing_else_is_logged()
    {
        using BlockedOutput output = new();
        QueuedLineWriter writer = new(output, capacity: 1, dropped => $"{dropped} log lines dropped\n");
        writer.TryWrite("a\n");
        output.WaitUntilWriting();
        // Fills the single place, as "a" is already with the output; "c" and "d" are then refused.
        writer.TryWrite("b\n");
        Assert.False(writer.TryWrite("c\n"));
        Assert.False(writer.TryWrite("d\n"));

        output.Release();
        // Waits for the count before "e" is logged, which proves that no further line is needed to
        // bring it out.
        Assert.True(SpinWait.SpinUntil(() => output.lines.Count == 3, TimeSpan.FromSeconds(10)), "the count was not written");
        writer.TryWrite("e\n");
        writer.Close(TimeSpan.FromSeconds(10));
        Assert.Equal(["a\n", "b\n", "2 log lines dropped\n", "e\n"], output.lines);
    }
}
