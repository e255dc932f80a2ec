namespace Outbreak.Engine.Scene;

/// <summary>
/// Queued runs of repeating timers with one interval, first due first. Timers run in order of due
/// time, so a repeating timer queued again one interval after its run is due no earlier than the one
/// queued before it: such runs only ever join the end, and taking the first is a step along an array
/// instead of a walk down a heap. A run that would not keep the lane in order is refused (the queue's
/// heap takes it).
/// </summary>
sealed class TimerLane
{
    struct Entry
    {
        public double time;
        public long order;
        public TimerHandle handle;
    }

    Entry[] ring = new Entry[16];
    int head;
    int size;

    public TimerLane(double interval) => this.interval = interval;

    public double interval { get; }

    public int count => size;

    /// <summary>Joins the run at the end if it falls due after the last one (ties: in order of queueing).</summary>
    public bool TryAppend(TimerHandle handle, double time, long order)
    {
        if (size > 0)
        {
            ref Entry last = ref ring[(head + size - 1) & (ring.Length - 1)];
            if (TimerOrder.Before(time, order, last.time, last.order)) return false;
        }
        if (size == ring.Length) Grow();
        ref Entry e = ref ring[(head + size) & (ring.Length - 1)];
        e.time = time;
        e.order = order;
        e.handle = handle;
        size++;
        return true;
    }

    public bool TryPeek(out double time, out long order)
    {
        if (size == 0)
        {
            time = 0;
            order = 0;
            return false;
        }
        ref Entry first = ref ring[head];
        time = first.time;
        order = first.order;
        return true;
    }

    public TimerHandle RemoveFirst()
    {
        ref Entry first = ref ring[head];
        TimerHandle handle = first.handle;
        // Not kept alive by the lane: a cancelled timer may be collected once it left.
        first = default;
        head = (head + 1) & (ring.Length - 1);
        size--;
        return handle;
    }

    void Grow()
    {
        Entry[] grown = new Entry[ring.Length * 2];
        for (int i = 0; i < size; i++) grown[i] = ring[(head + i) & (ring.Length - 1)];
        ring = grown;
        head = 0;
    }
}
