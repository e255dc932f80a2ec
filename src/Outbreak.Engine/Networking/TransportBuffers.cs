using System.Buffers;

namespace Outbreak.Engine.Networking;

/// <summary>
/// The buffers that hold received datagrams between a transport and the world that reads them. A
/// server with thousands of connections has thousands of them out at once (every datagram of a
/// frame waits for its reader), more than the shared pool keeps per size, which then allocates a new
/// buffer for each one over its limit and drops it again on return. This pool keeps enough of each
/// size for such a frame, so a steady load allocates nothing.
/// </summary>
internal static class TransportBuffers
{
    const int LargestPooled = 1 << 20;

    const int KeptPerSize = 16_384;

    static readonly ArrayPool<byte> pool = ArrayPool<byte>.Create(LargestPooled, KeptPerSize);

    /// <summary>A buffer of at least <paramref name="length"/> bytes (larger ones than the pool keeps are new).</summary>
    public static byte[] Rent(int length) => pool.Rent(length);

    /// <summary>Gives back a buffer from <see cref="Rent"/>.</summary>
    public static void Return(byte[] buffer) => pool.Return(buffer);
}
