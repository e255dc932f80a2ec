using System.Numerics;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Physics2D;

/// <summary>
/// The 2D physics of one world: the registry of enabled colliders in a uniform spatial hash,
/// overlap queries, ray casts and trigger events. Get it with <see cref="Of"/>; add one yourself
/// with another cell size before the first collider is enabled if the default does not suit.
///
/// <para>Positions. Colliders follow their objects. Moved objects (and their descendants) are
/// re-hashed lazily, at the start of each physics step and before each query, so objects may be
/// moved at any time and the next query sees the new places.</para>
///
/// <para>Queries. A query returns the colliders on the mask's layers (by default every layer but
/// "Ignore Raycast") whose shape overlaps or touches the query shape, triggers included unless
/// <see cref="queriesHitTriggers"/> is false. Results are in collider id order: the order in which
/// the colliders were first enabled in this world. A ray cast reports the nearest hit, ties going
/// to the lower id; a ray that starts inside a collider hits it at distance 0.</para>
///
/// <para>Trigger events. A contact is a pair of overlapping (or touching) registered colliders on
/// different objects of which at least one is a trigger, unless a filter excludes the pair: their
/// layers ignore each other (<see cref="IgnoreLayerCollision"/>, per world; every pair of layers forms
/// contacts by default), or one of them has <see cref="Collider2D.ignoreTriggers"/> set and the other
/// is a trigger. A filter changed while a pair is in contact ends that contact in the next step, with
/// OnTriggerExit2D as for shapes that moved apart. Each physics step, after the components'
/// FixedUpdate, the step
/// <list type="number">
/// <item>finds the contacts of this step,</item>
/// <item>delivers OnTriggerExit2D for every contact that ended,</item>
/// <item>then OnTriggerEnter2D for every contact that began,</item>
/// <item>then OnTriggerStay2D for every contact that began in an earlier step and still holds,</item>
/// </list>
/// each group in order of the pair (lower collider id, higher collider id); the held contacts are
/// kept in that order from step to step, so the stays of one step are never sorted. For one contact, the
/// listeners on the lower-id collider's object are called first (with the other collider), then
/// those on the other object, each object's listeners in component order. Every component of the
/// object that implements <see cref="ITriggerListener2D"/> and is not destroyed is called, enabled
/// or not. Stay is not delivered in the step of Enter. When a collider is disabled, its object
/// deactivated or destroyed, its contacts end at once: OnTriggerExit2D is delivered right then
/// (while the object's components are still there), in the order those contacts began. A contact
/// that a listener ends during a step receives no later call of that step.</para>
///
/// <para>Everything runs on the world's thread.</para>
/// </summary>
public sealed class Physics2DWorld : IWorldService
{
    public const float DefaultCellSize = 4f;

    // Bodies and triggers live in separate grids, so that a trigger that ignores triggers visits
    // bodies alone; a collider is in the grid of its current trigger flag.
    readonly SpatialHash2D grid;
    readonly SpatialHash2D triggerGrid;
    readonly List<Collider2D> triggers = new();
    readonly HashSet<GameObject> movedObjects = new();
    readonly List<Collider2D> changedShapes = new();
    readonly List<Collider2D> scratch = new();
    readonly List<Collider2D> candidates = new();
    int nextId = 1;

    // Which layers form contacts with which: bit b of entry a set means layers a and b do.
    readonly uint[] layerContacts = CreateLayerContacts();

    // Trigger contacts by pair key; the held ones also in pair order (with ended ones not yet
    // swept out, their live flag clear); the step's working lists; ended contacts kept for reuse.
    readonly Dictionary<long, Contact> contacts = new(LongKeyComparer.instance);
    List<Contact> held = new();
    List<Contact> merged = new();
    readonly List<Contact> began = new();
    readonly List<Contact> endedContacts = new();
    readonly Stack<Contact> spareContacts = new();
    int step;

    static uint[] CreateLayerContacts()
    {
        uint[] masks = new uint[Layers.Count];
        Array.Fill(masks, uint.MaxValue);
        return masks;
    }

    public Physics2DWorld(World world, float cellSize = DefaultCellSize)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
        grid = new SpatialHash2D(cellSize);
        triggerGrid = new SpatialHash2D(cellSize);
        world.objectMoved += OnObjectMoved;
    }

    /// <summary>The world's physics, created with the default cell size on first use.</summary>
    public static Physics2DWorld Of(World world) => world.GetOrAddService(static w => new Physics2DWorld(w));

    public World world { get; }

    public float cellSize => grid.cellSize;

    /// <summary>Whether queries and ray casts report trigger colliders (default true).</summary>
    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>Number of registered colliders.</summary>
    public int colliderCount => grid.items.Count + triggerGrid.items.Count;

    /// <summary>Number of current trigger contacts.</summary>
    public int contactCount => contacts.Count;

    // ---- registration -------------------------------------------------------------------------

    internal void Register(Collider2D c)
    {
        if (c.registered) return;
        if (c.id == 0) c.id = nextId++;
        c.physics = this;
        c.registered = true;
        GridOf(c).Add(c);
        if (c.isTrigger) AddTrigger(c);
    }

    internal void Unregister(Collider2D c)
    {
        if (!c.registered || c.physics != this) return;
        c.registered = false;
        GridOf(c).Remove(c);
        if (c.triggerIndex >= 0) RemoveTrigger(c);
        if (c.shapeChangePending)
        {
            c.shapeChangePending = false;
            changedShapes.Remove(c);
        }
        if (c.contacts.Count == 0) return;

        Collider2D[] others = c.contacts.ToArray();
        Contact[] ended = new Contact[others.Length];
        for (int i = 0; i < others.Length; i++)
        {
            ended[i] = contacts[Key(c, others[i])];
            EndContact(ended[i]);
        }
        // The ended contacts stay in the held list until the next step sweeps them out.
        foreach (Contact ct in ended) Deliver(ct, TriggerCall.Exit);
    }

    SpatialHash2D GridOf(Collider2D c) => c.isTrigger ? triggerGrid : grid;

    internal void OnTriggerFlagChanged(Collider2D c)
    {
        // The flag has changed already: the collider leaves the other grid for its own.
        (c.isTrigger ? grid : triggerGrid).Remove(c);
        GridOf(c).Add(c);
        if (c.isTrigger) AddTrigger(c);
        else RemoveTrigger(c);
    }

    internal void OnShapeChanged(Collider2D c)
    {
        if (c.shapeChangePending) return;
        c.shapeChangePending = true;
        changedShapes.Add(c);
    }

    void AddTrigger(Collider2D c)
    {
        if (c.triggerIndex >= 0) return;
        c.triggerIndex = triggers.Count;
        triggers.Add(c);
    }

    void RemoveTrigger(Collider2D c)
    {
        if (c.triggerIndex < 0) return;
        int last = triggers.Count - 1;
        Collider2D moved = triggers[last];
        triggers[c.triggerIndex] = moved;
        moved.triggerIndex = c.triggerIndex;
        triggers.RemoveAt(last);
        c.triggerIndex = -1;
    }

    void OnObjectMoved(GameObject go)
    {
        if (colliderCount > 0) movedObjects.Add(go);
    }

    /// <summary>Brings the spatial hash up to date with moved objects and changed shapes.</summary>
    void Sync()
    {
        if (movedObjects.Count > 0)
        {
            foreach (GameObject go in movedObjects) RefreshTree(go);
            movedObjects.Clear();
        }
        if (changedShapes.Count > 0)
        {
            foreach (Collider2D c in changedShapes)
            {
                c.shapeChangePending = false;
                if (c.registered) GridOf(c).Refresh(c);
            }
            changedShapes.Clear();
        }
    }

    void RefreshTree(GameObject go)
    {
        IReadOnlyList<Component> components = go.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider2D { registered: true } c && c.physics == this) GridOf(c).Refresh(c);
        IReadOnlyList<GameObject> children = go.children;
        for (int i = 0; i < children.Count; i++) RefreshTree(children[i]);
    }

    internal static bool Accepts(Collider2D c, int layerMask, bool hitTriggers) =>
        (hitTriggers || !c.isTrigger) && LayerMask.Contains(layerMask, c.gameObject.layer);

    // ---- overlap queries ------------------------------------------------------------------------

    public Collider2D? OverlapPoint(Vector2 point, int layerMask = LayerMask.DefaultRaycastLayers) =>
        First(Query(QueryShape.Point(point), scratch, layerMask));

    public Collider2D[] OverlapPointAll(Vector2 point, int layerMask = LayerMask.DefaultRaycastLayers) =>
        ToArrayAndClear(Query(QueryShape.Point(point), scratch, layerMask));

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating; returns the count.</summary>
    public int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Query(QueryShape.Point(point), results, layerMask).Count;

    public Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = LayerMask.DefaultRaycastLayers) =>
        First(Query(QueryShape.Circle(center, radius), scratch, layerMask));

    public Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = LayerMask.DefaultRaycastLayers) =>
        ToArrayAndClear(Query(QueryShape.Circle(center, radius), scratch, layerMask));

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating; returns the count.</summary>
    public int OverlapCircleAll(Vector2 center, float radius, List<Collider2D> results, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Query(QueryShape.Circle(center, radius), results, layerMask).Count;

    /// <summary>Axis-aligned box of <paramref name="size"/> centred on <paramref name="center"/>.</summary>
    public Collider2D? OverlapBox(Vector2 center, Vector2 size, int layerMask = LayerMask.DefaultRaycastLayers) =>
        First(Query(QueryShape.Box(new Bounds2D(center, size)), scratch, layerMask));

    public Collider2D[] OverlapBoxAll(Vector2 center, Vector2 size, int layerMask = LayerMask.DefaultRaycastLayers) =>
        ToArrayAndClear(Query(QueryShape.Box(new Bounds2D(center, size)), scratch, layerMask));

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating; returns the count.</summary>
    public int OverlapBoxAll(Vector2 center, Vector2 size, List<Collider2D> results, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Query(QueryShape.Box(new Bounds2D(center, size)), results, layerMask).Count;

    static Collider2D[] ToArrayAndClear(List<Collider2D> list)
    {
        Collider2D[] result = list.ToArray();
        list.Clear();
        return result;
    }

    static Collider2D? First(List<Collider2D> list)
    {
        Collider2D? first = list.Count > 0 ? list[0] : null;
        list.Clear();
        return first;
    }

    List<Collider2D> Query(in QueryShape shape, List<Collider2D> results, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Sync();
        candidates.Clear();
        grid.Gather(shape.area, candidates);
        if (queriesHitTriggers) triggerGrid.Gather(shape.area, candidates);
        foreach (Collider2D c in candidates)
            if (Accepts(c, layerMask, queriesHitTriggers) && shape.Test(c)) results.Add(c);
        candidates.Clear();
        if (results.Count > 1) results.Sort(ById);
        return results;
    }

    static readonly Comparison<Collider2D> ById = static (a, b) => a.id.CompareTo(b.id);

    // ---- ray casts --------------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider on the mask's layers that the ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> meets within <paramref name="distance"/> (inclusive); the empty hit
    /// when there is none, when the direction is zero or the distance negative.
    /// </summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers)
    {
        float length = direction.Length();
        if (!(length > 0) || float.IsInfinity(length) || !(distance >= 0) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y))
            return default;
        Sync();
        Vector2 unit = direction / length;
        grid.RaycastNearest(origin, unit, distance, layerMask, false, out RaycastHit2D hit);
        if (!queriesHitTriggers) return hit;
        triggerGrid.RaycastNearest(origin, unit, distance, layerMask, true, out RaycastHit2D triggerHit);
        if (triggerHit.collider == null) return hit;
        if (hit.collider == null || triggerHit.distance < hit.distance
            || (triggerHit.distance == hit.distance && triggerHit.collider.id < hit.collider.id)) return triggerHit;
        return hit;
    }

    // ---- contact filters ----------------------------------------------------------------------------

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> form trigger
    /// contacts with each other (they do unless told otherwise). The setting is symmetric and may be
    /// the same layer twice. Contacts that a new setting excludes end in the next physics step.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (ignore)
        {
            layerContacts[a] &= ~(1u << b);
            layerContacts[b] &= ~(1u << a);
        }
        else
        {
            layerContacts[a] |= 1u << b;
            layerContacts[b] |= 1u << a;
        }
    }

    /// <summary>True if colliders on the two layers form no trigger contacts with each other.</summary>
    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (layerContacts[a] & (1u << b)) == 0;
    }

    static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= Layers.Count) throw new ArgumentOutOfRangeException(name, layer, "layers are 0 to 31");
    }

    /// <summary>Whether the filters let the two colliders form a contact: layers that do not ignore
    /// each other, and neither one ignoring triggers while the other is one.</summary>
    bool MayTouch(Collider2D a, Collider2D b) =>
        (layerContacts[a.gameObject.layer] & (1u << b.gameObject.layer)) != 0
        && !(a.ignoreTriggers && b.isTrigger) && !(b.ignoreTriggers && a.isTrigger);

    // ---- trigger events ----------------------------------------------------------------------------

    void IWorldService.FixedStep(float deltaTime) => StepTriggers();

    void StepTriggers()
    {
        Sync();
        if (++step == int.MaxValue)
        {
            // Start the stamps over so an old one can never match a new step.
            foreach (Contact ct in held) ct.seen = 0;
            step = 1;
        }
        FindContacts();

        // Held contacts not seen this step end; the rest stay, in the order they are kept.
        endedContacts.Clear();
        int kept = 0;
        for (int i = 0; i < held.Count; i++)
        {
            Contact ct = held[i];
            if (!ct.live)
            {
                Release(ct);
                continue;
            }
            if (ct.seen != step)
            {
                EndContact(ct);
                endedContacts.Add(ct);
                continue;
            }
            held[kept++] = ct;
        }
        held.RemoveRange(kept, held.Count - kept);

        // The step is never re-entered and listeners cannot touch these lists, so they are walked
        // directly; a contact that a listener ends meanwhile is skipped through its live flag.
        foreach (Contact ct in endedContacts) Deliver(ct, TriggerCall.Exit);
        foreach (Contact ct in endedContacts) Release(ct);
        endedContacts.Clear();

        if (began.Count > 1) began.Sort(ByKey);
        foreach (Contact ct in began)
        {
            if (!ct.first.registered || !ct.second.registered || contacts.ContainsKey(ct.key)) continue;
            ct.live = true;
            ct.seen = step;
            contacts.Add(ct.key, ct);
            ct.first.contacts.Add(ct.second);
            ct.second.contacts.Add(ct.first);
            Deliver(ct, TriggerCall.Enter);
        }

        foreach (Contact ct in held)
            if (ct.live) Deliver(ct, TriggerCall.Stay);

        if (began.Count > 0) MergeBegan();
    }

    /// <summary>
    /// For every trigger, the registered colliders it overlaps. A contact held from earlier steps is
    /// stamped as seen; a new one goes to <see cref="began"/>. A pair of two triggers is looked at
    /// only from the lower id, so it is found once.
    /// </summary>
    void FindContacts()
    {
        began.Clear();
        foreach (Collider2D t in triggers)
        {
            candidates.Clear();
            Bounds2D area = t.bounds;
            grid.Gather(area, candidates);
            if (!t.ignoreTriggers) triggerGrid.Gather(area, candidates);
            foreach (Collider2D other in candidates)
            {
                if (other.isTrigger && other.id <= t.id) continue;
                if (other.gameObject == t.gameObject || !MayTouch(t, other)) continue;
                long key = Key(t, other);
                if (contacts.TryGetValue(key, out Contact? ct))
                {
                    if (ct.seen != step && t.Overlaps(other)) ct.seen = step;
                }
                else if (t.Overlaps(other))
                {
                    began.Add(Acquire(t, other, key));
                }
            }
        }
        candidates.Clear();
    }

    /// <summary>Adds the contacts that began this step to the held ones, keeping pair order.</summary>
    void MergeBegan()
    {
        merged.Clear();
        int h = 0;
        foreach (Contact ct in began)
        {
            if (!ct.live)
            {
                // Never registered, or ended by a listener already.
                Release(ct);
                continue;
            }
            while (h < held.Count && held[h].key < ct.key) merged.Add(held[h++]);
            merged.Add(ct);
        }
        while (h < held.Count) merged.Add(held[h++]);
        (held, merged) = (merged, held);
        merged.Clear();
        began.Clear();
    }

    /// <summary>Removes a live contact from the registry and from both colliders.</summary>
    void EndContact(Contact ct)
    {
        ct.live = false;
        contacts.Remove(ct.key);
        ct.first.contacts.Remove(ct.second);
        ct.second.contacts.Remove(ct.first);
    }

    Contact Acquire(Collider2D a, Collider2D b, long key)
    {
        Contact ct = spareContacts.Count > 0 ? spareContacts.Pop() : new Contact();
        if (a.id < b.id) (ct.first, ct.second) = (a, b);
        else (ct.first, ct.second) = (b, a);
        ct.key = key;
        ct.live = false;
        ct.seen = 0;
        return ct;
    }

    void Release(Contact ct)
    {
        ct.first = ct.second = null!;
        spareContacts.Push(ct);
    }

    void Deliver(Contact ct, TriggerCall call)
    {
        DeliverTo(ct.first.gameObject, ct, ct.second, call);
        DeliverTo(ct.second.gameObject, ct, ct.first, call);
    }

    static void DeliverTo(GameObject go, Contact ct, Collider2D other, TriggerCall call)
    {
        IReadOnlyList<Component> components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerListener2D listener || components[i].destroyed) continue;
            // An earlier listener may have ended the contact; then nobody hears more of it.
            if (call != TriggerCall.Exit && !ct.live) return;
            switch (call)
            {
                case TriggerCall.Enter: listener.OnTriggerEnter2D(other); break;
                case TriggerCall.Stay: listener.OnTriggerStay2D(other); break;
                default: listener.OnTriggerExit2D(other); break;
            }
        }
    }

    static long Key(Collider2D a, Collider2D b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    static readonly Comparison<Contact> ByKey = static (a, b) => a.key.CompareTo(b.key);

    enum TriggerCall { Enter, Stay, Exit }

    /// <summary>A pair of colliders in trigger contact, the lower id first. Reused once it has ended
    /// and no list of the step refers to it any more.</summary>
    sealed class Contact
    {
        public Collider2D first = null!;
        public Collider2D second = null!;
        public long key;
        // Registered in contacts (the contact holds); cleared the moment it ends.
        public bool live;
        // The last step that found the pair overlapping.
        public int seen;
    }

    readonly struct QueryShape
    {
        readonly int kind; // 0 point, 1 circle, 2 box
        readonly Vector2 center;
        readonly float radius;
        public readonly Bounds2D area;

        QueryShape(int kind, Vector2 center, float radius, Bounds2D area)
        {
            this.kind = kind;
            this.center = center;
            this.radius = radius;
            this.area = area;
        }

        public static QueryShape Point(Vector2 p) => new(0, p, 0, new Bounds2D(p, Vector2.Zero));

        public static QueryShape Circle(Vector2 c, float r)
        {
            r = MathF.Abs(r);
            return new(1, c, r, new Bounds2D(c, new Vector2(r * 2)));
        }

        public static QueryShape Box(Bounds2D b) => new(2, b.center, 0, b);

        public bool Test(Collider2D c) => kind switch
        {
            0 => c.OverlapPoint(center),
            1 => c.OverlapsCircle(center, radius),
            _ => c.OverlapsBox(area),
        };
    }
}
