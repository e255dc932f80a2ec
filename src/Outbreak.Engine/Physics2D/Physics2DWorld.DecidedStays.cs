using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Physics2D;

public sealed partial class Physics2DWorld
{
    // ---- stays decided on several threads ----------------------------------------------------------

    // From this many held contacts on, the stays of listeners with decisions (IDecidedStayListener2D)
    // are gathered and decided on several threads; with fewer every stay is a plain call.
    internal int parallelStayThreshold = 1024;
    internal int contactsPerStayChunk = 256;
    // The owners' stays are decided in this many parts, an owner's always in the same one.
    internal int stayParts = 16;
    // A batch of fewer stays than this is decided on the world thread alone.
    internal int parallelDecisionThreshold = 256;

    readonly List<StayChunk> stayChunks = new();
    int stayChunkCount;
    int stayPartCount;
    long stayBatch = 1;
    Action<int>? gatherStayChunkWork;
    Action<int>? decideStayPartWork;

    /// <summary>
    /// The stays of the step, in the order of the held contacts, each contact's first collider first.
    /// With many contacts, a stay of a listener that has decisions for it is gathered instead of called
    /// (<see cref="StayDecisions2D"/>): decisions only write to their owners until their changes are
    /// applied here in the order of delivery, so every call and change comes out as if each stay had
    /// been a plain call in turn.
    ///
    /// <para>The stays are first gathered in chunks of contacts on several threads, reading only.
    /// When a chunk finds a stay that has to be a plain call, or a listener list that is out of date,
    /// they are gathered again here, a plain call being made once the gathered stays before it were
    /// decided and applied.</para>
    /// </summary>
    void DeliverStays()
    {
        if (held.Count < parallelStayThreshold)
        {
            foreach (Contact ct in held)
                if (ct.live) Deliver(ct, TriggerCall.Stay);
            return;
        }
        if (GatherStaysInChunks())
        {
            DecideGatheredStays();
            return;
        }
        ClearGatheredStays();
        EnsureStayChunks(1);
        stayChunkCount = 1;
        foreach (Contact ct in held)
        {
            if (!ct.live) continue;
            GatherStays(ct.first, ct, ct.second);
            GatherStays(ct.second, ct, ct.first);
        }
        DecideGatheredStays();
    }

    /// <summary>Gathers the stays of all held contacts in chunks on several threads; false when a
    /// chunk met a stay it cannot gather (nothing has changed then).</summary>
    bool GatherStaysInChunks()
    {
        int size = Math.Max(contactsPerStayChunk, 1);
        int chunks = (held.Count + size - 1) / size;
        EnsureStayChunks(chunks);
        stayChunkCount = chunks;
        bool workersWoken = chunks > 1 && ChunkWorkers.shared.Wake();
        ChunkWorkers.shared.Run(workersWoken, chunks, gatherStayChunkWork ??= GatherStayChunkAt);
        for (int i = 0; i < chunks; i++)
            if (stayChunks[i].needsWorldThread) return false;
        return true;
    }

    void EnsureStayChunks(int count)
    {
        while (stayChunks.Count < count) stayChunks.Add(new StayChunk());
    }

    /// <summary>What <see cref="GatherStays"/> would gather of one chunk of contacts, reading only;
    /// marks the chunk when it meets a stay that needs the world thread.</summary>
    void GatherStayChunkAt(int index)
    {
        StayChunk chunk = stayChunks[index];
        int size = Math.Max(contactsPerStayChunk, 1);
        int end = Math.Min(held.Count, (index + 1) * size);
        for (int i = index * size; i < end; i++)
        {
            Contact ct = held[i];
            if (!ct.live) continue;
            if (!TryGatherStays(ct.first, ct.second, chunk) || !TryGatherStays(ct.second, ct.first, chunk))
            {
                chunk.needsWorldThread = true;
                return;
            }
        }
    }

    bool TryGatherStays(Collider2D own, Collider2D other, StayChunk chunk)
    {
        if (!own.triggerListeners.IsCurrent(own.gameObject)) return false;
        ReadOnlySpan<TriggerListeners.Entry> listeners = own.triggerListeners.For(TriggerCall.Stay);
        for (int n = 0; n < listeners.Length; n++)
        {
            TriggerListeners.Entry entry = listeners[n];
            if (entry.component.destroyed) continue;
            if (entry.decided?.stayDecisions is not { } decisions) return false;
            chunk.Add(decisions, entry.listener, other, stayParts);
        }
        return true;
    }

    /// <summary><see cref="DeliverTo"/> for a stay, gathering the calls of listeners that have decisions for it.</summary>
    void GatherStays(Collider2D own, Contact ct, Collider2D other)
    {
        GameObject go = own.gameObject;
        own.triggerListeners.Refresh(go);
        int version = go.componentsVersion;
        ReadOnlySpan<TriggerListeners.Entry> listeners = own.triggerListeners.For(TriggerCall.Stay);
        for (int n = 0; n < listeners.Length; n++)
        {
            TriggerListeners.Entry entry = listeners[n];
            if (entry.component.destroyed) continue;
            if (!ct.live) return;
            if (entry.decided?.stayDecisions is { } decisions)
            {
                stayChunks[0].Add(decisions, entry.listener, other, stayParts);
                continue;
            }
            // A plain call sees every change made before it.
            DecideGatheredStays();
            stayChunkCount = 1;
            entry.listener.OnTriggerStay2D(other);
            if (go.componentsVersion != version)
            {
                DeliverFrom(go, entry.index + 1, ct, other, TriggerCall.Stay);
                return;
            }
        }
    }

    /// <summary>Decides the gathered stays, each owner's in order within its part (on several threads
    /// when there are many), then applies the changes here in the order of delivery.</summary>
    void DecideGatheredStays()
    {
        try
        {
            int count = 0;
            for (int i = 0; i < stayChunkCount; i++) count += stayChunks[i].count;
            if (count == 0) return;
            stayPartCount = count >= parallelDecisionThreshold ? Math.Max(stayParts, 1) : 1;
            bool workersWoken = stayPartCount > 1 && ChunkWorkers.shared.Wake();
            ChunkWorkers.shared.Run(workersWoken, stayPartCount, decideStayPartWork ??= DecideStayPart);

            for (int c = 0; c < stayChunkCount; c++)
            {
                StayChunk chunk = stayChunks[c];
                for (int i = 0; i < chunk.count; i++)
                {
                    ref GatheredStay stay = ref chunk.stays[i];
                    switch (stay.outcome)
                    {
                        case StayOutcome.Apply: stay.decisions.Apply(stay.other); break;
                        case StayOutcome.Call: stay.listener.OnTriggerStay2D(stay.other); break;
                    }
                }
            }
        }
        finally
        {
            ClearGatheredStays();
        }
    }

    void ClearGatheredStays()
    {
        for (int i = 0; i < stayChunkCount; i++) stayChunks[i].Clear();
        stayChunkCount = 0;
        stayBatch++;
    }

    /// <summary>Decides, in the order of delivery, the gathered stays of the owners in one part.</summary>
    void DecideStayPart(int part)
    {
        bool onePart = stayPartCount == 1;
        for (int c = 0; c < stayChunkCount; c++)
        {
            StayChunk chunk = stayChunks[c];
            GatheredStay[] stays = chunk.stays;
            for (int i = 0; i < chunk.count; i++)
            {
                ref GatheredStay stay = ref stays[i];
                if (onePart || stay.part == part) stay.outcome = Decide(stay.decisions, stay.other);
            }
        }
    }

    StayOutcome Decide(StayDecisions2D decisions, Collider2D other)
    {
        if (decisions.batch != stayBatch)
        {
            decisions.batch = stayBatch;
            decisions.failed = false;
            try
            {
                decisions.BeginBatch();
            }
            catch (Exception)
            {
                decisions.failed = true;
            }
        }
        // The owner's state is unknown after a failed decision: the stay and the owner's later ones
        // become plain calls at their places, where the failure shows as it would have.
        if (decisions.failed) return StayOutcome.Call;
        try
        {
            return decisions.Decide(other) ? StayOutcome.Apply : StayOutcome.Nothing;
        }
        catch (Exception)
        {
            decisions.failed = true;
            return StayOutcome.Call;
        }
    }

    enum StayOutcome : byte { Nothing, Apply, Call }

    struct GatheredStay
    {
        public StayDecisions2D decisions;
        public ITriggerListener2D listener;
        public Collider2D other;
        public int part;
        public StayOutcome outcome;
    }

    /// <summary>The stays gathered from one chunk of contacts, in the order of delivery; kept from
    /// step to step.</summary>
    sealed class StayChunk
    {
        public GatheredStay[] stays = new GatheredStay[64];
        public int count;
        public bool needsWorldThread;

        public void Add(StayDecisions2D decisions, ITriggerListener2D listener, Collider2D other, int parts)
        {
            if (count == stays.Length) Array.Resize(ref stays, count * 2);
            stays[count++] = new GatheredStay
            {
                decisions = decisions,
                listener = listener,
                other = other,
                part = (int)((uint)decisions.number % (uint)Math.Max(parts, 1)),
            };
        }

        public void Clear()
        {
            Array.Clear(stays, 0, count);
            count = 0;
            needsWorldThread = false;
        }
    }
}
