using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Networking;

/// <summary>
/// The framed messages queued on one channel of a connection until they leave as one datagram. It
/// lives inside its connection (<see cref="ChannelBatches"/>) and keeps its capacity beside the
/// bytes, so that queueing a message reads the connection and the end of the bytes only, not a
/// writer object and the array's header as well: a server queues each update on every observer's
/// connection, thousands of them scattered over the heap, and each of those reads waits for memory.
/// </summary>
internal struct ChannelBatch
{
    byte[] bytes;
    int capacity;

    public ChannelBatch(int capacity)
    {
        bytes = new byte[capacity];
        this.capacity = capacity;
    }

    /// <summary>Bytes queued so far.</summary>
    public int length { get; private set; }

    public readonly ReadOnlySpan<byte> span => bytes.AsSpan(0, length);

    public void Append(ReadOnlySpan<byte> framed)
    {
        int end = length + framed.Length;
        if (end > capacity) Grow(end);
        Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bytes), length),
                                  ref MemoryMarshal.GetReference(framed), (uint)framed.Length);
        length = end;
    }

    public void Clear() => length = 0;

    /// <summary>A hint to bring the line the next message will be written to into the cache; it reads
    /// nothing of the array and never faults.</summary>
    public readonly void PrefetchEnd() =>
        CacheHint.LoadAt(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bytes), length));

    void Grow(int end)
    {
        int size = capacity;
        while (size < end) size *= 2;
        Array.Resize(ref bytes, size);
        capacity = size;
    }
}

/// <summary>One <see cref="ChannelBatch"/> per channel, held inline in the connection.</summary>
[InlineArray(Channels.Count)]
internal struct ChannelBatches
{
    ChannelBatch first;
}
