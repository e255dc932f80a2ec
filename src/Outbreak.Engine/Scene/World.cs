using System.Numerics;
using System.Runtime.CompilerServices;

namespace Outbreak.Engine.Scene;

/// <summary>
/// Owns a set of objects and runs them, one frame per <see cref="Step"/>, on the calling thread:
/// services' BeginFrame, Start of new components, fixed physics steps (FixedUpdate, then services'
/// FixedStep), Update, timers, LateUpdate, end-of-frame destruction, services' EndFrame.
/// Destruction requested during a frame happens at its end, so iterating while destroying is safe.
/// An exception from a component, a timer or a service is logged (see <see cref="ReportException"/>)
/// and the frame goes on with the next call.
/// </summary>
public sealed class World
{
    // A frame longer than this many physics steps drops the rest rather than spiral.
    const int MaxFixedStepsPerFrame = 8;

    readonly List<GameObject> objectList = new();
    readonly List<Component> componentList = new();
    // The components whose type overrides each per-frame method, in the order of componentList.
    readonly List<Component> fixedUpdateList = new();
    readonly List<Component> updateList = new();
    // Per slot of updateList (the first updateList.Count entries), the world time until which its
    // component sleeps (see Component.SleepInUpdateUntil); negative infinity while it is awake. Kept
    // apart from the components, so that the pass skips a sleeping one without reading it.
    double[] updateWakeTimes = new double[64];
    readonly List<Component> lateUpdateList = new();
    // What the LateUpdate pass visits: lateUpdateList less the components whose LateUpdate is empty
    // in this world (Component.LateUpdateIsEmpty), in the same order; asked again after the
    // services changed.
    readonly List<Component> lateUpdateRunList = new();
    int lateUpdateRunListServices;
    readonly List<Component> pendingStart = new();
    readonly List<Component> pendingAwake = new();
    readonly List<GameObject> pendingDestroyObjects = new();
    readonly List<Component> pendingDestroyComponents = new();
    // Indexed loops over the services: a service may be added during a frame (the first collider adds physics).
    readonly List<IWorldService> serviceList = new();
    readonly Dictionary<Type, IWorldService> servicesByType = new();
    readonly FrameExceptionLog exceptionLog = new();
    int constructionDepth;
    double fixedAccumulator;
    bool removedComponentsThisFrame;

    public World(string name = "World", TemplateCatalog? templates = null)
    {
        this.name = name;
        this.templates = templates ?? new TemplateCatalog();
        timers = new TimerQueue(this);
    }

    public string name { get; }

    public TemplateCatalog templates { get; }

    public TimerQueue timers { get; }

    /// <summary>The world's random source; replace it with a seeded one to fix every draw.</summary>
    public Random random { get; set; } = new();

    /// <summary>Seconds of world time since the world was made.</summary>
    public double time { get; private set; }

    /// <summary>Length of the current frame in seconds.</summary>
    public float deltaTime { get; private set; }

    /// <summary>Length of one physics step in seconds.</summary>
    public float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Number of frames run so far.</summary>
    public long frameCount { get; private set; }

    /// <summary>True while a frame is running.</summary>
    public bool inFrame { get; private set; }

    /// <summary>False: components that ask to sleep through the Update pass are called every frame
    /// all the same (the reference that tests compare sleeping with). Switching it off wakes them all.</summary>
    public bool sleepInUpdate
    {
        get;
        set
        {
            field = value;
            if (!value)
                Array.Fill(updateWakeTimes, double.NegativeInfinity);
        }
    } = true;

    public IReadOnlyList<GameObject> objects
    {
        get
        {
            RemoveDestroyedFromLists();
            return objectList;
        }
    }

    /// <summary>Raised whenever an object's local position is assigned (reparenting assigns it too).
    /// The object's descendants move with it without an event of their own.</summary>
    public event Action<GameObject>? objectMoved;

    internal void RaiseObjectMoved(GameObject go) => objectMoved?.Invoke(go);

    /// <summary>Logs an exception that <paramref name="method"/> of <paramref name="source"/> threw
    /// during a frame: the first of each type and method with its stack trace, later ones throttled.</summary>
    public void ReportException(Type source, string method, Exception exception) =>
        exceptionLog.Report(source, method, exception, time);

    // ---- services ---------------------------------------------------------------------------

    /// <summary>Counts the services added so far: a lookup that found nothing holds until it changes.</summary>
    public int serviceChanges { get; private set; }

    public T AddService<T>(T service) where T : class, IWorldService
    {
        if (!servicesByType.TryAdd(typeof(T), service))
            throw new InvalidOperationException($"world '{name}' already has a {typeof(T).Name}");
        serviceList.Add(service);
        serviceChanges++;
        return service;
    }

    public T? GetService<T>() where T : class, IWorldService =>
        servicesByType.TryGetValue(typeof(T), out IWorldService? s) ? (T)s : null;

    public T GetOrAddService<T>(Func<World, T> create) where T : class, IWorldService =>
        GetService<T>() ?? AddService(create(this));

    // ---- creating and destroying -------------------------------------------------------------

    /// <summary>Makes an empty active object.</summary>
    public GameObject Create(string name, Vector2 position = default, GameObject? parent = null)
    {
        GameObject go = new(this, name);
        objectList.Add(go);
        if (parent != null) go.SetParent(parent);
        go.position = position;
        return go;
    }

    /// <summary>Makes an object from the named template of <see cref="templates"/>.</summary>
    public GameObject Instantiate(string templateName, Vector2 position = default, GameObject? parent = null) =>
        Instantiate(templates.Get(templateName), position, parent);

    /// <summary>Makes an object from a template; its components are awoken once all are configured.</summary>
    public GameObject Instantiate(IObjectTemplate template, Vector2 position = default, GameObject? parent = null)
    {
        BeginConstruction();
        try
        {
            GameObject go = Create(template.name, position, parent);
            template.Build(go);
            return go;
        }
        finally
        {
            EndConstruction();
        }
    }

    /// <summary>Between Begin and End, added components wait with Awake until the outermost End.</summary>
    public void BeginConstruction() => constructionDepth++;

    public void EndConstruction()
    {
        if (constructionDepth == 0) throw new InvalidOperationException("EndConstruction without BeginConstruction");
        if (--constructionDepth > 0) return;
        while (pendingAwake.Count > 0)
        {
            Component[] batch = pendingAwake.ToArray();
            pendingAwake.Clear();
            foreach (Component c in batch) AwakeIfActive(c);
        }
    }

    /// <summary>Destroys the object and its descendants at the end of the current frame
    /// (at once when no frame is running).</summary>
    public void Destroy(GameObject go)
    {
        if (go.world != this) throw new InvalidOperationException($"'{go.name}' belongs to another world");
        if (go.destroyed || go.destroyRequested) return;
        // The whole tree counts as gone from now on (IsAlive, Find); the root takes it down.
        foreach (GameObject d in go.SelfAndDescendants()) d.destroyRequested = true;
        pendingDestroyObjects.Add(go);
        if (!inFrame) FlushDestroyed(removeFromLists: false);
    }

    /// <summary>Removes one component at the end of the current frame.</summary>
    public void Destroy(Component component)
    {
        if (component.destroyed || component.destroyRequested) return;
        component.destroyRequested = true;
        pendingDestroyComponents.Add(component);
        if (!inFrame) FlushDestroyed(removeFromLists: false);
    }

    // ---- queries ------------------------------------------------------------------------------

    public GameObject? Find(string name)
    {
        foreach (GameObject go in objectList)
            if (go.name == name && !go.destroyRequested) return go;
        return null;
    }

    public IEnumerable<GameObject> FindWithTag(string tag)
    {
        foreach (GameObject go in objectList)
            if (go.tag == tag && !go.destroyRequested && go.activeInHierarchy) yield return go;
    }

    /// <summary>Every live component of type T, on active and inactive objects alike.</summary>
    public IEnumerable<T> FindComponents<T>() where T : class
    {
        foreach (Component c in componentList)
            if (c is T t && !c.destroyed) yield return t;
    }

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        if (inFrame) throw new InvalidOperationException("Step called from inside a frame");
        if (!(deltaTime >= 0) || float.IsInfinity(deltaTime)) throw new ArgumentOutOfRangeException(nameof(deltaTime));
        RemoveDestroyedFromLists();
        inFrame = true;
        try
        {
            this.deltaTime = deltaTime;
            time += deltaTime;
            frameCount++;

            for (int i = 0; i < serviceList.Count; i++) RunService(serviceList[i], ServiceCall.BeginFrame);
            RunPendingStarts();

            fixedAccumulator += deltaTime;
            int steps = 0;
            while (fixedAccumulator >= fixedDeltaTime && steps < MaxFixedStepsPerFrame)
            {
                fixedAccumulator -= fixedDeltaTime;
                steps++;
                ForEachRunning<FixedUpdatePass>(fixedUpdateList);
                for (int i = 0; i < serviceList.Count; i++) RunService(serviceList[i], ServiceCall.FixedStep);
            }
            if (steps == MaxFixedStepsPerFrame) fixedAccumulator = Math.Min(fixedAccumulator, fixedDeltaTime);

            ForEachRunning<UpdatePass>(updateList);
            timers.RunDue();
            if (lateUpdateRunListServices != serviceChanges) RebuildLateUpdateRunList();
            ForEachRunning<LateUpdatePass>(lateUpdateRunList);
        }
        finally
        {
            inFrame = false;
        }
        FlushDestroyed(removeFromLists: true);
        for (int i = 0; i < serviceList.Count; i++) RunService(serviceList[i], ServiceCall.EndFrame);
    }

    enum ServiceCall
    {
        BeginFrame,
        FixedStep,
        EndFrame,
    }

    void RunService(IWorldService service, ServiceCall call)
    {
        try
        {
            switch (call)
            {
                case ServiceCall.BeginFrame: service.BeginFrame(); break;
                case ServiceCall.FixedStep: service.FixedStep(fixedDeltaTime); break;
                default: service.EndFrame(); break;
            }
        }
        catch (Exception e)
        {
            ReportException(service.GetType(), call.ToString(), e);
        }
    }

    /// <summary>One pass over the components that override the pass's method (see <see cref="FrameCalls"/>);
    /// the others would run the empty base method, so leaving them out keeps every call and its order.
    /// In a pass that lets components sleep (the Update pass over updateList), a component sleeping past
    /// the frame's time is left out too, and neither read nor loaded ahead: it asked to sleep only while
    /// its call would do nothing.</summary>
    void ForEachRunning<TPass>(List<Component> components) where TPass : struct, IFramePass
    {
        // Components added during the pass wait for their Start and the next frame. One protected
        // region for the whole pass, entered again after the component that threw, keeps the loop
        // as cheap as a plain one. A component woken during the pass is called when its turn comes.
        int count = components.Count;
        double now = time;
        int i = 0;
        while (true)
        {
            try
            {
                for (; i < count && i < components.Count; i++)
                {
                    if (TPass.loadsAhead)
                    {
                        int first = i + FirstLineAhead;
                        if (first < count && first < components.Count && !(TPass.sleeps && Asleep(first, now)))
                            CacheHint.Load(components[first]);
                        int rest = i + RestAhead;
                        if (rest < count && rest < components.Count && !(TPass.sleeps && Asleep(rest, now)))
                        {
                            Component c = components[rest];
                            CacheHint.LoadRest(c, c.cacheLines);
                        }
                        int named = i + NamedAhead;
                        if (named < count && named < components.Count && !(TPass.sleeps && Asleep(named, now)))
                        {
                            Component c = components[named];
                            if (c.runsInPasses) TPass.LoadAhead(c);
                        }
                    }
                    else if (i + PrefetchDistance < count && i + PrefetchDistance < components.Count)
                    {
                        CacheHint.Load(components[i + PrefetchDistance]);
                    }
                    if (TPass.sleeps && Asleep(i, now)) continue;
                    Component component = components[i];
                    if (component.runsInPasses) TPass.Call(component);
                }
                return;
            }
            catch (Exception e)
            {
                ReportException(i < components.Count ? components[i].GetType() : typeof(Component), TPass.method, e);
                i++;
            }
        }
    }

    // Read from the field each time: a component added during the pass may have grown the array.
    // A wake time that is not a number wakes at once, as a comparison with it is false.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Asleep(int updateSlot, double now) => now < updateWakeTimes[updateSlot];

    // A pass waits mostly for its components to come from memory: thousands of them, scattered over
    // the heap, and evicted from the caches by the rest of the frame. Asking for the one this many
    // places ahead overlaps those waits with the calls in between.
    const int PrefetchDistance = 8;

    // The Update pass reads more of each component and of the objects it names (an entity's synced
    // fields, agent, lists): the first line comes first, holding the type and the first fields;
    // then, read from it, the rest of the object; then the component names its other objects.
    const int FirstLineAhead = 12;
    const int RestAhead = 8;
    const int NamedAhead = 4;

    /// <summary>One lifecycle call of a component; an exception is reported and goes no further.</summary>
    void Run(Component c, Action<Component> call, string method)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            ReportException(c.GetType(), method, e);
        }
    }

    void RunPendingStarts()
    {
        // Start may create further objects; they start in this same pass.
        for (int guard = 0; pendingStart.Count > 0 && guard < 64; guard++)
        {
            Component[] batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (Component c in batch)
            {
                if (c.destroyed || c.started) continue;
                if (!c.isActiveAndEnabled) continue; // starts when enabled
                c.started = true;
                Run(c, static c => c.Start(), nameof(Component.Start));
            }
        }
    }

    // ---- lifecycle bookkeeping ------------------------------------------------------------------

    internal void OnComponentAdded(Component component)
    {
        componentList.Add(component);
        FrameCalls calls = FrameCallsOfType.Of(component.GetType());
        component.prefetchesForUpdate = (calls & FrameCalls.PrefetchForUpdate) != 0;
        component.cacheLines = ObjectLines.Of(component.GetType());
        if ((calls & FrameCalls.FixedUpdate) != 0) fixedUpdateList.Add(component);
        if ((calls & FrameCalls.Update) != 0)
        {
            int slot = updateList.Count;
            if (slot == updateWakeTimes.Length) Array.Resize(ref updateWakeTimes, 2 * slot);
            updateWakeTimes[slot] = double.NegativeInfinity;
            component.updateSlot = slot;
            updateList.Add(component);
        }
        if ((calls & FrameCalls.LateUpdate) != 0)
        {
            lateUpdateList.Add(component);
            if (!component.LateUpdateIsEmpty()) lateUpdateRunList.Add(component);
        }
        if (constructionDepth > 0) pendingAwake.Add(component);
        else AwakeIfActive(component);
    }

    void AwakeIfActive(Component c)
    {
        if (c.destroyed || !c.gameObject.activeInHierarchy) return; // awoken when activated
        if (!c.awoken)
        {
            c.awoken = true;
            c.Awake();
        }
        RefreshEnabled(c);
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.destroyed) return;
        if (constructionDepth > 0 && !c.awoken) return;
        bool shouldRun = c.enabled && c.gameObject.activeInHierarchy;
        if (shouldRun && !c.awoken)
        {
            c.awoken = true;
            c.Awake();
            shouldRun = c.enabled && c.gameObject.activeInHierarchy && !c.destroyed;
        }
        if (shouldRun && !c.enableNotified)
        {
            c.enableNotified = true;
            c.OnEnable();
            if (!c.started) pendingStart.Add(c);
        }
        else if (!shouldRun && c.enableNotified)
        {
            c.enableNotified = false;
            c.OnDisable();
        }
    }

    /// <summary>Destroys what is pending. Outside a frame (<paramref name="removeFromLists"/> false) the
    /// destroyed entries stay in the object and component lists, which skip them, until the next frame
    /// or the next read of <see cref="objects"/>: a burst of destruction outside a frame (a server
    /// stopping with thousands of players) then costs one pass over the lists, not one per object.</summary>
    void FlushDestroyed(bool removeFromLists)
    {
        // OnDestroy may destroy more; keep going until nothing is pending.
        while (pendingDestroyObjects.Count > 0 || pendingDestroyComponents.Count > 0)
        {
            Component[] components = pendingDestroyComponents.ToArray();
            pendingDestroyComponents.Clear();
            foreach (Component c in components) DestroyComponentNow(c);

            GameObject[] objects = pendingDestroyObjects.ToArray();
            pendingDestroyObjects.Clear();
            foreach (GameObject go in objects) DestroyObjectNow(go);
        }
        if (removeFromLists) RemoveDestroyedFromLists();
    }

    void RebuildLateUpdateRunList()
    {
        lateUpdateRunListServices = serviceChanges;
        lateUpdateRunList.Clear();
        foreach (Component c in lateUpdateList)
            if (!c.LateUpdateIsEmpty()) lateUpdateRunList.Add(c);
    }

    void RemoveDestroyedFromLists()
    {
        if (removedComponentsThisFrame)
        {
            componentList.RemoveAll(static c => c.destroyed);
            fixedUpdateList.RemoveAll(static c => c.destroyed);
            RemoveDestroyedFromUpdateList();
            lateUpdateList.RemoveAll(static c => c.destroyed);
            lateUpdateRunList.RemoveAll(static c => c.destroyed);
            objectList.RemoveAll(static go => go.destroyed);
            removedComponentsThisFrame = false;
        }
    }

    // Compacts the Update list and its wake times alike and tells each component its new slot.
    void RemoveDestroyedFromUpdateList()
    {
        int kept = 0;
        for (int i = 0; i < updateList.Count; i++)
        {
            Component c = updateList[i];
            if (c.destroyed)
            {
                c.updateSlot = -1;
                continue;
            }
            c.updateSlot = kept;
            updateList[kept] = c;
            updateWakeTimes[kept] = updateWakeTimes[i];
            kept++;
        }
        updateList.RemoveRange(kept, updateList.Count - kept);
    }

    /// <summary>See <see cref="Component.SleepInUpdateUntil"/>.</summary>
    internal void SleepInUpdate(Component c, double wakeTime)
    {
        if (c.updateSlot >= 0 && sleepInUpdate) updateWakeTimes[c.updateSlot] = wakeTime;
    }

    /// <summary>See <see cref="Component.WakeInUpdate"/>.</summary>
    internal void WakeInUpdate(Component c)
    {
        if (c.updateSlot >= 0) updateWakeTimes[c.updateSlot] = double.NegativeInfinity;
    }

    void DestroyObjectNow(GameObject go)
    {
        if (go.destroyed) return;
        // Every component of the tree is disabled before any is destroyed, so OnDisable handlers
        // (and what they notify, such as trigger exits) still find the object's other components.
        DisableTree(go);
        DestroyTree(go);
        go.DetachFromParent();
    }

    void DisableTree(GameObject go)
    {
        foreach (GameObject child in go.children.ToArray()) DisableTree(child);
        foreach (Component c in go.components.ToArray())
        {
            if (c.destroyed || !c.enableNotified) continue;
            c.enableNotified = false;
            Run(c, static c => c.OnDisable(), nameof(Component.OnDisable));
        }
    }

    void DestroyTree(GameObject go)
    {
        if (go.destroyed) return;
        foreach (GameObject child in go.children.ToArray()) DestroyTree(child);
        foreach (Component c in go.components.ToArray()) DestroyComponentNow(c);
        go.destroyed = true;
        removedComponentsThisFrame = true;
    }

    void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.enableNotified)
        {
            c.enableNotified = false;
            Run(c, static c => c.OnDisable(), nameof(Component.OnDisable));
        }
        if (c.awoken) Run(c, static c => c.OnDestroy(), nameof(Component.OnDestroy));
        c.destroyed = true;
        c.gameObject.RemoveComponent(c);
        removedComponentsThisFrame = true;
    }
}
