using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Outbreak.Engine.Networking;

/// <summary>
/// Puts one connection's chunked datagrams (see <see cref="ReliableChunks"/>) back together. A
/// datagram longer than the limit is refused on its first part, before anything is copied; one
/// that is not finished in time, or whose parts do not add up, is dropped and refused. It never
/// holds more than one datagram of at most the limit.
/// </summary>
internal sealed class ChunkAssembler(int connectionId, int maxDatagram, double timeoutSeconds)
{
    byte[]? buffer;
    int expected;
    int filled;
    long startedAt;
    bool skipping; // the parts of a refused datagram are dropped without a word

    /// <summary>Reads one reliable packet at <paramref name="now"/> (a Stopwatch timestamp) and queues
    /// the datagram it finishes, if any, or the refusal.</summary>
    public void Add(ReadOnlySpan<byte> packet, long now, ConcurrentQueue<TransportEvent> events)
    {
        if (packet.IsEmpty)
        {
            events.Enqueue(TransportEvent.Refused(connectionId, "an empty reliable packet"));
            return;
        }
        ReadOnlySpan<byte> body = packet[1..];
        switch (packet[0])
        {
            case ReliableChunks.Whole:
                CutShort(events);
                skipping = false;
                events.Enqueue(TransportEvent.Data(connectionId, body, Channels.Reliable));
                return;
            case ReliableChunks.First:
                CutShort(events);
                skipping = true;
                if (body.Length < 4)
                {
                    events.Enqueue(TransportEvent.Refused(connectionId, "a broken first fragment"));
                    return;
                }
                int total = BinaryPrimitives.ReadInt32LittleEndian(body);
                body = body[4..];
                if (total > maxDatagram)
                {
                    events.Enqueue(TransportEvent.Refused(connectionId, $"a datagram of {total} bytes, over the limit of {maxDatagram}"));
                    return;
                }
                if (total <= 0 || body.Length > total)
                {
                    events.Enqueue(TransportEvent.Refused(connectionId, $"a first fragment of {body.Length} bytes for a datagram of {total}"));
                    return;
                }
                skipping = false;
                buffer = TransportBuffers.Rent(total);
                expected = total;
                body.CopyTo(buffer);
                filled = body.Length;
                startedAt = now;
                if (filled == expected) Complete(events);
                return;
            case ReliableChunks.More:
                if (skipping) return;
                if (buffer == null)
                {
                    events.Enqueue(TransportEvent.Refused(connectionId, "a fragment without a first one"));
                    return;
                }
                if (body.Length > expected - filled)
                {
                    Drop();
                    skipping = true;
                    events.Enqueue(TransportEvent.Refused(connectionId, $"fragments past the declared length of {expected} bytes"));
                    return;
                }
                body.CopyTo(buffer.AsSpan(filled));
                filled += body.Length;
                if (filled == expected) Complete(events);
                return;
            default:
                events.Enqueue(TransportEvent.Refused(connectionId, $"a reliable packet of unknown kind {packet[0]}"));
                return;
        }
    }

    /// <summary>Drops and refuses a datagram whose parts did not all arrive within the time limit.</summary>
    public void Expire(long now, ConcurrentQueue<TransportEvent> events)
    {
        if (buffer == null || (now - startedAt) < timeoutSeconds * Stopwatch.Frequency) return;
        events.Enqueue(TransportEvent.Refused(connectionId,
            $"a fragmented datagram not finished within {timeoutSeconds:0.#} s ({filled} of {expected} bytes)"));
        Drop();
        skipping = true;
    }

    /// <summary>Bytes held for an unfinished datagram.</summary>
    public int held => buffer?.Length ?? 0;

    /// <summary>Lets go of an unfinished datagram (the connection ended).</summary>
    public void Drop()
    {
        if (buffer != null) TransportBuffers.Return(buffer);
        buffer = null;
    }

    void CutShort(ConcurrentQueue<TransportEvent> events)
    {
        if (buffer == null) return;
        events.Enqueue(TransportEvent.Refused(connectionId, $"a fragmented datagram cut short after {filled} of {expected} bytes"));
        Drop();
    }

    void Complete(ConcurrentQueue<TransportEvent> events)
    {
        events.Enqueue(TransportEvent.Pooled(connectionId, buffer!, expected, Channels.Reliable));
        buffer = null;
    }
}
