/*
 * Gives the collection readers a count that the remaining bytes cannot satisfy, and measures what
 * they allocate before refusing it. A second test reads small valid collections, to show that the
 * check does not reject honest counts.
 */
using System.Numerics;
using Outbreak.Engine.Networking;

namespace Outbreak.Engine.Tests.Networking;

/// <summary>A count read from the wire never allocates more than the bytes that came with it can fill.</summary>
public class ReaderAllocationTests
{
    public struct Wide
    {
        public long a, b, c, d;
    }

    static ReaderAllocationTests()
    {
        // The minimum size lets a count be checked before any element is read: 60,000 of these
        // need 1,920,000 bytes, while the input offers 60,000.
        NetworkValueTypes.Register<Wide>(
            static (w, v) => { w.WriteLong(v.a); w.WriteLong(v.b); w.WriteLong(v.c); w.WriteLong(v.d); },
            static r => new Wide { a = r.ReadLong(), b = r.ReadLong(), c = r.ReadLong(), d = r.ReadLong() },
            minimumSize: 32);
    }

    /// <summary>A count of as many elements as there are bytes after it, then that many bytes of garbage.</summary>
    static byte[] CountThenGarbage(int count)
    {
        // With exactly one byte per claimed element, a check that merely compared the count with
        // the bytes left would accept it. The size of an element has to be taken into account.
        NetworkWriter w = new();
        w.WriteInt(count);
        w.WriteBytes(new byte[count]);
        return w.ToArray();
    }

    public static TheoryData<string, Func<NetworkReader, object?>> Reads => new()
    {
        { "int[]", r => r.ReadArray<int>() },
        { "List<Vector2>", r => r.ReadList<Vector2>() },
        { "string[]", r => r.ReadArray<string?>() },
        { "List<double>", r => r.ReadList<double>() },
        { "Wide[]", r => r.ReadArray<Wide>() },
        { "List<List<int>>", r => r.ReadList<List<int>?>() },
        { "SyncList<Wide>", r => { new SyncList<Wide>().ReadFull(r); return null; } },
        { "SyncDictionary<int, Wide>", r => { new SyncDictionary<int, Wide>().ReadFull(r); return null; } },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_count_the_bytes_left_cannot_hold_is_refused_before_anything_is_allocated(string what, Func<NetworkReader, object?> read)
    {
        byte[] input = CountThenGarbage(60_000);
        Record.Exception(() => read(new NetworkReader(CountThenGarbage(4)))); // builds the codec and the exception path outside the measurement
        NetworkReader reader = new(input);

        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        NetworkReadException e = Assert.Throws<NetworkReadException>(() => read(reader));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("element count 60000 out of range", e.Message);
        // The limit is about 15,000 bytes, not zero, because the exception and its message are
        // allocated inside the measured span. An int array of 60,000 elements would take 240,000.
        Assert.True(allocated < input.Length / 4, $"{what}: {allocated} bytes allocated to refuse {input.Length} bytes of input");
    }

    [Fact]
    public void Counts_that_fit_the_bytes_left_still_read()
    {
        NetworkWriter w = new();
        w.WriteArray(new[] { 1, 2, 3 });
        w.WriteList(new List<Vector2> { Vector2.One });
        w.WriteArray(new[] { new Wide { a = 1, d = 4 } });
        // An empty and a null string are among the shortest elements, so too high a minimum size
        // would refuse them. They must also stay distinct.
        w.WriteArray(new string?[] { "", null });
        NetworkReader r = new(w.ToArray());

        Assert.Equal([1, 2, 3], r.ReadArray<int>()!);
        Assert.Equal([Vector2.One], r.ReadList<Vector2>()!);
        Assert.Equal(4, r.ReadArray<Wide>()![0].d);
        Assert.Equal(new[] { "", null }, r.ReadArray<string?>());
        // Proves that the reads consumed exactly what was written.
        r.ExpectEnd();
    }
}
