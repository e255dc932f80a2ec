using System.Diagnostics;
using System.Numerics;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Net;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;
using Outbreak.Testing;

namespace Outbreak.Bench.Monsters;

/// <summary>
/// A stand-in for a player: a connection's player object that monsters hunt (it carries the
/// <see cref="Entity.Survivor"/> flag), too tough to die during a run, standing still.
/// </summary>
public sealed class BenchTarget : Entity, IMonsterPrey
{
    public BenchTarget()
    {
        Survivor = true;
        _healthMax = new() { baseValue = 1_000_000 };
    }

    public override void OnStartServer()
    {
        base.OnStartServer();
        health = healthMax;
    }

    protected override string UpdateServer() => state;

    protected override void UpdateClient() { }
}

/// <summary>
/// The monster load: M monsters of the shipped zombie templates on open ground, half of them spread
/// at random (they wander) and half placed around the targets (they fight), and N observing
/// connections over the in-memory transport, each with a target as its player object: a stand-in
/// (<c>--targets standins</c>, the default) or a real <see cref="Player"/> of a shipped class with a
/// full inventory and every equipment slot filled, too tough to die (<c>--targets players</c>).
/// Runs at 30 Hz with one physics step per tick (as the dedicated server does) and reports the server
/// world's tick time (p50, p99, max), the garbage collections inside the measured ticks and the bytes
/// allocated on the server's thread per tick. The client worlds step between the measured ticks; their
/// garbage is collected before each one (<c>--client-garbage collected</c>, the default) or left to
/// fall into the server's ticks (<c>--client-garbage kept</c>, as the benchmark first measured).
/// </summary>
public static class MonsterScenario
{
    public const float WorldSize = 1000;

    static readonly string[] Kinds = ["ZombieWalker", "ZombieRunner", "ZombieBrute"];

    public static void Run(string[] args)
    {
        int monsters = ArgOr(args, "--monsters", 5000);
        int clients = ArgOr(args, "--clients", 1000);
        int ticks = ArgOr(args, "--ticks", 300);
        bool players = TextArgOr(args, "--targets", "standins") switch
        {
            "standins" => false,
            "players" => true,
            string other => throw new ArgumentException($"--targets is 'standins' or 'players', not '{other}'"),
        };
        ClientGarbage garbage = ClientsBetweenTicks.Parse(TextArgOr(args, "--client-garbage", "collected"));
        bool traffic = Array.IndexOf(args, "--traffic") >= 0;
        bool phases = Array.IndexOf(args, "--phases") >= 0;
        string content = Repository.content;

        Console.WriteLine($"monsters: {monsters} monsters, {clients} clients ({(players ? "player characters" : "stand-ins")} as targets), {ticks} measured ticks at 30 Hz, world {WorldSize}x{WorldSize}, visRange {NetworkProximityGridChecker.visRange}");
        Stopwatch setup = Stopwatch.StartNew();
        using NetworkTestHarness h = NetworkTestHarness.Start(0, templates: t =>
        {
            ContentSet loaded = new ContentLoader().Load(content, t);
            if (loaded.hasErrors) throw new InvalidOperationException($"the content in {content} has errors; run 'outbreak content check'");
            ContentSet.shared = loaded;
            t.Add(new CodeTemplate("Target", go =>
            {
                go.AddComponent<NetworkIdentity>();
                go.AddComponent<BenchTarget>();
                go.AddComponent<BoxCollider2D>().size = new Vector2(0.6f, 0.8f);
                go.AddComponent<NetworkProximityGridChecker>().checkMethod = CheckMethod.XY_FOR_2D;
            }));
        });
        h.memoryNetwork!.maxPacketSize = 1200;
        Physics2DWorld.Of(h.serverWorld);
        h.serverWorld.AddService(new NavigationService(new NavGrid((int)WorldSize, (int)WorldSize)));
        h.serverWorld.random = new Random(7);
        h.serverWorld.fixedDeltaTime = h.deltaTime; // physics at the tick rate, as the dedicated server runs it
        PhaseTimer.First? firstProbe = phases ? h.serverWorld.Create("phase probe (first)").AddComponent<PhaseTimer.First>() : null;
        for (int i = 0; i < clients; i++)
        {
            TestClient c = h.AddClient();
            Physics2DWorld.Of(c.world);
        }

        Random random = new(42);
        Vector2 RandomPoint(float margin) => new(margin + (float)random.NextDouble() * (WorldSize - 2 * margin),
                                                 margin + (float)random.NextDouble() * (WorldSize - 2 * margin));
        List<Entity> targets = new();
        foreach (TestClient c in h.clients)
            targets.Add(players ? SpawnPlayerTarget(h, c, RandomPoint(20)) : h.SpawnPlayer(c, "Target", RandomPoint(20)).GetComponent<BenchTarget>()!);
        for (int i = 0; i < monsters; i++)
        {
            Vector2 at = i % 2 == 0 || targets.Count == 0
                ? RandomPoint(10)
                : targets[random.Next(targets.Count)].position + Around(random, 2, 5);
            h.server.Spawn(Kinds[i % Kinds.Length], at);
        }
        h.Step(90); // settle: every observer rebuild has run, the fights have begun
        PhaseTimer? phaseTimer = null;
        if (phases)
        {
            phaseTimer = h.serverWorld.AddService(new PhaseTimer(ticks));
            firstProbe!.timer = phaseTimer;
            // Its Start runs at the beginning of the first measured tick, before the passes.
            h.serverWorld.Create("phase probe (last)").AddComponent<PhaseTimer.Last>().timer = phaseTimer;
        }
        Console.WriteLine($"setup {setup.Elapsed.TotalSeconds:F1} s");
        ClientsBetweenTicks clientSide = new(h, garbage);
        CollectionsInTicks collections = new();
        Console.WriteLine($"{clientSide.Describe()}; {GcMode.Describe()}");

        TrafficTally? tally = null;
        if (traffic)
        {
            tally = new TrafficTally(h.server);
            h.memoryNetwork.serverSent = (connection, datagram, _) => tally.Count(connection, datagram);
            Console.WriteLine("--traffic: every datagram is taken apart inside the measured ticks, so the times are not comparable");
        }
        long[] bytesBefore = h.clients.Select(c => c.connectionOnServer!.bytesSent).ToArray();
        double[] tickMs = new double[ticks];
        long[] allocated = new long[ticks];
        Stopwatch sw = new();
        for (int t = 0; t < ticks; t++)
        {
            clientSide.BeforeTick();
            CollectionsInTicks.Mark gcBefore = CollectionsInTicks.Mark.Now();
            long before = GC.GetAllocatedBytesForCurrentThread();
            phaseTimer?.TickStarts();
            sw.Restart();
            StepServer(h.serverWorld, h.deltaTime);
            tickMs[t] = sw.Elapsed.TotalMilliseconds;
            phaseTimer?.TickEnded();
            allocated[t] = GC.GetAllocatedBytesForCurrentThread() - before;
            collections.Add(gcBefore);
            clientSide.AfterTick();
        }

        if (tally != null)
        {
            h.memoryNetwork.serverSent = null;
            TrafficReport.Print(tally, h.clients.Count, ticks * (double)h.deltaTime);
        }

        List<Monster> all = h.serverWorld.FindComponents<Monster>().ToList();
        int fighting = all.Count(m => m.target != null);
        int moving = all.Count(m => m.state == EntityState.Moving);
        int casting = all.Count(m => m.state == EntityState.Casting);
        int observed = all.Count(m => m.netIdentity.observers.Count > 0);
        double[] bytesPerSecond = h.clients.Select((c, i) => (c.connectionOnServer!.bytesSent - bytesBefore[i]) / (ticks * (double)h.deltaTime)).ToArray();
        Array.Sort(tickMs);
        Array.Sort(allocated);
        Array.Sort(bytesPerSecond);
        Console.WriteLine($"server tick p50 {Percentiles.Of(tickMs, 0.5):F3} ms, p99 {Percentiles.Of(tickMs, 0.99):F3} ms, max {tickMs[^1]:F3} ms");
        Console.WriteLine(collections.Line());
        if (phaseTimer != null)
        {
            Console.WriteLine(phaseTimer.Line());
            Console.WriteLine(phaseTimer.SlowestLine(3));
        }
        Console.WriteLine($"allocated per tick p50 {Percentiles.Of(allocated, 0.5) / 1024.0:F1} KiB, p99 {Percentiles.Of(allocated, 0.99) / 1024.0:F1} KiB, mean {allocated.Average() / 1024.0:F1} KiB");
        Console.WriteLine($"sent per client p50 {Percentiles.Of(bytesPerSecond, 0.5) / 1024.0:F2} KiB/s ({Percentiles.Of(bytesPerSecond, 0.5) / 1000.0:F2} kB/s), max {bytesPerSecond[^1] / 1024.0:F2} KiB/s");
        Console.WriteLine($"at the end: {observed} monsters observed, {fighting} with a target, {casting} casting, {moving} moving; " +
                          $"objects seen per client {h.clients.Average(c => c.client.spawned.Count):F0}");
    }

    static readonly string[] Carried = ["Bandage", "Energy Drink", "Cloth", "Arrow", "Leather Cap", "Work Gloves"];

    static readonly string[] Worn = ["Wooden Sword", "Leather Cap", "Leather Jacket", "Work Trousers", "Riot Shield", "Shoulder Pads", "Work Gloves", "Running Shoes"];

    /// <summary>A Brawler or a Marksman (in turn) for the client, made as the lobby makes characters,
    /// then given a full inventory, an item in every equipment slot and a million health.</summary>
    static Player SpawnPlayerTarget(NetworkTestHarness h, TestClient c, Vector2 at)
    {
        string className = c.index % 2 == 0 ? "Brawler" : "Marksman";
        return h.SpawnCharacter(c, className, "Bench " + c.index, at, p =>
        {
            for (int i = 0; i < p.inventory.Count; i++)
            {
                ScriptableItem item = ScriptableItem.All[Carried[i % Carried.Length].GetStableHashCode()];
                p.inventory[i] = new ItemSlot(new Item(item), Math.Max(1, item.maxStack / 2));
            }
            for (int i = 0; i < Worn.Length; i++)
                p.equipment[i] = new ItemSlot(new Item(ScriptableItem.All[Worn[i].GetStableHashCode()]));
            p._healthMax = new() { baseValue = 1_000_000 };
            p.health = p.healthMax;
        });
    }

    /// <summary>One measured server tick; a method of its own so that a profile can tell it from the clients' steps.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void StepServer(World server, float deltaTime) => server.Step(deltaTime);

    static Vector2 Around(Random random, float min, float max)
    {
        double angle = random.NextDouble() * 2 * Math.PI;
        float distance = min + (float)random.NextDouble() * (max - min);
        return new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle)) * distance;
    }


    static int ArgOr(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    static string TextArgOr(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }


}
