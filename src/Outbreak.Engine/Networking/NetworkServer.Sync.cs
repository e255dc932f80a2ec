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
            foreach (NetworkConnection c in identity.observerSet) c.SendFramed(framed.span, Channels.Reliable);
        }
        for (int i = 0; i < bs.Length; i++)
        {
            if ((mask & (1UL << i)) == 0) continue;
            bs[i].ClearDirty();
            bs[i].lastSyncTime = now;
        }
        return remaining;
    }
}
