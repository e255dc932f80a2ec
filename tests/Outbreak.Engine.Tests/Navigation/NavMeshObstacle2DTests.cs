/*
 * Checks that a NavMeshObstacle2D blocks the grid cells under its box, follows its object, and
 * gives the cells back when it is disabled or destroyed. MakeWorld supplies an open grid of 10 by
 * 6 cells, MakeObstacle places a box centred on a point, and Blocked reads the grid back as text
 * to compare. The last two tests put an agent on the same grid and drop an obstacle across its
 * path, with and without repathing.
 */
using System.Numerics;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Tests.Navigation;

public class NavMeshObstacle2DTests
{
    static (World world, NavGrid grid) MakeWorld()
    {
        World world = new("obstacles");
        NavGrid grid = new(10, 6);
        world.AddService(new NavigationService(grid));
        return (world, grid);
    }

    static NavMeshObstacle2D MakeObstacle(World world, Vector2 at, Vector2 size)
    {
        world.BeginConstruction();
        NavMeshObstacle2D o = world.Create("crate", at).AddComponent<NavMeshObstacle2D>();
        o.size = size;
        world.EndConstruction();
        return o;
    }

    /// <summary>
    /// Lists blocked cells row by row from y = 0, left to right within a row, and expected strings
    /// must keep that order. Index 32 on a grid 10 wide is (2,3).
    /// </summary>
    static string Blocked(NavGrid grid) =>
        string.Join(" ", Enumerable.Range(0, grid.width * grid.height)
            .Where(i => !grid.IsWalkable(i % grid.width, i / grid.width)).Select(i => $"({i % grid.width},{i / grid.width})"));

    /// <summary>
    /// The box is centred on the point, and merely touching a cell's edge doesn't block it: size 1
    /// at 2.5 spans 2 to 3 and takes only cell 2. Size 3 by 0.5 spans 1 to 4 across and stays
    /// inside row 2. A box without width blocks nothing.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2.5f, 1f, 1f, "(2,2)")]
    [InlineData(3f, 3f, 2f, 2f, "(2,2) (3,2) (2,3) (3,3)")]
    [InlineData(3f, 3f, 1f, 1f, "(2,2) (3,2) (2,3) (3,3)")]   // overlaps the corners of four cells
    [InlineData(2.5f, 2.5f, 3f, 0.5f, "(1,2) (2,2) (3,2)")]
    [InlineData(2.5f, 2.5f, 0f, 1f, "")]
    public void An_obstacle_blocks_the_cells_its_box_overlaps(float x, float y, float w, float h, string cells)
    {
        (World world, NavGrid grid) = MakeWorld();
        MakeObstacle(world, new Vector2(x, y), new Vector2(w, h));
        Assert.Equal(cells, Blocked(grid));
    }

    [Fact]
    public void Overlapping_obstacles_are_counted_and_each_releases_only_its_own()
    {
        (World world, NavGrid grid) = MakeWorld();
        NavMeshObstacle2D a = MakeObstacle(world, new Vector2(2.5f, 2.5f), new Vector2(1, 1));
        // Spans x from 2 to 4, so it shares cell (2,2) with the first obstacle and holds (3,2)
        // alone.
        NavMeshObstacle2D b = MakeObstacle(world, new Vector2(3f, 2.5f), new Vector2(2, 1));
        Assert.Equal("(2,2) (3,2)", Blocked(grid));
        int version = grid.version;

        world.Destroy(a.gameObject);
        Assert.Equal("(2,2) (3,2)", Blocked(grid)); // b still stands on (2,2)
        // No cell changed between walkable and blocked, so the version must not change either.
        Assert.Equal(version, grid.version);

        b.enabled = false;
        Assert.Equal("", Blocked(grid));
        b.enabled = true;
        Assert.Equal("(2,2) (3,2)", Blocked(grid));
        world.Destroy(b.gameObject);
        Assert.Equal("", Blocked(grid));
    }

    [Fact]
    public void A_moved_obstacle_moves_its_cells_at_the_next_frame()
    {
        (World world, NavGrid grid) = MakeWorld();
        NavMeshObstacle2D o = MakeObstacle(world, new Vector2(2.5f, 2.5f), new Vector2(1, 1));
        world.Step(0.1f);
        o.gameObject.position = new Vector2(6.5f, 1.5f);
        world.Step(0.1f);
        Assert.Equal("(6,1)", Blocked(grid));
        // The object went (4, -1) in a step of 0.1 seconds, which makes (40, -10) per second.
        Assert.Equal(new Vector2(40, -10), o.velocity);
    }

    [Fact]
    public void Map_blocked_cells_stay_blocked_when_an_obstacle_leaves()
    {
        (World world, NavGrid grid) = MakeWorld();
        // Blocked by the grid itself, so the obstacle's leaving may only undo its own hold on the
        // cell.
        grid.SetWalkable(2, 2, false);
        NavMeshObstacle2D o = MakeObstacle(world, new Vector2(2.5f, 2.5f), new Vector2(1, 1));
        world.Destroy(o.gameObject);
        Assert.Equal("(2,2)", Blocked(grid));
    }

    [Fact]
    public void An_agent_repaths_around_an_obstacle_dropped_on_its_way()
    {
        (World world, NavGrid grid) = MakeWorld();
        world.BeginConstruction();
        NavMeshAgent2D agent = world.Create("walker", new Vector2(0.5f, 2.5f)).AddComponent<NavMeshAgent2D>();
        world.EndConstruction();
        agent.SetDestination(new Vector2(9.5f, 2.5f));
        world.Step(1 / 30f);
        Assert.Equal(2, agent.path.corners.Length); // straight ahead

        // Covers x from 4 to 6 and y from 0 to 5, which leaves only row 5 to get past.
        MakeObstacle(world, new Vector2(5f, 2.5f), new Vector2(2, 5)); // a wall across, open at the top row
        // Waits for both flags, because an agent that is repathing may have a request pending and
        // no path. The limit of 300 steps is ten seconds.
        for (int i = 0; i < 300 && (agent.hasPath || agent.pathPending); i++)
        {
            world.Step(1 / 30f);
            Assert.True(grid.IsWalkable(agent.position), $"agent at {agent.position}");
        }
        Assert.Equal(new Vector2(9.5f, 2.5f), agent.position);
    }

    [Fact]
    public void Without_repathing_an_agent_drops_a_path_an_obstacle_cuts_and_stands()
    {
        (World world, _) = MakeWorld();
        world.BeginConstruction();
        NavMeshAgent2D agent = world.Create("walker", new Vector2(0.5f, 2.5f)).AddComponent<NavMeshAgent2D>();
        world.EndConstruction();
        agent.autoRepath = false;
        agent.SetDestination(new Vector2(9.5f, 2.5f));
        world.Step(1 / 30f);
        Assert.True(agent.hasPath);

        MakeObstacle(world, new Vector2(5f, 2.5f), new Vector2(2, 5));
        world.Step(1 / 30f);
        // The path is gone by now, but the agent may still have speed left, so this is where it
        // begins to coast.
        Vector2 stoppedAt = agent.position;
        Assert.True(agent.isPathStale);
        Assert.False(agent.hasPath);
        Assert.Equal(0, agent.remainingDistance);
        Assert.Equal(NavPathStatus.Invalid, agent.path.status);
        for (int i = 0; i < 30; i++) world.Step(1 / 30f);
        Assert.False(agent.hasPath);
        // Allows one unit for coasting; going further would mean that the agent was still heading
        // for its destination.
        Assert.True(agent.position.X <= stoppedAt.X + 1, $"agent went on to {agent.position}");
    }
}
