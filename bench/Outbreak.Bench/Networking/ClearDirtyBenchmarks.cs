using System.Numerics;
using BenchmarkDotNet.Attributes;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Testing;

namespace Outbreak.Bench.Networking;

/// <summary>
/// One server frame of 5,000 spawned objects shaped like a creature (ten fields and four lists), each
/// of which moves every frame, so that the end of the frame finds every one changed and clears it
/// (no observers: nothing is written, the frame is the changes, the scan of the changed and the
/// clears); with <see cref="listChangeEvery"/> above 0 every so many objects also change a list.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ClearDirtyBenchmarks
{
    const int Objects = 5000;

    public sealed class Creature : NetworkBehaviour
    {
        public readonly SyncVar<Vector2> location = new();
        public readonly SyncVar<int> health = new(100);
        public readonly SyncVar<int> mana = new(100);
        public readonly SyncVar<int> level = new(1);
        public readonly SyncVar<string> state = new("IDLE");
        public readonly SyncVar<float> speed = new(2);
        public readonly SyncVar<bool> stunned = new();
        public readonly SyncVar<uint> target = new();
        public readonly SyncVar<int> skill = new(-1);
        public readonly SyncVar<double> castEnd = new();
        public readonly SyncList<int> buffs = new();
        public readonly SyncList<int> skills = new();
        public readonly SyncList<int> equipment = new();
        public readonly SyncDictionary<int, int> cooldowns = new();

        public bool changesList;
        int frame;

        protected override void Update()
        {
            frame++;
            location.value = new Vector2(frame, frame);
            if (changesList) buffs.Add(frame);
            if (buffs.Count > 8) buffs.Clear();
        }
    }

    [Params(0, 10)]
    public int listChangeEvery;

    NetworkTestHarness harness = null!;
    readonly List<Creature> creatures = new();

    [GlobalSetup]
    public void Setup()
    {
        harness = NetworkTestHarness.Start(0, templates: t => t.Add(new CodeTemplate("Creature", go =>
        {
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<Creature>().syncInterval = 0;
        })));
        for (int i = 0; i < Objects; i++)
            creatures.Add(harness.server.Spawn("Creature", new Vector2(i % 100, i / 100)).GetComponent<Creature>()!);
        for (int i = 0; i < creatures.Count; i++) creatures[i].changesList = listChangeEvery > 0 && i % listChangeEvery == 0;
        harness.Step(30);
    }

    [GlobalCleanup]
    public void Cleanup() => harness.Dispose();

    [Benchmark]
    public void Frame() => harness.serverWorld.Step(harness.deltaTime);
}
