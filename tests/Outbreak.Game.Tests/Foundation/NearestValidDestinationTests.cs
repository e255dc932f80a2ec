using System.Numerics;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Scene;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Tests.Foundation;

public class NearestValidDestinationTests
{
    // Land on the left, water ('#') in the middle, an island ('i') that no path reaches.
    const string Picture = """
        .......######i##....
        .......#########....
        .......#########....
        .......#########....
        """;

    static NavMeshAgent2D MakeAgent(Vector2 at, float speed = 1.5f)
    {
        string[] rows = Picture.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        NavGrid grid = new(rows[0].Length, rows.Length);
        for (int r = 0; r < rows.Length; r++)
            for (int x = 0; x < rows[r].Length; x++)
                grid.SetWalkable(x, rows.Length - 1 - r, rows[r][x] != '#');
        World world = new("nearest");
        world.AddService(new NavigationService(grid));
        world.BeginConstruction();
        NavMeshAgent2D agent = world.Create("walker", at).AddComponent<NavMeshAgent2D>();
        agent._speed = speed;
        world.EndConstruction();
        return agent;
    }

    [Theory]
    [InlineData(5.5f, 3.5f, 5.5f, 3.5f)]   // reachable: the destination itself
    [InlineData(8.2f, 1.5f, 7.0f, 1.5f)]   // in the water, shore within 2 x speed: the shore point
    [InlineData(11.5f, 0.2f, 1.5f, 1.5f)]  // far out in the water: no ground within 2 x speed, stay
    [InlineData(13.5f, 3.5f, 1.5f, 1.5f)]  // on the island: walkable, but no path, stay
    [InlineData(12.5f, 2.5f, 1.5f, 1.5f)]  // in the water by the island: nearest ground is the island, no path, stay
    [InlineData(17.5f, 1.5f, 1.5f, 1.5f)]  // across the water: unreachable land, stay
    public void Picks_the_destination_the_nearest_reachable_ground_or_the_agent_position(float x, float y, float ex, float ey)
    {
        NavMeshAgent2D agent = MakeAgent(new Vector2(1.5f, 1.5f));

        Vector2 result = agent.NearestValidDestination(new Vector2(x, y));

        Assert.Equal(ex, result.X, 2);
        Assert.Equal(ey, result.Y, 2);
        Assert.False(agent.hasPath); // only asks, never moves
    }

    [Fact]
    public void The_search_radius_is_twice_the_agent_speed()
    {
        Vector2 inWater = new(9.9f, 0.5f); // 2.9 from the shore at x = 7, farther from the island
        Assert.Equal(new Vector2(1.5f, 1.5f), MakeAgent(new Vector2(1.5f, 1.5f), speed: 1.4f).NearestValidDestination(inWater));
        Assert.Equal(7.0f, MakeAgent(new Vector2(1.5f, 1.5f), speed: 1.5f).NearestValidDestination(inWater).X, 2);
    }

    [Fact]
    public void ResetMovement_clears_the_path_and_the_velocity()
    {
        NavMeshAgent2D agent = MakeAgent(new Vector2(1.5f, 1.5f));
        agent.SetDestination(new Vector2(6.5f, 3.5f));
        agent.world.Step(0.1f);
        agent.world.Step(0.1f);
        Assert.True(agent.hasPath);
        Assert.NotEqual(Vector2.Zero, agent.velocity);

        agent.ResetMovement();

        Assert.False(agent.hasPath);
        Assert.False(agent.pathPending);
        Assert.Equal(Vector2.Zero, agent.velocity);
        Vector2 at = agent.position;
        agent.world.Step(0.1f);
        Assert.Equal(at, agent.position);
    }
}
