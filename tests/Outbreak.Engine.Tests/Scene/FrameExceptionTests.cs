/*
 * Checks that an exception thrown by a component, timer, service or loop callback is logged and
 * does not stop the frame. Each test starts a LogCapture, runs frames with something that throws,
 * then looks at two things: the captured entries, and the counts kept by code that should have run
 * regardless. World.Step must return normally throughout, since no test catches anything around
 * it.
 */
using Outbreak.Engine.Logging;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Tests.Scene;

public class FrameExceptionTests
{
    /// <summary>Throws from the one lifecycle call it is told to.</summary>
    sealed class Thrower : Component
    {
        public string throwIn = "";

        /// <summary>
        /// The lifecycle overrides all come through here, so the exception text names the call:
        /// "Update broke" for Update. With throwIn left empty nothing throws.
        /// </summary>
        void Maybe(string call)
        {
            if (call == throwIn) throw new InvalidOperationException($"{call} broke");
        }

        protected internal override void Start() => Maybe("Start");
        protected internal override void FixedUpdate() => Maybe("FixedUpdate");
        protected internal override void Update() => Maybe("Update");
        protected internal override void LateUpdate() => Maybe("LateUpdate");
        protected internal override void OnDisable() => Maybe("OnDisable");
        protected internal override void OnDestroy() => Maybe("OnDestroy");
    }

    /// <summary>Counts the calls it gets after the thrower's, in the same frames.</summary>
    sealed class Counter : Component
    {
        public readonly List<string> calls = new();

        protected internal override void Start() => calls.Add("Start");
        protected internal override void Update() => calls.Add("Update");
        protected internal override void LateUpdate() => calls.Add("LateUpdate");
        protected internal override void OnDestroy() => calls.Add("OnDestroy");
    }

    /// <summary>
    /// Throws at the start of a frame and counts the ends, which shows whether the frame was
    /// carried through to EndFrame.
    /// </summary>
    sealed class ThrowingService : IWorldService
    {
        public int ends;

        public void BeginFrame() => throw new InvalidOperationException("BeginFrame broke");

        public void EndFrame() => ends++;
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void A_component_that_throws_is_logged_once_with_its_stack_and_the_frame_goes_on(string call)
    {
        World world = new("test") { fixedDeltaTime = 1f / 30 };
        using LogCapture log = LogCapture.Start();
        GameObject thrower = world.Create("thrower");
        thrower.AddComponent<Thrower>().throwIn = call;
        // Created after the thrower, so its turn comes later in a pass and its counts would fall
        // short if an exception cut the pass off.
        Counter after = world.Create("after").AddComponent<Counter>();

        // Thirty frames of 1/30 s make one second of world time. A call that throws in each frame
        // is therefore still within the reporting interval and leaves one entry.
        for (int i = 0; i < 30; i++) world.Step(1f / 30);
        world.Destroy(thrower); // outside a frame: at once
        // For OnDisable and OnDestroy the exception comes from the Destroy just before; this one
        // must still work.
        world.Destroy(after.gameObject);

        Assert.Equal(30, after.calls.Count(c => c == "Update"));
        Assert.Equal(30, after.calls.Count(c => c == "LateUpdate"));
        Assert.Contains("OnDestroy", after.calls);
        (LogSeverity severity, string message) entry = Assert.Single(log.entries);
        Assert.Equal(LogSeverity.Exception, entry.severity);
        Assert.StartsWith($"Thrower.{call} threw; the frame goes on: System.InvalidOperationException: {call} broke", entry.message);
        // Stops at the class name because the throw happens in Maybe, not in the lifecycle method
        // itself.
        Assert.Contains($"at Outbreak.Engine.Tests.Scene.FrameExceptionTests.Thrower.", entry.message);
    }

    [Fact]
    public void Repeated_exceptions_are_logged_at_most_once_per_interval_with_the_count_left_out()
    {
        World world = new("test");
        using LogCapture log = LogCapture.Start();
        world.Create("thrower").AddComponent<Thrower>().throwIn = "Update";

        // 20 s of frames at 10 per second: the first exception, then one report after 10 s.
        for (int i = 0; i < 200; i++) world.Step(0.1f);

        // From the first frame to the last is 199 × 0.1 = 19.9 s, so a second report fits after 10
        // s but a third, due after 20 s, does not.
        Assert.Equal(2, log.entries.Count);
        Assert.Contains("at Outbreak.", log.entries[0].message);
        // The repeat is shorter than the first entry: exception type without namespace, a total in
        // brackets and no stack.
        Assert.StartsWith("Thrower.Update threw again: InvalidOperationException: Update broke (", log.entries[1].message);
        Assert.DoesNotContain("at Outbreak.", log.entries[1].message);
        Assert.Contains(" in all)", log.entries[1].message);
    }

    [Fact]
    public void A_throwing_timer_keeps_its_schedule_and_a_throwing_service_does_not_stop_the_others()
    {
        World world = new("test");
        using LogCapture log = LogCapture.Start();
        ThrowingService service = world.AddService(new ThrowingService());
        Counter owner = world.Create("owner").AddComponent<Counter>();
        int runs = 0;
        owner.InvokeRepeating(() =>
        {
            // Counted before the throw, so runs shows how often the timer fired, not how often it
            // succeeded.
            runs++;
            throw new InvalidOperationException("timer broke");
        }, 0.1, 0.1);

        for (int i = 0; i < 10; i++) world.Step(0.1f);

        // Ten frames of 0.1 s cover one second, and a timer due at 0.1 s and each 0.1 s after that
        // fires ten times, provided a throw does not cancel it.
        Assert.Equal(10, runs);
        Assert.Equal(10, service.ends);
        Assert.Equal(10, owner.calls.Count(c => c == "Update"));
        Assert.Contains(log.messages, m => m.StartsWith("ThrowingService.BeginFrame threw; the frame goes on:", StringComparison.Ordinal));
        Assert.Contains(log.messages, m => m.StartsWith("Counter.timer ", StringComparison.Ordinal) && m.Contains("timer broke"));
    }

    [Fact]
    public void A_fixed_rate_loop_keeps_ticking_when_its_after_tick_callback_throws()
    {
        World world = new("test");
        using LogCapture log = LogCapture.Start();
        using CancellationTokenSource stop = new();
        int ticks = 0;
        FixedRateLoop loop = new(world, 1000, _ =>
        {
            // Nothing else cancels the token, so the loop has to outlive 49 throws to get here.
            // The fiftieth call cancels and then throws too, and that tick must still be counted.
            if (++ticks >= 50) stop.Cancel();
            throw new InvalidOperationException("after tick broke");
        });

        loop.Run(stop.Token);

        Assert.Equal(50, loop.ticks);
        Assert.Contains(log.messages, m => m.StartsWith("FixedRateLoop.Tick threw; the frame goes on:", StringComparison.Ordinal));
    }
}
