namespace Outbreak.Engine.Navigation;

/// <summary>
/// Binary min-heap of grid cells keyed by (f, h): lower total estimate first, then the one nearer the
/// goal. A cell may be in the heap more than once; the search skips entries of closed cells. The
/// arrays grow when needed and are kept, so a warmed-up search allocates nothing.
/// </summary>
internal sealed class NodeHeap
{
    int[] nodes = new int[256];
    float[] fs = new float[256];
    float[] hs = new float[256];

    public int count { get; private set; }

    public void Clear() => count = 0;

    public void Push(int node, float f, float h)
    {
        if (count == nodes.Length)
        {
            Array.Resize(ref nodes, count * 2);
            Array.Resize(ref fs, count * 2);
            Array.Resize(ref hs, count * 2);
        }
        int i = count++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Less(f, h, fs[parent], hs[parent])) break;
            nodes[i] = nodes[parent];
            fs[i] = fs[parent];
            hs[i] = hs[parent];
            i = parent;
        }
        nodes[i] = node;
        fs[i] = f;
        hs[i] = h;
    }

    public int Pop()
    {
        int top = nodes[0];
        int last = --count;
        if (last > 0)
        {
            int node = nodes[last];
            float f = fs[last], h = hs[last];
            int i = 0;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= last) break;
                if (child + 1 < last && Less(fs[child + 1], hs[child + 1], fs[child], hs[child])) child++;
                if (!Less(fs[child], hs[child], f, h)) break;
                nodes[i] = nodes[child];
                fs[i] = fs[child];
                hs[i] = hs[child];
                i = child;
            }
            nodes[i] = node;
            fs[i] = f;
            hs[i] = h;
        }
        return top;
    }

    static bool Less(float f1, float h1, float f2, float h2) => f1 < f2 || (f1 == f2 && h1 < h2);
}
