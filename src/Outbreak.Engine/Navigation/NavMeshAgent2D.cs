using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Navigation;

/// <summary>
/// Moves its object over the walkable ground of its world's <see cref="NavigationService"/>.
///
/// Setting <see cref="destination"/> asks the service for a path (served at the start of a later
/// frame within the world's budget; <see cref="pathPending"/> meanwhile). The agent then follows the
/// path's corners at up to <see cref="speed"/>, speeding up and slowing down by
/// <see cref="acceleration"/>, braking to stop at <see cref="stoppingDistance"/> from the destination
/// when <see cref="autoBraking"/> is on, and drops the path on arrival. Setting
/// <see cref="velocity"/> without a path moves the agent straight (sliding along blocked cells),
/// after which it slows to a halt by its acceleration unless the velocity is set again.
///
/// The agent's own position (<see cref="truePosition"/>) is copied to the object in Update and
/// LateUpdate (written only when it differs), so only <see cref="Warp"/> places the object. When
/// something else moves the object farther than the stuck threshold from the agent (2D physics
/// holding a body back), the agent takes the object's position, drops its path and logs it.
/// </summary>
public sealed class NavMeshAgent2D : Component
{
    const float ArrivalTolerance = 1e-4f;

    // Configured start values.
    public float _speed = 3.5f;
    public float _angularSpeed = 120;
    public float _acceleration = 8;
    public float _stoppingDistance = 0;
    public bool _autoBraking = true;
    public float _radius = 0.5f;
    public AvoidanceQuality _quality = AvoidanceQuality.None;
    public int _priority = 50;
    public bool _autoRepath = true;

    readonly List<Vector2> corners = new();
    // corners.Count, kept by every edit of the corners: asked every frame of every agent, it then
    // reads the agent alone, not its list as well.
    int cornerCount;
    int nextCorner;
    float pathSpeed;
    Vector2 currentVelocity;
    Vector2 destinationValue;
    bool hasDestination;
    int gridVersion;
    NavigationService? service;

    internal bool queued;
    internal int requestTicket;
    internal Vector2 pathTarget;

    public float speed { get; set; }
    public float angularSpeed { get; set; }
    public float acceleration { get; set; }
    public float stoppingDistance { get; set; }
    public bool autoBraking { get; set; }
    public float radius { get; set; }
    public AvoidanceQuality obstacleAvoidanceType { get; set; }
    public int avoidancePriority { get; set; }
    public bool autoRepath { get; set; }

    /// <summary>While true the agent keeps its path but does not move.</summary>
    public bool isStopped { get; set; }

    /// <summary>Half-extents of the object's collider bounds, when it has one; sets the stuck threshold.</summary>
    public Vector2? colliderHalfExtents { get; set; }

    /// <summary>Where the agent is on the walkable ground.</summary>
    public Vector2 truePosition { get; private set; }

    public bool pathPending => queued || (service != null && service.IsServing(this));

    public bool hasPath => cornerCount > 0;

    public NavPathStatus pathStatus { get; private set; } = NavPathStatus.Invalid;

    /// <summary>True when the grid changed under the current path and the path crosses blocked cells.</summary>
    public bool isPathStale { get; private set; }

    public bool isOnNavMesh => isActiveAndEnabled && Service() is { } nav && nav.grid.IsWalkable(truePosition);

    /// <summary>Length of the rest of the path; 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (cornerCount == 0) return 0;
            float sum = Vector2.Distance(truePosition, corners[nextCorner]);
            for (int i = nextCorner + 1; i < cornerCount; i++) sum += Vector2.Distance(corners[i - 1], corners[i]);
            return sum;
        }
    }

    /// <summary>The last destination asked for (the agent's position if none was).</summary>
    public Vector2 destination
    {
        get => hasDestination ? destinationValue : truePosition;
        set => SetDestination(value);
    }

    public Vector2 velocity
    {
        get => currentVelocity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) return;
            currentVelocity = value;
            if (cornerCount > 0) pathSpeed = value.Length();
        }
    }

    /// <summary>The rest of the current path: the agent's position, then the corners still ahead.</summary>
    public NavMeshPath2D path
    {
        get
        {
            NavMeshPath2D p = new() { status = cornerCount > 0 ? pathStatus : NavPathStatus.Invalid };
            if (cornerCount > 0)
            {
                Vector2[] c = new Vector2[cornerCount - nextCorner + 1];
                c[0] = truePosition;
                for (int i = nextCorner; i < cornerCount; i++) c[i - nextCorner + 1] = corners[i];
                p.corners = c;
            }
            return p;
        }
    }

    /// <summary>Asks for a path to the point. A point on blocked ground is moved to walkable ground
    /// within <see cref="NavigationService.DestinationSnapDistance"/>; false when there is none near,
    /// or the agent is not on walkable ground, and then nothing changes.</summary>
    public bool SetDestination(Vector2 target)
    {
        NavigationService? nav = Service();
        if (nav == null || !isActiveAndEnabled || !float.IsFinite(target.X) || !float.IsFinite(target.Y)) return false;
        if (!nav.grid.IsWalkable(truePosition) && !nav.grid.SamplePosition(truePosition, NavigationService.StartSnapDistance, out _)) return false;
        Vector2 goal = target;
        if (!nav.grid.IsWalkable(goal))
        {
            if (!nav.grid.SamplePosition(goal, NavigationService.DestinationSnapDistance, out NavMeshHit2D h)) return false;
            goal = h.position;
        }
        destinationValue = target;
        hasDestination = true;
        pathTarget = goal;
        nav.Enqueue(this);
        return true;
    }

    /// <summary>Finds a complete path from the agent to the point at once, without moving. On
    /// success fills <paramref name="result"/> and returns true; otherwise leaves it untouched.</summary>
    public bool CalculatePath(Vector2 targetPosition, NavMeshPath2D result)
    {
        NavigationService? nav = Service();
        return nav != null && isActiveAndEnabled && nav.CalculatePath(truePosition, targetPosition, result);
    }

    /// <summary>Drops the path and any pending request; the agent then coasts to a halt.</summary>
    public void ResetPath()
    {
        service?.Cancel(this);
        ClearPath();
    }

    /// <summary>Places the agent and its object at the point at once, if it is on walkable ground;
    /// returns false and changes nothing otherwise. The path is dropped.</summary>
    public bool Warp(Vector2 newPosition)
    {
        NavigationService? nav = Service();
        if (nav == null || !nav.grid.IsWalkable(newPosition)) return false;
        ResetPath();
        currentVelocity = Vector2.Zero;
        truePosition = newPosition;
        position = newPosition;
        return true;
    }

    /// <summary>Twice the larger collider half-extent, or 2 without a collider.</summary>
    public float stuckThreshold => colliderHalfExtents is { } e ? 2 * MathF.Max(MathF.Abs(e.X), MathF.Abs(e.Y)) : 2f;

    /// <summary>True when the object is farther from the agent than <see cref="stuckThreshold"/>.</summary>
    public bool IsStuck() => Vector2.Distance(position, truePosition) > stuckThreshold;

    // ---- lifecycle -------------------------------------------------------------------------------

    protected internal override void Awake()
    {
        speed = _speed;
        angularSpeed = _angularSpeed;
        acceleration = _acceleration;
        stoppingDistance = _stoppingDistance;
        autoBraking = _autoBraking;
        radius = _radius;
        obstacleAvoidanceType = _quality;
        avoidancePriority = _priority;
        autoRepath = _autoRepath;
        truePosition = position;
    }

    protected internal override void OnEnable() => truePosition = position;

    protected internal override void OnDisable()
    {
        ResetPath();
        currentVelocity = Vector2.Zero;
    }

    protected internal override void OnDestroy() => service?.Cancel(this);

    protected internal override void Update()
    {
        if (IsStuck())
        {
            ResetPath();
            truePosition = position;
            Log.Info("stopped agent because of collision in 2D plane");
        }
        NavigationService? nav = Service();
        if (nav != null) Move(nav, world.deltaTime);
        PlaceObject();
    }

    protected internal override void LateUpdate() => PlaceObject();

    /// <summary>Copies <see cref="truePosition"/> to the object, but only when that changes the object's
    /// local position: an unchanged write would still report the object as moved (and have 2D physics
    /// look at it again).</summary>
    void PlaceObject()
    {
        GameObject go = gameObject;
        GameObject? parent = go.parent;
        Vector2 local = parent == null ? truePosition : truePosition - parent.position;
        if (!SameBits(local, go.localPosition)) go.localPosition = local;
    }

    // Bit for bit, so that a sign of zero or a NaN is written exactly as before.
    static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    // ---- movement --------------------------------------------------------------------------------

    void Move(NavigationService nav, float dt)
    {
        if (cornerCount > 0 && gridVersion != nav.grid.version) CheckPathStillClear(nav);
        if (isStopped || dt <= 0)
        {
            if (isStopped) currentVelocity = Vector2.Zero;
            return;
        }
        if (cornerCount > 0) FollowPath(dt);
        else Coast(nav.grid, dt);
    }

    void FollowPath(float dt)
    {
        float toStop = remainingDistance - stoppingDistance;
        if (toStop <= ArrivalTolerance)
        {
            Arrive();
            return;
        }
        float accel = MathF.Max(acceleration, 0);
        float desired = MathF.Max(speed, 0);
        if (autoBraking) desired = MathF.Min(desired, MathF.Sqrt(2 * accel * toStop));
        pathSpeed = pathSpeed < desired ? MathF.Min(desired, pathSpeed + accel * dt) : desired;
        float step = MathF.Min(pathSpeed * dt, toStop);
        Vector2 direction = Vector2.Zero;
        while (step > 0 && nextCorner < cornerCount)
        {
            Vector2 toCorner = corners[nextCorner] - truePosition;
            float length = toCorner.Length();
            if (length <= step)
            {
                truePosition = corners[nextCorner];
                step -= length;
                if (length > 0) direction = toCorner / length;
                nextCorner++;
                continue;
            }
            direction = toCorner / length;
            truePosition += direction * step;
            step = 0;
        }
        if (nextCorner < cornerCount && direction == Vector2.Zero)
        {
            Vector2 toCorner = corners[nextCorner] - truePosition;
            if (toCorner != Vector2.Zero) direction = Vector2.Normalize(toCorner);
        }
        currentVelocity = direction * pathSpeed;
        if (nextCorner >= cornerCount || remainingDistance - stoppingDistance <= ArrivalTolerance) Arrive();
    }

    void Arrive()
    {
        ClearPath();
        currentVelocity = Vector2.Zero;
    }

    void Coast(NavGrid grid, float dt)
    {
        if (currentVelocity == Vector2.Zero) return;
        Vector2 step = currentVelocity * dt;
        Vector2 target = truePosition + step;
        // Slide along blocked cells: the full step, else each axis alone.
        if (grid.IsWalkable(truePosition))
        {
            if (grid.LineClear(truePosition, target)) truePosition = target;
            else if (grid.LineClear(truePosition, truePosition + new Vector2(step.X, 0))) truePosition += new Vector2(step.X, 0);
            else if (grid.LineClear(truePosition, truePosition + new Vector2(0, step.Y))) truePosition += new Vector2(0, step.Y);
        }
        else if (grid.IsWalkable(target))
        {
            truePosition = target; // off the ground (an obstacle appeared underneath): walking onto ground is allowed
        }
        float slower = currentVelocity.Length() - MathF.Max(acceleration, 0) * dt;
        currentVelocity = slower > 0 ? Vector2.Normalize(currentVelocity) * slower : Vector2.Zero;
    }

    void CheckPathStillClear(NavigationService nav)
    {
        gridVersion = nav.grid.version;
        Vector2 from = truePosition;
        for (int i = nextCorner; i < cornerCount; i++)
        {
            if (!nav.grid.LineClear(from, corners[i]))
            {
                isPathStale = true;
                corners.Clear();
                cornerCount = 0;
                nextCorner = 0;
                if (autoRepath && hasDestination) SetDestination(destinationValue);
                return;
            }
            from = corners[i];
        }
    }

    void ClearPath()
    {
        corners.Clear();
        cornerCount = 0;
        nextCorner = 0;
        pathSpeed = 0;
        isPathStale = false;
    }

    internal void ReceivePath(List<Vector2> newCorners, NavPathStatus status)
    {
        pathStatus = status;
        isPathStale = false;
        corners.Clear();
        cornerCount = 0;
        nextCorner = 0;
        if (status == NavPathStatus.Invalid || newCorners.Count == 0) return;
        corners.AddRange(newCorners);
        cornerCount = corners.Count;
        // The first corner is where the search started, which is (or was snapped from) our position.
        nextCorner = cornerCount > 1 ? 1 : 0;
        gridVersion = service?.grid.version ?? 0;
        pathSpeed = currentVelocity.Length();
    }

    NavigationService? Service()
    {
        if (service == null && gameObject != null) service = NavigationService.Of(world);
        return service;
    }

    internal bool destroyedOrDisabled => destroyed || !isActiveAndEnabled;
}
