/*
 * Tests how the grid decides who sees whom: positions are divided by 33 and rounded to cells, and
 * a player's connection is filed under its cell. Grid2DTests covers the container alone.
 * ProximityGridTests covers the projection and then whole servers with clients, where the result
 * is read from observers, replicas and the grid itself. A player's own cell follows its movement
 * in the next server frame, while other objects' observer sets catch up within the rebuild
 * interval, so many tests step past that interval before asserting.
 */
using System.Numerics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Net;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Net;

public class Grid2DTests
{
    [Fact]
    public void Cells_exist_only_while_they_hold_values()
    {
        Grid2D<string> g = new();
        g.Add(new Vector2Int(1, 2), "a");
        g.Add(new Vector2Int(1, 2), "b");
        g.Remove(new Vector2Int(1, 2), "a");
        // The cell must outlast the first removal because "b" is still in it.
        Assert.Single(g.grid);
        g.Remove(new Vector2Int(1, 2), "b");
        Assert.Empty(g.grid);
        g.Remove(new Vector2Int(5, 5), "x"); // a missing cell is fine
    }

    [Fact]
    public void Neighbours_cover_the_three_by_three_block_and_nothing_else()
    {
        Grid2D<string> g = new();
        // Fills 25 cells, so the ring at distance two would show up if the search reached too far.
        for (int x = -2; x <= 2; x++)
            for (int y = -2; y <= 2; y++)
                g.Add(new Vector2Int(x, y), $"{x},{y}");
        HashSet<string> found = new();
        g.GetWithNeighbours(new Vector2Int(0, 0), found);
        Assert.Equal(9, found.Count);
        Assert.All(found, v => Assert.True(v.Split(',').All(n => Math.Abs(int.Parse(n)) <= 1)));
        Assert.Equal(9, Grid2D<string>.neighbourOffsets.Distinct().Count());
        // The order of the offsets is fixed as well as their set: straight up comes first and the
        // centre fifth.
        Assert.Equal(new Vector2Int(0, 1), Grid2D<string>.neighbourOffsets[0]);
        Assert.Equal(new Vector2Int(0, 0), Grid2D<string>.neighbourOffsets[4]);
    }
}

public sealed class ProximityGridTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so each one gets its own server with two
    /// clients, and Dispose ends it.
    /// </summary>
    readonly NetworkTestHarness h = NetworkTestHarness.Start(2, templates: t =>
        t.Add(new CodeTemplate("Survivor", go =>
        {
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<NetworkProximityGridChecker>().checkMethod = CheckMethod.XY_FOR_2D;
        })));

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Uses a bare world without server or clients, which is enough for the projection and for a
    /// checker's starting values.
    /// </summary>
    static NetworkProximityGridChecker Checker(CheckMethod method)
    {
        World w = new();
        GameObject go = w.Create("x");
        go.AddComponent<NetworkIdentity>();
        NetworkProximityGridChecker c = go.AddComponent<NetworkProximityGridChecker>();
        c.checkMethod = method;
        return c;
    }

    /// <summary>
    /// Halves go to the even neighbour: 16.5 / 33 = 0.5 gives 0, 49.5 / 33 = 1.5 gives 2, and 82.5
    /// / 33 = 2.5 also gives 2. Just past the half, 16.6 gives 1.
    /// </summary>
    [Theory]
    [InlineData(16.5f, 0)]
    [InlineData(49.5f, 2)]
    [InlineData(-16.5f, 0)]
    [InlineData(16.6f, 1)]
    [InlineData(82.5f, 2)]
    [InlineData(-49.5f, -2)]
    public void Projection_rounds_halves_to_the_even_cell(float coordinate, int cell)
    {
        NetworkProximityGridChecker c = Checker(CheckMethod.XY_FOR_2D);
        Assert.Equal(new Vector2Int(cell, cell), c.ProjectToGrid(new Vector2(coordinate, coordinate)));
    }

    [Fact]
    public void Projection_uses_the_configured_coordinates()
    {
        Assert.Equal(33, NetworkProximityGridChecker.resolution);
        // Divided by 33 this is (2, 1, -3), so the second cell number reveals whether y or z was
        // used.
        Vector3 p = new(66, 33, -99);
        Assert.Equal(new Vector2Int(2, 1), Checker(CheckMethod.XY_FOR_2D).ProjectToGrid(p));
        Assert.Equal(new Vector2Int(2, -3), Checker(CheckMethod.XZ_FOR_3D).ProjectToGrid(p));
        // A two-dimensional position has no z, which leaves the second cell number at 0.
        Assert.Equal(new Vector2Int(2, 0), Checker(CheckMethod.XZ_FOR_3D).ProjectToGrid(new Vector2(66, 33)));
        // Before its first frame a checker's previous cell is one that no position used here
        // projects to.
        Assert.Equal(new Vector2Int(int.MaxValue, int.MaxValue), Checker(CheckMethod.XY_FOR_2D).previous);
    }

    /// <summary>
    /// The three steps let the spawns take effect; they are not meant to cover a rebuild interval,
    /// so callers step further when they need one.
    /// </summary>
    GameObject[] TwoPlayers(Vector2 a, Vector2 b)
    {
        GameObject p0 = h.SpawnPlayer(h.clients[0], "Survivor", a);
        GameObject p1 = h.SpawnPlayer(h.clients[1], "Survivor", b);
        h.Step(3);
        return [p0, p1];
    }

    /// <summary>
    /// With x / 33 rounded, 30 gives 0.91 and so cell 1, 40 gives cell 1, 50 gives 1.52 and so cell
    /// 2, and 70 gives cell 2. A difference of one cell is visible, a difference of two is not.
    /// </summary>
    [Theory]
    [InlineData(0, 30, true)]     // same cell
    [InlineData(20, 50, true)]    // adjacent cells (1 and 2)
    [InlineData(0, 40, true)]     // cells 0 and 1
    [InlineData(0, 70, false)]    // cells 0 and 2
    public void Players_see_each_other_exactly_when_their_cells_touch(float x0, float x1, bool visible)
    {
        GameObject[] p = TwoPlayers(new Vector2(x0, 0), new Vector2(x1, 0));
        h.Step(40); // past one rebuild interval
        Assert.Equal(visible, h.FindReplica(h.clients[0], p[1]) != null);
        Assert.Equal(visible, h.FindReplica(h.clients[1], p[0]) != null);
        Assert.NotNull(h.FindReplica(h.clients[0], p[0])); // a player always observes itself
    }

    [Fact]
    public void Diagonal_neighbours_see_each_other()
    {
        // Cells (0, 0) and (1, 1) share a corner but no edge.
        GameObject[] p = TwoPlayers(new Vector2(0, 0), new Vector2(33, 33));
        h.Step(40);
        Assert.NotNull(h.FindReplica(h.clients[0], p[1]));
        Assert.True(p[0].GetComponent<NetworkProximityGridChecker>()!.OnCheckObserver(h.clients[1].connectionOnServer!));
    }

    [Fact]
    public void Force_hidden_objects_are_observed_by_nobody_not_even_the_owner()
    {
        GameObject[] p = TwoPlayers(Vector2.Zero, new Vector2(10, 0));
        NetworkProximityGridChecker checker = p[0].GetComponent<NetworkProximityGridChecker>()!;
        checker.forceHidden = true;
        // Hiding shows after two steps, without waiting for the interval. The 40 steps further
        // down prove that a later rebuild does not bring the observers back.
        h.Step(2);
        Assert.Empty(p[0].GetComponent<NetworkIdentity>()!.observers);
        Assert.Null(h.FindReplica(h.clients[0], p[0]));
        Assert.Null(h.FindReplica(h.clients[1], p[0]));
        Assert.False(checker.OnCheckObserver(h.clients[0].connectionOnServer!));
        h.Step(40);
        Assert.Null(h.FindReplica(h.clients[0], p[0]));

        checker.forceHidden = false;
        h.WaitForReplica(h.clients[1], p[0]);
        h.WaitForReplica(h.clients[0], p[0]);
    }

    [Fact]
    public void A_moving_player_changes_cell_the_same_frame_and_others_notice_within_the_interval()
    {
        GameObject[] p = TwoPlayers(Vector2.Zero, new Vector2(10, 0));
        Grid2D<NetworkConnection> grid = NetworkProximityGridChecker.GridOf(h.server);
        NetworkConnection c1 = h.clients[1].connectionOnServer!;
        Assert.Contains(c1, grid.grid[new Vector2Int(0, 0)]);

        p[1].position = new Vector2(200, 0);
        // Steps the server world alone for one frame, so the new cell, 200 / 33 = 6.06 and so 6,
        // must be filed within it.
        h.StepOnly(h.serverWorld);
        Assert.Contains(c1, grid.grid[new Vector2Int(6, 0)]);
        // Cell (0, 0) may still exist because the other player stands there; what matters is that
        // this connection has left it.
        Assert.False(grid.grid.ContainsKey(new Vector2Int(0, 0)) && grid.grid[new Vector2Int(0, 0)].Contains(c1));

        int steps = h.WaitUntil(() => h.FindReplica(h.clients[0], p[1]) == null && h.FindReplica(h.clients[1], p[0]) == null, "players to lose sight");
        // One second of interval, with three ticks of slack for the change to reach the clients.
        Assert.True(steps * h.deltaTime <= 1.0f + 3 * h.deltaTime, $"took {steps} steps");
    }

    [Fact]
    public void Destroying_a_player_removes_its_connection_and_the_emptied_cell()
    {
        GameObject[] p = TwoPlayers(Vector2.Zero, new Vector2(100, 0));
        Grid2D<NetworkConnection> grid = NetworkProximityGridChecker.GridOf(h.server);
        Assert.True(grid.grid.ContainsKey(new Vector2Int(3, 0)));
        // The position now projects to cell 4 while the connection is still filed under cell 3.
        // Removal has to go by the filed cell, since going by the position would leave the
        // connection behind in cell 3.
        p[1].position = new Vector2(133, 0); // moved this frame, not yet re-registered
        h.server.Destroy(p[1]);
        Assert.False(grid.grid.ContainsKey(new Vector2Int(3, 0)));
        Assert.False(grid.grid.ContainsKey(new Vector2Int(4, 0)));
        // What remains is the first player's cell.
        Assert.Single(grid.grid);
    }

    [Fact]
    public void Non_player_objects_use_the_grid_of_their_own_server_only()
    {
        using NetworkTestHarness other = NetworkTestHarness.Start(1, templates: t =>
            t.Add(new CodeTemplate("Survivor", go =>
            {
                go.AddComponent<NetworkIdentity>();
                go.AddComponent<NetworkProximityGridChecker>().checkMethod = CheckMethod.XY_FOR_2D;
            })));
        // Gives the other server a player of its own. If the two servers shared one grid, its
        // connection could turn up among the monster's observers.
        other.SpawnPlayer(other.clients[0], "Survivor");
        h.SpawnPlayer(h.clients[0], "Survivor");
        GameObject monster = h.server.Spawn("Survivor", new Vector2(5, 5));
        h.Step(40);
        other.Step(40);
        // Compares the whole set, so an extra connection fails the test just as a missing one
        // does.
        Assert.Equal([h.clients[0].connectionOnServer!], monster.GetComponent<NetworkIdentity>()!.observers);
    }
}
