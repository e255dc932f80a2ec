using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Tests.Scene;

/// <summary>
/// The queue against a reference that keeps its timers in a plain sorted list:
/// a few thousand timers on a coarse grid of times (so that many fall due together and the tie
/// order decides), one-shot and repeating, some catching up several runs a frame, while the running
/// timers cancel others, add new ones and destroy owners (which the world does at the end of the frame).
/// </summary>
public class TimerOrderTests
{
    const int Timers = 3000;
    const int Owners = 50;
    const float Frame = 0.125f;
    const int Frames = 120;

    sealed class Owner : Component;

    sealed record Timer(int id, int owner, double interval)
    {
        public bool cancelled;
        public int runs;
    }

    /// <summary>What a run does besides being recorded, the same on both sides: it depends only on
    /// the timer and how often it ran.</summary>
    static (int cancel, double addDelay, int destroyOwner) EffectsOf(int id, int run)
    {
        int h = unchecked((id * 7919 + run * 104729) & 0x7fffffff);
        int cancel = h % 11 == 0 ? (h / 11) % Timers : -1;
        double addDelay = h % 13 == 0 ? ((h / 13) % 5) * 0.0625 : -1;
        int destroyOwner = h % 397 == 0 ? (h / 397) % Owners : -1;
        return (cancel, addDelay, destroyOwner);
    }

    static (double firstDelay, double interval, int owner) Draw(Random random)
    {
        double firstDelay = random.Next(0, 24) * 0.0625;
        double interval = random.Next(4) switch { 0 => 0, 1 => 0.03125, _ => random.Next(1, 12) * 0.0625 };
        int owner = random.Next(-5, Owners); // below 0: no owner
        return (firstDelay, interval, owner);
    }

    [Fact]
    public void Timers_run_in_the_order_a_sorted_list_gives()
    {
        (List<(int id, double time)> expected, int expectedQueued) = RunReference();
        (List<(int id, double time)> log, int queued) = RunQueue();
        Assert.Equal(expected, log);
        Assert.Equal(expectedQueued, queued);
    }

    (List<(int id, double time)> log, int queued) RunQueue()
    {
        World world = new("order");
        List<(int id, double time)> log = new();
        Owner[] owners = new Owner[Owners];
        for (int i = 0; i < Owners; i++) owners[i] = world.Create("owner " + i).AddComponent<Owner>();
        List<TimerHandle> handles = new();
        int[] runs = new int[Timers * 4];

        void Add(double firstDelay, double interval, int owner)
        {
            int id = handles.Count;
            Action action = () =>
            {
                log.Add((id, world.time));
                (int cancel, double addDelay, int destroyOwner) = EffectsOf(id, runs[id]++);
                if (cancel >= 0) handles[cancel].Cancel();
                if (addDelay >= 0 && handles.Count < runs.Length) Add(addDelay, 0, owner);
                if (destroyOwner >= 0 && !owners[destroyOwner].destroyed) world.Destroy(owners[destroyOwner].gameObject);
            };
            handles.Add(owner < 0 ? world.timers.Add(action, firstDelay, interval)
                : interval > 0 ? owners[owner].InvokeRepeating(action, firstDelay, interval)
                : owners[owner].Invoke(action, firstDelay));
        }

        Random random = new(11);
        for (int i = 0; i < Timers; i++)
        {
            (double firstDelay, double interval, int owner) = Draw(random);
            Add(firstDelay, interval, owner);
        }
        for (int f = 0; f < Frames; f++) world.Step(Frame);
        return (log, world.timers.count);
    }

    static readonly Comparer<(double time, long order, Timer timer)> byTimeThenOrder =
        Comparer<(double time, long order, Timer timer)>.Create((a, b) => a.time != b.time ? a.time.CompareTo(b.time) : a.order.CompareTo(b.order));

    static (List<(int id, double time)> log, int queued) RunReference()
    {
        List<(int id, double time)> log = new();
        List<(double time, long order, Timer timer)> pending = new();
        List<Timer> timers = new();
        bool[] destroyed = new bool[Owners];
        long created = 0;
        double now = 0;

        void Add(double firstDelay, double interval, int owner)
        {
            Timer timer = new(timers.Count, owner, interval);
            timers.Add(timer);
            Queue(now + firstDelay, timer);
        }

        // Kept sorted by (due time, queueing number): each one is inserted where a binary search puts it.
        void Queue(double time, Timer timer)
        {
            (double, long, Timer) entry = (time, created++, timer);
            int at = pending.BinarySearch(entry, byTimeThenOrder);
            pending.Insert(~at, entry);
        }

        Random random = new(11);
        for (int i = 0; i < Timers; i++)
        {
            (double firstDelay, double interval, int owner) = Draw(random);
            Add(firstDelay, interval, owner);
        }
        for (int f = 0; f < Frames; f++)
        {
            now += Frame;
            List<(double time, Timer timer)> again = new();
            List<int> destroyedThisFrame = new();
            while (true)
            {
                if (pending.Count == 0 || pending[0].time > now) break;
                (double time, _, Timer timer) = pending[0];
                pending.RemoveAt(0);
                if (timer.cancelled || (timer.owner >= 0 && destroyed[timer.owner])) continue;
                log.Add((timer.id, now));
                (int cancel, double addDelay, int destroyOwner) = EffectsOf(timer.id, timer.runs++);
                if (cancel >= 0) timers[cancel].cancelled = true;
                if (addDelay >= 0 && timers.Count < Timers * 4) Add(addDelay, 0, timer.owner);
                if (destroyOwner >= 0) destroyedThisFrame.Add(destroyOwner);
                if (timer.interval <= 0 || timer.cancelled) continue;
                double next = time + timer.interval;
                if (next <= now) Queue(next, timer);
                else again.Add((next, timer));
            }
            foreach ((double time, Timer timer) in again) Queue(time, timer);
            // The world destroys objects at the end of the frame.
            foreach (int owner in destroyedThisFrame) destroyed[owner] = true;
        }
        return (log, pending.Count);
    }
}
