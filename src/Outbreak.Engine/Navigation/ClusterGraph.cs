namespace Outbreak.Engine.Navigation;

/// <summary>
/// The grid cut into square clusters of <see cref="ClusterSize"/> cells, the coarse level of
/// <see cref="HierarchicalPathfinder"/>. Where two side-by-side clusters touch, every run of cell pairs
/// open on both sides is an entrance: its middle pair when the run is short, its two end pairs and
/// its middle one when it is long. Each cell of such a pair is a node of its cluster, linked to the
/// cell across by a straight step. Inside a cluster the shortest paths that stay in it are
/// precomputed between all its nodes: their costs, and for each node the tree of steps leading back
/// to it. From them each node gets its list of edges: to every node across the cluster's edges that
/// a path entering the cluster at that node can leave to (through another node of the cluster, then
/// one step across), with the cost of that walk. A change of walkability marks the cell's cluster
/// (and the cluster across, when the cell lies on their shared edge) to be rebuilt before the next
/// query. The graph follows its grid until disposed.
/// </summary>
public sealed class ClusterGraph : IDisposable
{
    public const int ClusterSize = 32;

    /// <summary>At most sixteen entrance cells per edge of a cluster (runs need a gap between them).</summary>
    internal const int MaxNodesPerCluster = 64;

    internal const int CellsPerCluster = ClusterSize * ClusterSize;

    /// <summary>Marks a cell of a tree that has no step: the root, or a cell the root cannot reach.</summary>
    internal const byte NoStep = 255;

    /// <summary>Runs at least this long get an entrance at both ends besides the one in the middle. Each
    /// node costs the search a share of its time; paths through fewer of them are a little longer
    /// before smoothing, and hardly after it.</summary>
    const int LongRun = 10;

    const float Diagonal = 1.41421356f;

    static readonly int[] stepX = [-1, 1, 0, 0, -1, 1, -1, 1];
    static readonly int[] stepY = [0, 0, -1, 1, -1, -1, 1, 1];

    internal readonly NavGrid grid;
    readonly bool[] dirty;
    readonly List<int> dirtyClusters = new();
    readonly bool[] relink;
    readonly List<int> relinkClusters = new();
    readonly float[] floodCost = new float[CellsPerCluster];
    /// <summary>The flood's queue: cells by whole cost, three buckets going round (see <see cref="Flood"/>).</summary>
    readonly int[][] buckets = [new int[CellsPerCluster], new int[CellsPerCluster], new int[CellsPerCluster]];
    readonly int[] bucketCount = new int[3];
    /// <summary>The bucket (whole cost) in which a cell waits, or -1.</summary>
    readonly int[] waitingIn = new int[CellsPerCluster];

    internal readonly int clustersX, clustersY;
    internal readonly int[] nodeCount;
    /// <summary>Grid cell of node k of cluster c, at index c * MaxNodesPerCluster + k.</summary>
    internal readonly int[] nodeCell;
    /// <summary>Column and row of the node's cell.</summary>
    internal readonly int[] nodeX, nodeY;
    /// <summary>Grid cell across the edge from the node (in the neighbouring cluster).</summary>
    internal readonly int[] nodeOutside;
    /// <summary>The node on that cell, one straight step away.</summary>
    internal readonly int[] nodePartner;
    /// <summary>Per cluster with n nodes, at a * n + b: the cost between its nodes a and b inside it
    /// (infinite when cut off).</summary>
    internal readonly float[][] distances;
    /// <summary>Per cluster, per node k: at k * CellsPerCluster + local cell, the step (index into the
    /// step tables) from that cell towards node k.</summary>
    internal readonly byte[][] trees;
    /// <summary>Per cluster with n nodes, the edges of its node k from k * n on, <see cref="edgeCount"/>
    /// of them (at c * MaxNodesPerCluster + k).</summary>
    internal readonly Edge[][] edges;
    internal readonly int[] edgeCount;

    /// <summary>An edge of the node graph: the node reached and the cost of getting there.</summary>
    internal struct Edge
    {
        public int target;
        public float cost;
    }

    public ClusterGraph(NavGrid grid)
    {
        this.grid = grid;
        clustersX = (grid.width + ClusterSize - 1) / ClusterSize;
        clustersY = (grid.height + ClusterSize - 1) / ClusterSize;
        int clusters = clustersX * clustersY;
        dirty = new bool[clusters];
        relink = new bool[clusters];
        nodeCount = new int[clusters];
        nodeCell = new int[clusters * MaxNodesPerCluster];
        nodeOutside = new int[clusters * MaxNodesPerCluster];
        nodeX = new int[clusters * MaxNodesPerCluster];
        nodeY = new int[clusters * MaxNodesPerCluster];
        nodePartner = new int[clusters * MaxNodesPerCluster];
        distances = new float[clusters][];
        trees = new byte[clusters][];
        edges = new Edge[clusters][];
        edgeCount = new int[clusters * MaxNodesPerCluster];
        for (int c = 0; c < clusters; c++) MarkDirty(c);
        grid.walkabilityChanged += OnCellChanged;
    }

    public int clusterCount => clustersX * clustersY;

    /// <summary>Stops following the grid's changes.</summary>
    public void Dispose() => grid.walkabilityChanged -= OnCellChanged;

    /// <summary>Clusters waiting to be rebuilt.</summary>
    public int dirtyCount => dirtyClusters.Count;

    /// <summary>Clusters rebuilt since this graph was made (all of them once, then the changed ones).</summary>
    public int clustersRebuilt { get; private set; }

    public int ClusterOf(int cell) => cell / grid.width / ClusterSize * clustersX + cell % grid.width / ClusterSize;

    internal int LocalIndex(int cell) => cell / grid.width % ClusterSize * ClusterSize + cell % grid.width % ClusterSize;

    /// <summary>Rebuilds the clusters whose cells changed since the last call.</summary>
    public void Refresh()
    {
        if (dirtyClusters.Count == 0) return;
        foreach (int c in dirtyClusters) BuildNodes(c);
        foreach (int c in dirtyClusters)
        {
            int cx = c % clustersX, cy = c / clustersX;
            MarkRelink(c);
            if (cx > 0) MarkRelink(c - 1);
            if (cx + 1 < clustersX) MarkRelink(c + 1);
            if (cy > 0) MarkRelink(c - clustersX);
            if (cy + 1 < clustersY) MarkRelink(c + clustersX);
        }
        foreach (int c in relinkClusters) LinkPartners(c);
        foreach (int c in dirtyClusters)
        {
            BuildTables(c);
            dirty[c] = false;
        }
        // A cluster's edges lead to its neighbours' nodes, so they follow both its own tables and
        // its neighbours' rebuilt nodes.
        foreach (int c in relinkClusters)
        {
            BuildEdges(c);
            relink[c] = false;
        }
        relinkClusters.Clear();
        clustersRebuilt += dirtyClusters.Count;
        dirtyClusters.Clear();
    }

    /// <summary>
    /// Dijkstra from a cell over the cells of its cluster only: the cost to each local cell into
    /// <paramref name="cost"/> and the step back towards the source into <paramref name="tree"/> from
    /// <paramref name="treeOffset"/>. Cells wait in buckets by the whole part of their cost. No step
    /// costs less than 1, so a cell reached from bucket k lands in bucket k + 1 or later: every cell
    /// of bucket k already has its final cost, and the bucket is settled in any order. No step costs
    /// 2 or more, so three buckets going round are enough.
    /// </summary>
    internal void Flood(int cluster, int source, float[] cost, byte[] tree, int treeOffset)
    {
        int w = grid.width;
        bool[] open = grid.open;
        int x0 = cluster % clustersX * ClusterSize, y0 = cluster / clustersX * ClusterSize;
        int x1 = Math.Min(x0 + ClusterSize, grid.width), y1 = Math.Min(y0 + ClusterSize, grid.height);
        Array.Fill(cost, float.PositiveInfinity);
        Array.Fill(tree, NoStep, treeOffset, CellsPerCluster);
        Array.Fill(waitingIn, -1);
        int sourceLocal = LocalIndex(source);
        cost[sourceLocal] = 0;
        int waiting = 0;
        Wait(sourceLocal, 0);
        for (int bucket = 0; waiting > 0; bucket++)
        {
            int[] cells = buckets[bucket % 3];
            for (int i = 0; i < bucketCount[bucket % 3]; i++)
            {
                int local = cells[i];
                if (waitingIn[local] != bucket) continue; // it moved to a cheaper bucket and was settled there
                waitingIn[local] = -1;
                waiting--;
                int lx = local % ClusterSize, ly = local / ClusterSize;
                int x = x0 + lx, y = y0 + ly;
                int cell = y * w + x;
                float here = cost[local];
                bool left = x > x0 && open[cell - 1];
                bool right = x + 1 < x1 && open[cell + 1];
                bool down = y > y0 && open[cell - w];
                bool up = y + 1 < y1 && open[cell + w];
                // Step indices point back from the neighbour to this cell: the opposite direction.
                // A settled cell's cost is final and below any cost through a later one, so the cost
                // test alone keeps settled cells as they are.
                if (left) Reach(local - 1, 1, here + 1);
                if (right) Reach(local + 1, 0, here + 1);
                if (down) Reach(local - ClusterSize, 3, here + 1);
                if (up) Reach(local + ClusterSize, 2, here + 1);
                if (left && down && open[cell - w - 1]) Reach(local - ClusterSize - 1, 7, here + Diagonal);
                if (right && down && open[cell - w + 1]) Reach(local - ClusterSize + 1, 6, here + Diagonal);
                if (left && up && open[cell + w - 1]) Reach(local + ClusterSize - 1, 5, here + Diagonal);
                if (right && up && open[cell + w + 1]) Reach(local + ClusterSize + 1, 4, here + Diagonal);
            }
            bucketCount[bucket % 3] = 0;
        }

        void Reach(int next, byte stepBack, float through)
        {
            if (through >= cost[next]) return;
            cost[next] = through;
            tree[treeOffset + next] = stepBack;
            Wait(next, (int)through);
        }

        // A cell's bucket only ever gets cheaper, so it joins each bucket at most once.
        void Wait(int local, int bucket)
        {
            if (waitingIn[local] == bucket) return;
            if (waitingIn[local] < 0) waiting++;
            waitingIn[local] = bucket;
            buckets[bucket % 3][bucketCount[bucket % 3]++] = local;
        }
    }

    /// <summary>
    /// Cost of the shortest way inside the cluster from a cell of it to <paramref name="node"/>, read
    /// off the node's tree: the tree holds the shortest ways from the node, and a way back costs the
    /// same. Infinite when the node cannot reach the cell.
    /// </summary>
    internal float WalkCost(int node, int cell)
    {
        int cluster = node / MaxNodesPerCluster;
        byte[] tree = trees[cluster];
        int offset = node % MaxNodesPerCluster * CellsPerCluster;
        int local = LocalIndex(cell), root = LocalIndex(nodeCell[node]);
        float cost = 0;
        while (local != root)
        {
            byte step = tree[offset + local];
            if (step == NoStep) return float.PositiveInfinity;
            cost += step < 4 ? 1 : Diagonal;
            local += stepX[step] + stepY[step] * ClusterSize;
        }
        return cost;
    }

    /// <summary>Appends the cells met walking a tree of the cluster (from <paramref name="offset"/>)
    /// from <paramref name="cell"/>, which is appended, towards its root, which is not.</summary>
    internal void AppendWalk(int cluster, byte[] tree, int offset, int cell, int root, List<int> cells)
    {
        int x0 = cluster % clustersX * ClusterSize, y0 = cluster / clustersX * ClusterSize;
        int origin = y0 * grid.width + x0;
        int local = LocalIndex(cell), rootLocal = LocalIndex(root);
        while (local != rootLocal)
        {
            cells.Add(origin + local / ClusterSize * grid.width + local % ClusterSize);
            byte step = tree[offset + local];
            local += stepX[step] + stepY[step] * ClusterSize;
        }
    }

    void OnCellChanged(int cell)
    {
        int x = cell % grid.width, y = cell / grid.width;
        int cx = x / ClusterSize, cy = y / ClusterSize;
        int c = cy * clustersX + cx;
        MarkDirty(c);
        if (x % ClusterSize == 0 && cx > 0) MarkDirty(c - 1);
        if ((x % ClusterSize == ClusterSize - 1 || x == grid.width - 1) && cx + 1 < clustersX) MarkDirty(c + 1);
        if (y % ClusterSize == 0 && cy > 0) MarkDirty(c - clustersX);
        if ((y % ClusterSize == ClusterSize - 1 || y == grid.height - 1) && cy + 1 < clustersY) MarkDirty(c + clustersX);
    }

    void MarkDirty(int c)
    {
        if (dirty[c]) return;
        dirty[c] = true;
        dirtyClusters.Add(c);
    }

    void MarkRelink(int c)
    {
        if (relink[c]) return;
        relink[c] = true;
        relinkClusters.Add(c);
    }

    void BuildNodes(int c)
    {
        nodeCount[c] = 0;
        int cx = c % clustersX, cy = c / clustersX;
        int x0 = cx * ClusterSize, y0 = cy * ClusterSize;
        int x1 = Math.Min(x0 + ClusterSize, grid.width), y1 = Math.Min(y0 + ClusterSize, grid.height);
        int w = grid.width;
        // Left, right, bottom, top edges: the inside cell of the first pair and the step to the next pair.
        if (cx > 0) AddEdgeNodes(c, y0 * w + x0, -1, w, y1 - y0);
        if (cx + 1 < clustersX) AddEdgeNodes(c, y0 * w + x1 - 1, 1, w, y1 - y0);
        if (cy > 0) AddEdgeNodes(c, y0 * w + x0, -w, 1, x1 - x0);
        if (cy + 1 < clustersY) AddEdgeNodes(c, (y1 - 1) * w + x0, w, 1, x1 - x0);
    }

    void AddEdgeNodes(int c, int firstInside, int across, int along, int length)
    {
        bool[] open = grid.open;
        int runStart = -1;
        for (int i = 0; i <= length; i++)
        {
            int inside = firstInside + i * along;
            bool pair = i < length && open[inside] && open[inside + across];
            if (pair && runStart < 0) runStart = i;
            if (pair || runStart < 0) continue;
            int runLength = i - runStart;
            if (runLength >= LongRun)
            {
                AddNode(c, firstInside + runStart * along, across);
                AddNode(c, firstInside + (runStart + runLength / 2) * along, across);
                AddNode(c, firstInside + (i - 1) * along, across);
            }
            else AddNode(c, firstInside + (runStart + runLength / 2) * along, across);
            runStart = -1;
        }
    }

    void AddNode(int c, int cell, int across)
    {
        int id = c * MaxNodesPerCluster + nodeCount[c]++;
        nodeCell[id] = cell;
        nodeX[id] = cell % grid.width;
        nodeY[id] = cell / grid.width;
        nodeOutside[id] = cell + across;
        nodePartner[id] = -1;
    }

    void LinkPartners(int c)
    {
        for (int k = 0; k < nodeCount[c]; k++)
        {
            int id = c * MaxNodesPerCluster + k;
            int other = ClusterOf(nodeOutside[id]);
            int partner = -1;
            for (int j = 0; j < nodeCount[other]; j++)
            {
                int candidate = other * MaxNodesPerCluster + j;
                if (nodeCell[candidate] == nodeOutside[id] && nodeOutside[candidate] == nodeCell[id])
                {
                    partner = candidate;
                    break;
                }
            }
            nodePartner[id] = partner;
        }
    }

    void BuildTables(int c)
    {
        int n = nodeCount[c];
        if (trees[c]?.Length != n * CellsPerCluster)
        {
            trees[c] = new byte[n * CellsPerCluster];
            distances[c] = new float[n * n];
            edges[c] = new Edge[n * n];
        }
        byte[] tree = trees[c];
        float[] table = distances[c];
        for (int a = 0; a < n; a++)
        {
            Flood(c, nodeCell[c * MaxNodesPerCluster + a], floodCost, tree, a * CellsPerCluster);
            for (int b = 0; b < n; b++)
                table[a * n + b] = floodCost[LocalIndex(nodeCell[c * MaxNodesPerCluster + b])];
        }
    }

    /// <summary>
    /// The edges of each node a of the cluster, for a path that entered the cluster at a: to the
    /// partner of every other node b it reaches inside, at the cost to b plus the step across. The
    /// way back across a's own edge is left out: a path that entered at a and leaves there again
    /// could have stayed outside.
    /// </summary>
    void BuildEdges(int c)
    {
        int n = nodeCount[c];
        float[] table = distances[c];
        Edge[] list = edges[c];
        for (int a = 0; a < n; a++)
        {
            int count = 0;
            for (int b = 0; b < n; b++)
            {
                float inside = table[a * n + b];
                int partner = nodePartner[c * MaxNodesPerCluster + b];
                if (b == a || partner < 0 || float.IsPositiveInfinity(inside)) continue;
                list[a * n + count++] = new Edge { target = partner, cost = inside + 1 };
            }
            edgeCount[c * MaxNodesPerCluster + a] = count;
        }
    }
}
