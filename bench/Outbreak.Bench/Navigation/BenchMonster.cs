using System.Numerics;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Scene;

namespace Outbreak.Bench.Navigation;

/// <summary>
/// Moves an agent the way a monster does: idle ones start a random walk within 3 units of home with
/// a chance of 0.1 per second; chasing ones set a new destination on their target every frame, the
/// target circling 6 units around their home.
/// </summary>
public sealed class BenchMonster : Component
{
    public bool chasing;
    public Random random = new(1);
    Vector2 home;
    NavMeshAgent2D agent = null!;
    float angle;

    protected override void Start()
    {
        home = position;
        agent = GetComponent<NavMeshAgent2D>()!;
        angle = (float)(random.NextDouble() * MathF.Tau);
    }

    protected override void Update()
    {
        float dt = world.deltaTime;
        if (chasing)
        {
            angle += 0.5f * dt;
            agent.SetDestination(home + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 6);
            return;
        }
        if (!agent.hasPath && !agent.pathPending && random.NextDouble() < 0.1 * dt)
        {
            double a = random.NextDouble() * Math.Tau, r = 3 * Math.Sqrt(random.NextDouble());
            agent.SetDestination(home + new Vector2((float)(Math.Cos(a) * r), (float)(Math.Sin(a) * r)));
        }
    }
}
