namespace Outbreak.Engine.Networking;

public sealed partial class NetworkServer
{
    // ---- state updates ------------------------------------------------------------------------

    internal void QueueDirty(NetworkIdentity identity) => dirty.Add(identity);

    void SendDirty()
    {
        int kept = 0;
        updateDelivery.Begin();
        try
        {
            for (int i = 0; i < dirty.Count; i++)
            {
                NetworkIdentity identity = dirty[i];
                if (identity.isServer && SendDirtyOf(identity, force: false, updateDelivery)) dirty[kept++] = identity;
                else identity.dirtyQueued = false;
            }
        }
        finally
        {
            // The updates written before a failing component's still go out.
            updateDelivery.Deliver();
        }
        dirty.RemoveRange(kept, dirty.Count - kept);
    }

    /// <summary>Sends the due changes of one object (all of them when <paramref name="force"/>), now
    /// or, given <paramref name="delivery"/>, when it delivers; true if some components stay changed.</summary>
    bool SendDirtyOf(NetworkIdentity identity, bool force, UpdateDelivery? delivery = null)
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
            if (delivery != null) delivery.Add(framed.span, identity);
            else foreach (NetworkConnection c in identity.observerList) c.SendFramed(framed.span, Channels.Reliable);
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
