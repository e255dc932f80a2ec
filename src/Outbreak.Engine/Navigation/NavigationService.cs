using System.Numerics;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Navigation;

/// <summary>
/// The navigation of one world: its walkability grid, the queries on it and the queue of path
/// requests of its agents. Requests are served at the start of each frame (before any component
/// runs) in the order they were made, within a budget of <see cref="iterationsPerFrame"/> ×
/// <see cref="CellsPerIteration"/> expanded cells shared by all agents; a search that does not fit
/// continues in the next frame, and agents whose requests wait report <c>pathPending</c>.
/// A request whose destination is in straight line of sight costs a single iteration step.
/// </summary>
public sealed class NavigationService : IWorldService
{
    /// <summary>Grid cells one budget iteration expands. A cell is far smaller than the polygons of a
    /// navigation mesh, so one iteration stands for a batch of cells.</summary>
    public const int CellsPerIteration = 32;

    /// <summary>How far a destination on blocked ground is moved to the nearest walkable point.</summary>
    public const float DestinationSnapDistance = 1;

    /// <summary>How far an agent standing on blocked ground (an obstacle appeared on it) looks for ground to start from.</summary>
    public const float StartSnapDistance = 1.5f;

    readonly GridPathfinder budgetedSearch;
    readonly GridPathfinder querySearch;
    HierarchicalPathfinder? longPathSearch;
    readonly Queue<(NavMeshAgent2D agent, int ticket)> queue = new();
    readonly List<int> cellBuffer = new();
    readonly List<Vector2> cornerBuffer = new();
    readonly List<Vector2> queryCorners = new();
    NavMeshAgent2D? current;
    Vector2 currentStart, currentGoal;
    bool currentPartial;
    int overrun;

    public NavigationService(NavGrid grid)
    {
        this.grid = grid;
        budgetedSearch = new GridPathfinder(grid);
        querySearch = new GridPathfinder(grid);
    }

    public NavGrid grid { get; }

    /// <summary>
    /// Whether long queries (<see cref="LongPathDistance"/> apart or more), of agents and of
    /// <see cref="CalculatePath"/>, are answered by a <see cref="HierarchicalPathfinder"/>. Its path is
    /// kept only when it costs at most <see cref="LongPathStretch"/> times the octile distance, which
    /// no path can beat, so a kept path is at most that much longer than the shortest; otherwise A*
    /// answers. An agent's request it answers is served at once, its expanded nodes counted against
    /// the frame's budget like cells (they cost about as much), and what goes over the budget is taken
    /// from the next frame's. Shorter queries, such as monsters' around their homes, always go to A*.
    /// The clusters are built by the first long query after switching it on.
    /// </summary>
    public bool hierarchicalLongPaths
    {
        get => longPathSearch != null;
        set
        {
            if (value == hierarchicalLongPaths) return;
            longPathSearch?.graph.Dispose();
            longPathSearch = value ? new HierarchicalPathfinder(grid) : null;
        }
    }

    /// <summary>Octile distance in cells from which <see cref="CalculatePath"/> may use the hierarchy.</summary>
    public const int LongPathDistance = 2 * ClusterGraph.ClusterSize;

    /// <summary>Largest ratio of a hierarchical path's cost to the octile distance that is kept.</summary>
    public const float LongPathStretch = 1.2f;

    /// <summary>Whether the last <see cref="CalculatePath"/> was answered by the hierarchy.</summary>
    public bool lastPathHierarchical { get; private set; }

    /// <summary>The world's path-finding budget per frame, in iterations.</summary>
    public int iterationsPerFrame { get; set; } = 100;

    public int cellBudgetPerFrame => Math.Max(1, iterationsPerFrame) * CellsPerIteration;

    /// <summary>Cells expanded for agents' requests during the last frame (and nodes of the
    /// hierarchical search, each counted as a cell).</summary>
    public int cellsExpandedLastFrame { get; private set; }

    /// <summary>Agents' requests answered by the hierarchical search since the service was made.</summary>
    public int hierarchicalRequestsServed { get; private set; }

    /// <summary>Requests finished during the last frame.</summary>
    public int requestsServedLastFrame { get; private set; }

    /// <summary>Requests waiting or in progress.</summary>
    public int pendingRequests
    {
        get
        {
            int n = current != null ? 1 : 0;
            foreach ((NavMeshAgent2D agent, int ticket) in queue)
                if (agent.requestTicket == ticket && agent.queued) n++;
            return n;
        }
    }

    public static NavigationService? Of(World world) => world.GetService<NavigationService>();

    // ---- agents' requests ----------------------------------------------------------------------

    internal void Enqueue(NavMeshAgent2D agent)
    {
        if (current == agent) current = null; // the search in progress was for an older destination
        if (agent.queued) return;              // keeps its place; the destination is read when served
        agent.queued = true;
        queue.Enqueue((agent, ++agent.requestTicket));
    }

    internal bool IsServing(NavMeshAgent2D agent) => current == agent;

    internal void Cancel(NavMeshAgent2D agent)
    {
        agent.queued = false;
        agent.requestTicket++;
        if (current == agent) current = null;
    }

    void IWorldService.BeginFrame() => ServeRequests(cellBudgetPerFrame);

    /// <summary>Serves waiting requests within a budget of expanded cells, less what the last call
    /// went over its own.</summary>
    public void ServeRequests(int cellBudget)
    {
        int budget = cellBudget - overrun;
        overrun = 0;
        int served = 0;
        cellsExpandedLastFrame = 0;
        while (budget > 0)
        {
            if (current == null)
            {
                if (!queue.TryDequeue(out (NavMeshAgent2D agent, int ticket) next)) break;
                NavMeshAgent2D agent = next.agent;
                if (!agent.queued || agent.requestTicket != next.ticket || agent.destroyedOrDisabled) continue;
                agent.queued = false;
                if (!TryStart(agent, out currentStart, out currentGoal, out currentPartial))
                {
                    agent.ReceivePath(cornerBuffer, NavPathStatus.Invalid);
                    served++;
                    continue;
                }
                if (grid.LineClear(currentStart, currentGoal))
                {
                    cornerBuffer.Clear();
                    cornerBuffer.Add(currentStart);
                    if (currentGoal != currentStart) cornerBuffer.Add(currentGoal);
                    agent.ReceivePath(cornerBuffer, currentPartial ? NavPathStatus.Partial : NavPathStatus.Complete);
                    budget--;
                    cellsExpandedLastFrame++;
                    served++;
                    continue;
                }
                cornerBuffer.Clear();
                bool answered = TryLongPath(currentStart, currentGoal, cornerBuffer, out int nodes);
                budget -= nodes;
                cellsExpandedLastFrame += nodes;
                if (answered)
                {
                    agent.ReceivePath(cornerBuffer, currentPartial ? NavPathStatus.Partial : NavPathStatus.Complete);
                    hierarchicalRequestsServed++;
                    served++;
                    continue;
                }
                current = agent;
                budgetedSearch.Begin(CellIndex(currentStart), CellIndex(currentGoal));
            }
            int used = budgetedSearch.Step(budget);
            budget -= used;
            cellsExpandedLastFrame += used;
            if (budgetedSearch.state == GridPathfinder.State.Running) break;
            NavPathStatus status = BuildPath(budgetedSearch, currentStart, currentGoal, cornerBuffer);
            if (currentPartial) status = NavPathStatus.Partial;
            NavMeshAgent2D done = current;
            current = null;
            done.ReceivePath(cornerBuffer, status);
            served++;
        }
        requestsServedLastFrame = served;
        if (budget < 0) overrun = -budget;
    }

    bool TryStart(NavMeshAgent2D agent, out Vector2 start, out Vector2 goal, out bool partial)
    {
        start = agent.truePosition;
        goal = agent.pathTarget;
        partial = false;
        if (!grid.IsWalkable(start))
        {
            if (!grid.SamplePosition(start, StartSnapDistance, out NavMeshHit2D h)) return false;
            start = h.position;
        }
        if (!grid.IsWalkable(goal)) return false;
        // A goal in another region cannot be reached: aim for the nearest point that can. This keeps
        // the search from flooding the whole region before it gives up.
        int region = grid.RegionOf(start);
        if (grid.RegionOf(goal) != region)
        {
            if (!grid.NearestInRegion(goal, region, float.PositiveInfinity, out goal)) return false;
            partial = true;
        }
        return true;
    }

    int CellIndex(Vector2 p)
    {
        (int x, int y) = grid.CellOf(p);
        return grid.Index(x, y);
    }

    NavPathStatus BuildPath(GridPathfinder finder, Vector2 start, Vector2 goal, List<Vector2> corners)
    {
        corners.Clear();
        cellBuffer.Clear();
        if (finder.state == GridPathfinder.State.Found)
        {
            finder.CollectCells(finder.goalCell, cellBuffer);
            PathSmoother.Smooth(grid, cellBuffer, start, goal, corners);
            return NavPathStatus.Complete;
        }
        // Unreachable: walk to the explored cell nearest to the goal.
        int best = finder.bestCell;
        finder.CollectCells(best, cellBuffer);
        Vector2 end = best == finder.startCell ? start : grid.CellCenter(best % grid.width, best / grid.width);
        PathSmoother.Smooth(grid, cellBuffer, start, end, corners);
        return NavPathStatus.Partial;
    }

    // ---- immediate queries -----------------------------------------------------------------------

    /// <summary>
    /// Finds a path at once, outside the frame budget. True only for a complete path, which then
    /// fills <paramref name="path"/>; otherwise false and <paramref name="path"/> is left as it was.
    /// The source may be up to <see cref="StartSnapDistance"/> off walkable ground; the target must be on it.
    /// </summary>
    public bool CalculatePath(Vector2 source, Vector2 target, NavMeshPath2D path)
    {
        lastPathHierarchical = false;
        if (!grid.IsWalkable(target)) return false;
        Vector2 start = source;
        if (!grid.IsWalkable(start))
        {
            if (!grid.SamplePosition(source, StartSnapDistance, out NavMeshHit2D h)) return false;
            start = h.position;
        }
        if (grid.RegionOf(start) != grid.RegionOf(target)) return false;
        List<Vector2> corners = queryCorners;
        corners.Clear();
        if (grid.LineClear(start, target))
        {
            corners.Add(start);
            if (target != start) corners.Add(target);
        }
        else if (TryLongPath(start, target, corners, out _)) lastPathHierarchical = true;
        else
        {
            querySearch.Begin(CellIndex(start), CellIndex(target));
            if (querySearch.Run() != GridPathfinder.State.Found) return false;
            BuildPath(querySearch, start, target, corners);
        }
        path.corners = corners.ToArray();
        path.status = NavPathStatus.Complete;
        return true;
    }

    /// <summary>Appends the smoothed hierarchical path to <paramref name="corners"/> when the query
    /// is a long one and the path is kept; <paramref name="nodes"/> tells the nodes the search expanded.</summary>
    bool TryLongPath(Vector2 start, Vector2 target, List<Vector2> corners, out int nodes)
    {
        nodes = 0;
        if (longPathSearch == null) return false;
        (int sx, int sy) = grid.CellOf(start);
        (int tx, int ty) = grid.CellOf(target);
        int dx = Math.Abs(tx - sx), dy = Math.Abs(ty - sy);
        float octile = Math.Max(dx, dy) + (MathF.Sqrt(2) - 1) * Math.Min(dx, dy);
        if (octile < LongPathDistance) return false;
        cellBuffer.Clear();
        bool found = longPathSearch.FindPath(grid.Index(sx, sy), grid.Index(tx, ty), cellBuffer);
        nodes = longPathSearch.expanded;
        if (!found || longPathSearch.pathCost > LongPathStretch * octile) return false;
        PathSmoother.Smooth(grid, cellBuffer, start, target, corners);
        return true;
    }

    public bool SamplePosition(Vector2 sourcePosition, out NavMeshHit2D hit, float maxDistance) =>
        grid.SamplePosition(sourcePosition, maxDistance, out hit);

    public bool Raycast(Vector2 sourcePosition, Vector2 targetPosition, out NavMeshHit2D hit) =>
        grid.Raycast(sourcePosition, targetPosition, out hit);
}
