namespace Outbreak.Engine.Navigation;

/// <summary>
/// Long paths over a <see cref="ClusterGraph"/>: the start and the goal are joined to the entrance
/// nodes of their clusters (the cost of each join read off that node's tree, a walk of a few dozen
/// cells), A* runs over the nodes with the octile heuristic and an indexed heap, and each step of the
/// node path is unfolded into grid cells from the precomputed trees. Start and goal in one cluster
/// also get a flood from the start, for the way that stays inside.
/// The states of that search are the nodes at which a path enters a cluster; one edge walks inside
/// the cluster to another of its nodes and steps across. Every cell path it returns is walkable and
/// connected by the same steps <see cref="GridPathfinder"/> takes (no cut corners). It is not always
/// the shortest one: the path crosses between clusters only at entrance cells. A goal that cannot be
/// reached is reported as such: every grid path between clusters crosses some run of open pairs, and
/// each run holds an entrance reachable along it, so the node graph connects exactly what the grid
/// connects. Buffers are reused; a query on a warmed-up pathfinder allocates nothing.
/// </summary>
public sealed class HierarchicalPathfinder
{
    const int Max = ClusterGraph.MaxNodesPerCluster;
    const float Diagonal = 1.41421356f;

    /// <summary>What a search knows of one node, kept together so a relaxation reads one place.
    /// <see cref="visit"/> is twice the number of the search that reached the node, plus one once
    /// the node is expanded; anything older means the rest is stale.</summary>
    struct NodeState
    {
        public float g, h;
        public int parent;
        public int visit;
    }

    readonly NavGrid grid;
    readonly NodeState[] state;
    readonly IndexedNodeHeap heap;
    /// <summary>Costs between the start (the goal) and each node of its cluster, by node index.</summary>
    readonly float[] startCost = new float[Max];
    readonly float[] goalCost = new float[Max];
    /// <summary>A flood from the start, made only when the goal lies in the start's cluster.</summary>
    readonly float[] directCost = new float[ClusterGraph.CellsPerCluster];
    readonly byte[] directTree = new byte[ClusterGraph.CellsPerCluster];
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
        state = new NodeState[nodes];
        heap = new IndexedNodeHeap(nodes);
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
        if (++search == int.MaxValue / 2)
        {
            Array.Clear(state);
            search = 1;
        }
        heap.Clear();
        expanded = 0;
        goalX = goal % grid.width;
        goalY = goal / grid.width;
        int startCluster = graph.ClusterOf(start), goalCluster = graph.ClusterOf(goal);
        bool oneCluster = startCluster == goalCluster;
        int startFirst = startCluster * Max, goalFirst = goalCluster * Max;
        for (int k = 0; k < graph.nodeCount[startCluster]; k++) startCost[k] = graph.WalkCost(startFirst + k, start);
        for (int k = 0; k < graph.nodeCount[goalCluster]; k++) goalCost[k] = graph.WalkCost(goalFirst + k, goal);
        if (oneCluster) graph.Flood(startCluster, start, directCost, directTree, 0);
        int open = 2 * search, closed = open + 1;
        float h0 = Heuristic(start % grid.width, start / grid.width);
        state[startNode] = new NodeState { g = 0, h = h0, parent = -1, visit = open };
        heap.PushOrLower(startNode, h0, h0);
        int[] partners = graph.nodePartner, edgeCount = graph.edgeCount, nodeCount = graph.nodeCount;
        while (true)
        {
            if (heap.count == 0) return false;
            int node = heap.Pop();
            state[node].visit = closed;
            expanded++;
            if (node == goalNode) break;
            float here = state[node].g;
            if (node == startNode)
            {
                for (int k = 0; k < graph.nodeCount[startCluster]; k++)
                    if (partners[startFirst + k] >= 0) Relax(partners[startFirst + k], node, here + startCost[k] + 1);
                if (oneCluster) Relax(goalNode, node, here + directCost[graph.LocalIndex(goal)]);
                continue;
            }
            ClusterGraph.Edge[] edges = graph.edges[node / Max];
            for (int e = node % Max * nodeCount[node / Max], end = e + edgeCount[node]; e < end; e++)
            {
                // Relax, for the edges' finite costs and targets that are never the goal.
                ref ClusterGraph.Edge edge = ref edges[e];
                float cost = here + edge.cost;
                ref NodeState n = ref state[edge.target];
                if (n.visit == open)
                {
                    if (cost >= n.g) continue;
                }
                else if (n.visit == closed) continue;
                else
                {
                    n.visit = open;
                    n.h = Heuristic(graph.nodeX[edge.target], graph.nodeY[edge.target]);
                }
                n.g = cost;
                n.parent = node;
                heap.PushOrLower(edge.target, cost + n.h, n.h);
            }
            if (node / Max == goalCluster) Relax(goalNode, node, here + goalCost[node % Max]);
        }
        int first = cells.Count;
        Unfold(start, goal, cells);
        pathCost = CostAlong(cells, first);
        return true;
    }

    /// <summary>The cost of the cells from <paramref name="first"/> on, summed step by step in walking
    /// order (the search's own sums add the same steps in another order, a rounding apart).</summary>
    float CostAlong(List<int> cells, int first)
    {
        float cost = 0;
        int w = grid.width;
        for (int i = first + 1; i < cells.Count; i++)
        {
            bool diagonal = cells[i] % w != cells[i - 1] % w && cells[i] / w != cells[i - 1] / w;
            cost += diagonal ? Diagonal : 1;
        }
        return cost;
    }

    /// <summary>Writes the cells of the node path: from each node where the path enters a cluster
    /// along that node's tree to the node it leaves by (the one across from the next entry).</summary>
    void Unfold(int start, int goal, List<int> cells)
    {
        chain.Clear();
        for (int n = state[goalNode].parent; n != startNode; n = state[n].parent) chain.Add(n);
        chain.Reverse();
        int startCluster = graph.ClusterOf(start);
        if (chain.Count == 0)
        {
            cells.Add(start);
            AppendFromRoot(startCluster, directTree, 0, goal, start, cells);
            return;
        }
        int[] partners = graph.nodePartner, nodeCell = graph.nodeCell;
        // The tree of the node the start's cluster is left by leads there from the start.
        int exit = partners[chain[0]];
        graph.AppendWalk(startCluster, graph.trees[startCluster], exit % Max * ClusterGraph.CellsPerCluster, start, nodeCell[exit], cells);
        cells.Add(nodeCell[exit]);
        cells.Add(nodeCell[chain[0]]);
        for (int i = 1; i < chain.Count; i++)
        {
            int entry = chain[i - 1];
            exit = partners[chain[i]];
            AppendFromRoot(entry / Max, graph.trees[entry / Max], entry % Max * ClusterGraph.CellsPerCluster, nodeCell[exit], nodeCell[entry], cells);
            cells.Add(nodeCell[chain[i]]);
        }
        int last = chain[^1];
        AppendFromRoot(last / Max, graph.trees[last / Max], last % Max * ClusterGraph.CellsPerCluster, goal, nodeCell[last], cells);
    }

    /// <summary>Appends the cells from <paramref name="root"/> (left out: it is already the list's
    /// last) to <paramref name="cell"/>, read backwards along a tree rooted at <paramref name="root"/>.</summary>
    void AppendFromRoot(int cluster, byte[] tree, int offset, int cell, int root, List<int> cells)
    {
        int first = cells.Count;
        graph.AppendWalk(cluster, tree, offset, cell, root, cells);
        cells.Reverse(first, cells.Count - first);
    }

    void Relax(int next, int from, float cost)
    {
        if (float.IsPositiveInfinity(cost)) return; // cut off inside the start's or the goal's cluster
        ref NodeState n = ref state[next];
        if (n.visit < 2 * search)
        {
            n.visit = 2 * search;
            n.h = next == goalNode ? 0 : Heuristic(graph.nodeX[next], graph.nodeY[next]);
        }
        else if (n.visit != 2 * search || cost >= n.g) return; // expanded already, or no cheaper
        n.g = cost;
        n.parent = from;
        heap.PushOrLower(next, cost + n.h, n.h);
    }

    float Heuristic(int x, int y)
    {
        int dx = Math.Abs(x - goalX), dy = Math.Abs(y - goalY);
        return dx > dy ? dx - dy + dy * Diagonal : dy - dx + dx * Diagonal;
    }
}
