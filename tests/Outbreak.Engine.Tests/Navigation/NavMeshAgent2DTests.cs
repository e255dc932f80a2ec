/*
 * Walks a NavMeshAgent2D over small text-drawn grids and checks how it gets a path, moves, stops
 * and treats blocked ground. MakeWorld turns a picture into a world with a NavigationService,
 * MakeAgent adds an agent inside a construction block, and StepUntil runs fixed frames until a
 * condition holds. SetDestination only queues a request, which the service answers during a later
 * world.Step, so the tests step the world before they read the path or its status. Each test
 * builds its own world, so nothing carries over from one to the next.
 */
using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Tests.Navigation;

public class NavMeshAgent2DTests
{
    /// <summary>
    /// Thirty steps make one simulated second, which is what the loops of 30 steps below rely on.
    /// </summary>
    const float Frame = 1 / 30f;

    /// <summary>
    /// A '#' is a blocked cell and a '.' a walkable one, each one unit wide. The last line of the
    /// picture is row y = 0 and the first line is the highest row, so the centre of the bottom left
    /// cell is (0.5, 0.5).
    /// </summary>
    static (World world, NavigationService nav) MakeWorld(string picture)
    {
        World world = new("nav");
        NavigationService nav = world.AddService(new NavigationService(GridText.Parse(picture)));
        return (world, nav);
    }

    /// <summary>
    /// The configure callback runs before EndConstruction, so its settings are in place by the time
    /// the construction block closes.
    /// </summary>
    static NavMeshAgent2D MakeAgent(World world, Vector2 at, Action<NavMeshAgent2D>? configure = null)
    {
        world.BeginConstruction();
        GameObject go = world.Create("agent", at);
        NavMeshAgent2D agent = go.AddComponent<NavMeshAgent2D>();
        configure?.Invoke(agent);
        world.EndConstruction();
        return agent;
    }

    /// <summary>
    /// Calls done before each step, so a callback can also sample or assert once per frame. Running
    /// out of time (20 seconds is about 600 steps) ends the loop without a failure, so the caller
    /// must assert the outcome afterwards.
    /// </summary>
    static void StepUntil(World world, Func<bool> done, float seconds = 20)
    {
        for (int i = 0; i < seconds / Frame && !done(); i++) world.Step(Frame);
    }

    /// <summary>
    /// 20 by 5 cells without walls, so a walk along one row is a single straight segment.
    /// </summary>
    const string Open = """
        ....................
        ....................
        ....................
        ....................
        ....................
        """;

    /// <summary>
    /// From x = 1.5 to 15.5 along one row: a stopping distance of 2 must end the walk at x = 13.5,
    /// and 0 at 15.5 itself, with or without braking.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(2f, true)]
    [InlineData(2f, false)]
    [InlineData(0f, false)]
    public void Agent_walks_to_the_destination_and_stops_at_the_stopping_distance(float stopping, bool braking)
    {
        (World world, _) = MakeWorld(Open);
        NavMeshAgent2D agent = MakeAgent(world, new Vector2(1.5f, 2.5f), a => { a._stoppingDistance = stopping; a._autoBraking = braking; });

        Assert.True(agent.SetDestination(new Vector2(15.5f, 2.5f)));
        Assert.True(agent.pathPending);
        // One step is enough to answer the request: pending turns to false and the path is there.
        world.Step(Frame);
        Assert.False(agent.pathPending);
        Assert.True(agent.hasPath);
        float fastest = 0;
        // The condition doubles as a probe: it notes the top speed of the whole walk, which can't
        // be read once the agent has stopped.
        StepUntil(world, () =>
        {
            fastest = MathF.Max(fastest, agent.velocity.Length());
            return !agent.hasPath;
        });

        Assert.Equal(15.5f - stopping, agent.position.X, 2);
        Assert.Equal(2.5f, agent.position.Y, 3);
        Assert.Equal(Vector2.Zero, agent.velocity);
        Assert.Equal(0, agent.remainingDistance);
        // The lower bound shows that the agent got up to cruising speed, the upper one that it
        // didn't pass 3.5 by more than rounding.
        Assert.InRange(fastest, 3.4f, 3.5f + 1e-4f);
        // The destination stays the point that was asked for, even when the agent halts two units
        // short of it.
        Assert.Equal(new Vector2(15.5f, 2.5f), agent.destination);
    }

    [Fact]
    public void Agent_accelerates_from_standstill()
    {
        (World world, _) = MakeWorld(Open);
        NavMeshAgent2D agent = MakeAgent(world, new Vector2(1.5f, 2.5f));
        agent.SetDestination(new Vector2(18.5f, 2.5f));
        world.Step(Frame); // the path arrives and the first step is taken
        // Each step adds acceleration times Frame to the speed, so the second step must show twice
        // the first. This holds only while the agent is still below its top speed.
        Assert.Equal(agent._acceleration * Frame, agent.velocity.Length(), 3);
        world.Step(Frame);
        Assert.Equal(2 * agent._acceleration * Frame, agent.velocity.Length(), 3);
    }

    /// <summary>
    /// The wall fills column 4 from y = 0 to y = 3, so the only way across is the top row, y = 4.
    /// </summary>
    [Fact]
    public void Agent_walks_around_a_wall_on_walkable_ground_only()
    {
        (World world, NavigationService nav) = MakeWorld("""
            ..........
            ....#.....
            ....#.....
            ....#.....
            ....#.....
            """);
        NavMeshAgent2D agent = MakeAgent(world, new Vector2(1.5f, 0.5f));
        agent.SetDestination(new Vector2(8.5f, 0.5f));
        world.Step(Frame);
        Assert.Equal(NavPathStatus.Complete, agent.pathStatus);
        // Two corners would be a straight line, which here would run through the wall.
        Assert.True(agent.path.corners.Length > 2);
        StepUntil(world, () =>
        {
            // Asserting inside the condition checks the ground in each frame of the walk, not just
            // at its end.
            Assert.True(nav.grid.IsWalkable(agent.position), $"agent at {agent.position}");
            return !agent.hasPath && !agent.pathPending;
        });
        Assert.Equal(new Vector2(8.5f, 0.5f), agent.position);
    }

    /// <summary>
    /// The wall cuts the grid in two at column 4. The destination at x = 6.5 lies behind it, so the
    /// nearest point on the agent's side is x = 4.0, 2.5 units short.
    /// </summary>
    [Fact]
    public void An_unreachable_destination_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        (World world, _) = MakeWorld("""
            ....#...
            ....#...
            ....#...
            """);
        NavMeshAgent2D agent = MakeAgent(world, new Vector2(0.5f, 1.5f));
        agent.SetDestination(new Vector2(6.5f, 1.5f));
        world.Step(Frame);
        Assert.Equal(NavPathStatus.Partial, agent.pathStatus);
        StepUntil(world, () => !agent.hasPath);
        Assert.Equal(4.0f, agent.position.X, 2); // the wall's edge, nearest to the destination
        Assert.Equal(1.5f, agent.position.Y, 3);
    }

    [Fact]
    public void An_unreachable_destination_does_not_flood_the_grid_or_the_budget()
    {
        // A walled pocket in a big open field: the search must not explore the whole field first.
        NavGrid grid = new(200, 200);
        // Builds a closed ring of blocked cells from 100 to 104 on both axes, with 3 by 3 open
        // cells inside. The four corner cells are set twice, which changes nothing.
        for (int i = 100; i <= 104; i++)
        {
            grid.SetWalkable(i, 100, false);
            grid.SetWalkable(i, 104, false);
            grid.SetWalkable(100, i, false);
            grid.SetWalkable(104, i, false);
        }
        World world = new("pocket");
        NavigationService nav = world.AddService(new NavigationService(grid));
        NavMeshAgent2D agent = MakeAgent(world, new Vector2(90.5f, 102.5f));

        // The centre of the pocket, an open cell that can't be reached from outside.
        agent.SetDestination(new Vector2(102.5f, 102.5f));
        world.Step(Frame);

        Assert.False(agent.pathPending);
        Assert.Equal(NavPathStatus.Partial, agent.pathStatus);
        // The grid has 40,000 cells, so a search that explored the field before giving up would go
        // far beyond 200.
        Assert.True(nav.cellsExpandedLastFrame < 200, $"{nav.cellsExpandedLastFrame} cells expanded");
        Vector2 end = agent.path.corners[^1];
        // The ring covers 100 to 105, so its outer edge is 2.5 units from the centre at 102.5.
        Assert.Equal(2.5f, Vector2.Distance(end, new Vector2(102.5f, 102.5f)), 2); // just outside the pocket's wall
        // Sharing a region with the agent shows that the path ends outside the ring and not in the
        // pocket.
        Assert.Equal(grid.RegionOf(agent.position), grid.RegionOf(end));
    }

    [Fact]
    public void Warp_onto_blocked_or_off_grid_ground_is_refused_and_the_object_stays()
    {
        (World world, _) = MakeWorld("""
            ...
            .#.
            ...
            """);
        NavMeshAgent2D agent = MakeAgent(world, new Vector2(0.5f, 0.5f));

        // The first target is the centre of the blocked cell, the second lies left of the grid.
        // Both calls must return false and leave the position as it was.
        Assert.False(agent.Warp(new Vector2(1.5f, 1.5f)));
        Assert.False(agent.Warp(new Vector2(-4, 0.5f)));
        Assert.Equal(new Vector2(0.5f, 0.5f), agent.position);

        // Leaves a request pending, so that the successful warp has something to cancel.
        agent.SetDestination(new Vector2(2.5f, 0.5f));
        Assert.True(agent.Warp(new Vector2(2.5f, 2.5f)));
        Assert.Equal(new Vector2(2.5f, 2.5f), agent.position);
        Assert.False(agent.pathPending);
        // A step in which the dropped request would be answered if it were still queued; the agent
        // must stay where it was warped to.
        world.Step(Frame);
        Assert.False(agent.hasPath);
        Assert.Equal(new Vector2(2.5f, 2.5f), agent.position);
    }

    [Fact]
    public void CalculatePath_to_an_unreachable_point_returns_false_and_leaves_the_path_alone()
    {
        (World world, _) = MakeWorld("""
            ..#..
            ..#..
            """);
        NavMeshAgent2D agent = MakeAgent(world, new Vector2(0.5f, 0.5f));
        NavMeshPath2D path = new();
        // Fills the path with a valid result first, so that the failing calls have something they
        // could spoil.
        Assert.True(agent.CalculatePath(new Vector2(1.5f, 1.5f), path));
        Vector2[] before = path.corners;

        Assert.False(agent.CalculatePath(new Vector2(4.5f, 0.5f), path));   // other side of the wall
        Assert.False(agent.CalculatePath(new Vector2(2.5f, 0.5f), path));   // inside the wall

        // Compares references, so even a new array with equal corners would fail.
        Assert.Same(before, path.corners);
        Assert.Equal(NavPathStatus.Complete, path.status);
        Assert.False(agent.hasPath); // calculating never moves the agent
    }

    [Fact]
    public void Requests_beyond_the_frame_budget_wait_for_the_next_frame()
    {
        // A maze: a long path with many expansions.
        (World world, NavigationService nav) = MakeWorld("""
            ...................
            .#################.
            .#...............#.
            .#.#############.#.
            .#.#...........#.#.
            .#.#.#########.#.#.
            .#.#.#.......#.#.#.
            .#.#.#.#####.#.#.#.
            .#.#.#.#...#.#.#.#.
            .#...#...#.#...#...
            .#########.#######.
            """);
        // Shrinks the budget so far that the maze search has to be spread over several frames.
        nav.iterationsPerFrame = 1;
        // Starts in the innermost corridor, so the search has to unwind the whole spiral to get
        // out.
        NavMeshAgent2D deep = MakeAgent(world, new Vector2(8.5f, 2.5f));
        NavMeshAgent2D next = MakeAgent(world, new Vector2(0.5f, 10.5f));
        deep.SetDestination(new Vector2(0.5f, 0.5f));
        next.SetDestination(new Vector2(5.5f, 10.5f)); // straight line: cheap, but queued behind

        int frames = 0;
        while (deep.pathPending && frames < 100)
        {
            world.Step(Frame);
            frames++;
            Assert.True(nav.cellsExpandedLastFrame <= nav.cellBudgetPerFrame);
            // Requests are answered in order: the cheap one must not overtake the search that was
            // queued before it, even though it would fit into the budget.
            if (deep.pathPending) Assert.True(next.pathPending);
        }

        // Had the search fitted into one frame, the checks in the loop would have shown nothing
        // about waiting.
        Assert.True(frames > 1, "the search should not fit one frame's budget");
        Assert.Equal(NavPathStatus.Complete, deep.pathStatus);
        // With the long search out of the way, one more frame must be enough for the queued
        // request, if it wasn't answered already.
        world.Step(Frame);
        Assert.False(next.pathPending);
        Assert.True(next.hasPath);
        Assert.Equal(0, nav.pendingRequests);
    }

    [Fact]
    public void Iterations_component_sets_the_budget_and_logs_it()
    {
        (World world, NavigationService nav) = MakeWorld(Open);
        using LogCapture log = LogCapture.Start();
        world.BeginConstruction();
        // The value is set inside the construction block and the service must have it once the
        // block closes, without a world step.
        world.Create("budget").AddComponent<NavMeshPathfindingIterationsPerFrame>().iterations = 250;
        world.EndConstruction();

        Assert.Equal(250, nav.iterationsPerFrame);
        Assert.True(log.Contains("Setting NavMesh Pathfinding Iterations Per Frame from 100 to 250"));
    }

    /// <summary>
    /// Each pair of rows brackets the threshold from both sides: with no collider size it lies
    /// between 1.9 and 2.1, and with a half height of 0.75 between 1.4 and 1.6.
    /// </summary>
    [Theory]
    [InlineData(null, 2.1f, true)]
    [InlineData(null, 1.9f, false)]
    [InlineData(0.75f, 1.6f, true)]   // a 0.5 x 1.5 box: threshold 1.5
    [InlineData(0.75f, 1.4f, false)]
    public void An_object_pushed_away_from_its_agent_counts_as_stuck(float? halfHeight, float push, bool stuck)
    {
        (World world, _) = MakeWorld(Open);
        NavMeshAgent2D agent = MakeAgent(world, new Vector2(2.5f, 2.5f));
        if (halfHeight is { } h) agent.colliderHalfExtents = new Vector2(0.25f, h);
        agent.SetDestination(new Vector2(18.5f, 2.5f));
        world.Step(Frame);
        using LogCapture log = LogCapture.Start();

        // The push is measured from the agent's own position, since IsStuck judges how far the
        // object has strayed from it.
        Vector2 pushedTo = agent.truePosition + new Vector2(0, push);
        agent.gameObject.position = pushedTo; // as 2D physics would between frames
        Assert.Equal(stuck, agent.IsStuck());
        // The update settles the difference: a stuck agent takes over the pushed position and
        // gives up its path, any other puts its object back and walks on.
        world.Step(Frame);

        Assert.Equal(stuck, log.Contains("stopped agent because of collision in 2D plane"));
        Assert.Equal(!stuck, agent.hasPath);
        if (stuck) Assert.True(Vector2.Distance(pushedTo, agent.position) < 0.1f, $"{agent.position}"); // kept, coasting on
        else Assert.Equal(2.5f, agent.position.Y, 3); // snapped back to the agent
    }

    [Fact]
    public void Disabling_the_agent_stops_it_and_drops_a_pending_request()
    {
        (World world, NavigationService nav) = MakeWorld(Open);
        NavMeshAgent2D agent = MakeAgent(world, new Vector2(1.5f, 2.5f));
        agent.SetDestination(new Vector2(18.5f, 2.5f));
        world.Step(Frame);
        world.Step(Frame);
        // Asked for while the agent is still walking the first path, so that disabling has both a
        // live path and a pending request to clear.
        agent.SetDestination(new Vector2(18.5f, 0.5f));

        agent.enabled = false;

        Assert.False(agent.hasPath);
        Assert.False(agent.pathPending);
        Assert.Equal(Vector2.Zero, agent.velocity);
        // The request must leave the service's queue too, not just the agent's own state.
        Assert.Equal(0, nav.pendingRequests);
        Vector2 at = agent.position;
        world.Step(Frame);
        Assert.Equal(at, agent.position);
        Assert.False(agent.SetDestination(new Vector2(5.5f, 2.5f)));
    }

    [Fact]
    public void Velocity_moves_the_agent_without_a_path_and_walls_stop_it()
    {
        (World world, _) = MakeWorld("""
            .....#
            .....#
            """);
        NavMeshAgent2D agent = MakeAgent(world, new Vector2(3.5f, 0.5f));
        // Unhindered, 30 frames at (3, 1) would carry the agent from (3.5, 0.5) to (6.5, 1.5). The
        // wall starts at x = 5, so X has to stop short of it while Y goes on past 1.
        for (int i = 0; i < 30; i++)
        {
            agent.velocity = new Vector2(3, 1); // kept up every frame, as keys held down do
            world.Step(Frame);
        }
        Assert.True(agent.position.X < 5, $"walked into the wall to {agent.position}");
        Assert.True(agent.position.Y > 1, "slid along the wall");

        // Nobody renews the velocity now, so it has to fall to exactly zero within one second.
        for (int i = 0; i < 30; i++) world.Step(Frame);
        Assert.Equal(Vector2.Zero, agent.velocity); // coasted to a halt
    }
}
