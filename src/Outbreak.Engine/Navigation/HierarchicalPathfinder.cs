namespace Outbreak.Engine.Navigation;

/// <summary>
/// Long paths over a <see cref="ClusterGraph"/>: the start and the goal are joined to the entrance
/// nodes of their clusters (a flood inside each cluster), A* runs over the nodes with the octile
/// heuristic, and each step of the node path is unfolded into grid cells from the precomputed trees.
/// Every cell path it returns is walkable and connected by the same steps <see cref="GridPathfinder"/>
/// takes (no cut corners). It is not always the shortest one: the path crosses between clusters only
/// at entrance cells. A goal that cannot be reached is reported as such: every grid path between
/// clusters crosses some run of open pairs, and each run holds an entrance reachable along it, so
/// the node graph connects exactly what the grid connects. Buffers are reused; a query on a warmed-up
/// pathfinder allocates nothing.
/// </summary>
public sealed class HierarchicalPathfinder
{
    const int Max = ClusterGraph.MaxNodesPerCluster;
    const float Diagonal = 1.41421356f;

    readonly NavGrid grid;
    readonly float[] g;
    readonly int[] parent;
    readonly int[] stamp;
    readonly bool[] closed;
    readonly NodeHeap heap = new();
    readonly float[] startCost = new float[ClusterGraph.CellsPerCluster];
    readonly float[] goalCost = new float[ClusterGraph.CellsPerCluster];
    readonly byte[] startTree = new byte[ClusterGraph.CellsPerCluster];
    readonly byte[] goalTree = new byte[ClusterGraph.CellsPerCluster];
    readonly List<int> chain = new();
    readonly int startNode, goalNode;
    int search;
    int goalX, goalY;

    public HierarchicalPathfinder(NavGrid grid) : this(new ClusterGraph(grid)) { }

    public HierarchicalPathfinder(ClusterGraph graph)
    {
        this.graph = graph;
        grid = graph.grid;
        int nodes = graph.clusterCount * Max + 2;
        startNode = nodes - 2;
        goalNode = nodes - 1;
        g = new float[nodes];
        parent = new int[nodes];
        stamp = new int[nodes];
        closed = new bool[nodes];
    }

    public ClusterGraph graph { get; }

    /// <summary>Nodes expanded by the last query.</summary>
    public int expanded { get; private set; }

    /// <summary>Cost of the last path found (straight steps 1, diagonal ones √2).</summary>
    public float pathCost { get; private set; }

    /// <summary>
    /// Appends the cells of a path from <paramref name="start"/> to <paramref name="goal"/> (both
    /// walkable cells) to <paramref name="cells"/> and returns true; false, leaving the list as it
    /// was, when the goal cannot be reached.
    /// </summary>
    public bool FindPath(int start, int goal, List<int> cells)
    {
        graph.Refresh();
        if (++search == int.MaxValue)
        {
            Array.Clear(stamp);
            search = 1;
        }
        heap.Clear();
        expanded = 0;
        goalX = goal % grid.width;
        goalY = goal / grid.width;
        int startCluster = graph.ClusterOf(start), goalCluster = graph.ClusterOf(goal);
        graph.Flood(startCluster, start, startCost, startTree, 0);
        graph.Flood(goalCluster, goal, goalCost, goalTree, 0);
        Touch(startNode);
        g[startNode] = 0;
        parent[startNode] = -1;
        float h0 = Heuristic(start % grid.width, start / grid.width);
        heap.Push(startNode, h0, h0);
        while (true)
        {
            if (heap.count == 0) return false;
            int node = heap.Pop();
            if (closed[node]) continue;
            closed[node] = true;
            expanded++;
            if (node == goalNode) break;
            float here = g[node];
            if (node == startNode)
            {
                int first = startCluster * Max;
                for (int k = 0; k < graph.nodeCount[startCluster]; k++)
                    Relax(first + k, node, here + startCost[graph.LocalIndex(graph.nodeCell[first + k])]);
                if (startCluster == goalCluster) Relax(goalNode, node, here + startCost[graph.LocalIndex(goal)]);
                continue;
            }
            int cluster = node / Max, a = node % Max;
            // The tables hold the shortest paths inside a cluster, so a node reached from another node
            // of its cluster (or from the start) need not go on to a third: the first one did that
            // more cheaply. Such a node only steps across its edge.
            int from = parent[node];
            if (from != startNode && from / Max != cluster)
            {
                int table = cluster * Max * Max + a * Max;
                for (int b = 0; b < graph.nodeCount[cluster]; b++)
                    if (b != a) Relax(cluster * Max + b, node, here + graph.nodeDistance[table + b]);
            }
            if (graph.nodePartner[node] >= 0) Relax(graph.nodePartner[node], node, here + 1);
            if (cluster == goalCluster) Relax(goalNode, node, here + goalCost[graph.LocalIndex(graph.nodeCell[node])]);
        }
        pathCost = g[goalNode];
        Unfold(start, goal, cells);
        return true;
    }

    void Unfold(int start, int goal, List<int> cells)
    {
        chain.Clear();
        for (int n = parent[goalNode]; n != startNode; n = parent[n]) chain.Add(n);
        chain.Reverse();
        cells.Add(start);
        if (chain.Count == 0)
        {
            AppendTowardsRoot(startTree, 0, goal, start, cells);
            return;
        }
        AppendTowardsRoot(startTree, 0, graph.nodeCell[chain[0]], start, cells);
        for (int i = 1; i < chain.Count; i++)
        {
            int from = chain[i - 1], to = chain[i];
            if (graph.nodePartner[from] == to) cells.Add(graph.nodeCell[to]);
            else AppendTowardsRoot(graph.trees[from / Max], from % Max * ClusterGraph.CellsPerCluster, graph.nodeCell[to], graph.nodeCell[from], cells);
        }
        // The goal's tree leads from the last node to the goal, already in walking order.
        for (int cell = graph.nodeCell[chain[^1]]; cell != goal;)
        {
            cell = StepFrom(cell, goalTree[graph.LocalIndex(cell)]);
            cells.Add(cell);
        }
    }

    /// <summary>Appends the cells from <paramref name="root"/> (left out: it is already the list's
    /// last) to <paramref name="cell"/>, read backwards along a tree rooted at <paramref name="root"/>.</summary>
    void AppendTowardsRoot(byte[] tree, int offset, int cell, int root, List<int> cells)
    {
        int first = cells.Count;
        for (; cell != root; cell = StepFrom(cell, tree[offset + graph.LocalIndex(cell)])) cells.Add(cell);
        cells.Reverse(first, cells.Count - first);
    }

    int StepFrom(int cell, byte step) => cell + ClusterGraph.StepX(step) + ClusterGraph.StepY(step) * grid.width;

    void Relax(int next, int from, float cost)
    {
        if (float.IsPositiveInfinity(cost)) return;
        if (stamp[next] != search) Touch(next);
        else if (closed[next] || cost >= g[next]) return;
        g[next] = cost;
        parent[next] = from;
        float h = next == goalNode ? 0 : Heuristic(graph.nodeX[next], graph.nodeY[next]);
        heap.Push(next, cost + h, h);
    }

    void Touch(int node)
    {
        stamp[node] = search;
        closed[node] = false;
        g[node] = float.PositiveInfinity;
    }

    float Heuristic(int x, int y)
    {
        int dx = Math.Abs(x - goalX), dy = Math.Abs(y - goalY);
        return dx > dy ? dx - dy + dy * Diagonal : dy - dx + dx * Diagonal;
    }
}
