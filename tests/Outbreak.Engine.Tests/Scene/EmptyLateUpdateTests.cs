using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Tests.Scene;

/// <summary>A component whose LateUpdate would do nothing in its world says so, and the LateUpdate pass
/// leaves it out; the answer is asked again once the world's services change, and every other call
/// keeps its place in the order.</summary>
public class EmptyLateUpdateTests
{
    readonly World world = new("test") { fixedDeltaTime = 100f }; // no physics steps
    readonly List<string> log = new();

    sealed class Presenter : IWorldService { }

    sealed class Other : IWorldService { }

    /// <summary>Has work in LateUpdate only in a world with a <see cref="Presenter"/>; says so.</summary>
    sealed class ShowsWithPresenter : Component
    {
        public List<string> log = new();

        protected internal override void Update() => log.Add($"{name}.Update");

        protected internal override void LateUpdate()
        {
            if (world.GetService<Presenter>() != null) log.Add($"{name}.LateUpdate");
        }

        protected internal override bool LateUpdateIsEmpty() => world.GetService<Presenter>() == null;
    }

    sealed class AlwaysLate : Component
    {
        public List<string> log = new();

        protected internal override void LateUpdate() => log.Add($"{name}.LateUpdate");
    }

    void Add(string name, bool shows)
    {
        GameObject go = world.Create(name);
        if (shows) go.AddComponent<ShowsWithPresenter>().log = log;
        else go.AddComponent<AlwaysLate>().log = log;
    }

    string[] Frame()
    {
        log.Clear();
        world.Step(0.1f);
        return log.ToArray();
    }

    [Fact]
    public void An_empty_LateUpdate_is_left_out_until_a_service_makes_it_do_something_and_the_order_stays()
    {
        Add("a", shows: true);
        Add("b", shows: false);
        Add("c", shows: true);
        Assert.Equal(["a.Update", "c.Update", "b.LateUpdate"], Frame());

        // A service it does not depend on changes nothing.
        world.AddService(new Other());
        Assert.Equal(["a.Update", "c.Update", "b.LateUpdate"], Frame());

        world.AddService(new Presenter());
        Assert.Equal(["a.Update", "c.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate"], Frame());

        // Added after the service, between the others in the order of creation.
        Add("d", shows: true);
        Add("e", shows: false);
        Assert.Equal(
            ["a.Update", "c.Update", "d.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate", "d.LateUpdate", "e.LateUpdate"],
            Frame());
    }

    [Fact]
    public void A_destroyed_component_whose_LateUpdate_ran_leaves_the_pass()
    {
        world.AddService(new Presenter());
        Add("a", shows: true);
        Add("b", shows: true);
        Frame();
        world.Destroy(world.Find("a")!);
        Assert.Equal(["b.Update", "b.LateUpdate"], Frame());
    }
}
