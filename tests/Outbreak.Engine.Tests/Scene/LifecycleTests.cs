/*
 * Pins down when the world makes lifecycle calls on components and in what order, from Awake to
 * OnDestroy, and how activity, parenting and destruction affect them. Most tests attach a Probe
 * through AddProbe, act on the world, then compare the shared log with an exact list, so an extra
 * call fails as surely as a missing one. They clear the log between phases to leave out calls
 * already checked or of no interest. Helper components act from inside a frame, where creation and
 * destruction behave differently than between frames.
 */
using System.Numerics;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Tests.Scene;

public class LifecycleTests
{
    /// <summary>
    /// The steps taken here add up to far less than 100 s, so FixedUpdate stays out of the logs by
    /// default.
    /// </summary>
    readonly World world = new("test") { fixedDeltaTime = 100f }; // no physics steps unless a test asks
    readonly List<string> log = new();

    /// <summary>Logs every lifecycle call as "object.Call".</summary>
    class Probe : Component
    {
        public List<string> log = new();
        public string label = "";
        string who => label.Length > 0 ? label : name;

        protected internal override void Awake() => log.Add($"{who}.Awake");
        protected internal override void OnEnable() => log.Add($"{who}.OnEnable");
        protected internal override void Start() => log.Add($"{who}.Start");
        protected internal override void FixedUpdate() => log.Add($"{who}.FixedUpdate");
        protected internal override void Update() => log.Add($"{who}.Update");
        protected internal override void LateUpdate() => log.Add($"{who}.LateUpdate");
        protected internal override void OnDisable() => log.Add($"{who}.OnDisable");
        protected internal override void OnDestroy() => log.Add($"{who}.OnDestroy");
    }

    sealed class Configured : Component
    {
        public int value;
    }

    sealed class ReadsSiblingOnAwake : Component
    {
        /// <summary>
        /// Tells three outcomes apart: -1 means Awake never ran, -2 that it ran without finding a
        /// Configured, and anything else is the value it read.
        /// </summary>
        public int seen = -1;
        protected internal override void Awake() => seen = GetComponent<Configured>()?.value ?? -2;
    }

    Probe AddProbe(GameObject go, string label = "")
    {
        // Awake waits for the end of construction, so the probe logs it.
        world.BeginConstruction();
        // Inside the construction bracket Awake and OnEnable are held back. Without it they would
        // run within AddComponent and write to the probe's private list, and the tests would miss
        // them.
        Probe p = go.AddComponent<Probe>();
        p.log = log;
        p.label = label;
        world.EndConstruction();
        return p;
    }

    [Fact]
    public void Template_configures_every_component_before_any_awake()
    {
        CodeTemplate template = new("thing", go =>
        {
            // Added before its sibling on purpose: if Awake ran straight from AddComponent, it
            // would find no Configured and record -2.
            go.AddComponent<ReadsSiblingOnAwake>();
            go.AddComponent<Configured>().value = 42;
        });
        GameObject made = world.Instantiate(template, new Vector2(1, 2));
        Assert.Equal(42, made.GetComponent<ReadsSiblingOnAwake>()!.seen);
        Assert.Equal("thing", made.name);
        Assert.Equal(new Vector2(1, 2), made.position);
    }

    [Fact]
    public void Frame_runs_start_once_then_FixedUpdate_update_LateUpdate()
    {
        // The steps 0.25, 0.5 and 0.125 are exact in binary, so the number of physics steps (1, 2
        // and 0) does not hang on rounding.
        world.fixedDeltaTime = 0.25f;
        GameObject go = world.Create("a");
        AddProbe(go);
        Assert.Equal(["a.Awake", "a.OnEnable"], log);

        log.Clear();
        world.Step(0.25f);
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], log);

        log.Clear();
        world.Step(0.5f); // two physics steps in one frame
        Assert.Equal(["a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate"], log);

        log.Clear();
        world.Step(0.125f); // no physics step this frame
        Assert.Equal(["a.Update", "a.LateUpdate"], log);
    }

    [Fact]
    public void Disable_and_enable_call_handlers_without_restarting()
    {
        GameObject go = world.Create("a");
        Probe p = AddProbe(go);
        // Gets Start out of the way, so a second Start after enabling again would show up in the
        // log.
        world.Step(0.01f);
        log.Clear();

        p.enabled = false;
        world.Step(0.01f);
        p.enabled = true;
        world.Step(0.01f);
        // The handlers come from the two assignments. The frame between them adds nothing, and the
        // last frame adds Update and LateUpdate without a Start.
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate"], log);
    }

    [Fact]
    public void Inactive_objects_and_their_children_do_not_run()
    {
        GameObject parent = world.Create("parent");
        GameObject child = world.Create("child", parent: parent);
        parent.SetActive(false);
        AddProbe(child); // not awoken while its object is inactive
        world.Step(0.01f);
        Assert.Empty(log);
        Assert.False(child.activeInHierarchy);
        // The child's own flag is untouched by its parent; only activeInHierarchy takes the
        // ancestors into account.
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        world.Step(0.01f);
        // Awake was owed since the probe was added and comes on first activation; Start follows in
        // the frame after it.
        Assert.Equal(["child.Awake", "child.OnEnable", "child.Start", "child.Update", "child.LateUpdate"], log);

        log.Clear();
        parent.SetActive(false);
        world.Step(0.01f);
        Assert.Equal(["child.OnDisable"], log);
    }

    [Fact]
    public void Components_added_during_a_frame_start_in_the_next_frame()
    {
        GameObject go = world.Create("spawner");
        go.AddComponent<SpawnOnFirstUpdate>().onSpawn = spawned => AddProbe(spawned);
        world.Step(0.01f);
        // Awake and OnEnable run within the frame that creates the object, but it gets no Update
        // or LateUpdate there, even though the LateUpdate pass is still to come.
        Assert.Equal(["spawned.Awake", "spawned.OnEnable"], log);
        log.Clear();
        world.Step(0.01f);
        Assert.Equal(["spawned.Start", "spawned.Update", "spawned.LateUpdate"], log);
    }

    sealed class SpawnOnFirstUpdate : Component
    {
        public Action<GameObject> onSpawn = _ => { };
        bool done;

        protected internal override void Update()
        {
            if (done) return;
            // Set before spawning, so later frames do not create another object.
            done = true;
            onSpawn(world.Create("spawned"));
        }
    }

    [Fact]
    public void Destruction_during_update_waits_for_the_end_of_the_frame()
    {
        GameObject killer = world.Create("killer");
        GameObject victim = world.Create("victim");
        GameObject victimChild = world.Create("victimChild", parent: victim);
        // Without this order the victim would already have had its Update when it is destroyed,
        // and the log could not show that a doomed object still gets its turn.
        DestroyInUpdate destroyer = killer.AddComponent<DestroyInUpdate>(); // updates before the victim
        AddProbe(victim);
        world.Step(0.01f);
        log.Clear();
        // Set only after the first frame, in which the destroyer therefore did nothing and the
        // victim got its Start.
        destroyer.target = victim;
        // Called from the killer's Update right after world.Destroy, so it sees the state in
        // mid-frame, before the victim's OnDisable and OnDestroy.
        destroyer.onDestroyed = () =>
        {
            Assert.False(GameObject.IsAlive(victim));
            Assert.False(GameObject.IsAlive(victimChild));
            Assert.Null(world.Find("victimChild"));
        };

        world.Step(0.01f);
        // The victim finishes the frame it was destroyed in, then goes.
        Assert.Equal(["victim.Update", "victim.LateUpdate", "victim.OnDisable", "victim.OnDestroy"], log);
        Assert.True(victim.destroyed);
        Assert.True(victimChild.destroyed);
        Assert.DoesNotContain(victim, world.objects);
        Assert.Null(world.Find("victim"));

        log.Clear();
        world.Step(0.01f);
        Assert.Empty(log);
    }

    sealed class DestroyInUpdate : Component
    {
        public GameObject? target;
        public Action onDestroyed = () => { };

        protected internal override void Update()
        {
            // Once the target is destroyed IsAlive is false, so Destroy and the callback are not
            // repeated in later frames.
            if (target == null || !GameObject.IsAlive(target)) return;
            world.Destroy(target);
            onDestroyed();
        }
    }

    [Fact]
    public void Destroying_a_parent_disables_the_whole_tree_then_destroys_it()
    {
        GameObject parent = world.Create("parent");
        GameObject child = world.Create("child", parent: parent);
        GameObject grandchild = world.Create("grandchild", parent: child);
        AddProbe(parent);
        AddProbe(child);
        AddProbe(grandchild);
        log.Clear();

        world.Destroy(parent);
        // Two full rounds, each from the deepest object up: nothing gets OnDestroy until the whole
        // tree is disabled. No frame has run, so these calls depend on Awake having happened, not
        // on Start.
        Assert.Equal(
            ["grandchild.OnDisable", "child.OnDisable", "parent.OnDisable",
             "grandchild.OnDestroy", "child.OnDestroy", "parent.OnDestroy"],
            log);
        Assert.True(child.destroyed);
        Assert.True(grandchild.destroyed);
        Assert.Empty(world.objects);
    }

    [Fact]
    public void On_disable_of_a_destroyed_object_still_finds_its_siblings()
    {
        GameObject go = world.Create("a");
        LooksForSiblingOnDisable looker = go.AddComponent<LooksForSiblingOnDisable>();
        go.AddComponent<Configured>().value = 7;
        world.Destroy(go);
        // A result of -2 would mean the sibling was removed before OnDisable ran, and -1 that
        // OnDisable was never called.
        Assert.Equal(7, looker.seen);
    }

    sealed class LooksForSiblingOnDisable : Component
    {
        public int seen = -1;
        protected internal override void OnDisable() => seen = GetComponent<Configured>()?.value ?? -2;
    }

    [Fact]
    public void Never_awoken_components_get_no_on_destroy()
    {
        GameObject go = world.Create("a");
        // Must come before AddProbe: on an active object the probe would awake at once and then be
        // owed OnDisable and OnDestroy.
        go.SetActive(false);
        AddProbe(go);
        world.Destroy(go);
        Assert.Empty(log);
    }

    [Fact]
    public void Destroying_one_component_keeps_the_object()
    {
        GameObject go = world.Create("a");
        Probe p = AddProbe(go);
        world.Destroy(p);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy"], log);
        Assert.True(p.destroyed);
        Assert.False(go.destroyed);
        // The object stays, but the component can no longer be looked up on it.
        Assert.Null(go.GetComponent<Probe>());
    }

    [Fact]
    public void ObjectMoved_is_raised_for_every_assignment_including_reparenting()
    {
        List<string> moved = new();
        world.objectMoved += go => moved.Add(go.name);
        GameObject parent = world.Create("parent", new Vector2(1, 1));
        GameObject child = world.Create("child", new Vector2(3, 3));
        // Leaves out anything raised while the two objects were created.
        moved.Clear();
        child.SetParent(parent);
        // Reparenting keeps the world position, so the local one becomes (3, 3) - (1, 1) = (2, 2).
        Assert.Equal(new Vector2(2, 2), child.localPosition);
        parent.position = new Vector2(10, 10);
        // The child keeps its offset: (10, 10) + (2, 2) = (12, 12).
        Assert.Equal(new Vector2(12, 12), child.position);
        // "child" comes from SetParent and "parent" from the assignment. The child is carried
        // along by its parent without an event of its own, so a listener that tracks positions has
        // to handle children itself.
        Assert.Equal(["child", "parent"], moved);
    }
}
