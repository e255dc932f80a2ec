using System.Numerics;
using Outbreak.Engine.Networking;

namespace Outbreak.Game.Net;

/// <summary>
/// Interest management by a coarse square grid. Every player connection is registered at the cell of
/// its player object; an object is observed by exactly the connections registered in its own cell and
/// the eight around it. Player objects move their connection in the grid every frame; every object
/// asks for an observer rebuild every <see cref="visUpdateInterval"/> seconds.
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

    /// <summary>Seconds between two observer rebuilds.</summary>
    public float visUpdateInterval = 1;

    public CheckMethod checkMethod = CheckMethod.XZ_FOR_3D;

    /// <summary>Cell where this object's connection is registered; (int.MaxValue, int.MaxValue) for none yet.</summary>
    public Vector2Int previous = unregistered;

    /// <summary>World time of the last rebuild.</summary>
    public double m_VisUpdateTime;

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
            if (isServer && netIdentity.isServer) netIdentity.RebuildObservers();
        }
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
        if (owner != null && owner.identity == netIdentity)
        {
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
            netIdentity.RebuildObservers();
            m_VisUpdateTime = world.time;
        }
    }

    public override void OnRebuildObservers(HashSet<NetworkConnection> observers, bool initial)
    {
        if (hidden) return;
        grid?.GetWithNeighbours(ProjectToGrid(position), observers);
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
        return dx * dx + dy * dy < 3;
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
