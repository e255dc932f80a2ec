using System.Buffers.Binary;
using LiteNetLib;

namespace Outbreak.Engine.Networking;

/// <summary>
/// How the UDP transports carry a reliable datagram larger than one packet. The library's own
/// fragmentation is switched off (it would hold up to 65535 parts of a message for as long as the
/// peer never sends the last one), so every reliable packet starts with one byte: <see cref="Whole"/>
/// (the datagram follows), <see cref="First"/> (the datagram's length as an int32, then its first
/// part) or <see cref="More"/> (its next part). The parts travel on the reliable ordered channel, so
/// they arrive in order and one at a time per connection.
/// </summary>
internal static class ReliableChunks
{
    public const byte Whole = 0;
    public const byte First = 1;
    public const byte More = 2;

    const int FirstHeader = 5;

    [ThreadStatic] static byte[]? scratch;

    /// <summary>Bytes of a datagram that fit in one packet after the kind byte.</summary>
    public static int MaxWhole(NetPeer peer) => peer.GetMaxSinglePacketSize(DeliveryMethod.ReliableOrdered) - 1;

    /// <summary>Sends <paramref name="data"/> reliably, in as many packets as it needs. False if the
    /// library refused a packet (it is then lost, as on a closed connection).</summary>
    public static bool Send(NetPeer peer, ReadOnlySpan<byte> data)
    {
        byte[] packet = scratch ??= new byte[NetConstants.MaxPacketSize];
        int room = Math.Min(packet.Length, peer.GetMaxSinglePacketSize(DeliveryMethod.ReliableOrdered));
        try
        {
            if (data.Length + 1 <= room)
            {
                packet[0] = Whole;
                data.CopyTo(packet.AsSpan(1));
                peer.Send(packet.AsSpan(0, data.Length + 1), DeliveryMethod.ReliableOrdered);
                return true;
            }
            packet[0] = First;
            BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(1), data.Length);
            int part = room - FirstHeader;
            data[..part].CopyTo(packet.AsSpan(FirstHeader));
            peer.Send(packet.AsSpan(0, room), DeliveryMethod.ReliableOrdered);
            for (int sent = part; sent < data.Length; sent += part)
            {
                part = Math.Min(room - 1, data.Length - sent);
                packet[0] = More;
                data.Slice(sent, part).CopyTo(packet.AsSpan(1));
                peer.Send(packet.AsSpan(0, part + 1), DeliveryMethod.ReliableOrdered);
            }
            return true;
        }
        catch (TooBigPacketException)
        {
            return false;
        }
    }
}
