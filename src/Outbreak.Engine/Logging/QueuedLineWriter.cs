namespace Outbreak.Engine.Logging;

/// <summary>
/// Writes lines to a <see cref="TextWriter"/> on a thread of its own, so that the thread that logs
/// never waits for the output: a console whose pipe nobody reads would otherwise stop the world.
/// At most <see cref="capacity"/> lines wait; when the output does not keep up, further lines are
/// dropped, and once there is room again a line saying how many were dropped is written in their place.
/// </summary>
public sealed class QueuedLineWriter : IDisposable
{
    readonly TextWriter output;
    readonly Func<int, string> droppedLine;
    readonly Queue<string> lines = new();
    readonly object gate = new();
    readonly Thread thread;
    int droppedSinceNotice;
    bool closing;

    /// <param name="output">Where the lines go; only this writer's thread writes to it.</param>
    /// <param name="capacity">Lines that may wait for the output.</param>
    /// <param name="droppedLine">The line that reports how many lines were dropped (with its line break).</param>
    public QueuedLineWriter(TextWriter output, int capacity, Func<int, string> droppedLine)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        this.output = output;
        this.capacity = capacity;
        this.droppedLine = droppedLine;
        thread = new Thread(WriteLines) { IsBackground = true, Name = "log output" };
        thread.Start();
    }

    public int capacity { get; }

    /// <summary>Lines dropped so far because the output did not keep up.</summary>
    public long dropped { get; private set; }

    /// <summary>Queues <paramref name="text"/> (one or more whole lines) without waiting for the output;
    /// false if it was dropped.</summary>
    public bool TryWrite(string text)
    {
        lock (gate)
        {
            if (closing || lines.Count >= capacity)
            {
                droppedSinceNotice++;
                dropped++;
                return false;
            }
            TakeNotice();
            lines.Enqueue(text);
            Monitor.Pulse(gate);
            return true;
        }
    }

    /// <summary>Writes what is queued, waiting at most <paramref name="timeout"/> for the output, and stops.</summary>
    public void Close(TimeSpan timeout)
    {
        lock (gate)
        {
            if (closing) return;
            closing = true;
            Monitor.Pulse(gate);
        }
        thread.Join(timeout);
    }

    public void Dispose() => Close(TimeSpan.FromSeconds(1.5));

    void TakeNotice()
    {
        if (droppedSinceNotice == 0) return;
        lines.Enqueue(droppedLine(droppedSinceNotice));
        droppedSinceNotice = 0;
    }

    void WriteLines()
    {
        while (true)
        {
            string text;
            lock (gate)
            {
                // Lines dropped while the queue was full are reported once it has emptied, even if
                // nothing else is logged after them.
                if (lines.Count == 0) TakeNotice();
                while (lines.Count == 0 && !closing) Monitor.Wait(gate);
                if (lines.Count == 0) return;
                text = lines.Dequeue();
            }
            try
            {
                output.Write(text);
                output.Flush();
            }
            catch (IOException)
            {
                // The output is gone (a closed pipe): the lines have nowhere to go.
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }
}
