using System.Numerics;
using Outbreak.Engine.Networking;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Net;

/// <summary>
/// Interest management by a coarse square grid. Every player connection is registered at the cell of
/// its player object; an object is observed by exactly the connections registered in its own cell and
/// the eight around it. Player objects move their connection in the grid every frame; every object
/// looks at its observers every <see cref="visUpdateInterval"/> seconds, each at its own moment of the
/// interval (by net id, so that not all of them do on the same tick).
///
/// It rebuilds them then only if they can have changed since the last rebuild: the object changed
/// cell, a connection came into or left its block of nine cells (the grid counts those changes), or
/// a connection was given sight of it outside a rebuild (<see cref="OnCheckObserver"/>, when a player
/// object is added). Nothing else moves a connection in or out of the set a rebuild computes: a
/// connection that goes has left every observer set already, and one that comes is made ready when
/// its player object is added, before it is in the grid. A skipped rebuild would have changed nothing.
///
/// The grid is a service of the server's world (<see cref="ProximityGrid"/>), so several servers in
/// one process, as in tests, never see each other's connections; <see cref="visRange"/> is shared by all.
/// </summary>
public class NetworkProximityGridChecker : NetworkVisibility
{
    /// <summary>Visibility range in world units.</summary>
    public static int visRange = 100;

    /// <summary>Side length of a grid cell.</summary>
    public static int resolution => visRange / 3;

    static readonly Vector2Int unregistered = new(int.MaxValue, int.MaxValue);

    bool hidden;
    Grid2D<NetworkConnection>? registeredIn;
    NetworkConnection? registered;

    // What the last rebuild read: the object's cell, the resolution it was projected with and the
    // version of the block of nine around it; and whether something since asks for a rebuild anyway.
    Vector2Int rebuiltAtCell = unregistered;
    int rebuiltAtResolution;
    int rebuiltAtVersion;
    bool rebuildDue = true;

    /// <summary>False rebuilds at every look, changed or not (the reference the tests compare with).</summary>
    internal bool rebuildOnlyOnChange = true;

    /// <summary>Seconds between two observer rebuilds.</summary>
    public float visUpdateInterval
    {
        get;
        set
        {
            field = value;
            WakeInUpdate();
        }
    } = 1;

    public CheckMethod checkMethod = CheckMethod.XZ_FOR_3D;

    /// <summary>Cell where this object's connection is registered; (int.MaxValue, int.MaxValue) for none yet.</summary>
    public Vector2Int previous = unregistered;

    /// <summary>World time of the last rebuild.</summary>
    public double m_VisUpdateTime
    {
        get;
        set
        {
            field = value;
            WakeInUpdate();
        }
    }

    /// <summary>The grid of a server's connections: the one of its world.</summary>
    public static Grid2D<NetworkConnection> GridOf(NetworkServer server) => ProximityGrid.Of(server.world).connections;

    /// <summary>The grid of this object's server, or none outside a server world.</summary>
    public Grid2D<NetworkConnection>? grid => world.GetService<NetworkServer>() != null ? ProximityGrid.Of(world).connections : null;

    /// <summary>When set, nobody observes the object, not even its owner. Changing it on the server
    /// rebuilds the observers at once.</summary>
    public bool forceHidden
    {
        get => hidden;
        set
        {
            if (hidden == value) return;
            hidden = value;
            foreach (Entity entity in hiddenCopies)
                if (ReferenceEquals(entity.hiddenCopyOf, this)) entity.hiddenCopy = value;
            if (isServer && netIdentity.isServer) netIdentity.RebuildObservers();
        }
    }

    // The entities that keep a copy of the flag (Entity.IsHidden); one in practice, the object's own.
    readonly List<Entity> hiddenCopies = new(1);

    /// <summary>Makes <paramref name="entity"/> keep a copy of <see cref="forceHidden"/> from now on.</summary>
    internal void KeepHiddenCopy(Entity entity)
    {
        if (!hiddenCopies.Contains(entity)) hiddenCopies.Add(entity);
        entity.hiddenCopyOf = this;
        entity.hiddenCopy = hidden;
    }

    /// <summary>The cell of a position: the chosen two coordinates divided by <see cref="resolution"/>,
    /// each rounded to the nearest integer with ties to the even one.</summary>
    public Vector2Int ProjectToGrid(Vector3 position)
    {
        float a = position.X;
        float b = checkMethod == CheckMethod.XY_FOR_2D ? position.Y : position.Z;
        return new Vector2Int(ToCell(a), ToCell(b));
    }

    /// <summary>A 2D position is (x, y, 0).</summary>
    public Vector2Int ProjectToGrid(Vector2 position) => ProjectToGrid(new Vector3(position.X, position.Y, 0));

    static int ToCell(float coordinate)
    {
        double cell = Math.Round(coordinate / resolution, MidpointRounding.ToEven);
        if (double.IsNaN(cell)) return 0;
        return (int)Math.Clamp(cell, int.MinValue + 2, int.MaxValue - 2);
    }

    protected override void Update()
    {
        if (!isServer || !netIdentity.isServer) return;
        NetworkConnection? owner = netIdentity.connectionToClient;
        bool playerObject = false;
        if (owner != null && owner.identity == netIdentity)
        {
            playerObject = true;
            Vector2Int cell = ProjectToGrid(position);
            if (cell != previous)
            {
                Grid2D<NetworkConnection> g = grid!;
                if (previous != unregistered) registeredIn?.Remove(previous, registered!);
                g.Add(cell, owner);
                registeredIn = g;
                registered = owner;
                previous = cell;
            }
        }
        if (world.time - m_VisUpdateTime > visUpdateInterval)
        {
            if (ObserversMayHaveChanged()) netIdentity.RebuildObservers();
            m_VisUpdateTime = world.time;
        }
        if (!playerObject) SleepInUpdateUntil(NextLookDue());
    }

    /// <summary>Any other object than a player object does nothing in Update until its next look, so it
    /// sleeps until then. What could bring the look forward wakes it: a new time of the last look or a
    /// new interval (their setters), and becoming its owner's player object (the owner being set, see
    /// <see cref="NetworkIdentity.connectionToClient"/>). The role needs no wake: outside a running
    /// server Update does nothing, and a sleeping object that finds no server when it wakes stays awake.
    /// A rebuild asked for (<see cref="OnCheckObserver"/>) waits for the look all the same.</summary>
    double NextLookDue()
    {
        // The look is due once world.time - m_VisUpdateTime > visUpdateInterval. The sum here rounds
        // otherwise than that difference, so the wake comes a hair early and the comparison decides;
        // a sum that is not a number wakes at once.
        double last = m_VisUpdateTime;
        double interval = visUpdateInterval;
        return last + interval - 1e-9 * (1 + Math.Abs(last) + Math.Abs(interval));
    }

    /// <summary>Places the object's first look at its observers somewhere in the interval, by net id:
    /// consecutive ids land far apart (multiples of the golden ratio, modulo one).</summary>
    public override void OnStartServer()
    {
        double phase = netIdentity.netId * 0.6180339887498949 % 1.0;
        m_VisUpdateTime = world.time - phase * visUpdateInterval;
    }

    bool ObserversMayHaveChanged()
    {
        if (rebuildDue || !rebuildOnlyOnChange) return true;
        Grid2D<NetworkConnection>? g = grid;
        if (g == null) return true;
        Vector2Int cell = ProjectToGrid(position);
        return cell != rebuiltAtCell || resolution != rebuiltAtResolution || g.NeighbourhoodVersion(cell) != rebuiltAtVersion;
    }

    public override void OnRebuildObservers(HashSet<NetworkConnection> observers, bool initial)
    {
        Grid2D<NetworkConnection>? g = grid;
        Vector2Int cell = ProjectToGrid(position);
        rebuiltAtCell = cell;
        rebuiltAtResolution = resolution;
        rebuiltAtVersion = g?.NeighbourhoodVersion(cell) ?? 0;
        rebuildDue = g == null;
        if (hidden) return;
        g?.GetWithNeighbours(cell, observers);
    }

    public override bool OnCheckObserver(NetworkConnection connection)
    {
        if (hidden) return false;
        NetworkIdentity? player = connection.identity;
        if (player == null) return false;
        Vector2Int a = ProjectToGrid(position);
        Vector2Int b = ProjectToGrid(player.gameObject.position);
        long dx = (long)a.x - b.x;
        long dy = (long)a.y - b.y;
        bool sees = dx * dx + dy * dy < 3;
        // The server may add the connection on this answer, outside a rebuild and before the
        // connection is in the grid: the next look must rebuild to reconcile.
        if (sees) rebuildDue = true;
        return sees;
    }

    protected override void OnDestroy()
    {
        // The connection is registered at the cell it was last moved to, which is where it is removed.
        if (previous == unregistered || registeredIn == null) return;
        registeredIn.Remove(previous, registered!);
        previous = unregistered;
        registeredIn = null;
        registered = null;
    }
}
