/*
 * Steps a world by chosen frame lengths and checks when timers run, how often, and what they
 * allocate. Run schedules a callback that records the world time and returns the recorded times,
 * while the catch-up and allocation tests count runs instead. The times compared for equality are
 * sums of binary fractions such as 0.25, which floating point holds exactly, so they need no
 * tolerance.
 */
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Tests.Scene;

public class TimerTests
{
    readonly World world = new("test");

    sealed class Owner : Component;

    Owner MakeOwner() => world.Create("owner").AddComponent<Owner>();

    /// <summary>Steps the world in equal frames and returns the world times at which the timer ran.</summary>
    List<double> Run(Func<Action, TimerHandle> schedule, float frame, int frames, Action<int, TimerHandle>? beforeFrame = null)
    {
        List<double> runs = new();
        TimerHandle handle = schedule(() => runs.Add(world.time));
        for (int i = 0; i < frames; i++)
        {
            // Gets the index of the frame about to run, counted from 0, when the world time is
            // still index * frame. Cancelling at index 3 with 0.25 s frames therefore happens at
            // 0.75, and the run at 1.0 is the first to be missed.
            beforeFrame?.Invoke(i, handle);
            world.Step(frame);
        }
        return runs;
    }

    [Fact]
    public void Repeating_timer_waits_the_firstDelay_then_runs_every_interval()
    {
        Owner owner = MakeOwner();
        // Six frames end at 0.25 to 1.5. The first is before the delay is over, which leaves five
        // runs.
        List<double> runs = Run(a => owner.InvokeRepeating(a, 0.5, 0.25), 0.25f, 6);
        Assert.Equal([0.5, 0.75, 1.0, 1.25, 1.5], runs);
    }

    [Fact]
    public void One_shot_timer_runs_once()
    {
        Owner owner = MakeOwner();
        Assert.Equal([0.5], Run(a => owner.Invoke(a, 0.5), 0.25f, 8));
    }

    [Fact]
    public void Cancel_stops_further_runs()
    {
        Owner owner = MakeOwner();
        List<double> runs = Run(a => owner.InvokeRepeating(a, 0.25, 0.25), 0.25f, 8,
            (frame, handle) => { if (frame == 3) handle.Cancel(); });
        Assert.Equal([0.25, 0.5, 0.75], runs);
    }

    [Fact]
    public void Destroying_the_owner_stops_its_timers()
    {
        Owner owner = MakeOwner();
        List<double> runs = Run(a => owner.InvokeRepeating(a, 0.25, 0.25), 0.25f, 8,
            (frame, _) => { if (frame == 2) world.Destroy(owner.gameObject); });
        Assert.Equal([0.25, 0.5], runs);
    }

    [Fact]
    public void Timer_without_owner_runs_until_cancelled()
    {
        List<double> runs = Run(a => world.timers.Add(a, 0.25, 0.5), 0.25f, 6);
        Assert.Equal([0.25, 0.75, 1.25], runs);
    }

    [Fact]
    public void Long_frame_catches_up_once_for_every_missed_interval()
    {
        Owner owner = MakeOwner();
        int count = 0;
        owner.InvokeRepeating(() => count++, 0.25, 0.25);
        world.Step(2f);
        // Runs fall due at 0.25, 0.5 and so on up to 2.0, and the one due exactly at the frame's
        // end counts, which makes 8.
        Assert.Equal(8, count);
        world.Step(0.25f);
        Assert.Equal(9, count);
    }

    [Fact]
    public void Catching_up_is_capped_per_timer_and_frame_then_resumes_one_interval_later()
    {
        Owner owner = MakeOwner();
        int fast = 0, slow = 0;
        owner.InvokeRepeating(() => fast++, 1.0 / 64, 1.0 / 64); // 128 intervals per 2 s frame
        owner.InvokeRepeating(() => slow++, 0.5, 0.5);
        List<(int fast, int slow)> counts = new();
        // The last frame is one fast interval long and gives exactly one run, from 128 to 129: the
        // runs cut off by the cap are dropped, not carried over. The slow timer is next due at
        // 4.5, so it stays at 8.
        foreach (float frame in new[] { 2f, 2f, 1f / 64 })
        {
            world.Step(frame);
            counts.Add((fast, slow));
        }
        // Each long frame gives the fast timer its 64 runs afresh; the slow one is not capped.
        Assert.Equal([(64, 4), (128, 8), (129, 8)], counts);
    }

    sealed class Ticking : Component
    {
        public int updates;
        protected internal override void Update() => updates++;
    }

    [Fact]
    public void Frames_with_due_repeating_timers_allocate_nothing_once_warm()
    {
        Owner owner = MakeOwner();
        Ticking ticking = world.Create("ticking").AddComponent<Ticking>();
        int runs = 0;
        Action count = () => runs++;
        for (int i = 0; i < 200; i++) owner.InvokeRepeating(count, 0.25, 0.25); // all due every frame
        owner.InvokeRepeating(count, 0.125, 0.125); // twice a frame: catches up
        // Keeps whatever the first frames allocate out of the measurement.
        for (int i = 0; i < 5; i++) world.Step(0.25f);

        // The fewest bytes of three rounds: timers that allocate show in every round, while the
        // runtime's own work on this thread (the JIT replacing code in a busy parallel run) does not.
        long allocated = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) world.Step(0.25f);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // 5 warm-up frames and 3 rounds of 20 make 65 frames. Each has 200 runs from the timers of
        // 0.25 s and 2 from the one of 0.125 s, so zero bytes cannot come from timers that did not
        // run.
        Assert.Equal(65 * 202, runs);
        Assert.Equal(65, ticking.updates);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Timer_scheduled_in_update_with_no_delay_runs_that_frame()
    {
        GameObject go = world.Create("a");
        ScheduleInUpdate c = go.AddComponent<ScheduleInUpdate>();
        // A single step: the timer is added during Update with a due time of now, and must still
        // get its run before this step returns.
        world.Step(0.1f);
        Assert.Equal(1, c.runs);
    }

    sealed class ScheduleInUpdate : Component
    {
        public int runs;
        bool scheduled;

        protected internal override void Update()
        {
            if (scheduled) return;
            scheduled = true;
            Invoke(() => runs++, 0);
        }
    }

    /// <summary>
    /// Each case pairs one bad argument with a valid one: a zero interval, a negative delay and a
    /// NaN delay. NaN makes every ordered comparison false, so a check written only as "less than
    /// zero" would let it through.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0)]
    [InlineData(-1, 1)]
    [InlineData(double.NaN, 1)]
    public void Bad_timer_arguments_are_refused(double firstDelay, double interval)
    {
        Owner owner = MakeOwner();
        Assert.Throws<ArgumentOutOfRangeException>(() => owner.InvokeRepeating(() => { }, firstDelay, interval));
    }
}
