/*
 * Runs one named case at a time: a scene is built, its first component makes one change in the
 * middle of an Update pass, and the target's calls in that frame and the next are compared with a
 * table. Build and Act both go by the case string: Build sets the state the case starts from, and
 * Act makes the change. The actor's object is created first, so the change falls before the
 * target's turn in the same pass. AssertCopiesAgree compares the kept flag with the live state
 * around each step and right after the change.
 */
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Tests.Scene;

/// <summary>A component keeps a copy of whether the passes call it (started, enabled, not destroyed,
/// object active in the hierarchy). Every change of those made by an earlier component during a pass
/// must reach the copy before the pass comes to the changed component.</summary>
public class PassMembershipTests
{
    readonly World world = new("test") { fixedDeltaTime = 100f }; // no physics steps
    /// <summary>
    /// Shared with the target, and with the second one where a case adds it, so their calls stand
    /// in one list in the order they were made.
    /// </summary>
    readonly List<string> log = new();

    /// <summary>Runs its action once, in the first Update after it is armed.</summary>
    sealed class Actor : Component
    {
        public Action? action;

        protected internal override void Update()
        {
            // The field is emptied before the call, so the action does not run again in a later
            // frame, even if it throws.
            Action? a = action;
            action = null;
            a?.Invoke();
        }
    }

    sealed class Target : Component
    {
        /// <summary>
        /// Begins as a list of its own so that a call made before the shared list is assigned does
        /// not meet null.
        /// </summary>
        public List<string> log = new();
        protected internal override void Start() => log.Add("Start");
        protected internal override void Update() => log.Add("Update");
        protected internal override void LateUpdate() => log.Add("LateUpdate");
    }

    sealed class ThrowsOnDisable : Component
    {
        /// <summary>
        /// Set at the very end of Build, so the scene can be put together without the exception.
        /// </summary>
        public bool armed;

        protected internal override void OnDisable()
        {
            if (armed) throw new InvalidOperationException("OnDisable broke");
        }
    }

    /// <summary>The scene of one case: the actor's object first (so it updates first), then an active
    /// parent holding the target's object, and an inactive object to move the target under.</summary>
    sealed record Scene(Actor actor, GameObject parent, GameObject targetObject, Target target, ThrowsOnDisable thrower, GameObject inactive);

    /// <summary>
    /// An empty array means the target is not called at all in that frame. Destruction takes effect
    /// at the end of the frame, so the destroy cases still log both calls in the first one. A
    /// component that has yet to start waits for the next frame: the second target then adds its
    /// Start before the two Updates, and both Updates come before the two LateUpdates because each
    /// pass goes through all components first.
    /// </summary>
    public static TheoryData<string, string[], string[]> Changes => new()
    {
        // change made by the actor, then the target's calls in that frame and in the next one
        { "nothing", ["Update", "LateUpdate"], ["Update", "LateUpdate"] },
        { "disable", [], [] },
        { "disable and enable again", ["Update", "LateUpdate"], ["Update", "LateUpdate"] },
        { "deactivate its object", [], [] },
        { "deactivate the parent", [], [] },
        { "deactivate and activate the parent", ["Update", "LateUpdate"], ["Update", "LateUpdate"] },
        { "move it under an inactive object", [], [] },
        { "move it under an inactive object and back", ["Update", "LateUpdate"], ["Update", "LateUpdate"] },
        { "destroy it", ["Update", "LateUpdate"], [] },
        { "destroy its object", ["Update", "LateUpdate"], [] },
        { "destroy the parent", ["Update", "LateUpdate"], [] },
        { "deactivate its object while a sibling's OnDisable throws", [], [] },
        { "activate the object of a disabled target", [], [] },
        { "enable a target that was disabled after starting", ["Update", "LateUpdate"], ["Update", "LateUpdate"] },
        { "enable a target that never started", [], ["Start", "Update", "LateUpdate"] },
        { "activate the parent of a target that started", ["Update", "LateUpdate"], ["Update", "LateUpdate"] },
        { "add a second target", ["Update", "LateUpdate"], ["Start", "Update", "Update", "LateUpdate", "LateUpdate"] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_during_update_decides_whether_a_later_component_runs(string change, string[] thisFrame, string[] nextFrame)
    {
        Scene scene = Build(change);
        // Lets the enabled components start. The log is cleared afterwards, so a "Start" seen
        // later can only come from a component that had not started by then.
        world.Step(0.01f);
        AssertCopiesAgree();
        log.Clear();

        scene.actor.action = () =>
        {
            Act(scene, change);
            // Checked while the pass is still at the actor: the flag has to be right before the
            // pass reaches the target, not just by the end of the frame.
            AssertCopiesAgree();
        };
        world.Step(0.01f);
        Assert.Equal(thisFrame, log);
        AssertCopiesAgree();

        log.Clear();
        world.Step(0.01f);
        Assert.Equal(nextFrame, log);
        AssertCopiesAgree();
    }

    /// <summary>
    /// Cases without a branch in the switch start from the plain scene: everything enabled, the
    /// parent active, and no frame run yet. A new case that needs another starting state needs a
    /// branch here as well as one in Act.
    /// </summary>
    Scene Build(string change)
    {
        Actor actor = world.Create("actor").AddComponent<Actor>();
        GameObject parent = world.Create("parent");
        GameObject targetObject = world.Create("target", parent: parent);
        ThrowsOnDisable thrower = targetObject.AddComponent<ThrowsOnDisable>();
        Target target = targetObject.AddComponent<Target>();
        target.log = log;
        GameObject inactive = world.Create("inactive");
        inactive.SetActive(false);
        Scene scene = new(actor, parent, targetObject, target, thrower, inactive);

        // The states some cases start from, set outside a frame.
        switch (change)
        {
            case "activate the object of a disabled target":
                // The frame lets the target start before it is switched off. Activating its object
                // alone must then not bring it back, as enabled is still false.
                world.Step(0.01f);
                target.enabled = false;
                targetObject.SetActive(false);
                break;
            case "enable a target that was disabled after starting":
                world.Step(0.01f);
                target.enabled = false;
                break;
            case "enable a target that never started":
                // No frame is stepped first, so the target's Start is still owed when Act enables
                // it, which is why the table expects nothing in that frame and "Start" in the
                // next.
                target.enabled = false;
                break;
            case "activate the parent of a target that started":
                world.Step(0.01f);
                parent.SetActive(false);
                break;
        }
        // Goes by the wording of the case: a new case name containing "throws" would arm the
        // component too.
        thrower.armed = change.Contains("throws");
        return scene;
    }

    void Act(Scene s, string change)
    {
        switch (change)
        {
            case "nothing": break;
            case "disable": s.target.enabled = false; break;
            case "disable and enable again": s.target.enabled = false; s.target.enabled = true; break;
            case "deactivate its object": s.targetObject.SetActive(false); break;
            case "deactivate the parent": s.parent.SetActive(false); break;
            case "deactivate and activate the parent": s.parent.SetActive(false); s.parent.SetActive(true); break;
            case "move it under an inactive object": s.targetObject.SetParent(s.inactive); break;
            case "move it under an inactive object and back": s.targetObject.SetParent(s.inactive); s.targetObject.SetParent(s.parent); break;
            case "destroy it": world.Destroy(s.target); break;
            case "destroy its object": world.Destroy(s.targetObject); break;
            case "destroy the parent": world.Destroy(s.parent); break;
            case "deactivate its object while a sibling's OnDisable throws":
                // SetActive hands the sibling's exception on to its caller. The target must have
                // left the passes all the same, so the table expects no calls from it.
                Assert.Throws<InvalidOperationException>(() => s.targetObject.SetActive(false));
                break;
            case "activate the object of a disabled target": s.targetObject.SetActive(true); break;
            case "enable a target that was disabled after starting": s.target.enabled = true; break;
            case "enable a target that never started": s.target.enabled = true; break;
            case "activate the parent of a target that started": s.parent.SetActive(true); break;
            case "add a second target": s.targetObject.AddComponent<Target>().log = log; break;
            default: throw new ArgumentException(change);
        }
    }

    void AssertCopiesAgree()
    {
        // An equality catches both kinds of stale flag: one still true after a disable and one
        // still false after an enable.
        foreach (GameObject go in world.objects)
            foreach (Component c in go.components)
                Assert.True(c.runsInPasses == (c.started && c.isActiveAndEnabled), $"{c}: copy {c.runsInPasses}");
    }
}
