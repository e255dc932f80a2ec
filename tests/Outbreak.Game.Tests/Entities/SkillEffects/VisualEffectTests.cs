/*
 * Covers the effects that skills attach to their targets: the one-time heal effect, which lives
 * for a fixed time, and the buff effect, which lives as long as its buff. Each test sets the
 * caster's target, applies a skill, finds the spawned effect in the world and then advances in
 * steps of 0.1 seconds. Both kinds must sit on the target's collider centre.
 */
using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Tests.Definitions;
using static Outbreak.Game.Tests.Definitions.Defs;

namespace Outbreak.Game.Tests.Entities.SkillEffects;

public sealed class VisualEffectTests : IDisposable
{
    readonly SkillTestWorld world = new();
    readonly Human caster;
    readonly Human ally;

    public VisualEffectTests()
    {
        caster = world.Spawn<Human>(Vector2.Zero);
        ally = world.Spawn<Human>(new Vector2(2, 0));
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_heal_effect_follows_its_target_for_its_lifetime()
    {
        // Here canHealOthers is set because the target is the ally; the test that heals the caster
        // itself leaves it out.
        TargetHealSkill heal = new() { canHealOthers = true, effect = world.world.templates.Get("Heal Effect") };
        caster.target = ally;
        heal.Apply(caster, 1);
        OneTimeTargetSkillEffect effect = Assert.Single(world.Effects<OneTimeTargetSkillEffect>());
        Assert.Equal(1, effect.time);

        double start = world.world.time;
        while (GameObject.IsAlive(effect.gameObject))
        {
            // The target moves before each step, so an effect placed just once at spawn would fail
            // the position check.
            ally.gameObject.position += new Vector2(0, 0.05f);
            world.Step(0.1f);
            if (GameObject.IsAlive(effect.gameObject)) Assert.Equal(ally.collider!.bounds.center, effect.gameObject.position);
            // Bounds the loop: an effect that never ends fails here after 2 seconds instead of
            // hanging the test.
            Assert.True(world.world.time - start < 2, "the heal effect outlived its time");
        }

        // The lifetime is 1 second, and the extra 0.25 leaves room for removal falling on a later
        // 0.1 second step.
        Assert.InRange(world.world.time - start, 1.0, 1.25);
    }

    [Fact]
    public void A_heal_effect_ends_early_when_its_target_is_gone()
    {
        TargetHealSkill heal = new() { effect = world.world.templates.Get("Heal Effect") };
        caster.target = caster;
        heal.Apply(caster, 1);
        OneTimeTargetSkillEffect effect = Assert.Single(world.Effects<OneTimeTargetSkillEffect>());
        world.Step(0.1f);

        world.server.Destroy(caster.gameObject);
        world.Step(0.1f);
        world.Step(0.1f);

        Assert.False(GameObject.IsAlive(effect.gameObject));
    }

    [Fact]
    public void A_buff_effect_stays_while_the_buff_runs_and_a_refresh_replaces_it()
    {
        TargetBuffSkill buff = Skill(new TargetBuffSkill { canBuffOthers = true, buffTime = Float(1), effect = world.world.templates.Get("Buff Effect") });
        caster.target = ally;
        buff.Apply(caster, 1);
        BuffSkillEffect first = Assert.Single(world.Effects<BuffSkillEffect>());

        // Half of the 1 second buff passes, so the effect must still be there.
        for (int i = 0; i < 5; i++)
        {
            ally.gameObject.position += new Vector2(0.1f, 0);
            world.Step(0.1f);
        }
        Assert.True(GameObject.IsAlive(first.gameObject));
        Assert.Equal(ally.collider!.bounds.center, first.gameObject.position);

        buff.Apply(caster, 1);
        world.Step(0.1f);

        BuffSkillEffect second = Assert.Single(world.Effects<BuffSkillEffect>());
        Assert.NotSame(first, second);
        Assert.False(GameObject.IsAlive(first.gameObject));

        // The refreshed buff runs a full second from the refresh; its effect ends with it.
        for (int i = 0; i < 8; i++) world.Step(0.1f);
        Assert.True(GameObject.IsAlive(second.gameObject));
        for (int i = 0; i < 5; i++) world.Step(0.1f);
        Assert.False(GameObject.IsAlive(second.gameObject));
    }

    [Fact]
    public void A_buff_effect_ends_when_the_buff_is_removed()
    {
        // With 60 seconds to run, expiry can't be what ends the effect within these few steps.
        TargetBuffSkill buff = Skill(new TargetBuffSkill { buffTime = Float(60), effect = world.world.templates.Get("Buff Effect") });
        caster.target = caster;
        buff.Apply(caster, 1);
        BuffSkillEffect effect = Assert.Single(world.Effects<BuffSkillEffect>());
        world.Step(0.1f);

        caster.buffs.Clear();
        world.Step(0.1f);
        world.Step(0.1f);

        Assert.False(GameObject.IsAlive(effect.gameObject));
    }
}
