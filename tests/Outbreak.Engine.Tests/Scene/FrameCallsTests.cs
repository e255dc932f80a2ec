/*
 * Checks which components the world's FixedUpdate, Update and LateUpdate passes call, and in what
 * order. The theory asks FrameCallsOfType.Of for the flags of small component types and compares
 * them with a table. The facts build objects, run world.Step and compare what the components wrote
 * to one shared list. A logging component starts with a list of its own, so its entries reach the
 * assertions only after the test has handed it the shared one. Step and fixedDeltaTime are both
 * 0.01, so a frame here holds one physics step.
 */
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Tests.Scene;

/// <summary>The world visits a component in a per-frame pass only when its type overrides that pass's
/// method; the components it does call are called in the order they were added, as always.</summary>
public class FrameCallsTests
{
    readonly World world = new("test") { fixedDeltaTime = 0.01f };
    readonly List<string> log = new();

    class Silent : Component { }

    class UpdateOnly : Component
    {
        public List<string> log = new();
        protected internal override void Update() => log.Add($"{name}.Update");
    }

    /// <summary>
    /// Declares no method of its own; the override inherited from UpdateOnly must be enough to put
    /// it in the Update pass.
    /// </summary>
    sealed class InheritsUpdate : UpdateOnly { }

    sealed class LateOnly : Component
    {
        public List<string> log = new();
        protected internal override void LateUpdate() => log.Add($"{name}.LateUpdate");
    }

    sealed class FixedAndLate : Component
    {
        public List<string> log = new();
        protected internal override void FixedUpdate() => log.Add($"{name}.FixedUpdate");
        protected internal override void LateUpdate() => log.Add($"{name}.LateUpdate");
    }

    /// <summary>
    /// A sealed override is still an override, and its empty body makes no difference: the type
    /// counts as visited in FixedUpdate.
    /// </summary>
    sealed class SealedFixed : Component
    {
        protected internal sealed override void FixedUpdate() { }
    }

    class HidesUpdate : Component
    {
        // Declared new: the world's virtual call reaches Component.Update, never this one.
        protected internal new void Update() { }
    }

    class AllThree : Component
    {
        protected internal override void FixedUpdate() { }
        protected internal override void Update() { }
        protected internal override void LateUpdate() { }
    }

    /// <summary>
    /// Declares Update only. FixedUpdate and LateUpdate come from AllThree, so a lookup limited to
    /// the type's own methods would miss two of its three passes.
    /// </summary>
    sealed class DerivedFromAllThree : AllThree
    {
        protected internal override void Update() { }
    }

    /// <summary>On its first Update: makes an object and destroys another, both during the frame.</summary>
    sealed class SpawnsAndDestroys : UpdateOnly
    {
        public Action onFirstUpdate = () => { };
        bool done;

        protected internal override void Update()
        {
            // Logs through the base first, so this object's entry precedes whatever the callback
            // causes.
            base.Update();
            if (done) return;
            // Set before the callback runs, so a later Update cannot run it again even if it
            // throws.
            done = true;
            onFirstUpdate();
        }
    }

    /// <summary>Type, then whether it is visited in FixedUpdate, Update and LateUpdate.</summary>
    public static TheoryData<Type, bool, bool, bool> Types => new()
    {
        { typeof(Silent), false, false, false },
        { typeof(UpdateOnly), false, true, false },
        { typeof(InheritsUpdate), false, true, false },
        { typeof(LateOnly), false, false, true },
        { typeof(FixedAndLate), true, false, true },
        { typeof(SealedFixed), true, false, false },
        { typeof(HidesUpdate), false, false, false },
        { typeof(AllThree), true, true, true },
        { typeof(DerivedFromAllThree), true, true, true },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void A_type_is_visited_only_in_the_passes_whose_method_it_overrides(Type type, bool fixedUpdate, bool update, bool lateUpdate)
    {
        FrameCalls calls = FrameCallsOfType.Of(type);
        // The bits are masked one by one and compared as a tuple, so a failure shows the three
        // answers together. FixedAndLate, for example, must give (true, false, true).
        Assert.Equal(
            (fixedUpdate, update, lateUpdate),
            ((calls & FrameCalls.FixedUpdate) != 0, (calls & FrameCalls.Update) != 0, (calls & FrameCalls.LateUpdate) != 0));
    }

    /// <summary>
    /// Adds the component, then swaps its private list for the shared one. The UpdateOnly case also
    /// matches its subclasses InheritsUpdate and SpawnsAndDestroys; Silent matches no case, having
    /// nothing to log. A new logging type needs a case here, or its calls go unseen.
    /// </summary>
    T Add<T>(GameObject go) where T : Component, new()
    {
        T c = go.AddComponent<T>();
        switch (c)
        {
            case UpdateOnly u: u.log = log; break;
            case LateOnly l: l.log = log; break;
            case FixedAndLate f: f.log = log; break;
        }
        return c;
    }

    [Fact]
    public void Components_with_overrides_keep_their_order_among_silent_ones_created_and_destroyed_in_a_frame()
    {
        GameObject one = world.Create("one");
        Add<Silent>(one);
        Add<UpdateOnly>(one);
        Add<LateOnly>(one);
        GameObject two = world.Create("two");
        Add<FixedAndLate>(two);
        Add<Silent>(two);
        GameObject three = world.Create("three");
        SpawnsAndDestroys spawner = Add<SpawnsAndDestroys>(three);
        GameObject five = world.Create("five");
        Add<Silent>(five);
        Add<InheritsUpdate>(five);
        // Runs inside the Update of "three", after "one" and before "five" have had their turn, so
        // objects are created and destroyed while the pass is under way.
        spawner.onFirstUpdate = () =>
        {
            GameObject four = world.Create("four");
            Add<LateOnly>(four);
            Add<Silent>(four);
            Add<UpdateOnly>(four);
            world.Destroy(two);
        };

        world.Step(0.01f);
        // "two" was destroyed during Update: it still finishes the frame; "four" waits for the next one.
        Assert.Equal(
            ["two.FixedUpdate",
             "one.Update", "three.Update", "five.Update",
             "one.LateUpdate", "two.LateUpdate"],
            log);

        log.Clear();
        world.Step(0.01f);
        // "two" is gone, which also removes the only FixedUpdate entry. "four" was created last
        // and so comes after "five", although its components were added during the Update of
        // "three".
        Assert.Equal(
            ["one.Update", "three.Update", "five.Update", "four.Update",
             "one.LateUpdate", "four.LateUpdate"],
            log);

        log.Clear();
        // Deactivation and destruction between frames both take effect in the next one: "one" and
        // "five" drop out, and the rest keep their order.
        one.SetActive(false);
        world.Destroy(five);
        world.Step(0.01f);
        Assert.Equal(["three.Update", "four.Update", "four.LateUpdate"], log);
    }

    [Fact]
    public void A_burst_of_destruction_outside_a_frame_leaves_readers_and_passes_only_the_survivors_in_order()
    {
        List<GameObject> made = new();
        for (int i = 0; i < 6; i++)
        {
            GameObject go = world.Create($"o{i}");
            Add<UpdateOnly>(go);
            Add<Silent>(go);
            made.Add(go);
        }
        world.Step(0.01f);
        log.Clear();

        // Takes objects out of the middle and the front with a creation in between and no read of
        // the list until afterwards, so the removals have to be settled together without losing
        // "late" or the order.
        world.Destroy(made[1]);
        world.Destroy(made[4]);
        GameObject late = world.Create("late");
        Add<UpdateOnly>(late);
        world.Destroy(made[0]);

        Assert.Equal(["o2", "o3", "o5", "late"], world.objects.Select(o => o.name));
        // Six were made and o0, o1 and o4 destroyed, which leaves three; "late" has no Silent.
        Assert.Equal(3, world.FindComponents<Silent>().Count());
        Assert.Null(world.Find("o4"));
        world.Destroy(made[5]); // after a read of the list, too
        world.Step(0.01f);
        Assert.Equal(["o2.Update", "o3.Update", "late.Update"], log);
        Assert.Equal(["o2", "o3", "late"], world.objects.Select(o => o.name));
    }

    /// <summary>Asks for its data ahead of its Update (<see cref="Component.PrefetchForUpdate"/>) and logs it.</summary>
    sealed class LoadsAhead : Component
    {
        public List<string> log = new();
        protected internal override void PrefetchForUpdate() => log.Add($"{name}.Prefetch");
        protected internal override void Update() => log.Add($"{name}.Update");
        protected internal override void LateUpdate() => log.Add($"{name}.LateUpdate");
    }

    [Fact]
    public void Components_asking_for_their_data_ahead_are_asked_only_in_Update_while_they_run_and_before_their_turn()
    {
        List<LoadsAhead> all = new();
        for (int i = 0; i < 20; i++)
        {
            LoadsAhead c = world.Create($"c{i}").AddComponent<LoadsAhead>();
            c.log = log;
            all.Add(c);
        }
        // Disabled before the first frame, so c9 must be neither updated nor asked for its data.
        all[9].enabled = false;
        world.Step(0.01f);
        // Drops the first frame, so that the list holds a single frame and IndexOf finds that
        // frame's entry.
        log.Clear();
        world.Step(0.01f);

        string[] running = all.Where(c => c.enabled).Select(c => c.name).ToArray();
        Assert.Equal(running.Select(n => $"{n}.Update"), log.Where(e => e.EndsWith(".Update")));
        Assert.Equal(running.Select(n => $"{n}.LateUpdate"), log.Where(e => e.EndsWith(".LateUpdate")));
        // The last running component is c19. Its Update marks the end of the Update pass in the
        // log.
        int lastUpdate = log.LastIndexOf($"{running[^1]}.Update");
        List<string> asked = log.Where(e => e.EndsWith(".Prefetch")).ToList();
        // Requires some requests, not one from each of the 19 running components; how many are
        // asked ahead is left open.
        Assert.NotEmpty(asked);
        Assert.DoesNotContain("c9.Prefetch", asked);
        foreach (string entry in asked)
        {
            int at = log.IndexOf(entry);
            // A request is useful only before the same component's Update: c5.Prefetch has to
            // stand earlier in the log than c5.Update.
            Assert.True(at < log.IndexOf(entry.Replace(".Prefetch", ".Update")), $"{entry} after its Update");
            // Rules out requests made in the LateUpdate pass, which would come after c19.Update.
            Assert.True(at < lastUpdate);
        }
    }
}
