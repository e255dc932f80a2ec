using System.Numerics;

namespace Outbreak.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The world calls the lifecycle methods in this
/// order: Awake (when the object is created, after a template has configured every component),
/// OnEnable, Start (before the component's first frame), then every frame FixedUpdate (per physics
/// step), Update and LateUpdate while the component is enabled and its object active, OnDisable,
/// and OnDestroy at the end of the frame in which the object or component was destroyed.
/// </summary>
public abstract class Component
{
    bool enabledSelf = true;

    internal bool awoken;
    internal bool started
    {
        get;
        set
        {
            field = value;
            RefreshRunsInPasses();
        }
    }
    internal bool enableNotified;
    internal bool destroyRequested;

    public GameObject gameObject { get; internal set; } = null!;

    public World world => gameObject.world;

    public string name => gameObject.name;

    public Vector2 position
    {
        get => gameObject.position;
        set => gameObject.position = value;
    }

    /// <summary>True once OnDestroy has run; a destroyed component receives no further calls.</summary>
    public bool destroyed
    {
        get;
        internal set
        {
            field = value;
            RefreshRunsInPasses();
        }
    }

    /// <summary>What the world's per-frame passes check before calling this component: started,
    /// enabled, not destroyed and on an object active in the hierarchy. A copy kept up to date by
    /// every change of those, so a pass reads the component alone, not its object as well.</summary>
    internal bool runsInPasses { get; private set; }

    /// <summary>The type overrides <see cref="PrefetchForUpdate"/>; set when the component is added.</summary>
    internal bool prefetchesForUpdate;

    /// <summary>About how many cache lines the component spans (<see cref="ObjectLines"/>); set when it is added.</summary>
    internal byte cacheLines;

    /// <summary>Where the component sits in its world's Update list, -1 when it is in none; the world
    /// keeps it up to date as it compacts the list.</summary>
    internal int updateSlot = -1;

    internal void RefreshRunsInPasses() =>
        runsInPasses = started && enabledSelf && !destroyed && gameObject.activeInHierarchy;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            RefreshRunsInPasses();
            gameObject?.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => enabledSelf && !destroyed && gameObject.activeInHierarchy;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds of world time,
    /// unless this component is destroyed first.</summary>
    public TimerHandle Invoke(Action action, double delay) => world.timers.Add(this, action, delay, 0);

    /// <summary>Runs <paramref name="action"/> after <paramref name="firstDelay"/> seconds and then every
    /// <paramref name="interval"/> seconds until cancelled or until this component is destroyed.</summary>
    public TimerHandle InvokeRepeating(Action action, double firstDelay, double interval)
    {
        if (!(interval > 0)) throw new ArgumentOutOfRangeException(nameof(interval), "a repeating timer needs an interval above 0");
        return world.timers.Add(this, action, firstDelay, interval);
    }

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    /// <summary>True when this component's LateUpdate would do nothing at all in its world as it is: the
    /// world then leaves it out of the LateUpdate pass. Asked when the component is added and again
    /// after the world's services changed, so the answer may rest only on the world's services and on
    /// what stays fixed for the run (not on the component's own fields, which may change any time).</summary>
    protected internal virtual bool LateUpdateIsEmpty() => false;

    /// <summary>Asked by the Update pass a few components before this one's turn: a type whose Update
    /// reads other objects (its fields' objects, its agent, its identity) names them to
    /// <see cref="CacheHint"/> here, so that they come from memory while the components before it run.
    /// Reads only the component's own fields, changes nothing and never throws.</summary>
    protected internal virtual void PrefetchForUpdate() { }

    /// <summary>Leaves this component out of the Update pass until the first frame whose world time is at
    /// or after <paramref name="wakeTime"/>, or until <see cref="WakeInUpdate"/>. A component sleeps only
    /// while its Update would do nothing, and wakes, by itself or from whoever changes it, as soon as
    /// anything its Update reads changes: waking early costs one call that finds nothing to do, waking
    /// late would change what happens. Only the Update pass sleeps; its other calls are as ever.</summary>
    protected void SleepInUpdateUntil(double wakeTime)
    {
        if (updateSlot >= 0) gameObject.world.SleepInUpdate(this, wakeTime);
    }

    /// <summary>Puts a component that sleeps (<see cref="SleepInUpdateUntil"/>) back into the Update
    /// pass, from the next component's turn on: in this frame still if its turn is yet to come.</summary>
    protected internal void WakeInUpdate()
    {
        if (updateSlot >= 0) gameObject.world.WakeInUpdate(this);
    }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    public override string ToString() => $"{GetType().Name} on {gameObject?.name}";
}
