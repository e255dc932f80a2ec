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
/// is a trigger, or the contact groups of one are not in the other's contact mask
/// (<see cref="Collider2D.contactGroups"/>, <see cref="Collider2D.contactMask"/>). A filter changed while a pair is in contact ends that contact in the next step, with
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
/// <para>Everything runs on the world's thread except, in a world with many triggers, the search for
/// contacts and, before it, the look at many moved objects' colliders, which a few worker threads
/// share with it; the search finds the same contacts, the grid comes out the same, and every
/// listener call is still made on the world's thread.</para>
/// </summary>
public sealed partial class Physics2DWorld : IWorldService
{
    public const float DefaultCellSize = 4f;

    // Bodies and triggers live in separate grids, so that a trigger that ignores triggers visits
    // bodies alone; a collider is in the grid of its current trigger flag. Bodies outside the
    // default contact group have a grid of their own, which a trigger whose mask leaves out every
    // group found there never visits.
    readonly SpatialHash2D grid;
    readonly SpatialHash2D groupedGrid;
    readonly SpatialHash2D triggerGrid;
    // Every contact group that a body in groupedGrid has had (it only grows).
    int groupedGroups;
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
        groupedGrid = new SpatialHash2D(cellSize);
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
    public int colliderCount => grid.items.Count + groupedGrid.items.Count + triggerGrid.items.Count;

    /// <summary>Number of current trigger contacts.</summary>
    public int contactCount => contacts.Count;
}
