/*
 * Tests long path requests made by agents, which are answered over world steps, and the service's
 * own answers while obstacles change. Requests are set with SetDestination, and the world is then
 * stepped until they are no longer pending. One test runs the same requests in two worlds, with
 * and without the hierarchy, and compares the paths. Another follows how work beyond a frame's
 * cell budget is charged to later frames. The last places and removes walls between rounds of
 * direct queries and holds the kept paths to the allowed stretch.
 */
using System.Numerics;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Scene;
using static Outbreak.Engine.Tests.Navigation.HierarchicalPathfinderTests;

namespace Outbreak.Engine.Tests.Navigation;

public class LongAgentPathTests
{
    const float Frame = 1 / 30f;

    /// <summary>
    /// The grid is passed in rather than created here, so two worlds can be built over the same one
    /// and differ only in the switch.
    /// </summary>
    static World MakeWorld(NavGrid grid, bool hierarchical, out NavigationService nav)
    {
        World world = new("long paths");
        nav = world.AddService(new NavigationService(grid) { hierarchicalLongPaths = hierarchical });
        return world;
    }

    static NavMeshAgent2D MakeAgent(World world, Vector2 at)
    {
        world.BeginConstruction();
        NavMeshAgent2D agent = world.Create("agent", at).AddComponent<NavMeshAgent2D>();
        agent._speed = 0; // stays where its request was made, so its path can be compared
        world.EndConstruction();
        return agent;
    }

    /// <summary>
    /// Length of the shortest 8-neighbour path with nothing in the way: the longer side plus 0.414
    /// for each diagonal step. From (2.5, 2.5) to (5.5, 6.5) the sides are 3 and 4, giving 4 + 3 *
    /// 0.414 = 5.24. Flooring gives cells just for unit cells and an origin on whole numbers, as in
    /// these grids.
    /// </summary>
    static float Octile(Vector2 a, Vector2 b)
    {
        float dx = MathF.Abs(MathF.Floor(a.X) - MathF.Floor(b.X)), dy = MathF.Abs(MathF.Floor(a.Y) - MathF.Floor(b.Y));
        return MathF.Max(dx, dy) + (MathF.Sqrt(2) - 1) * MathF.Min(dx, dy);
    }

    [Theory]
    [InlineData(0.05, 40)]
    [InlineData(0.15, 80)]
    public void Long_requests_are_answered_at_once_within_the_stretch_and_short_ones_as_A_star_answers_them(double blocked, int walls)
    {
        Random random = new(900 + walls);
        NavGrid grid = RandomMap(200, 150, blocked, walls, random);
        World hierarchicalWorld = MakeWorld(grid, true, out NavigationService hierarchical);
        World exactWorld = MakeWorld(grid, false, out _);
        GridPathfinder search = new(grid);
        List<(NavMeshAgent2D agent, NavMeshAgent2D exact, Vector2 goal, bool isLong)> agents = new();
        for (int i = 0; i < 40; i++)
        {
            int from = RandomOpenCell(grid, random), to = RandomOpenCell(grid, random);
            Vector2 at = grid.CellCenter(from % grid.width, from / grid.width), goal = grid.CellCenter(to % grid.width, to / grid.width);
            NavMeshAgent2D agent = MakeAgent(hierarchicalWorld, at), exact = MakeAgent(exactWorld, at);
            Assert.True(agent.SetDestination(goal));
            Assert.True(exact.SetDestination(goal));
            // Distance alone doesn't make a request long: with a clear straight line there is
            // nothing to search for, so it is expected to match the exact world.
            agents.Add((agent, exact, goal, Octile(at, goal) >= NavigationService.LongPathDistance && !grid.LineClear(at, goal)));
        }

        // Both worlds advance together until neither has a pending request; the 300 frames are a
        // limit that keeps a stuck request from hanging the test.
        for (int f = 0; f < 300 && agents.Any(a => a.agent.pathPending || a.exact.pathPending); f++)
        {
            hierarchicalWorld.Step(Frame);
            exactWorld.Step(Frame);
        }
        int answered = hierarchical.hierarchicalRequestsServed, longOnes = agents.Count(a => a.isLong);
        // Half is enough, since a long request may still be answered by A*.
        Assert.True(answered >= longOnes / 2, $"{answered} of {longOnes} long requests answered by the hierarchy");

        foreach ((NavMeshAgent2D agent, NavMeshAgent2D exact, Vector2 goal, bool isLong) in agents)
        {
            Assert.False(agent.pathPending);
            Vector2[] corners = agent.path.corners, exactCorners = exact.path.corners;
            // Checked for short and long requests alike: the hierarchy may change the route but
            // not whether the goal was reached.
            Assert.Equal(exact.pathStatus, agent.pathStatus);
            if (!isLong)
            {
                Assert.Equal(exactCorners, corners);
                continue;
            }
            // This holds because the agents have zero speed and still stand where they asked.
            Assert.Equal(agent.position, corners[0]);
            Assert.Equal(exactCorners[^1], corners[^1]); // the goal, or the same nearest reachable point
            for (int i = 1; i < corners.Length; i++) Assert.True(grid.LineClear(corners[i - 1], corners[i]));
            (int sx, int sy) = grid.CellOf(corners[0]);
            (int gx, int gy) = grid.CellOf(corners[^1]);
            // Searches to the path's last corner and not to the requested goal, which may be
            // unreachable and would leave no cost to compare with.
            search.Begin(grid.Index(sx, sy), grid.Index(gx, gy));
            Assert.Equal(GridPathfinder.State.Found, search.Run());
            Assert.True(agent.path.Length() <= NavigationService.LongPathStretch * search.CostTo(grid.Index(gx, gy)) + 1e-3f,
                $"{agent.path.Length()} against a shortest cell path of {search.CostTo(grid.Index(gx, gy))}");
        }
    }

    [Fact]
    public void Work_over_the_frame_budget_is_taken_from_the_next_frame()
    {
        NavGrid grid = RandomMap(200, 150, 0.1, 60, new Random(31));
        World world = MakeWorld(grid, true, out NavigationService nav);
        // A small budget makes the long query overrun it; the check on the overrun below confirms
        // that it did.
        nav.iterationsPerFrame = 1;
        NavMeshAgent2D far = MakeAgent(world, grid.CellCenter(2, 2));
        NavMeshAgent2D near = MakeAgent(world, grid.CellCenter(100, 75));
        // Opens both ends of the far request. The near pair, (100,75) and (106,75), takes what
        // seed 31 gives, so another seed needs a look at those cells.
        grid.SetWalkable(2, 2, true);
        grid.SetWalkable(197, 147, true);
        for (int y = 70; y < 80; y++) grid.SetWalkable(103, y, false); // the near one has to search
        // The far request is made first and is expected to be served first, using up the frame and
        // leaving the near one waiting.
        Assert.True(far.SetDestination(grid.CellCenter(197, 147)));
        Assert.True(near.SetDestination(grid.CellCenter(106, 75)));

        world.Step(Frame);
        Assert.Equal(1, nav.hierarchicalRequestsServed);
        Assert.False(far.pathPending);
        int overrun = nav.cellsExpandedLastFrame - nav.cellBudgetPerFrame;
        // Without an overrun there would be no debt to pay, and the rest of the test would show
        // nothing.
        Assert.True(overrun > 0, $"the long query expanded only {nav.cellsExpandedLastFrame} nodes");
        Assert.True(near.pathPending);

        int spent = 0, frames = 0;
        // When the near request is done, the left side ends the loop before the increment, so
        // frames equals the number of steps taken. The spending adds up the same frames.
        while (near.pathPending && frames++ < 100)
        {
            world.Step(Frame);
            spent += nav.cellsExpandedLastFrame;
        }
        Assert.False(near.pathPending);
        // Frames until the debt is paid serve nothing; the search then gets whole budgets.
        int idle = overrun / nav.cellBudgetPerFrame;
        Assert.InRange(frames, idle + 1, int.MaxValue);
        Assert.True(spent <= (frames - idle) * nav.cellBudgetPerFrame, $"{spent} cells in {frames} frames after an overrun of {overrun}");
    }

    [Fact]
    public void Kept_paths_stay_within_the_stretch_of_A_star_while_obstacles_come_and_go()
    {
        Random random = new(2024);
        NavGrid grid = RandomMap(160, 128, 0.1, 40, random);
        World world = MakeWorld(grid, true, out NavigationService nav);
        GridPathfinder search = new(grid);
        List<NavMeshObstacle2D> obstacles = new();
        int kept = 0;
        for (int round = 0; round < 10; round++)
        {
            // Walls appear, some of them across the edges between clusters, and older ones go.
            world.BeginConstruction();
            for (int i = 0; i < 3; i++)
            {
                // Half of the walls are centred on a cluster border. An upright wall one unit wide
                // at border c reaches from c - 0.5 to c + 0.5, so it lies over both clusters.
                float x = random.Next(2) == 0 ? random.Next(grid.width) : random.Next(1, grid.width / ClusterGraph.ClusterSize) * ClusterGraph.ClusterSize;
                NavMeshObstacle2D wall = world.Create("wall", new Vector2(x, random.Next(grid.height))).AddComponent<NavMeshObstacle2D>();
                wall.size = random.Next(2) == 0 ? new Vector2(1, random.Next(4, 40)) : new Vector2(random.Next(4, 40), 1);
                obstacles.Add(wall);
            }
            world.EndConstruction();
            // Three walls come and at most one goes, so the list grows: 3, 6, then 8 after the
            // first removal, and 22 after the last round.
            if (obstacles.Count > 6)
            {
                world.Destroy(obstacles[0].gameObject);
                obstacles.RemoveAt(0);
            }
            // Lets the world process the new and destroyed walls before anything is queried.
            world.Step(Frame);
            for (int q = 0; q < 15; q++)
            {
                int start = RandomOpenCell(grid, random), goal = RandomOpenCell(grid, random);
                Vector2 from = grid.CellCenter(start % grid.width, start / grid.width), to = grid.CellCenter(goal % grid.width, goal / grid.width);
                NavMeshPath2D path = new();
                // Searched anew on the current grid, since the walls of this round may have
                // changed both reachability and the shortest cost.
                search.Begin(start, goal);
                bool reachable = search.Run() == GridPathfinder.State.Found;
                Assert.Equal(reachable, nav.CalculatePath(from, to, path));
                // Paths that came from A* don't count here; the bound under test concerns those
                // kept from the hierarchy.
                if (!reachable || !nav.lastPathHierarchical) continue;
                kept++;
                Assert.Equal(from, path.corners[0]);
                Assert.Equal(to, path.corners[^1]);
                for (int i = 1; i < path.corners.Length; i++) Assert.True(grid.LineClear(path.corners[i - 1], path.corners[i]));
                Assert.True(path.Length() <= NavigationService.LongPathStretch * search.CostTo(goal) + 1e-3f);
            }
        }
        // Guards against a run in which the hierarchy is hardly used: more than 30 of the 150
        // queries must have kept its path.
        Assert.True(kept > 30, $"only {kept} paths came from the hierarchy");
    }
}
