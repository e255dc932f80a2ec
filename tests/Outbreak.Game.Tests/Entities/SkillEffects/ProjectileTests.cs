/*
 * Exercises the projectile skill effect from launch to removal: homing, the hit on arrival, and
 * the cases where target or caster disappears in flight. The server-side tests share one world
 * with a caster and a target 10 units apart, launch through Shoot, and mostly advance with
 * FlyUntilGone, which counts physics steps. Hits are read from the caster's dealt list. The last
 * test uses a networked harness of its own to check what a client sees of the flight.
 */
using System.Numerics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Entities.SkillEffects;

public sealed class ProjectileTests : IDisposable
{
    readonly SkillTestWorld world = new();
    readonly Human caster;
    readonly Walker target;

    public ProjectileTests()
    {
        // Melee is zeroed and ranged set to 5, so a hit's amount shows which of the caster's
        // damage values was added to the projectile's own.
        caster = world.Spawn<Human>(Vector2.Zero, h => (h.meleeDamageOverride, h.rangeDamageOverride) = (0, 5));
        target = world.Spawn<Walker>(new Vector2(10, 0));
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The lambda sets the damage and stun values on the new projectile; the position comes from
    /// the caster's effect mount.
    /// </summary>
    ProjectileSkillEffect Shoot(int damage = 3) =>
        SkillEffectSpawning.Spawn(caster, world.world.templates.Get("Arrow Projectile"), caster.effectMount.position, target,
                                  (ProjectileSkillEffect p) => (p.damage, p.stunChance, p.stunTime) = (damage, 0.5f, 2))!;

    /// <summary>Steps one physics step at a time until the projectile is gone; returns the number of steps.</summary>
    int FlyUntilGone(ProjectileSkillEffect projectile, Action? beforeEachStep = null)
    {
        // The result is 1 when the projectile is gone after the first step taken here; steps made
        // before the call aren't counted. The limit of 500 turns a projectile that never arrives
        // into a failure instead of an endless loop.
        for (int steps = 1; steps <= 500; steps++)
        {
            beforeEachStep?.Invoke();
            world.Step(world.world.fixedDeltaTime);
            if (!GameObject.IsAlive(projectile.gameObject)) return steps;
        }
        throw new Xunit.Sdk.XunitException("the projectile never arrived");
    }

    [Fact]
    public void A_projectile_follows_a_moving_target_and_hits_on_arrival_with_the_casters_ranged_damage_at_that_moment()
    {
        ProjectileSkillEffect projectile = Shoot(damage: 3);
        float stepLength = projectile.speed * world.world.fixedDeltaTime;
        Vector2 last = projectile.gameObject.position;

        // Runs before each physics step, so the position read here is the result of the previous
        // one. The target climbs 0.1 per step, which the projectile must follow without ever
        // covering more than speed times the step length; the 1e-4 allows for float rounding.
        int steps = FlyUntilGone(projectile, () =>
        {
            target.gameObject.position += new Vector2(0, 0.1f);
            if (GameObject.IsAlive(projectile.gameObject))
            {
                Vector2 now = projectile.gameObject.position;
                Assert.True(Vector2.Distance(last, now) <= stepLength + 1e-4f);
                last = now;
            }
            // Raised after launch from 5 to 20. The expected 23 is the projectile's 3 plus this
            // 20; damage fixed at launch would have given 8.
            caster.rangeDamageOverride = 20;
        });

        Assert.InRange(steps, 20, 25);
        (Entity hit, int amount, float stunChance, float stunTime) = Assert.Single(caster.dealt);
        Assert.Same(target, hit);
        Assert.Equal((23, 0.5f, 2f), (amount, stunChance, stunTime));
        Assert.Null(world.server.FindIdentity(projectile.netId));
        // It ended on the target's centre, which had moved up.
        Assert.True(last.Y > 1);
    }

    [Fact]
    public void A_projectile_whose_target_died_deals_no_damage_and_is_removed_on_arrival()
    {
        ProjectileSkillEffect projectile = Shoot();
        // One step first, so that the target dies while the projectile is already flying.
        world.Step(world.world.fixedDeltaTime);
        target.health = 0;

        int steps = FlyUntilGone(projectile);

        // The flight isn't cut short: zero health leaves the target object in the world, so the
        // projectile still travels to it and only the damage is withheld.
        Assert.InRange(steps, 15, 25);
        Assert.Empty(caster.dealt);
    }

    [Fact]
    public void A_projectile_is_removed_at_once_when_its_target_leaves_the_world()
    {
        ProjectileSkillEffect projectile = Shoot();
        world.Step(world.world.fixedDeltaTime);
        // Destroying the object, unlike setting health to zero, leaves nothing to fly to, so the
        // next step must remove the projectile.
        world.server.Destroy(target.gameObject);

        Assert.Equal(1, FlyUntilGone(projectile));
        Assert.Empty(caster.dealt);
    }

    [Fact]
    public void A_projectile_is_removed_at_once_when_its_caster_leaves_the_world()
    {
        ProjectileSkillEffect projectile = Shoot();
        world.Step(world.world.fixedDeltaTime);
        // Taken before the caster is destroyed, to compare with the target's health once the
        // projectile is gone.
        int health = target.health;
        world.server.Destroy(caster.gameObject);

        Assert.Equal(1, FlyUntilGone(projectile));
        Assert.Equal(health, target.health);
    }

    [Fact]
    public void One_arrival_deals_damage_once_even_when_a_frame_runs_several_physics_steps()
    {
        ProjectileSkillEffect projectile = Shoot();

        // One long frame: the projectile arrives in one of its physics steps and later ones must not hit again.
        world.Step(0.1f);
        world.Step(0.1f);
        world.Step(0.1f);
        world.Step(0.1f);
        world.Step(0.1f);

        Assert.False(GameObject.IsAlive(projectile.gameObject));
        Assert.Single(caster.dealt);
    }

    [Fact]
    public void Clients_see_the_projectile_leave_the_casters_effectMount_and_vanish_after_the_hit()
    {
        // Used by the template and by the upper bound on the replica's position below, so both
        // stay in agreement.
        const float Speed = 2;
        using NetworkTestHarness harness = NetworkTestHarness.Start(1, templates: catalog =>
        {
            SkillTestWorld.AddTemplates(catalog);
            catalog.Add(new CodeTemplate("Archer", go =>
            {
                go.AddComponent<NetworkIdentity>();
                go.AddComponent<BoxCollider2D>().size = Vector2.One;
                Human human = go.AddComponent<Human>();
                // The mount is a child 0.5 above its archer, so an archer at (1, 1) launches from
                // (1, 1.5).
                GameObject mount = go.world.Create("Mount", default, go);
                mount.localPosition = new Vector2(0, 0.5f);
                human._effectMount = mount;
            }));
            catalog.Add(new CodeTemplate("Slow Projectile", go =>
            {
                go.AddComponent<NetworkIdentity>();
                go.AddComponent<ProjectileSkillEffect>().speed = Speed;
            }));
        });
        SkillTestWorld.AddGround(harness.serverWorld);
        TestClient client = harness.clients[0];
        Human archer = harness.SpawnPlayer(client, "Archer", new Vector2(1, 1), go =>
        {
            Human h = go.GetComponent<Human>()!;
            (h.health, h.rangeDamageOverride, h.meleeDamageOverride) = (h.healthMax, 5, 0);
        }).GetComponent<Human>()!;
        // Straight above the mount and 2.5 units away, about 1.25 seconds at speed 2, which leaves
        // time to observe the replica in flight. The shared x is why the replica's x must stay 1.
        Walker walker = SkillTestWorld.Spawn<Walker>(harness.server, new Vector2(1, 4));
        harness.Step(3);

        ProjectileSkillEffect projectile = SkillEffectSpawning.Spawn(archer, harness.templates.Get("Slow Projectile"), archer.effectMount.position, walker,
                                                                     (ProjectileSkillEffect p) => p.damage = 1)!;
        GameObject replica = harness.WaitForReplica(client, projectile.gameObject);
        ProjectileSkillEffect onClient = replica.GetComponent<ProjectileSkillEffect>()!;

        // Caster and target must resolve on the client to its own copies, so they are compared by
        // name and network id, not by reference.
        Assert.Equal(archer.name, onClient.caster?.name);
        Assert.Equal(walker.netId, onClient.target?.netId);
        // Placed at the mount (1, 1.5) and flown at most one frame (and a physics step left over) towards the walker.
        Vector2 seen = replica.position;
        Assert.Equal(1, seen.X, 4);
        Assert.InRange(seen.Y, 1.5f, 1.5f + Speed * (harness.deltaTime + client.world.fixedDeltaTime) + 1e-3f);

        harness.WaitUntil(() => !client.client.spawned.ContainsKey(onClient.netId), "the projectile to vanish on the client");
        Assert.Single(archer.dealt);
    }
}
