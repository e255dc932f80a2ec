/*
 * Checks what reaches an observing client from the server's entities, and when and in what order
 * the server's driver does its work. Most tests change a server ProbeEntity in an ObservedEntities
 * world, step or wait, and then read the client's replica or the calls list in which each
 * ProbeEntity records its hooks. The client's player stands at the origin, so entities a few units
 * away are observed and one at x = 1000 is not. The overlay and unknown-state tests need no
 * network and call the code directly.
 */
using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Net;

namespace Outbreak.Game.Tests.Entities;

public class ReplicationAndDriverTests
{
    [Fact]
    public void Server_changes_of_state_health_level_target_and_an_inventory_slot_reach_the_observing_client()
    {
        using ObservedEntities w = new();
        Item potion = new(TestDefinitions.Item(new ScriptableItem { name = "Potion", maxStack = 5 }));
        ProbeEntity other = w.Spawn(new Vector2(-2, 0));
        ProbeEntity e = w.Spawn(new Vector2(2, 0), e =>
        {
            e._healthMax = new LinearInt { baseValue = 100, bonusPerLevel = 20 };
            // The slots exist before the spawn, so the later write to index 1 replicates as a
            // change to an existing slot.
            e.inventory.Add(new ItemSlot(default, 0));
            e.inventory.Add(new ItemSlot(default, 0));
        });
        ProbeEntity replica = w.Replica(e);
        replica._healthMax = e._healthMax; // content configures both sides alike
        Assert.Equal(2, replica.inventory.Count);

        // Level rises before health: at level 5 the maximum is 100 + 4 × 20 = 180, which leaves
        // room for 170, while at level 1 it is 100.
        e.level = 5;
        e.health = 170;
        e.gold = 33;
        e.inventory[1] = new ItemSlot(potion, 4);
        e.target = other;
        // The state is not set directly; the state machine returns Moving when it runs, so this
        // also needs the entity to be observed.
        e.nextState = _ => EntityState.Moving;
        w.WaitUntil(() => replica.level == 5 && replica.state == EntityState.Moving && replica.inventory[1].amount == 4, "the changes to arrive");

        Assert.Equal(170, replica.health);
        Assert.Equal(180, replica.healthMax);
        Assert.Equal(33, replica.gold);
        Assert.Equal(new ItemSlot(potion, 4), replica.inventory[1]);
        // The reference must resolve to the client's own object for the other entity, not to the
        // server's.
        Assert.Same(w.Replica(other), replica.target);
    }

    [Fact]
    public void The_driver_runs_the_state_machine_only_for_observed_or_hidden_entities()
    {
        using ObservedEntities w = new();
        ProbeEntity near = w.Spawn(new Vector2(3, 0));
        // Spawned by hand because ObservedEntities.Spawn waits for a replica, and an entity this
        // far away gets none.
        GameObject farObject = w.serverWorld.Instantiate(EntityTestWorld.Template, new Vector2(1000, 0));
        ProbeEntity far = farObject.GetComponent<ProbeEntity>()!;
        w.harness.server.Spawn(farObject);
        w.harness.Step(3);

        Assert.Contains(near.calls, c => c.StartsWith("UpdateServer", StringComparison.Ordinal));
        Assert.True(near.IsWorthUpdating());
        Assert.Empty(far.calls);
        Assert.False(far.IsWorthUpdating());
        Assert.DoesNotContain("UpdateClient", near.calls);
        Assert.Contains("UpdateClient", w.Replica(near).calls);

        // The far entity still has no observer, so being hidden is what makes its state machine
        // run.
        far.Hide();
        w.harness.Step();
        Assert.True(far.IsHidden());
        Assert.True(far.IsWorthUpdating());
        Assert.Contains(far.calls, c => c.StartsWith("UpdateServer", StringComparison.Ordinal));
    }

    [Fact]
    public void Expired_buffs_and_a_hidden_target_are_gone_before_the_state_machine_runs()
    {
        using ObservedEntities w = new();
        TargetBuffSkill blessing = TestDefinitions.Skill(new TargetBuffSkill { buffTime = new LinearFloat { baseValue = 0.2f } });
        ProbeEntity other = w.Spawn(new Vector2(-2, 0));
        ProbeEntity e = w.Spawn(new Vector2(2, 0));
        // The buff starts at the current world time and lasts 0.2 s, so it is still active in the
        // single step below.
        e.AddOrRefreshBuff(new Buff(blessing, 1, w.serverWorld.time));
        e.target = other;
        w.harness.Step();
        Assert.Equal("UpdateServer buffs=1 target=ProbeEntity", e.calls[^1]);

        // Ten steps of 1/30 s come to about 0.33 s, which outlasts the buff.
        w.harness.Step(10);
        other.Hide();
        // After clearing, the one recorded call belongs to the step right after the hiding;
        // target=none in it proves that the target was dropped before UpdateServer ran, not after.
        e.calls.Clear();
        w.harness.Step();

        Assert.Equal(["UpdateServer buffs=0 target=none"], e.calls);
        Assert.Null(e.target);
    }

    [Fact]
    public void The_hidden_flag_follows_the_checker_set_from_either_side_and_a_checker_assigned_later()
    {
        using ObservedEntities w = new();
        ProbeEntity e = w.Spawn(new Vector2(2, 0));
        ProbeEntity other = w.Spawn(new Vector2(-2, 0));
        // Kept in a variable because e.proxchecker later points to another checker and then to
        // none, while the old one must still be switched to show that it no longer counts.
        NetworkProximityGridChecker own = e.proxchecker!;
        Assert.False(e.IsHidden());

        (string step, Action change, bool hidden)[] steps =
        [
            ("hidden by the entity", e.Hide, true),
            ("shown by the checker", () => own.forceHidden = false, false),
            ("hidden by the checker", () => own.forceHidden = true, true),
            ("another checker assigned, not hidden", () => e.proxchecker = other.proxchecker, false),
            ("the old checker shown: no effect", () => own.forceHidden = false, false),
            ("the new checker hidden", () => other.proxchecker!.forceHidden = true, true),
            ("the old checker hidden, then shown: no effect", () => { own.forceHidden = true; own.forceHidden = false; }, true),
            ("the own checker back, shown", () => e.proxchecker = own, false),
            ("no checker", () => e.proxchecker = null, false),
        ];
        // The order matters, as each step starts from what the previous one left: the old checker
        // is toggled while the new one is hidden, so the flag must stay true.
        foreach ((string step, Action change, bool hidden) in steps)
        {
            change();
            // Checked before the world steps, so the flag has to follow the change at once.
            Assert.True(hidden == e.IsHidden(), step);
            w.harness.Step();
        }
        // The other entity's checker was hidden through e and never shown again, so handing e its
        // own checker back must leave it hidden.
        Assert.True(other.IsHidden());
    }

    [Fact]
    public void Hiding_removes_the_entity_from_the_client_and_showing_brings_it_back()
    {
        using ObservedEntities w = new();
        ProbeEntity e = w.Spawn(new Vector2(2, 0));
        e.Hide();
        w.WaitUntil(() => w.harness.FindReplica(w.client, e.gameObject) == null, "the replica to go");

        e.Show();
        // The server's flag changes immediately, while the replica needs further steps to return.
        Assert.False(e.IsHidden());
        w.WaitUntil(() => w.harness.FindReplica(w.client, e.gameObject) != null, "the replica to return");
    }

    [Fact]
    public void Facing_follows_the_target_on_server_and_client_and_stays_without_one()
    {
        using ObservedEntities w = new();
        ProbeEntity other = w.Spawn(new Vector2(5, 1));
        ProbeEntity e = w.Spawn(new Vector2(1, 0));
        ProbeEntity replica = w.Replica(e);
        w.harness.Step(2);
        // Without a target so far, the entity has its starting direction, which differs from the
        // one expected later.
        Assert.Equal(new Vector2(0, -1), e.lookDirection);

        e.target = other;
        w.WaitUntil(() => replica.target != null, "the target to arrive");
        // One more step lets both sides turn after the target has arrived on the client.
        w.harness.Step();
        // From (1, 0) to (5, 1) the offset is (4, 1); its larger part is horizontal, so the
        // direction becomes (1, 0) and not a diagonal.
        Assert.Equal(Vector2.UnitX, e.lookDirection);
        Assert.Equal(Vector2.UnitX, replica.lookDirection);

        e.target = null;
        w.harness.Step(3);
        Assert.Equal(Vector2.UnitX, e.lookDirection);
    }

    [Fact]
    public void Cast_notifications_reach_the_clients_definition_and_the_receivers_of_the_object()
    {
        using ObservedEntities w = new();
        // Server and client share this one definition object in the process, so its lists and
        // counters gather calls from both sides.
        CountingSkill spell = TestDefinitions.Skill(new CountingSkill { castTime = new LinearFloat { baseValue = 0.1f } });
        ProbeEntity e = w.Spawn(new Vector2(2, 0), e => e.skills.Add(new Skill(spell, 0)));
        ProbeEntity replica = w.Replica(e);

        e.currentSkill = 0;
        e.StartCastSkill(e.skills[0]);
        w.WaitUntil(() => spell.notified.Count == 1, "the cast start");
        // Five steps, about 0.17 s, pass the cast time of 0.1 s before the cast is finished by
        // hand.
        w.harness.Step(5);
        e.FinishCastSkill(e.skills[0]);
        w.WaitUntil(() => spell.notified.Count == 2, "the cast end");

        Assert.Equal(["started on ProbeEntity", "finished on ProbeEntity"], spell.notified);
        Assert.Contains("OnSkillCastFinished " + spell.name, replica.calls);
        // The object's receivers are called on the client's replica and not on the server's
        // entity.
        Assert.DoesNotContain("OnSkillCastFinished " + spell.name, e.calls);
        // Because the definition is shared, a count of 1 also shows that the client did not apply
        // the skill a second time.
        Assert.Equal(1, spell.applied);
    }

    [Fact]
    public void The_client_shows_a_damage_popup_at_the_top_of_the_collider_with_the_popup_text()
    {
        using ObservedEntities w = new();
        ProbeEntity attacker = w.Spawn(new Vector2(-1, 0), e => e._meleeDamage = new LinearInt { baseValue = 9 });
        ProbeEntity target = w.Spawn(new Vector2(2, 0), e => e._meleeDefense = new LinearInt { baseValue = 0 });
        ProbeEntity replica = w.Replica(target);
        // The popup is created in the client's world, so the template has to be set on the
        // replica.
        replica.damagePopupTemplate = new CodeTemplate("Popup", go => go.AddComponent<TextLabel>());
        // The scripted draws replace chance, which makes the exact amount and the critical hit
        // repeatable.
        w.serverWorld.random = new ScriptedRandom(0.9, 3, 0.0, 0.9);
        attacker._criticalChance = new LinearFloat { baseValue = 0.5f };

        attacker.DealDamageAt(target, 10);
        w.WaitUntil(() => replica.received.Count == 1, "the damage notification");

        GameObject popup = w.client.world.Find("Popup")!;
        Bounds2D bounds = replica.collider!.bounds;
        // The popup is centred horizontally and sits on the upper edge of the collider's bounds.
        Assert.Equal(new Vector2(bounds.center.X, bounds.max.Y), popup.position);
        Assert.Equal("26 Crit!", popup.GetComponent<TextLabel>()!.text);
        Assert.Equal([(26, DamageType.Crit)], replica.received);
    }

    [Fact]
    public void The_stun_overlay_shows_exactly_while_stunned()
    {
        World world = new("overlay");
        GameObject go = world.Create("e");
        ProbeEntity e = go.AddComponent<ProbeEntity>();
        e.stunnedOverlay = world.Create("stars", parent: go);

        // Nothing steps this world, so the state value is written directly and RunOverlays is
        // called by hand after each change.
        e._state.value = EntityState.Stunned;
        e.RunOverlays();
        Assert.True(e.stunnedOverlay.activeSelf);
        e._state.value = EntityState.Idle;
        e.RunOverlays();
        Assert.False(e.stunnedOverlay.activeSelf);
    }

    [Fact]
    public void An_unknown_state_is_logged_and_falls_back_to_idle()
    {
        using LogCapture log = LogCapture.Start();
        // The capture is started before the call, since the message is logged while Invalid runs.
        Assert.Equal(EntityState.Idle, ProbeEntity.Invalid("FLYING"));
        Assert.True(log.Contains("invalid state:FLYING"));
    }
}
