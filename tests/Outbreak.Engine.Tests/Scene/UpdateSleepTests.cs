using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Tests.Scene;

/// <summary>A component may leave itself out of the Update pass until a world time: the pass then skips
/// it, keeps the order of the others, and calls it again from the first frame at or after that time,
/// or as soon as it is woken (in the same pass when its turn is yet to come).</summary>
public class UpdateSleepTests
{
    const float Frame = 0.25f;

    readonly World world = new("test") { fixedDeltaTime = 100f }; // no physics steps
    readonly List<string> log = new();

    /// <summary>Logs its Update and then sleeps until <see cref="sleepUntil"/>, if set; runs
    /// <see cref="action"/> first, once.</summary>
    sealed class Sleeper : Component
    {
        public List<string> log = null!;
        public double? sleepUntil;
        public Action? action;
        public bool throws;

        protected internal override void Update()
        {
            log.Add(name);
            Action? a = action;
            action = null;
            a?.Invoke();
            if (sleepUntil is double t) SleepInUpdateUntil(t);
            if (throws) throw new InvalidOperationException("Update broke");
        }

        public void Wake() => WakeInUpdate();
    }

    Sleeper Add(string name, double? sleepUntil = null)
    {
        Sleeper s = world.Create(name).AddComponent<Sleeper>();
        s.log = log;
        s.sleepUntil = sleepUntil;
        return s;
    }

    string StepAndLog()
    {
        log.Clear();
        world.Step(Frame);
        return string.Join(" ", log);
    }

    public static TheoryData<double, int> WakeTimes => new()
    {
        // sleeps (from its first Update, at 0.25) until this time; the frame of its next Update
        { 0.5, 2 },
        { 0.75, 3 },
        { 0.7500001, 4 },
        { 0.7499999, 3 },
        { 0.1, 2 },
        { double.NegativeInfinity, 2 },
        { double.NaN, 2 },
        { double.PositiveInfinity, -1 },
    };

    [Theory]
    [MemberData(nameof(WakeTimes))]
    public void A_sleeper_is_called_again_on_the_first_frame_at_or_after_its_wake_time(double wakeTime, int expectedFrame)
    {
        Add("a");
        Sleeper s = Add("s", wakeTime);
        Add("c");
        Assert.Equal("a s c", StepAndLog());
        s.sleepUntil = null;

        int calledAt = -1;
        for (int frame = 2; frame <= 6 && calledAt < 0; frame++)
        {
            string ran = StepAndLog();
            if (ran == "a s c") calledAt = frame;
            else Assert.Equal("a c", ran);
        }
        Assert.Equal(expectedFrame, calledAt);
    }

    [Fact]
    public void Compacting_the_list_keeps_each_wake_time_with_its_component()
    {
        // Asleep and awake alternate, and the destroyed ones sit before and between them, so that
        // every survivor moves to another slot.
        Sleeper gone1 = Add("gone1");
        Add("asleep1", 100);
        Add("awake1");
        Sleeper gone2 = Add("gone2");
        Sleeper soon = Add("soon", 1.1);
        Add("asleep2", 100);
        Add("awake2");
        Assert.Equal("gone1 asleep1 awake1 gone2 soon asleep2 awake2", StepAndLog());

        world.Destroy(gone1.gameObject);
        world.Destroy(gone2.gameObject);
        Sleeper later = Add("later", 100); // added after the destruction: at the end of the list
        Assert.Equal("awake1 awake2 later", StepAndLog());
        Assert.Equal("awake1 awake2", StepAndLog());
        Assert.Equal("awake1 awake2", StepAndLog());
        soon.sleepUntil = 100;
        Assert.Equal("awake1 soon awake2", StepAndLog()); // time 1.25: past 1.1

        world.Destroy(world.Find("awake1")!);
        later.Wake();
        Assert.Equal("awake2 later", StepAndLog());
        Assert.Equal("awake2", StepAndLog());
    }

    [Fact]
    public void A_sleeper_woken_before_its_turn_is_called_in_the_same_pass_and_one_woken_after_it_in_the_next()
    {
        Sleeper early = Add("early", 100);
        Sleeper waker = Add("waker");
        Sleeper late = Add("late", 100);
        Assert.Equal("early waker late", StepAndLog());
        early.sleepUntil = late.sleepUntil = null;

        waker.action = () =>
        {
            early.Wake();
            late.Wake();
        };
        Assert.Equal("waker late", StepAndLog());
        Assert.Equal("early waker late", StepAndLog());
    }

    [Fact]
    public void A_sleeper_that_throws_stays_asleep_and_the_pass_goes_on()
    {
        Sleeper thrower = Add("thrower", 100);
        thrower.throws = true;
        Add("b", 100);
        Add("c");
        Assert.Equal("thrower b c", StepAndLog());
        Assert.Equal("c", StepAndLog());
    }

    [Fact]
    public void Components_added_during_the_pass_wait_for_the_next_frame_and_start_awake()
    {
        Sleeper adder = Add("adder", 100);
        adder.action = () => Add("added");
        Assert.Equal("adder", StepAndLog());
        Assert.Equal("added", StepAndLog());
    }

    [Fact]
    public void Switching_sleep_off_wakes_every_sleeper_and_calls_it_every_frame()
    {
        Add("a", 100);
        Add("b");
        Assert.Equal("a b", StepAndLog());
        Assert.Equal("b", StepAndLog());

        world.sleepInUpdate = false;
        Assert.Equal("a b", StepAndLog());
        Assert.Equal("a b", StepAndLog());

        world.sleepInUpdate = true;
        Assert.Equal("a b", StepAndLog());
        Assert.Equal("b", StepAndLog());
    }
}
