namespace Outbreak.Engine.Navigation;

/// <summary>
/// A* over the cells of a <see cref="NavGrid"/> with eight neighbours: straight steps cost 1,
/// diagonal steps √2 and are taken only when both cells beside the diagonal are walkable, so a path
/// never cuts a blocked corner. The heuristic is the octile distance, which is exact on an empty
/// grid, so paths are shortest. A search can run in slices (<see cref="Step"/>) and be resumed in a
/// later frame. Buffers belong to the pathfinder and are reused; cells are reset lazily by stamping
/// them with the search's number, so starting a search costs nothing per cell.
/// </summary>
public sealed class GridPathfinder
{
    public enum State { Idle, Running, Found, NotFound }

    const float Diagonal = 1.41421356f;

    readonly NavGrid grid;
    readonly float[] g;
    readonly int[] parent;
    readonly int[] stamp;
    readonly bool[] closed;
    readonly NodeHeap heap = new();
    int search;
    int goal;
    int goalX, goalY;

    public GridPathfinder(NavGrid grid)
    {
        this.grid = grid;
        int n = grid.width * grid.height;
        g = new float[n];
        parent = new int[n];
        stamp = new int[n];
        closed = new bool[n];
    }

    public State state { get; private set; }

    /// <summary>Cells expanded by the current search so far.</summary>
    public int expanded { get; private set; }

    /// <summary>The expanded cell nearest to the goal by the heuristic (the end of a partial path).</summary>
    public int bestCell { get; private set; }

    public int startCell { get; private set; }

    public int goalCell => goal;

    /// <summary>Starts a search between two walkable cells (their indices in the grid).</summary>
    public void Begin(int start, int goalIndex)
    {
        if (++search == int.MaxValue)
        {
            Array.Clear(stamp);
            search = 1;
        }
        heap.Clear();
        startCell = start;
        goal = goalIndex;
        goalX = goal % grid.width;
        goalY = goal / grid.width;
        expanded = 0;
        Touch(start);
        g[start] = 0;
        parent[start] = -1;
        float h = Heuristic(start);
        heap.Push(start, h, h);
        bestCell = start;
        bestH = h;
        state = State.Running;
    }

    float bestH;

    /// <summary>Expands up to <paramref name="budget"/> cells; returns how many it used.</summary>
    public int Step(int budget)
    {
        if (state != State.Running) return 0;
        int used = 0;
        bool[] open = grid.open;
        int w = grid.width, h = grid.height;
        while (used < budget)
        {
            if (heap.count == 0)
            {
                state = State.NotFound;
                return used;
            }
            int cell = heap.Pop();
            if (closed[cell]) continue;
            closed[cell] = true;
            used++;
            expanded++;
            if (cell == goal)
            {
                bestCell = goal;
                state = State.Found;
                return used;
            }
            float hc = Heuristic(cell);
            if (hc < bestH)
            {
                bestH = hc;
                bestCell = cell;
            }
            int x = cell % w, y = cell / w;
            float gc = g[cell];
            bool left = x > 0 && open[cell - 1];
            bool right = x < w - 1 && open[cell + 1];
            bool down = y > 0 && open[cell - w];
            bool up = y < h - 1 && open[cell + w];
            if (left) Relax(cell - 1, cell, gc + 1);
            if (right) Relax(cell + 1, cell, gc + 1);
            if (down) Relax(cell - w, cell, gc + 1);
            if (up) Relax(cell + w, cell, gc + 1);
            if (left && down && open[cell - w - 1]) Relax(cell - w - 1, cell, gc + Diagonal);
            if (right && down && open[cell - w + 1]) Relax(cell - w + 1, cell, gc + Diagonal);
            if (left && up && open[cell + w - 1]) Relax(cell + w - 1, cell, gc + Diagonal);
            if (right && up && open[cell + w + 1]) Relax(cell + w + 1, cell, gc + Diagonal);
        }
        return used;
    }

    /// <summary>Runs the search to its end.</summary>
    public State Run()
    {
        while (state == State.Running) Step(int.MaxValue);
        return state;
    }

    /// <summary>Cost of the path found so far to a cell (the path length in cells' units).</summary>
    public float CostTo(int cell) => stamp[cell] == search ? g[cell] : float.PositiveInfinity;

    /// <summary>Appends the cells from the start to <paramref name="end"/> (an expanded cell) to the list.</summary>
    public void CollectCells(int end, List<int> cells)
    {
        int first = cells.Count;
        for (int c = end; c != -1; c = parent[c]) cells.Add(c);
        cells.Reverse(first, cells.Count - first);
    }

    void Relax(int next, int from, float cost)
    {
        if (stamp[next] != search) Touch(next);
        else if (closed[next] || cost >= g[next]) return;
        g[next] = cost;
        parent[next] = from;
        float hn = Heuristic(next);
        heap.Push(next, cost + hn, hn);
    }

    void Touch(int cell)
    {
        stamp[cell] = search;
        closed[cell] = false;
        g[cell] = float.PositiveInfinity;
    }

    float Heuristic(int cell)
    {
        int dx = Math.Abs(cell % grid.width - goalX), dy = Math.Abs(cell / grid.width - goalY);
        return dx > dy ? dx - dy + dy * Diagonal : dy - dx + dx * Diagonal;
    }
}
