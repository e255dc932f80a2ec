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
    // Repeating timers of the first few intervals seen queue in lanes; those of others in the heap.
    const int MaxLanes = 4;

    readonly World world;
    // Every queued run is in the heap or in one lane; the next to run is the first of all of them.
    readonly PriorityQueue<TimerHandle, (double time, long order)> queue = new();
    readonly TimerLane[] lanes = new TimerLane[MaxLanes];
    int laneCount;
    int queued;
    // Scratch of RunDue, kept for the next frame (the world runs its timers once per frame, never nested).
    readonly List<TimerHandle> again = new();
    readonly Dictionary<TimerHandle, int> runs = new();
    long created;

    internal TimerQueue(World world) => this.world = world;

    public int count => queued;

    /// <summary>Schedules a call without an owner component; only Cancel stops it.</summary>
    public TimerHandle Add(Action action, double firstDelay, double interval) => Add(null, action, firstDelay, interval);

    internal TimerHandle Add(Component? owner, Action action, double firstDelay, double interval)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (double.IsNaN(firstDelay) || firstDelay < 0) throw new ArgumentOutOfRangeException(nameof(firstDelay));
        TimerHandle handle = new(owner, action, world.time + firstDelay, interval);
        Queue(handle, handle.nextTime, created++);
        return handle;
    }

    internal void RunDue()
    {
        double now = world.time;
        again.Clear();
        runs.Clear();
        while (TryTakeDue(now, out TimerHandle handle))
        {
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
                Queue(handle, handle.nextTime, created++);
            }
            else
            {
                again.Add(handle);
            }
        }
        foreach (TimerHandle h in again) Queue(h, h.nextTime, created++);
        // Not kept alive by the scratch: a cancelled or destroyed owner's timer may be collected.
        again.Clear();
        runs.Clear();
    }

    void Queue(TimerHandle handle, double time, long order)
    {
        queued++;
        if (handle.interval > 0 && LaneFor(handle.interval) is TimerLane lane && lane.TryAppend(handle, time, order)) return;
        queue.Enqueue(handle, (time, order));
    }

    TimerLane? LaneFor(double interval)
    {
        for (int i = 0; i < laneCount; i++)
            if (lanes[i].interval == interval) return lanes[i];
        if (laneCount == MaxLanes) return null;
        return lanes[laneCount++] = new TimerLane(interval);
    }

    /// <summary>Takes the first queued run, of the heap's and the lanes' firsts, if it is due.</summary>
    bool TryTakeDue(double now, out TimerHandle handle)
    {
        int from = -1; // the lane, or -1 for the heap
        bool any = queue.TryPeek(out _, out (double time, long order) first);
        for (int i = 0; i < laneCount; i++)
        {
            if (!lanes[i].TryPeek(out double time, out long order)) continue;
            if (any && !TimerOrder.Before(time, order, first.time, first.order)) continue;
            any = true;
            first = (time, order);
            from = i;
        }
        if (!any || !(first.time <= now))
        {
            handle = null!;
            return false;
        }
        queued--;
        handle = from < 0 ? queue.Dequeue() : lanes[from].RemoveFirst();
        return true;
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
