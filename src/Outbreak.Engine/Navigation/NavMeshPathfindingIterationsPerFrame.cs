/*
 * Copies a configured iteration count into the world's NavigationService once, in Awake; the
 * service derives its cell budget from it at each frame start.
 */
using Outbreak.Engine.Logging;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Navigation;

/// <summary>Sets its world's path-finding budget per frame when it is created.</summary>
public sealed class NavMeshPathfindingIterationsPerFrame : Component
{
    /// <summary>
    /// The service multiplies this by 32 cells, so 100 allows 3200 a frame; zero or a negative
    /// count still budgets as 1.
    /// </summary>
    public int iterations = 100;

    protected internal override void Awake()
    {
        NavigationService? nav = NavigationService.Of(world);
        if (nav == null)
        {
            Log.Warning($"NavMeshPathfindingIterationsPerFrame: world '{world.name}' has no navigation; the budget stays unset");
            return;
        }
        Log.Info("Setting NavMesh Pathfinding Iterations Per Frame from " + nav.iterationsPerFrame + " to " + iterations);
        nav.iterationsPerFrame = iterations;
    }
}
