using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Physics2D;

public sealed partial class Physics2DWorld
{
    // ---- stays decided on several threads ----------------------------------------------------------

    // From this many held contacts on, the stays of listeners with decisions (IDecidedStayListener2D)
    // are gathered and decided on several threads; with fewer every stay is a plain call. Waking and
    // joining the workers costs about as much as a few thousand plain stays: a crowd of about 2,700
    // held contacts stepped about 1 ms slower on several threads, one of about 6,200 about 1 ms faster.
    internal int parallelStayThreshold = 4096;
    internal int contactsPerStayChunk = 256;
    // The owners' stays are decided in this many parts, an owner's always in the same one.
    internal int stayParts = 16;
    // A batch of fewer stays than this is decided on the world thread alone.
    internal int parallelDecisionThreshold = 256;

    readonly List<StayChunk> stayChunks = new();
    readonly List<PartOutcomes> stayOutcomes = new();
    int stayChunkCount;
    // Set by the first chunk of a gathering that needs the world thread: the others stop.
    volatile bool stayGatheringFailed;
    int stayPartCount;
    long stayBatch = 1;
    int gatheringChunksDone;
    Action<int>? gatherOrDecideWork;
    Action<int>? decideStayPartWork;

    /// <summary>
    /// The stays of the step, in the order of the held contacts, each contact's first collider first.
    /// With many contacts, a stay of a listener that has decisions for it is gathered instead of called
    /// (<see cref="StayDecisions2D"/>): decisions only write to their owners until their changes are
    /// applied here in the order of delivery, so every call and change comes out as if each stay had
    /// been a plain call in turn.
    ///
    /// <para>The stays are gathered in chunks of contacts, reading only, and decided in parts of owners,
    /// in one run on several threads. When a chunk finds a stay that has to be a plain call, or a
    /// listener list that is out of date, nothing is decided: the stays are gathered again here, a
    /// plain call being made once the gathered stays before it were decided and applied.</para>
    /// </summary>
    void DeliverStays()
    {
        if (held.Count < parallelStayThreshold)
        {
            foreach (Contact ct in held)
                if (ct.live) Deliver(ct, TriggerCall.Stay);
            return;
        }
        if (GatherAndDecideInChunks())
        {
            ApplyDecidedStays();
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

    /// <summary>Gathers the stays of all held contacts in chunks and decides them in parts, in one run
    /// on several threads; false when a chunk met a stay it cannot gather (nothing has changed then).</summary>
    bool GatherAndDecideInChunks()
    {
        int size = Math.Max(contactsPerStayChunk, 1);
        int chunks = (held.Count + size - 1) / size;
        EnsureStayChunks(chunks);
        stayChunkCount = chunks;
        stayPartCount = Math.Max(stayParts, 1);
        EnsurePartOutcomes(stayPartCount);
        stayGatheringFailed = false;
        gatheringChunksDone = 0;
        bool workersWoken = ChunkWorkers.shared.Wake();
        try
        {
            ChunkWorkers.shared.Run(workersWoken, chunks + stayPartCount, gatherOrDecideWork ??= GatherOrDecideAt);
        }
        catch
        {
            ClearGatheredStays();
            throw;
        }
        return !stayGatheringFailed;
    }

    /// <summary>Chunk <paramref name="index"/> of a run of <see cref="GatherAndDecideInChunks"/>: first
    /// the gathering chunks, then the parts of the decisions. Chunks are handed out in order, so a part
    /// only has to wait for the gathering chunks still running.</summary>
    void GatherOrDecideAt(int index)
    {
        if (index < stayChunkCount)
        {
            try
            {
                GatherStayChunkAt(index);
            }
            finally
            {
                Interlocked.Increment(ref gatheringChunksDone);
            }
            return;
        }
        SpinWait spin = default;
        while (Volatile.Read(ref gatheringChunksDone) < stayChunkCount) spin.SpinOnce(sleep1Threshold: -1);
        if (!stayGatheringFailed) DecideStayPart(index - stayChunkCount);
    }

    void EnsureStayChunks(int count)
    {
        while (stayChunks.Count < count) stayChunks.Add(new StayChunk());
    }

    /// <summary>What <see cref="GatherStays"/> would gather of one chunk of contacts, reading only;
    /// stops the gathering when it meets a stay that needs the world thread.</summary>
    void GatherStayChunkAt(int index)
    {
        if (stayGatheringFailed) return;
        StayChunk chunk = stayChunks[index];
        int size = Math.Max(contactsPerStayChunk, 1);
        int end = Math.Min(held.Count, (index + 1) * size);
        for (int i = index * size; i < end; i++)
        {
            Contact ct = held[i];
            if (!ct.live) continue;
            if (!TryGatherStays(ct.first, ct.second, chunk) || !TryGatherStays(ct.second, ct.first, chunk))
            {
                stayGatheringFailed = true;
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

    /// <summary>Decides the stays gathered on the world thread, each owner's in order within its part
    /// (on several threads when there are many), then applies the changes in the order of delivery.</summary>
    void DecideGatheredStays()
    {
        try
        {
            int count = 0;
            for (int i = 0; i < stayChunkCount; i++) count += stayChunks[i].count;
            if (count == 0)
            {
                ClearGatheredStays();
                return;
            }
            stayPartCount = count >= parallelDecisionThreshold ? Math.Max(stayParts, 1) : 1;
            EnsurePartOutcomes(stayPartCount);
            bool workersWoken = stayPartCount > 1 && ChunkWorkers.shared.Wake();
            ChunkWorkers.shared.Run(workersWoken, stayPartCount, decideStayPartWork ??= DecideStayPart);
        }
        catch
        {
            ClearGatheredStays();
            throw;
        }
        ApplyDecidedStays();
    }

    /// <summary>Applies the decided changes and makes the plain calls of failed decisions, in the order
    /// of delivery; then forgets the gathered stays.</summary>
    void ApplyDecidedStays()
    {
        try
        {
            // Each part's outcomes are in the order of its stays, so they are taken in turn.
            for (int p = 0; p < stayPartCount; p++) stayOutcomes[p].taken = 0;
            for (int c = 0; c < stayChunkCount; c++)
            {
                StayChunk chunk = stayChunks[c];
                for (int i = 0; i < chunk.count; i++)
                {
                    ref GatheredStay stay = ref chunk.stays[i];
                    PartOutcomes outcomes = stayOutcomes[stayPartCount == 1 ? 0 : stay.part];
                    switch (outcomes.outcomes[outcomes.taken++])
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

    void EnsurePartOutcomes(int count)
    {
        while (stayOutcomes.Count < count) stayOutcomes.Add(new PartOutcomes());
    }

    void ClearGatheredStays()
    {
        for (int i = 0; i < stayChunkCount; i++) stayChunks[i].Clear();
        stayChunkCount = 0;
        stayBatch++;
    }

    /// <summary>Decides, in the order of delivery, the gathered stays of the owners in one part. The
    /// gathered stays are only read here; the outcomes go to the part's own list.</summary>
    void DecideStayPart(int part)
    {
        bool onePart = stayPartCount == 1;
        PartOutcomes outcomes = stayOutcomes[part];
        outcomes.count = 0;
        for (int c = 0; c < stayChunkCount; c++)
        {
            StayChunk chunk = stayChunks[c];
            GatheredStay[] stays = chunk.stays;
            for (int i = 0; i < chunk.count; i++)
            {
                ref readonly GatheredStay stay = ref stays[i];
                if (onePart || stay.part == part) outcomes.Add(Decide(stay.decisions, stay.other));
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
    }

    /// <summary>The outcomes of one part's stays, in their order; kept from step to step.</summary>
    sealed class PartOutcomes
    {
        public StayOutcome[] outcomes = new StayOutcome[64];
        public int count;
        public int taken;

        public void Add(StayOutcome outcome)
        {
            if (count == outcomes.Length) Array.Resize(ref outcomes, count * 2);
            outcomes[count++] = outcome;
        }
    }

    /// <summary>The stays gathered from one chunk of contacts, in the order of delivery; kept from
    /// step to step.</summary>
    sealed class StayChunk
    {
        public GatheredStay[] stays = new GatheredStay[64];
        public int count;

        public void Add(StayDecisions2D decisions, ITriggerListener2D listener, Collider2D other, int parts)
        {
            if (count == stays.Length) Array.Resize(ref stays, count * 2);
            stays[count++] = new GatheredStay
            {
                decisions = decisions,
                listener = listener,
                other = other,
                // Owners made one after another sit close in memory: runs of them share a part, so that
                // what their decisions write is seldom on a cache line another thread writes.
                part = (int)((uint)(decisions.number >> 4) % (uint)Math.Max(parts, 1)),
            };
        }

        public void Clear()
        {
            Array.Clear(stays, 0, count);
            count = 0;
        }
    }
}
