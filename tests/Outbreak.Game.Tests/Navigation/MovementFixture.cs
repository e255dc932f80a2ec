using System.Numerics;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Foundation;
using Outbreak.Game.Navigation;
using Outbreak.Game.Entities;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Navigation;

/// <summary>A player that keeps whatever state a test gives it.</summary>
public sealed class StandInPlayer : Entity
{
    protected override string UpdateServer() => state;

    protected override void UpdateClient() { }
}

/// <summary>
/// Worlds for movement tests: every world (server and each client) gets its own open 40 × 40 grid
/// with its lower-left corner at (-20, -20). Templates: "Monster" (agent and server-driven sync),
/// "Player" (agent, a <see cref="StandInPlayer"/> with speed 3.5 and rubber-banding sync) and
/// "Viewer" (a bare player object that makes a connection ready to see others).
/// </summary>
static class MovementFixture
{
    public const float Speed = 3.5f;

    public static readonly Vector2 Home = new(10, 10);

    public static NetworkTestHarness Start(int clients = 1)
    {
        NetworkTestHarness h = NetworkTestHarness.Start(clients, templates: AddTemplates);
        AddNavigation(h.serverWorld);
        foreach (TestClient c in h.clients) AddNavigation(c.world);
        return h;
    }

    /// <summary>Adds the open grid to a world, with the given cells blocked.</summary>
    public static NavigationService AddNavigation(World world, params (int x, int y)[] blocked)
    {
        NavGrid grid = new(40, 40, new Vector2(-20, -20));
        foreach ((int x, int y) in blocked)
        {
            (int cx, int cy) = grid.CellOf(new Vector2(x, y));
            grid.SetWalkable(cx, cy, false);
        }
        return world.AddService(new NavigationService(grid));
    }

    static void AddTemplates(TemplateCatalog t)
    {
        t.Add(new CodeTemplate("Monster", go =>
        {
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<NavMeshAgent2D>();
            go.AddComponent<NetworkNavMeshAgent2D>();
        }));
        t.Add(new CodeTemplate("Player", go =>
        {
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<NavMeshAgent2D>();
            go.AddComponent<StandInPlayer>()._speed = new LinearFloat { baseValue = Speed };
            go.AddComponent<NetworkNavMeshAgentRubberbanding2D>();
        }));
        t.Add(new CodeTemplate("Viewer", go => go.AddComponent<NetworkIdentity>()));
    }

    /// <summary>Steps the harness until <paramref name="done"/> holds, returning the largest distance
    /// <paramref name="watched"/> moved in one frame on the way.</summary>
    public static float LargestStepUntil(NetworkTestHarness h, GameObject watched, Func<bool> done, string description, int maxSteps = 600)
    {
        float largest = 0;
        for (int i = 0; !done(); i++)
        {
            if (i >= maxSteps) throw new TimeoutException($"waited {maxSteps} steps for {description}");
            Vector2 before = watched.position;
            h.Step();
            largest = MathF.Max(largest, Vector2.Distance(before, watched.position));
        }
        return largest;
    }

    /// <summary>The most a walking agent of speed <see cref="Speed"/> covers in one frame, with float slack.</summary>
    public static float WalkingStep(NetworkTestHarness h) => Speed * h.deltaTime + 1e-3f;
}
