/*
 * Times encoding and decoding 64 rounds of an int, a vector and a string; the decoded bytes come
 * from one run of the write benchmark during setup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Outbreak.Engine.Networking;
using Outbreak.Game.Entities;

namespace Outbreak.Bench;

/// <summary>Micro benchmarks of the primitive encodings.</summary>
[MemoryDiagnoser]
public class WireBenchmarks
{
    readonly NetworkWriter writer = new(4096);
    byte[] encoded = [];

    [GlobalSetup]
    public void Setup()
    {
        Write();
        encoded = writer.ToArray();
    }

    [Benchmark]
    public int Write()
    {
        // Rewinds the shared writer, so each run encodes the same 64 rounds instead of appending.
        writer.Reset();
        for (int i = 0; i < 64; i++)
        {
            writer.WriteInt(i);
            writer.WriteVector2(new Vector2(i, -i));
            writer.WriteString(EntityState.Idle);
        }
        return writer.position;
    }

    [Benchmark]
    public int Read()
    {
        NetworkReader r = new(encoded);
        int sum = 0;
        for (int i = 0; i < 64; i++)
        {
            // Reads must keep the order of Write.
            sum += r.ReadInt();
            sum += (int)r.ReadVector2().X;
            sum += r.ReadString()!.Length;
        }
        // Returned so the decoding isn't optimised away: 2016 + 2016 + 64 string lengths.
        return sum;
    }
}
