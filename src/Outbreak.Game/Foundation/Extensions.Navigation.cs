using System.Numerics;
using Outbreak.Engine.Navigation;

namespace Outbreak.Game.Foundation;

public static partial class Extensions
{
    /// <summary>
    /// The reachable point nearest to <paramref name="destination"/>: the destination itself when the
    /// agent has a path there; otherwise the walkable point nearest to it within twice the agent's
    /// speed, if the agent has a path there; otherwise the agent's own position.
    /// </summary>
    public static Vector2 NearestValidDestination(this NavMeshAgent2D agent, Vector2 destination)
    {
        NavMeshPath2D path = new();
        if (agent.CalculatePath(destination, path)) return path.corners[^1];
        if (!NavMesh2D.SamplePosition(agent.world, destination, out NavMeshHit2D hit, agent.speed * 2, NavMesh2D.AllAreas))
            return agent.position;
        return agent.CalculatePath(hit.position, path) ? path.corners[^1] : agent.position;
    }

    /// <summary>Clears the agent's path and sets its velocity to zero.</summary>
    public static void ResetMovement(this NavMeshAgent2D agent)
    {
        agent.ResetPath();
        agent.velocity = Vector2.Zero;
    }
}
