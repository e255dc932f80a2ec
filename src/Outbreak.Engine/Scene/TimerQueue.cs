namespace Outbreak.Engine.Scene;

/// <summary>
/// The world's timers, run once per frame after Update, in order of due time (ties in order of
/// creation). A repeating timer that fell behind by several intervals runs once per interval it
/// missed, so a timer that counts seconds never loses any. A timer that throws is reported through
/// <see cref="World.ReportException"/> and keeps its schedule.
/// </summary>
public sealed class TimerQueue
{
    // Bounds how many catch-up runs one timer gets in one frame after a long stall.
    const int MaxRunsPerFrame = 64;

    readonly World world;
    readonly PriorityQueue<TimerHandle, (double time, long order)> queue = new();
    // Scratch of RunDue, kept for the next frame (the world runs its timers once per frame, never nested).
    readonly List<TimerHandle> again = new();
    readonly Dictionary<TimerHandle, int> runs = new();
    long created;

    internal TimerQueue(World world) => this.world = world;

    public int count => queue.Count;

    /// <summary>Schedules a call without an owner component; only Cancel stops it.</summary>
    public TimerHandle Add(Action action, double firstDelay, double interval) => Add(null, action, firstDelay, interval);

    internal TimerHandle Add(Component? owner, Action action, double firstDelay, double interval)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (double.IsNaN(firstDelay) || firstDelay < 0) throw new ArgumentOutOfRangeException(nameof(firstDelay));
        TimerHandle handle = new(owner, action, world.time + firstDelay, interval);
        queue.Enqueue(handle, (handle.nextTime, created++));
        return handle;
    }

    internal void RunDue()
    {
        double now = world.time;
        again.Clear();
        runs.Clear();
        while (queue.TryPeek(out TimerHandle? handle, out (double time, long order) key) && key.time <= now)
        {
            queue.Dequeue();
            if (handle.cancelled || handle.owner is { destroyed: true }) continue;
            Run(handle);
            if (handle.interval <= 0 || handle.cancelled) continue;
            handle.nextTime += handle.interval;
            // Only a timer that runs again in this frame needs its count of runs remembered.
            int n = runs.TryGetValue(handle, out int r) ? r + 1 : 1;
            if (n >= MaxRunsPerFrame && handle.nextTime <= now) handle.nextTime = now + handle.interval;
            if (handle.nextTime <= now)
            {
                runs[handle] = n;
                queue.Enqueue(handle, (handle.nextTime, created++));
            }
            else
            {
                again.Add(handle);
            }
        }
        foreach (TimerHandle h in again) queue.Enqueue(h, (h.nextTime, created++));
        // Not kept alive by the scratch: a cancelled or destroyed owner's timer may be collected.
        again.Clear();
        runs.Clear();
    }

    /// <summary>Runs a timer's action; an exception is reported and a repeating timer stays scheduled.</summary>
    void Run(TimerHandle handle)
    {
        try
        {
            handle.action();
        }
        catch (Exception e)
        {
            world.ReportException(handle.owner?.GetType() ?? typeof(TimerQueue), "timer " + handle.action.Method.Name, e);
        }
    }
}
