using System.Buffers;

namespace Outbreak.Engine.Networking;

public enum TransportEventKind : byte
{
    Connected,
    Data,
    Disconnected,
}

/// <summary>
/// One event a transport queued for the world's thread. A data event holds a pooled buffer; the
/// receiver calls <see cref="Release"/> once it has read <see cref="payload"/>.
/// </summary>
public readonly struct TransportEvent
{
    readonly byte[]? buffer;
    readonly int length;

    TransportEvent(TransportEventKind kind, int connectionId, byte[]? buffer, int length, int channel, DisconnectInfo disconnect)
    {
        this.kind = kind;
        this.connectionId = connectionId;
        this.buffer = buffer;
        this.length = length;
        this.channel = channel;
        this.disconnect = disconnect;
    }

    public TransportEventKind kind { get; }

    public int connectionId { get; }

    public int channel { get; }

    public DisconnectInfo disconnect { get; }

    public ReadOnlyMemory<byte> payload => buffer == null ? ReadOnlyMemory<byte>.Empty : buffer.AsMemory(0, length);

    public static TransportEvent Connected(int connectionId) =>
        new(TransportEventKind.Connected, connectionId, null, 0, 0, default);

    public static TransportEvent Disconnected(int connectionId, DisconnectInfo info) =>
        new(TransportEventKind.Disconnected, connectionId, null, 0, 0, info);

    /// <summary>Copies <paramref name="data"/> into a pooled buffer.</summary>
    public static TransportEvent Data(int connectionId, ReadOnlySpan<byte> data, int channel)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, data.Length));
        data.CopyTo(buffer);
        return new(TransportEventKind.Data, connectionId, buffer, data.Length, channel, default);
    }

    public void Release()
    {
        if (buffer != null) ArrayPool<byte>.Shared.Return(buffer);
    }
}
