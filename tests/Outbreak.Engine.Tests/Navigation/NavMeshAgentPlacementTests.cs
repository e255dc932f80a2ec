/*
 * Counts the world's objectMoved events per object while an agent stands, walks, or has its object
 * moved by something else. The constructor hooks the counter up to a fresh world with an open 40
 * by 40 grid. MakeAgent then adds an agent, steps once and clears the counts, so moves caused by
 * creation don't show up in a test. xUnit makes a new instance per test, so neither the world nor
 * the counts are shared.
 */
using System.Numerics;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Tests.Navigation;

/// <summary>How the agent places its object: it follows the agent wherever it goes, but an agent that
/// stands still reports its object as moved no more.</summary>
public class NavMeshAgentPlacementTests
{
    const float Frame = 1 / 30f;

    readonly World world = new("nav");
    readonly Dictionary<GameObject, int> moves = new();

    public NavMeshAgentPlacementTests()
    {
        world.AddService(new NavigationService(new NavGrid(40, 40, Vector2.Zero)));
        world.objectMoved += go => moves[go] = moves.GetValueOrDefault(go) + 1;
    }

    NavMeshAgent2D MakeAgent(Vector2 at, GameObject? parent = null)
    {
        world.BeginConstruction();
        NavMeshAgent2D agent = world.Create("agent", at, parent).AddComponent<NavMeshAgent2D>();
        world.EndConstruction();
        world.Step(Frame);
        moves.Clear();
        return agent;
    }

    [Fact]
    public void A_still_agent_reports_no_moves_and_a_walking_one_is_followed_every_frame()
    {
        NavMeshAgent2D agent = MakeAgent(new Vector2(5.5f, 5.5f));
        for (int i = 0; i < 10; i++) world.Step(Frame);
        Assert.Equal(0, moves.GetValueOrDefault(agent.gameObject));

        Assert.True(agent.SetDestination(new Vector2(30.5f, 5.5f)));
        for (int i = 0; i < 20; i++)
        {
            world.Step(Frame);
            Assert.Equal(agent.truePosition, agent.gameObject.position);
        }
        // At most one report per step, with room for two steps that report nothing.
        Assert.InRange(moves.GetValueOrDefault(agent.gameObject), 18, 20);
        Assert.True(agent.truePosition.X > 6);
    }

    [Fact]
    public void An_agent_under_a_moving_parent_keeps_its_object_where_the_agent_is()
    {
        GameObject parent = world.Create("parent", new Vector2(1, 1));
        NavMeshAgent2D agent = MakeAgent(new Vector2(5.5f, 5.5f), parent);

        // Less than the stuck threshold, so the agent keeps its own position.
        parent.position = new Vector2(1.5f, 1.25f);
        world.Step(Frame);

        // The parent's move of (0.5, 0.25) drags the child object along; the update must leave the
        // agent alone and put the object back.
        Assert.Equal(new Vector2(5.5f, 5.5f), agent.truePosition);
        Assert.Equal(agent.truePosition, agent.gameObject.position);
    }

    [Fact]
    public void Something_else_moving_the_object_slightly_is_undone_in_the_next_update()
    {
        NavMeshAgent2D agent = MakeAgent(new Vector2(5.5f, 5.5f));

        agent.gameObject.position = new Vector2(5.7f, 5.5f);
        // Forgets the move the test just made, so the single one counted below is the agent's
        // correction.
        moves.Clear();
        world.Step(Frame);

        Assert.Equal(new Vector2(5.5f, 5.5f), agent.gameObject.position);
        Assert.Equal(1, moves.GetValueOrDefault(agent.gameObject));
    }
}
