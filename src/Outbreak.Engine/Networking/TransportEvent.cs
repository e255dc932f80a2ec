namespace Outbreak.Engine.Networking;

public enum TransportEventKind : byte
{
    Connected,
    Data,
    Disconnected,
    /// <summary>The transport refused what a peer sent or asked for (see <see cref="TransportEvent.text"/>);
    /// the server counts it against the connection, or against the address when no connection came up.</summary>
    Refused,
}

/// <summary>
/// One event a transport queued for the world's thread. A data event holds a pooled buffer; the
/// receiver calls <see cref="Release"/> once it has read <see cref="payload"/>.
/// </summary>
public readonly struct TransportEvent
{
    readonly byte[]? buffer;
    readonly int length;

    TransportEvent(TransportEventKind kind, int connectionId, byte[]? buffer, int length, int channel, DisconnectInfo disconnect,
                   string? text = null, string? address = null)
    {
        this.kind = kind;
        this.connectionId = connectionId;
        this.buffer = buffer;
        this.length = length;
        this.channel = channel;
        this.disconnect = disconnect;
        this.text = text;
        this.address = address;
    }

    public TransportEventKind kind { get; }

    /// <summary>The connection; 0 for a refusal before any connection came up.</summary>
    public int connectionId { get; }

    public int channel { get; }

    public DisconnectInfo disconnect { get; }

    /// <summary>A refusal: what was refused and why.</summary>
    public string? text { get; }

    /// <summary>A refusal: the remote address it came from, when the transport knows it.</summary>
    public string? address { get; }

    public ReadOnlyMemory<byte> payload => buffer == null ? ReadOnlyMemory<byte>.Empty : buffer.AsMemory(0, length);

    public static TransportEvent Connected(int connectionId) =>
        new(TransportEventKind.Connected, connectionId, null, 0, 0, default);

    public static TransportEvent Disconnected(int connectionId, DisconnectInfo info) =>
        new(TransportEventKind.Disconnected, connectionId, null, 0, 0, info);

    public static TransportEvent Refused(int connectionId, string text, string? address = null) =>
        new(TransportEventKind.Refused, connectionId, null, 0, 0, default, text, address);

    /// <summary>Copies <paramref name="data"/> into a pooled buffer.</summary>
    public static TransportEvent Data(int connectionId, ReadOnlySpan<byte> data, int channel)
    {
        byte[] buffer = TransportBuffers.Rent(Math.Max(1, data.Length));
        data.CopyTo(buffer);
        return new(TransportEventKind.Data, connectionId, buffer, data.Length, channel, default);
    }

    /// <summary>Takes over a buffer rented from <see cref="TransportBuffers"/> that holds
    /// <paramref name="length"/> bytes of data; <see cref="Release"/> returns it.</summary>
    internal static TransportEvent Pooled(int connectionId, byte[] rented, int length, int channel) =>
        new(TransportEventKind.Data, connectionId, rented, length, channel, default);

    public void Release()
    {
        if (buffer != null) TransportBuffers.Return(buffer);
    }
}
