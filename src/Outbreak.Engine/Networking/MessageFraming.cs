namespace Outbreak.Engine.Networking;

/// <summary>
/// A datagram is a sequence of messages, each framed as: message id (uint16), body length (varuint),
/// body. A batch holds as many messages as fit in one packet.
/// </summary>
internal static class MessageFraming
{
    /// <summary>Largest message body accepted.</summary>
    public const int MaxMessageSize = 1024 * 1024;

    [ThreadStatic] static NetworkWriter? bodyScratch;

    /// <summary>Writes <paramref name="message"/> framed into <paramref name="into"/>.</summary>
    public static void Frame<T>(NetworkWriter into, T message)
    {
        NetworkWriter body = bodyScratch ??= new NetworkWriter(1024);
        body.Reset();
        body.Write(message);
        FrameBody(into, NetworkMessages.IdOf<T>(), body.span);
    }

    public static void FrameBody(NetworkWriter into, ushort id, ReadOnlySpan<byte> body)
    {
        if (body.Length > MaxMessageSize) throw new InvalidOperationException($"message of {body.Length} bytes is too large");
        into.WriteUShort(id);
        into.WriteVarUInt((ulong)body.Length);
        into.WriteBytes(body);
    }

    /// <summary>Reads the next frame; throws <see cref="NetworkReadException"/> on a broken frame.</summary>
    public static (ushort id, ReadOnlyMemory<byte> body) Next(NetworkReader datagram)
    {
        ushort id = datagram.ReadUShort();
        ulong length = datagram.ReadVarUInt();
        if (length > MaxMessageSize || length > (ulong)datagram.remaining)
            throw new NetworkReadException($"message length {length} runs past the datagram");
        return (id, datagram.TakeMemory((int)length));
    }
}
