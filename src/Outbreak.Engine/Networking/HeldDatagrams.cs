namespace Outbreak.Engine.Networking;

/// <summary>
/// Datagrams that connections' batches let go while several threads fill the batches at once, each
/// kept with its place in the order the one-thread loop would have sent it (<see cref="order"/>, set
/// by the filler before each message). <see cref="SendInOrder"/> sends the datagrams of several of
/// these, each already in increasing order, merged into that one order. Steady use allocates nothing.
/// </summary>
internal sealed class HeldDatagrams
{
    readonly NetworkWriter bytes = new(4096);
    readonly List<Held> held = new();

    readonly record struct Held(long order, NetworkConnection connection, int channel, int start, int length);

    /// <summary>The place of the message being queued now; datagrams held meanwhile get it.</summary>
    public long order { get; set; }

    public int count => held.Count;

    public void Hold(NetworkConnection connection, ReadOnlySpan<byte> data, int channel)
    {
        int start = bytes.position;
        bytes.WriteBytes(data);
        held.Add(new Held(order, connection, channel, start, data.Length));
    }

    public void Clear()
    {
        held.Clear();
        bytes.Reset();
    }

    /// <summary>Sends the datagrams of every one of <paramref name="lists"/> by increasing order (a
    /// list's datagrams of the same order in the order they were held), then clears the lists.</summary>
    public static void SendInOrder(HeldDatagrams[] lists, int[] next)
    {
        Array.Clear(next);
        while (true)
        {
            int from = -1;
            long least = long.MaxValue;
            for (int i = 0; i < lists.Length; i++)
            {
                if (next[i] >= lists[i].held.Count) continue;
                long order = lists[i].held[next[i]].order;
                if (order < least)
                {
                    least = order;
                    from = i;
                }
            }
            if (from < 0) break;
            HeldDatagrams list = lists[from];
            Held d = list.held[next[from]++];
            d.connection.Transmit(list.bytes.span.Slice(d.start, d.length), d.channel);
        }
        foreach (HeldDatagrams list in lists) list.Clear();
    }
}
