namespace Outbreak.Engine.Navigation;

/// <summary>
/// Binary min-heap of the nodes 0 .. capacity - 1 keyed by (f, h), like <see cref="NodeHeap"/>, but
/// holding each node at most once: it knows where every node sits, so a cheaper key for a node
/// already in the heap moves that entry up instead of adding another. Pops are then exactly the
/// nodes a search settles, and the heap never outgrows the open set.
/// </summary>
internal sealed class IndexedNodeHeap
{
    struct Entry
    {
        public float f, h;
        public int node;
    }

    readonly Entry[] entries;
    /// <summary>Where each node sits in <see cref="entries"/>, or -1 when it is not in the heap.</summary>
    readonly int[] slot;

    public IndexedNodeHeap(int capacity)
    {
        entries = new Entry[capacity];
        slot = new int[capacity];
        Array.Fill(slot, -1);
    }

    public int count { get; private set; }

    public void Clear()
    {
        for (int i = 0; i < count; i++) slot[entries[i].node] = -1;
        count = 0;
    }

    /// <summary>Adds the node, or lowers its key when it is in the heap already (the caller only ever lowers it).</summary>
    public void PushOrLower(int node, float f, float h)
    {
        int i = slot[node];
        if (i < 0) i = count++;
        SiftUp(i, new Entry { f = f, h = h, node = node });
    }

    public int Pop()
    {
        int top = entries[0].node;
        slot[top] = -1;
        int last = --count;
        if (last > 0) SiftDown(entries[last], last);
        return top;
    }

    void SiftUp(int i, Entry entry)
    {
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Less(entry, entries[parent])) break;
            entries[i] = entries[parent];
            slot[entries[i].node] = i;
            i = parent;
        }
        entries[i] = entry;
        slot[entry.node] = i;
    }

    void SiftDown(Entry entry, int size)
    {
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= size) break;
            if (child + 1 < size && Less(entries[child + 1], entries[child])) child++;
            if (!Less(entries[child], entry)) break;
            entries[i] = entries[child];
            slot[entries[i].node] = i;
            i = child;
        }
        entries[i] = entry;
        slot[entry.node] = i;
    }

    static bool Less(in Entry a, in Entry b) => a.f < b.f || (a.f == b.f && a.h < b.h);
}
