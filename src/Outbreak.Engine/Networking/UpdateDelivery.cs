using System.Runtime.InteropServices;
using Outbreak.Engine.Physics2D;

namespace Outbreak.Engine.Networking;

/// <summary>
/// The state updates of one frame on their way to the observers' batches. Each update is framed once
/// and added with the observers it goes to; <see cref="Deliver"/> then queues it on every observer
/// in the order the updates were added and, per update, in the order of its observers.
///
/// With many observers in all, the batches are filled on the chunk workers: each connection belongs
/// to one chunk (by its id), so every batch gets its messages in the same order as on one thread.
/// A datagram a batch lets go meanwhile is held with the place of the message that let it go, and
/// all held datagrams are sent afterwards, on the calling thread, in the order one thread would have
/// sent them: the transport sees the same datagrams in the same order either way.
/// </summary>
internal sealed class UpdateDelivery
{
    const int Chunks = 8;

    readonly NetworkWriter bytes = new(16 * 1024);
    readonly List<Update> updates = new();
    NetworkConnection[] observers = new NetworkConnection[1024];
    int[] observerIds = new int[1024];
    int observerCount;
    readonly HeldDatagrams[] held = new HeldDatagrams[Chunks];
    readonly int[] mergeScratch = new int[Chunks];
    readonly Action<int> deliverChunk;
    int lastMessages;
    bool woken;

    readonly record struct Update(int start, int length, int firstObserver, int observerCount);

    public UpdateDelivery()
    {
        for (int i = 0; i < held.Length; i++) held[i] = new HeldDatagrams();
        deliverChunk = DeliverChunk;
    }

    /// <summary>Fewest messages to queue in all (updates times their observers) for the chunk
    /// workers to take part; below it one thread queues them.</summary>
    public int parallelThreshold { get; set; } = 4096;

    /// <summary>Adds one framed update for the current observers of <paramref name="identity"/>.</summary>
    public void Add(ReadOnlySpan<byte> framed, NetworkIdentity identity)
    {
        ReadOnlySpan<NetworkConnection> to = identity.observerList;
        ReadOnlySpan<int> ids = identity.observerIds;
        int start = bytes.position;
        bytes.WriteBytes(framed);
        if (observerCount + to.Length > observers.Length)
        {
            int size = observers.Length * 2;
            while (size < observerCount + to.Length) size *= 2;
            Array.Resize(ref observers, size);
            Array.Resize(ref observerIds, size);
        }
        to.CopyTo(observers.AsSpan(observerCount));
        ids.CopyTo(observerIds.AsSpan(observerCount));
        updates.Add(new Update(start, framed.Length, observerCount, to.Length));
        observerCount += to.Length;
    }

    /// <summary>Called before the frame's updates are added: when the last frame had enough of them
    /// for the chunk workers, they are woken now, so that they are up once the updates are written.</summary>
    public void Begin()
    {
        woken = lastMessages >= parallelThreshold && ChunkWorkers.shared.Wake();
    }

    /// <summary>Queues every update added on its observers, then forgets them.</summary>
    public void Deliver()
    {
        try
        {
            lastMessages = observerCount;
            if (observerCount < parallelThreshold)
            {
                // Workers woken for nothing are let go with no chunks to run.
                if (woken) ChunkWorkers.shared.Run(true, 0, deliverChunk);
                DeliverSerially();
                return;
            }
            // Unless woken (by Begin, or now), or when another world has the workers, this thread
            // runs the chunks alone.
            ChunkWorkers workers = ChunkWorkers.shared;
            if (!woken) woken = workers.Wake();
            try
            {
                workers.Run(woken, Chunks, deliverChunk);
            }
            finally
            {
                HeldDatagrams.SendInOrder(held, mergeScratch);
            }
        }
        finally
        {
            woken = false;
            Clear();
        }
    }

    void DeliverSerially()
    {
        ReadOnlySpan<byte> all = bytes.span;
        foreach (Update u in CollectionsMarshal.AsSpan(updates))
        {
            ReadOnlySpan<byte> framed = all.Slice(u.start, u.length);
            for (int i = u.firstObserver; i < u.firstObserver + u.observerCount; i++)
                observers[i].SendFramed(framed, Channels.Reliable);
        }
    }

    /// <summary>Queues the updates of the connections whose id falls in <paramref name="chunk"/>.</summary>
    void DeliverChunk(int chunk)
    {
        HeldDatagrams into = held[chunk];
        ReadOnlySpan<byte> all = bytes.span;
        foreach (Update u in CollectionsMarshal.AsSpan(updates))
        {
            ReadOnlySpan<byte> framed = all.Slice(u.start, u.length);
            for (int i = u.firstObserver; i < u.firstObserver + u.observerCount; i++)
            {
                if ((uint)observerIds[i] % Chunks != chunk) continue;
                into.order = i;
                observers[i].SendFramed(framed, Channels.Reliable, into);
            }
        }
    }

    void Clear()
    {
        updates.Clear();
        bytes.Reset();
        Array.Clear(observers, 0, observerCount);
        observerCount = 0;
    }
}
