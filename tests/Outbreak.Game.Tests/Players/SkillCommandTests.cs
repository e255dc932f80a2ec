/*
 * Sends commands from the owning client's replica and checks the outcome on the server's player.
 * The Request methods send a command at once, which tests the server's checks, while TryUseSkill
 * lets the client decide first whether to send, walk or queue. The server holds a skill or target
 * that arrives during a cast until the cast ends, and the client keeps pending actions of its own.
 * Tests that force a state use Deliver, and the others step the whole harness or wait for a
 * condition.
 */
using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Entities;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Players;

/// <summary>The skill, upgrade and target commands, and the owning client's decisions about when to
/// send a skill request: at once, after walking into range, or when the running cast ends.</summary>
public class SkillCommandTests
{
    /// <summary>
    /// With learnDefault a new Skill starts at level 1. The default cast of ten seconds keeps
    /// currentSkill set while a test looks at it; tests that wait for the end of a cast pass a
    /// shorter time.
    /// </summary>
    static CountingSkill Counting(float castTime = 10, bool followup = false) =>
        TestDefinitions.Skill(new CountingSkill { learnDefault = true, castTime = new() { baseValue = castTime }, followupDefaultAttack = followup });

    /// <summary>Deliver the client's commands, then one server step: states the state machine would
    /// leave at once are still in place when the command is handled.</summary>
    static void Deliver(PlayerWorld w)
    {
        // The client goes first so that its command is on the way when the server steps; in the
        // other order the command would still be unhandled when the test asserts.
        w.harness.StepOnly(w.harness.clients[0].world);
        w.harness.StepOnly(w.serverWorld);
    }

    // ---- skill requests ------------------------------------------------------------------------

    [Theory]
    [InlineData(0, EntityState.Idle, 0)]
    [InlineData(0, EntityState.Moving, 0)]
    [InlineData(1, EntityState.Idle, -1)]             // not learned
    [InlineData(2, EntityState.Idle, -1)]             // cooling down
    [InlineData(3, EntityState.Idle, -1)]             // past the three skills
    [InlineData(-1, EntityState.Idle, -1)]
    [InlineData(int.MaxValue, EntityState.Idle, -1)]
    [InlineData(int.MinValue, EntityState.Idle, -1)]
    [InlineData(0, EntityState.Stunned, -1)]
    [InlineData(0, EntityState.Trading, -1)]
    [InlineData(0, EntityState.Crafting, -1)]
    [InlineData(0, EntityState.Dead, -1)]
    public void A_skill_request_takes_a_learned_ready_skill_in_idle_or_moving(int skillIndex, string state, int expected)
    {
        using PlayerWorld w = new();
        CountingSkill skill = Counting();
        Player player = w.Character("Ann", configure: p =>
        {
            // All three slots share one definition and differ only in their state: 0 is ready, 1
            // has level 0, and 2 cools down until a time far ahead. Index 3 is therefore the first
            // one past the end.
            p.skills.Add(new Skill(skill, 0));
            p.skills.Add(new Skill(skill, 0) { level = 0 });
            p.skills.Add(new Skill(skill, 0) { cooldownEnd = 1e9 });
        });
        // The state is forced on the server after the character has spawned, since the steps taken
        // while spawning could let the state machine leave it.
        player._state.value = state;
        // A stun with no time left would end in the server's step, so its end is moved far ahead.
        if (state == EntityState.Stunned) player.stunTimeEnd = 1e9;

        w.Replica(player).RequestUseSkill(skillIndex, Vector2.UnitX);
        Deliver(w);

        Assert.Equal(expected, player.currentSkill);
    }

    [Fact]
    public void A_skill_requested_during_a_cast_waits_for_the_cast_and_then_takes_its_own_cast_time()
    {
        using PlayerWorld w = new();
        CountingSkill first = Counting(castTime: 0.5f), second = Counting(castTime: 0.5f);
        Player player = w.Character("Ann", configure: p =>
        {
            p.skills.Add(new Skill(first, 0));
            p.skills.Add(new Skill(second, 0));
        });
        Player replica = w.Replica(player);
        replica.RequestUseSkill(0, Vector2.UnitX);
        w.harness.WaitUntil(() => player.state == EntityState.Casting, "the first cast");

        // The opposite direction makes it visible when the second request takes effect: facing
        // must stay +X during the first cast and turn to -X with the second.
        replica.RequestUseSkill(1, -Vector2.UnitX);
        w.Step(3);

        // Not applied at once as a "finished" cast, and the running cast keeps its direction.
        Assert.Equal((0, 0), (first.applied, second.applied));
        // The queued request must not replace the current skill, or the running cast would finish
        // as the wrong skill.
        Assert.Equal(0, player.currentSkill);
        Assert.Equal(Vector2.UnitX, player.lookDirection);
        w.harness.WaitUntil(() => first.applied == 1, "the first cast to finish");
        // Both conditions are needed: the skill may be current before its cast has begun.
        w.harness.WaitUntil(() => player.currentSkill == 1 && player.state == EntityState.Casting, "the second cast");
        // Still zero here, so the second skill has begun a cast of its own and was not applied
        // together with the end of the first.
        Assert.Equal(0, second.applied);
        Assert.Equal(-Vector2.UnitX, player.lookDirection);
        w.harness.WaitUntil(() => second.applied == 1, "the second cast to finish");
    }

    [Fact]
    public void A_skill_requested_during_a_cast_is_dropped_when_the_cast_is_cancelled()
    {
        using PlayerWorld w = new();
        // The second cast is short, so a request that wrongly survived the cancel would soon show
        // in its count.
        CountingSkill first = Counting(castTime: 0.5f), second = Counting(castTime: 0.1f);
        Player player = w.Character("Ann", configure: p =>
        {
            p.skills.Add(new Skill(first, 0));
            p.skills.Add(new Skill(second, 0));
        });
        Player replica = w.Replica(player);
        replica.RequestUseSkill(0, Vector2.UnitX);
        w.harness.WaitUntil(() => player.state == EntityState.Casting, "the first cast");

        replica.RequestUseSkill(1, Vector2.UnitX);
        // The cancel is sent after the second request, so the server has a skill waiting when it
        // cancels the first.
        replica.RequestCancelAction();
        w.Step(40);

        Assert.Equal((0, 0), (first.applied, second.applied));
        Assert.Equal(-1, player.currentSkill);
        // The waiting slot must be emptied too; a skill left there could start after some later
        // cast.
        Assert.Equal(-1, player.skillAfterCast);
    }

    /// <summary>
    /// The component with the larger absolute value picks the axis: (-0.2, 0.1) gives left and
    /// (0.3, -7) gives down. A tie goes to the vertical one, so (3e38, -3e38) gives down. A zero
    /// vector, NaN or infinity leaves the facing as it was.
    /// </summary>
    [Theory]
    [InlineData(500, 0, 1, 0)]
    [InlineData(-0.2f, 0.1f, -1, 0)]
    [InlineData(0.3f, -7, 0, -1)]
    [InlineData(1, 1, 0, 1)]                        // the diagonal counts as up, as the per-frame facing has it
    [InlineData(1e-30f, 1e-30f, 0, 1)]              // too small to normalise as it is
    [InlineData(3e38f, -3e38f, 0, -1)]              // too large to normalise as it is
    [InlineData(0, 0, 0, -1)]                       // keeps the previous direction (down)
    [InlineData(float.NaN, 1, 0, -1)]
    [InlineData(float.PositiveInfinity, 0, 0, -1)]
    [InlineData(1, float.NegativeInfinity, 0, -1)]
    public void The_requested_direction_becomes_the_nearest_axis_or_is_ignored(float x, float y, float expectedX, float expectedY)
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: p => p.skills.Add(new Skill(Counting(), 0)));
        // Rows whose direction is ignored expect this starting value, so it is checked before the
        // request.
        Assert.Equal(new Vector2(0, -1), player.lookDirection);

        w.Replica(player).RequestUseSkill(0, new Vector2(x, y));
        Deliver(w);

        // A bad direction does not refuse the request: the skill is taken in every row.
        Assert.Equal(0, player.currentSkill);
        Assert.Equal(new Vector2(expectedX, expectedY), player.lookDirection);
    }

    [Fact]
    public void A_slash_aimed_far_away_still_strikes_next_to_the_caster()
    {
        using PlayerWorld w = new();
        SlashDamageSkill slash = TestDefinitions.Skill(new SlashDamageSkill
        {
            learnDefault = true, castTime = new() { baseValue = 0.1f }, castRange = new() { baseValue = 2 }, damage = new() { baseValue = 5 },
        });
        Player player = w.Character("Ann", configure: p => p.skills.Add(new Skill(slash, 0)));
        // The bodies are one unit wide, so centres 1.2 apart leave a gap of 0.2, well inside the
        // range of 2.
        Monster near = w.Monster(new Vector2(1.2f, 0));
        Monster far = w.Monster(new Vector2(50, 0));   // where the strike would land along (50, 0) as sent

        w.Replica(player).RequestUseSkill(0, new Vector2(50, 0));
        // No skill and Idle also describe the player before the request arrives, so the wait asks
        // for the lost health as well.
        w.harness.WaitUntil(() => player.currentSkill == -1 && player.state == EntityState.Idle && near.health < near.healthMax, "the slash");

        Assert.Equal(far.healthMax, far.health);
    }

    // ---- upgrades ------------------------------------------------------------------------------

    [Theory]
    [InlineData(1, 2, 50, -1, 2, 0)]       // exactly enough: nothing left
    [InlineData(1, 2, 70, -1, 2, 20)]
    [InlineData(0, 2, 50, -1, 1, 0)]       // learning it
    [InlineData(3, 9, 500, -1, 3, 500)]    // at the maximum level
    [InlineData(1, 1, 50, -1, 1, 50)]      // character level too low
    [InlineData(1, 2, 49, -1, 1, 49)]      // too little skill experience
    [InlineData(1, 2, 50, 1, 1, 50)]       // the predecessor not far enough
    [InlineData(1, 2, 50, 2, 2, 0)]
    public void An_upgrade_needs_room_level_skill_experience_and_the_predecessor(
        int skillLevel, int playerLevel, long skillExperience, int predecessorLevel, int expectedLevel, long expectedExperience)
    {
        using PlayerWorld w = new();
        CountingSkill root = Counting();
        // The upgrade needs character level 2 and costs 50 skill experience. With 70 the skill
        // rises from 1 to 2 and 20 remain; with 49 nothing changes. A root skill at level 1 is one
        // short of the required 2.
        CountingSkill skill = TestDefinitions.Skill(new CountingSkill
        {
            maxLevel = 3,
            requiredLevel = new() { baseValue = 2 },
            requiredSkillExperience = new() { baseValue = 50 },
            predecessor = predecessorLevel == -1 ? null : root,
            predecessorLevel = 2,
        });
        Player player = w.Character("Ann", configure: p =>
        {
            p.level = playerLevel;
            p.skillExperience = skillExperience;
            p.skills.Add(new Skill(skill, 0) { level = skillLevel });
            // The -1 in a row means that no predecessor is set; Math.Max turns it into level 0, so
            // that the unused root skill still gets a valid level.
            p.skills.Add(new Skill(root, 0) { level = Math.Max(predecessorLevel, 0) });
        });

        w.Replica(player).RequestUpgradeSkill(0);
        w.Step(3);

        // Level and experience are checked together, because a refused upgrade must neither raise
        // the one nor take the other.
        Assert.Equal(expectedLevel, player.skills[0].level);
        Assert.Equal(expectedExperience, player.skillExperience);
    }

    [Theory]
    [InlineData(-1, EntityState.Idle)]
    [InlineData(2, EntityState.Idle)]
    [InlineData(int.MaxValue, EntityState.Idle)]
    [InlineData(0, EntityState.Dead)]
    [InlineData(0, EntityState.Trading)]
    public void An_upgrade_of_no_skill_or_in_the_wrong_state_changes_nothing(int skillIndex, string state)
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: p =>
        {
            // Plenty of experience, so that a refusal comes from the index or the state and not
            // from the cost.
            p.skillExperience = 1000;
            p.skills.Add(new Skill(Counting(), 0));
            p.skills.Add(new Skill(Counting(), 0));
        });
        player._state.value = state;

        w.Replica(player).RequestUpgradeSkill(skillIndex);
        // A full step or more could let the state machine leave the forced Dead or Trading state
        // before the command is handled.
        Deliver(w);

        Assert.Equal([1, 1], player.skills.Select(s => s.level));
        Assert.Equal(1000, player.skillExperience);
    }

    // ---- targets -------------------------------------------------------------------------------

    [Theory]
    [InlineData(EntityState.Idle, "b", "")]
    [InlineData(EntityState.Moving, "b", "")]
    [InlineData(EntityState.Stunned, "b", "")]
    [InlineData(EntityState.Trading, "a", "")]
    [InlineData(EntityState.Crafting, "a", "")]
    [InlineData(EntityState.Dead, "a", "")]
    public void A_new_target_is_taken_at_once_or_ignored(string state, string target, string nextTarget)
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann");
        Monster a = w.Monster(new Vector2(2, 0));
        Monster b = w.Monster(new Vector2(-2, 0));
        a.gameObject.name = "a";
        b.gameObject.name = "b";
        // Starting with a target tells the two results apart: "b" means the request was taken and
        // "a" that it was ignored.
        player.target = a;
        player._state.value = state;
        Player replica = w.Replica(player);
        // The request carries the client's own copy of the monster, so the copy has to exist
        // before it can be sent.
        GameObject bSeen = w.harness.WaitForReplica(w.harness.clients[0], b.gameObject);

        replica.RequestSetTarget(bSeen);
        Deliver(w);

        Assert.Equal(target, player.target?.name);
        // Empty in every row: outside a cast a target is taken or refused, and never kept for
        // later.
        Assert.Equal(nextTarget, player.nextTarget?.name ?? "");
    }

    [Fact]
    public void No_target_and_a_target_the_client_cannot_see_are_refused()
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann");
        Monster a = w.Monster(new Vector2(2, 0));
        // Far from the player at the origin but still on the ground, which reaches to 100 on each
        // axis.
        Monster hidden = w.Monster(new Vector2(90, 90));
        player.target = a;
        Player replica = w.Replica(player);
        // Confirms the premise: were the monster visible to this client, the request would be an
        // ordinary one.
        Assert.Null(w.harness.FindReplica(w.harness.clients[0], hidden.gameObject));
        using LogCapture log = LogCapture.Start();

        replica.RequestSetTarget(null);
        // The client has no copy to pass, so the harness makes a reference to the hidden monster.
        // Five requests in a row also show that the refusals do not fill the log.
        for (int i = 0; i < 5; i++) replica.RequestSetTarget(w.harness.ForgeReference(w.harness.clients[0], hidden.gameObject));
        w.Step(3);

        Assert.Same(a, player.target);
        Assert.Single(log.messages, m => m.Contains("CmdSetTarget: refused", StringComparison.Ordinal));   // once per second at most
    }

    [Fact]
    public void A_target_chosen_during_a_cast_is_taken_when_the_cast_ends()
    {
        using PlayerWorld w = new();
        CountingSkill skill = Counting(castTime: 0.5f);
        Player player = w.Character("Ann", configure: p => p.skills.Add(new Skill(skill, 0)));
        Monster a = w.Monster(new Vector2(2, 0));
        Monster b = w.Monster(new Vector2(-2, 0));
        player.target = a;
        Player replica = w.Replica(player);
        GameObject bSeen = w.harness.WaitForReplica(w.harness.clients[0], b.gameObject);

        replica.RequestUseSkill(0, Vector2.UnitX);
        w.harness.WaitUntil(() => player.state == EntityState.Casting, "the cast");
        // Sent only once the server is casting; in Idle the target would be taken at once, as the
        // test above shows.
        replica.RequestSetTarget(bSeen);
        w.Step(3);
        Assert.Same(a, player.target);
        Assert.Same(b, player.nextTarget);

        w.harness.WaitUntil(() => skill.applied == 1, "the cast to finish");
        // No further step runs after the wait, so the switch has to be done by the time the
        // finished skill is seen as applied.
        Assert.Same(b, player.target);
        Assert.Null(player.nextTarget);
    }

    // ---- the owning client's decisions ---------------------------------------------------------

    [Fact]
    public void An_attack_on_a_target_out_of_range_walks_to_four_fifths_of_the_range_and_then_casts()
    {
        using PlayerWorld w = new();
        // The skill adds no damage of its own, so the hit below is the Fighter's melee damage of
        // 10.
        TargetDamageSkill hit = TestDefinitions.Skill(new TargetDamageSkill
        {
            learnDefault = true, castTime = new() { baseValue = 0.2f }, castRange = new() { baseValue = 2 }, damage = new() { baseValue = 0 },
        });
        Player player = w.Character("Ann", configure: p => p.skills.Add(new Skill(hit, 0)));
        Monster monster = w.Monster(new Vector2(10, 0));
        Player replica = w.Replica(player);
        replica.RequestSetTarget(w.harness.WaitForReplica(w.harness.clients[0], monster.gameObject));
        // TryUseSkill decides on the client, so the target must have come back from the server
        // first.
        w.harness.WaitUntil(() => replica.target != null, "the owner to see its target");

        // Centres 10 apart with half a unit of body on each side leave a gap of 9, more than the
        // range of 2, so the client has to walk.
        replica.TryUseSkill(0);

        Assert.Equal(0, replica.useSkillWhenCloser);
        // Range 2 gives a stopping distance of 1.6, which leaves a margin so that the player ends
        // up inside the range and not on its edge.
        Assert.Equal(2 * 0.8f, replica.agent!.stoppingDistance, 0.0001f);
        Assert.Equal(-1, player.currentSkill);   // nothing asked yet
        // The walk comes before the cast, so this wait is given a step limit of its own.
        w.harness.WaitUntil(() => monster.health < monster.healthMax, "the hit after the walk", maxSteps: 600);
        Assert.Equal(-1, replica.useSkillWhenCloser);
        // 0 from the skill plus 10 from the class, less a defense of 0, takes the monster from 20
        // to 10.
        Assert.Equal(monster.healthMax - 10, monster.health);
        // Measured between the server's bodies, since it is the server that has to find the target
        // in range.
        Assert.InRange(Utils.ClosestDistance(player.collider!, monster.collider!), 0, 2);
    }

    [Fact]
    public void A_skill_asked_for_during_a_cast_is_requested_when_the_cast_ends()
    {
        using PlayerWorld w = new();
        // The second skill keeps the ten second cast, so it is still running when the test looks
        // for it.
        CountingSkill first = Counting(castTime: 0.5f), second = Counting();
        Player player = w.Character("Ann", configure: p =>
        {
            p.skills.Add(new Skill(first, 0));
            p.skills.Add(new Skill(second, 0));
        });
        Player replica = w.Replica(player);
        replica.TryUseSkill(0);
        // The client chooses between sending and queueing by the state it sees itself, so waiting
        // for the server's state would not be enough.
        w.harness.WaitUntil(() => replica.state == EntityState.Casting, "the owner to see the cast");

        replica.TryUseSkill(1);
        Assert.Equal(1, replica.pendingSkill);
        w.Step(3);
        // The queued skill stays on the client: after three steps the server still has only the
        // first one.
        Assert.Equal(0, player.currentSkill);

        // The owner still sees the first cast when it is told that it finished: the queued skill goes anyway.
        w.harness.WaitUntil(() => player.currentSkill == 1 && player.state == EntityState.Casting, "the queued skill");
        Assert.Equal(1, first.applied);
        Assert.Equal(-1, replica.pendingSkill);
    }

    /// <summary>
    /// The order is destination, keyboard movement, queued skill, then the default attack with
    /// skill 0 if the finished skill asks for it. Each row drops the winner of the row before, so
    /// the next one in line has to follow.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1, true, "walk")]
    [InlineData(false, true, 1, true, "keyboard")]
    [InlineData(false, false, 1, true, "skill 1")]
    [InlineData(false, false, -1, true, "skill 0")]
    [InlineData(false, false, -1, false, "nothing")]
    public void After_a_cast_exactly_one_queued_action_follows_in_order_of_priority(
        bool destination, bool velocity, int pendingSkill, bool followup, string expected)
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: p =>
        {
            p.skills.Add(new Skill(Counting(), 0));
            p.skills.Add(new Skill(Counting(), 0));
        });
        Player replica = w.Replica(player);
        // Destination and velocity always hold a value and count only when their flag is set; for
        // the queued skill -1 means none.
        replica.pendingDestination = new Vector2(5, 0);
        replica.pendingDestinationValid = destination;
        replica.pendingVelocity = new Vector3(-2, 0, 0);
        replica.pendingVelocityValid = velocity;
        replica.pendingSkill = pendingSkill;

        // The end of a cast is reported directly, without a cast having run. The skill passed in
        // is not one of the player's own and serves to carry the followup flag.
        replica.OnSkillCastFinished(new Skill(Counting(followup: followup), 0));
        // Movement is read before any step, because the agent's own update could change its
        // velocity or destination. A queued walk goes right up to the point, hence the stopping
        // distance of zero.
        string walked = replica.agent!.destination == new Vector2(5, 0) && replica.agent.stoppingDistance == 0 ? "walk" : "";
        string keyed = replica.agent.velocity == new Vector2(-2, 0) ? "keyboard" : "";
        // A skill request shows only on the server, so it needs steps to get there.
        w.Step(3);
        string asked = player.currentSkill == -1 ? "" : "skill " + player.currentSkill;

        // Gathering every action that happened catches a second one as well: in the first row all
        // are queued, yet only "walk" may appear.
        string[] actions = new[] { walked, keyed, asked }.Where(a => a.Length > 0).ToArray();
        Assert.Equal(expected == "nothing" ? [] : [expected], actions);
        // The actions that lost are dropped along with the one that ran, so none of them is left
        // to follow a later cast.
        Assert.False(replica.pendingDestinationValid || replica.pendingVelocityValid);
        Assert.Equal(-1, replica.pendingSkill);
    }
}
