using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Networking;

public sealed partial class NetworkServer
{
    // ---- state updates ------------------------------------------------------------------------

    internal void QueueDirty(NetworkIdentity identity) => dirty.Add(identity);

    void SendDirty()
    {
        int kept = 0;
        for (int i = 0; i < dirty.Count; i++)
        {
            NetworkIdentity identity = dirty[i];
            if (identity.isServer && SendDirtyOf(identity, force: false)) dirty[kept++] = identity;
            else identity.dirtyQueued = false;
        }
        dirty.RemoveRange(kept, dirty.Count - kept);
    }

    /// <summary>Sends the due changes of one object (all of them when <paramref name="force"/>);
    /// true if some components stay changed.</summary>
    bool SendDirtyOf(NetworkIdentity identity, bool force)
    {
        double now = time.time;
        ulong mask = 0;
        bool remaining = false;
        NetworkBehaviour[] bs = identity.behaviourArray;
        for (int i = 0; i < bs.Length; i++)
        {
            NetworkBehaviour b = bs[i];
            if (!b.isDirty) continue;
            if (force || now - b.lastSyncTime >= b.syncInterval) mask |= 1UL << i;
            else remaining = true;
        }
        if (mask == 0) return remaining;
        if (identity.observerSet.Count > 0)
        {
            NetworkWriter body = syncWriter;
            body.Reset();
            body.WriteUInt(identity.netId);
            body.WriteVarUInt(mask);
            for (int i = 0; i < bs.Length; i++)
                if ((mask & (1UL << i)) != 0) WriteComponent(body, bs[i], initial: false);
            NetworkWriter framed = NetworkConnection.FramedScratch();
            MessageFraming.FrameBody(framed, InternalMessages.sync, body.span);
            SendToObservers(identity, framed.span, Channels.Reliable);
        }
        for (int i = 0; i < bs.Length; i++)
        {
            if ((mask & (1UL << i)) == 0) continue;
            bs[i].ClearDirty();
            bs[i].lastSyncTime = now;
        }
        return remaining;
    }

    readonly ReferenceScratch<NetworkConnection> observerScratch = new();

    // Each observer's connection, and the end of its batch, are a wait for memory: thousands of
    // connections scattered over the heap, each visited a few times a frame. The loop asks for the
    // connection this many places ahead and, half as far ahead, for the end of its batch (by then
    // the connection is in the cache to say where that is).
    const int ConnectionPrefetchDistance = 8;

    /// <summary>Queues framed bytes on every observer of <paramref name="identity"/>, in the order of
    /// its observer set.</summary>
    void SendToObservers(NetworkIdentity identity, ReadOnlySpan<byte> framed, int channel)
    {
        HashSet<NetworkConnection> set = identity.observerSet;
        if (set.Count == 0) return;
        ReferenceScratch<NetworkConnection> observers = observerScratch;
        observers.Fill(set);
        int count = observers.count;
        // Starting before the first observer asks for the first ones too.
        for (int i = -ConnectionPrefetchDistance; i < count; i++)
        {
            int ahead = i + ConnectionPrefetchDistance, halfway = i + ConnectionPrefetchDistance / 2;
            if (ahead < count) observers[ahead].PrefetchSelf();
            if (halfway >= 0 && halfway < count) observers[halfway].PrefetchBatchEnd(channel);
            if (i >= 0) observers[i].SendFramed(framed, channel);
        }
        observers.Clear();
    }
}
