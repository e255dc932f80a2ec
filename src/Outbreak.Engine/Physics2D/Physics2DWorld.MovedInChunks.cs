using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Physics2D;

public sealed partial class Physics2DWorld
{
    // ---- re-hashing moved objects on several threads -------------------------------------------------

    // From this many moved objects on, in a step whose contact search runs on several threads, the
    // moved colliders are looked at in chunks of objects on those threads.
    internal int parallelSyncThreshold = 512;
    internal int movedObjectsPerSyncChunk = 128;

    // The moved objects in the order the set is walked, copied without reading them: the workers read them.
    readonly ReferenceScratch<GameObject> movedInOrder = new();
    readonly List<List<Collider2D>> leavingPerChunk = new();
    Action<int>? findLeavingWork;

    /// <summary>
    /// What <see cref="Sync"/> does for the moved objects, on the workers (woken, and used up by this
    /// run) and this thread. Most movers stay in their cells from one step to the next, and telling
    /// that means walking every moved object's components: that walk runs in chunks of objects, only
    /// reading, and picks out the colliders whose cells change. Those are moved in the grid here, chunk
    /// after chunk, which is the order in which the walk on one thread moves them, so the grid comes
    /// out the same.
    /// </summary>
    void RefreshMovedInChunks()
    {
        movedInOrder.Fill(movedObjects);
        movedObjects.Clear();
        int size = Math.Max(movedObjectsPerSyncChunk, 1);
        int chunks = (movedInOrder.count + size - 1) / size;
        while (leavingPerChunk.Count < chunks) leavingPerChunk.Add(new List<Collider2D>());
        try
        {
            ChunkWorkers.shared.Run(woken: true, chunks, findLeavingWork ??= FindLeavingChunkAt);
            for (int i = 0; i < chunks; i++)
            {
                // A collider met twice (its object and a parent both moved) is moved the first time;
                // the second time Refresh finds it in place.
                foreach (Collider2D c in leavingPerChunk[i]) c.home!.Refresh(c);
            }
        }
        finally
        {
            for (int i = 0; i < chunks; i++) leavingPerChunk[i].Clear();
            movedInOrder.Clear();
        }
    }

    void FindLeavingChunkAt(int index)
    {
        List<Collider2D> leaving = leavingPerChunk[index];
        int size = Math.Max(movedObjectsPerSyncChunk, 1);
        int end = Math.Min(movedInOrder.count, (index + 1) * size);
        for (int i = index * size; i < end; i++) FindLeaving(movedInOrder[i], leaving);
    }

    /// <summary><see cref="RefreshTree"/>, reading only: the colliders of the object and its
    /// descendants that Refresh would move, in the order it would meet them.</summary>
    void FindLeaving(GameObject go, List<Collider2D> leaving)
    {
        IReadOnlyList<Component> components = go.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider2D { registered: true } c && c.physics == this && c.home!.WouldRefreshChange(c)) leaving.Add(c);
        IReadOnlyList<GameObject> children = go.children;
        for (int i = 0; i < children.Count; i++) FindLeaving(children[i], leaving);
    }
}
