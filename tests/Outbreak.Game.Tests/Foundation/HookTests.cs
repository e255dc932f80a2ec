/*
 * Tests hooks: methods found by a name prefix and run on a target, either through Utils.InvokeMany
 * or through the typed HookEvent. The small nested classes declare hooks of differing visibility,
 * order and signature, and most record their calls in a list that the tests compare in order. Both
 * forms are held to the same rules: a class's own hooks run first in declaration order, then
 * inherited ones that are not private, and a hook's exception arrives unwrapped. Two tests also
 * require that repeated raises allocate nothing.
 */
using System.Reflection;
using System.Text;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Tests.Foundation;

public class HookTests
{
    class Creature
    {
        public readonly List<string> calls = new();

        /// <summary>
        /// Names Creature rather than the runtime type, because a lookup on a derived class leaves
        /// out the private hooks of its base.
        /// </summary>
        public virtual void Awake() => Utils.InvokeMany(typeof(Creature), this, "Awake_");

        void Awake_CreaturePrivate() => calls.Add("creature private");

        protected void OnHit_Protected(int amount) => calls.Add($"creature protected {amount}");

        public void OnHit_Public(int amount) => calls.Add($"creature public {amount}");

        protected virtual void OnHit_Virtual(int amount) => calls.Add($"creature virtual {amount}");

        void OnHit_PrivateOfBase(int amount) => calls.Add($"creature private {amount}");
    }

    class Zombie : Creature
    {
        public override void Awake()
        {
            // The base call must come first, as it is what puts the base hooks ahead of the
            // derived ones. Each level raises only for its own class, so no private hook is missed
            // or run twice.
            base.Awake();
            Utils.InvokeMany(typeof(Zombie), this, "Awake_");
        }

        /// <summary>
        /// Declared ahead of Awake_ZombieFirst, as Zulu is ahead of Alpha, so that sorting by name
        /// would give a different order from declaration and fail the tests.
        /// </summary>
        void Awake_ZombieSecond() => calls.Add("zombie second");

        void Awake_ZombieFirst() => calls.Add("zombie first");

        void OnHit_Zulu(int amount) => calls.Add($"zulu {amount}");

        /// <summary>
        /// Has no instance whose list it could add to, so it leaves its argument in a static field
        /// that the tests read separately.
        /// </summary>
        static void OnHit_Static(int amount) => lastStatic = amount;

        void OnHit_Alpha(int amount) => calls.Add($"alpha {amount}");

        protected override void OnHit_Virtual(int amount) => calls.Add($"zombie virtual {amount}");

        public static int lastStatic;
    }

    class Quiet;

    static string[] Names(Type type, string prefix) => Utils.GetMethodsByPrefix(type, prefix).Select(m => m.Name).ToArray();

    [Fact]
    public void Own_hooks_in_declaration_order_then_inherited_non_private_ones()
    {
        // The override is listed once, at its place among Zombie's own hooks, and the base version
        // is not repeated. OnHit_PrivateOfBase is missing for Zombie but present when Creature
        // itself is asked.
        Assert.Equal(
            ["OnHit_Zulu", "OnHit_Static", "OnHit_Alpha", "OnHit_Virtual", "OnHit_Protected", "OnHit_Public"],
            Names(typeof(Zombie), "OnHit_"));
        Assert.Equal(
            ["OnHit_Protected", "OnHit_Public", "OnHit_Virtual", "OnHit_PrivateOfBase"],
            Names(typeof(Creature), "OnHit_"));
    }

    [Fact]
    public void InvokeMany_calls_every_hook_with_the_arguments()
    {
        Zombie z = new();
        Utils.InvokeMany(typeof(Zombie), z, "OnHit_", 7);
        // The static hook ran between zulu and alpha but is absent here, because it writes only to
        // lastStatic.
        Assert.Equal(["zulu 7", "alpha 7", "zombie virtual 7", "creature protected 7", "creature public 7"], z.calls);
        Assert.Equal(7, Zombie.lastStatic);
    }

    [Fact]
    public void Base_class_raises_first_and_each_raise_reaches_only_its_classes_private_hooks()
    {
        Zombie z = new();
        z.Awake();
        Assert.Equal(["creature private", "zombie second", "zombie first"], z.calls);
    }

    [Fact]
    public void Hooks_are_looked_up_once_and_cached()
    {
        // Same compares references, so an equal but newly built list would fail. The class is part
        // of the cache key, hence the different list for Creature, and a lookup that finds nothing
        // must also give back one and the same object.
        IReadOnlyList<MethodInfo> first = Utils.GetMethodsByPrefix(typeof(Zombie), "Awake_");
        Assert.Same(first, Utils.GetMethodsByPrefix(typeof(Zombie), "Awake_"));
        Assert.NotSame(first, Utils.GetMethodsByPrefix(typeof(Creature), "Awake_"));
        Assert.Same(Utils.GetMethodsByPrefix(typeof(Quiet), "Awake_"), Utils.GetMethodsByPrefix(typeof(Quiet), "Awake_"));
    }

    [Fact]
    public void Prefix_is_case_sensitive_and_raise_without_hooks_does_nothing()
    {
        Assert.Empty(Utils.GetMethodsByPrefix(typeof(Zombie), "onhit_"));
        Assert.Empty(Utils.GetMethodsByPrefix(typeof(Quiet), "OnDeath_"));
        // Passes simply by not throwing.
        Utils.InvokeMany(typeof(Quiet), new Quiet(), "OnDeath_");
    }

    [Fact]
    public void Raise_without_hooks_allocates_nothing()
    {
        Quiet target = new();
        // Fills the cache, and runs the loop's code once before it is measured.
        for (int i = 0; i < 1000; i++) Utils.InvokeMany(typeof(Quiet), target, "Update_");
        // The fewest bytes of three rounds: a raise that allocates shows in every round, while the
        // runtime's own work on this thread (the JIT replacing code in a busy parallel run) does not.
        long allocated = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            // Counts only what the current thread allocates, so tests running in parallel on other
            // threads do not disturb the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) Utils.InvokeMany(typeof(Quiet), target, "Update_");
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, allocated);
    }

    class Failing
    {
        void OnDeath_Broken() => throw new InvalidOperationException("hook failed");
    }

    [Fact]
    public void A_failing_hook_reaches_the_raiser_unwrapped()
    {
        // Assert.Throws demands exactly this type. A plain reflection call would wrap the error in
        // a TargetInvocationException and fail here.
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(
            () => Utils.InvokeMany(typeof(Failing), new Failing(), "OnDeath_"));
        Assert.Equal("hook failed", e.Message);
    }

    // ---- the typed form: one compiled delegate list per (class, prefix) ----------------------

    [Fact]
    public void A_typed_event_runs_the_same_hooks_in_the_same_order_with_its_argument()
    {
        Zombie z = new();
        // The type arguments are the target type followed by the argument type. The expected calls
        // match those of InvokeMany, which keeps the two forms interchangeable.
        new HookEvent<Zombie, int>("OnHit_").Raise(z, 11);
        Assert.Equal(["zulu 11", "alpha 11", "zombie virtual 11", "creature protected 11", "creature public 11"], z.calls);
        Assert.Equal(11, Zombie.lastStatic);
    }

    [Fact]
    public void A_base_class_raises_its_own_hooks_or_those_of_the_kind_it_names()
    {
        Zombie z = new();
        // Without a type the event looks up hooks on its target type, Creature. The next event
        // still accepts a Creature but names Zombie as the class to search, and so finds Zombie's
        // private hooks. Together they give the same sequence as calling Awake.
        new HookEvent<Creature>("Awake_").Raise(z);
        new HookEvent<Creature>(typeof(Zombie), "Awake_").Raise(z);
        Assert.Equal(["creature private", "zombie second", "zombie first"], z.calls);
    }

    /// <summary>
    /// Offers three ways to take a Zombie and an int: the exact types, a base class in a static
    /// method, and a base class with the int boxed as an object.
    /// </summary>
    class Pair
    {
        public readonly List<string> calls = new();

        void OnPair_Exact(Zombie who, int amount) => calls.Add($"exact {who.GetType().Name} {amount}");

        static void OnPair_Static(Creature who, int amount) => lastStatic = $"static {who.GetType().Name} {amount}";

        void OnPair_Wider(Creature who, object amount) => calls.Add($"wider {who.GetType().Name} {amount}");

        public static string lastStatic = "";
    }

    [Fact]
    public void Two_arguments_reach_hooks_that_take_them_or_types_they_convert_to()
    {
        Pair pair = new();
        // All three hooks run from one raise; the static one shows up only in lastStatic.
        new HookEvent<Pair, Zombie, int>("OnPair_").Raise(pair, new Zombie(), 3);
        Assert.Equal(["exact Zombie 3", "wider Zombie 3"], pair.calls);
        Assert.Equal("static Zombie 3", Pair.lastStatic);
    }

    struct Tip
    {
        public int level;

        readonly void ToolTip_Level(StringBuilder tip) => tip.Append(level);

        /// <summary>
        /// Changes its own level on purpose: if the hook worked on the caller's value, the 99 would
        /// show in the text or in the final check.
        /// </summary>
        void ToolTip_Overwrite(StringBuilder tip)
        {
            level = 99;
            tip.Append('!');
        }
    }

    [Fact]
    public void Hooks_of_a_struct_get_a_copy_of_the_value()
    {
        Tip value = new() { level = 3 };
        StringBuilder tip = new();
        HookEvent<Tip, StringBuilder> toolTip = new("ToolTip_");
        // Each raise appends "3" and then "!". The second raise would start with 99 if the first
        // had altered the value.
        toolTip.Raise(value, tip);
        toolTip.Raise(value, tip);
        Assert.Equal("3!3!", tip.ToString());
        Assert.Equal(3, value.level);
    }

    class Counter
    {
        public long total;

        void Update_Add(int amount) => total += amount;
    }

    [Fact]
    public void A_typed_raise_allocates_nothing_without_hooks_nor_with_a_hook_that_allocates_nothing()
    {
        HookEvent<Quiet, int> none = new("Update_");
        HookEvent<Counter, int> one = new("Update_");
        Quiet quiet = new();
        Counter counter = new();
        // The first raise does one-time work that allocates, so it must happen before the
        // measuring starts. It also adds 1 to the counter.
        none.Raise(quiet, 1); // compiles the lists
        one.Raise(counter, 1);
        // The fewest bytes of three rounds, as above.
        long allocated = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++)
            {
                none.Raise(quiet, i);
                one.Raise(counter, i);
            }
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, allocated);
        // The numbers 0 to 999 sum to 499500, so three rounds and the warm-up give 1498501. This
        // proves that the hook really ran while nothing was allocated.
        Assert.Equal(1 + 3 * (999 * 1000 / 2), counter.total);
    }

    class FailingInTheMiddle
    {
        public readonly List<string> calls = new();

        void OnDeath_First() => calls.Add("first");

        void OnDeath_Broken() => throw new InvalidOperationException("hook failed");

        void OnDeath_Last() => calls.Add("last");
    }

    [Fact]
    public void A_failing_hook_stops_the_typed_raise_and_reaches_the_raiser_unwrapped()
    {
        FailingInTheMiddle target = new();
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(
            () => new HookEvent<FailingInTheMiddle>("OnDeath_").Raise(target));
        Assert.Equal("hook failed", e.Message);
        // Hooks before the failing one keep their effect and those after it never run.
        Assert.Equal(["first"], target.calls);
    }

    /// <summary>
    /// C# would widen an int to a long in an ordinary call, but a hook must take the argument's
    /// type or one reached by reference or boxing conversion.
    /// </summary>
    class TakesLong
    {
        void OnHit_Long(long amount) { }
    }

    class TakesNothing
    {
        void OnHit_Nothing() { }
    }

    class TakesRef
    {
        void OnHit_Ref(ref int amount) { }
    }

    [Theory]
    [InlineData(typeof(TakesLong), "TakesLong.OnHit_Long(Int64)")]
    [InlineData(typeof(TakesNothing), "TakesNothing.OnHit_Nothing()")]
    [InlineData(typeof(TakesRef), "TakesRef.OnHit_Ref(Int32&)")]
    public void A_hook_that_cannot_take_the_events_arguments_is_named_when_the_event_is_raised(Type type, string hook)
    {
        // Declaring the event succeeds; the mismatch is reported only by Raise. The target is a
        // plain object and not an instance of the named class, yet the error is still about the
        // signature, so that check comes before the target is used. The message must name both the
        // hook with its parameters and the event's own argument list.
        HookEvent<object, int> onHit = new(type, "OnHit_");
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => onHit.Raise(new object(), 1));
        Assert.Contains(hook, e.Message);
        Assert.Contains("(Int32)", e.Message);
    }

    /// <summary>
    /// The named class must be the target type or derive from it. Creature is the base of Zombie,
    /// so the constructor refuses it, before any raise.
    /// </summary>
    [Fact]
    public void An_event_of_a_class_its_target_cannot_be_is_refused_when_declared() =>
        Assert.Throws<ArgumentException>(() => new HookEvent<Zombie>(typeof(Creature), "Awake_"));
}
