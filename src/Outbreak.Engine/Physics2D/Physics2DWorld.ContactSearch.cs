namespace Outbreak.Engine.Physics2D;

public sealed partial class Physics2DWorld
{
    // ---- finding the contacts of a step ------------------------------------------------------------

    // From this many triggers on the search is split into chunks that run on several threads.
    internal int parallelSearchThreshold = 1024;
    internal int triggersPerSearchChunk = 64;

    readonly List<SearchChunk> searchChunks = new();
    int searchChunkSize;
    Action<int>? searchChunkWork;

    /// <summary>
    /// For every trigger, the registered colliders it overlaps. A contact held from earlier steps is
    /// stamped as seen; a new one goes to <see cref="began"/>. A pair of two triggers is looked at
    /// only from the lower id, so it is found once.
    ///
    /// <para>With many triggers the search runs in chunks on several threads. It only reads the grids
    /// and the contact registry; the one write, the seen stamp, goes to a contact that only its own
    /// trigger finds. New pairs are collected per chunk and acquired here afterwards, chunk by chunk,
    /// so the result is the same however the chunks were spread.</para>
    /// </summary>
    void FindContacts(bool workersWoken)
    {
        began.Clear();
        int count = triggers.Count;
        searchChunkSize = SearchInChunks() ? triggersPerSearchChunk : Math.Max(count, 1);
        int chunks = (count + searchChunkSize - 1) / searchChunkSize;
        while (searchChunks.Count < chunks) searchChunks.Add(new SearchChunk());

        ChunkWorkers.shared.Run(workersWoken, chunks, searchChunkWork ??= SearchChunkAt);

        for (int i = 0; i < chunks; i++)
        {
            List<NewPair> pairs = searchChunks[i].newPairs;
            foreach (NewPair pair in pairs) began.Add(Acquire(pair.trigger, pair.other, pair.key));
            pairs.Clear();
        }
    }

    bool SearchInChunks() => triggers.Count >= parallelSearchThreshold && triggers.Count > triggersPerSearchChunk;

    /// <summary>Wakes the workers when the coming search runs in chunks; they get up while the grids
    /// are brought up to date.</summary>
    bool WakeSearchWorkers() => SearchInChunks() && ChunkWorkers.shared.Wake();

    void SearchChunkAt(int index)
    {
        SearchChunk chunk = searchChunks[index];
        int start = index * searchChunkSize;
        int end = Math.Min(triggers.Count, start + searchChunkSize);
        for (int i = start; i < end; i++) SearchTrigger(triggers[i], chunk);
        chunk.candidates.Clear();
    }

    void SearchTrigger(Collider2D t, SearchChunk chunk)
    {
        List<Collider2D> candidates = chunk.candidates;
        candidates.Clear();
        Bounds2D area = t.bounds;
        grid.Gather(area, candidates);
        if ((t.contactMask & groupedGroups) != 0) groupedGrid.Gather(area, candidates);
        if (!t.ignoreTriggers) triggerGrid.Gather(area, candidates);
        foreach (Collider2D other in candidates)
        {
            if (other.isTrigger && other.id <= t.id) continue;
            if (other.gameObject == t.gameObject || !MayTouch(t, other)) continue;
            // Most candidates only share a cell with the trigger: the shapes are tested before the
            // registry is asked about the pair.
            if (!t.Overlaps(other)) continue;
            long key = Key(t, other);
            if (contacts.TryGetValue(key, out Contact? ct)) ct.seen = step;
            else chunk.newPairs.Add(new NewPair(t, other, key));
        }
    }

    readonly record struct NewPair(Collider2D trigger, Collider2D other, long key);

    /// <summary>The working lists of one chunk of the search, kept from step to step.</summary>
    sealed class SearchChunk
    {
        public readonly List<Collider2D> candidates = new();
        public readonly List<NewPair> newPairs = new();
    }
}
