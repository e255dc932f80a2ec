using System.Numerics;
using BenchmarkDotNet.Attributes;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Scene;
using Outbreak.Game.Maps;
using Outbreak.Game.Navigation;
using Outbreak.Testing;

namespace Outbreak.Bench.Navigation;

/// <summary>
/// The world map filled with monsters (each spawn's count times <see cref="density"/>, one in ten
/// chasing), stepped at 30 frames per second with the default budget. Setup measures the share of
/// the per-frame path-finding budget they use and prints it; the benchmark times one second of frames.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MonsterBudgetBenchmarks
{
    const float Frame = 1 / 30f;

    World world = null!;
    NavigationService nav = null!;

    [Params(1, 10)]
    public int density;

    [GlobalSetup]
    public void Setup()
    {
        MapLayout layout = MapLayout.Load(Path.Combine(Repository.root, "content", "maps", "world.tmj"));
        world = new World("bench");
        nav = MapNavigation.Install(world, layout);
        Random random = new(7);
        int monsters = 0;
        foreach (MapSpawn spawn in layout.monsterSpawns.Concat(layout.survivorSpawns))
            for (int i = 0; i < spawn.count * density; i++)
            {
                Vector2 at = spawn.area.RandomPoint(random);
                if (!nav.grid.SamplePosition(at, 3, out NavMeshHit2D hit)) continue;
                world.BeginConstruction();
                GameObject go = world.Create(spawn.template, hit.position);
                go.AddComponent<NavMeshAgent2D>();
                BenchMonster m = go.AddComponent<BenchMonster>();
                m.chasing = monsters % 10 == 0;
                m.random = new Random(random.Next());
                world.EndConstruction();
                monsters++;
            }

        // Measure the budget share over a minute of frames.
        int frames = 60 * 30, full = 0;
        double sum = 0, max = 0;
        for (int f = 0; f < frames; f++)
        {
            world.Step(Frame);
            double share = (double)nav.cellsExpandedLastFrame / nav.cellBudgetPerFrame;
            sum += share;
            max = Math.Max(max, share);
            if (nav.cellsExpandedLastFrame >= nav.cellBudgetPerFrame) full++;
        }
        Console.WriteLine($"// {monsters} monsters: budget share mean {sum / frames:P2}, max {max:P1}, frames at full budget {full} of {frames}, requests waiting at end {nav.pendingRequests}");
    }

    [Benchmark(Description = "one second of frames (30 steps)")]
    public void OneSecond()
    {
        for (int i = 0; i < 30; i++) world.Step(Frame);
    }

}
