using System.Numerics;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using static Outbreak.Game.Tests.Definitions.Defs;

namespace Outbreak.Game.Tests.Definitions;

/// <summary>The buffers area and slash skills reuse: a cast started while another deals its effects
/// picks its own entities without disturbing the first, and casts in steady state allocate nothing.</summary>
public sealed class AreaSkillBufferTests : IDisposable
{
    readonly SkillTestWorld world = new();

    public AreaSkillBufferTests() =>
        world.world.templates.Add(new CodeTemplate(nameof(Relay), go =>
        {
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<BoxCollider2D>().size = Vector2.One;
            go.AddComponent<Relay>();
        }));

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_cast_started_while_a_slash_deals_its_damage_leaves_the_slashs_targets_alone()
    {
        Relay caster = world.Spawn<Relay>(Vector2.Zero);
        caster.lookDirection = new Vector2(1, 0);
        Walker[] struck = [world.Spawn<Walker>(new Vector2(1, 0)), world.Spawn<Walker>(new Vector2(2, 0.5f)), world.Spawn<Walker>(new Vector2(2.5f, -0.5f))];
        // Far away, a healer and two allies: the heal that the first hit sets off picks them.
        Human healer = world.Spawn<Human>(new Vector2(30, 0), h => h.health = 10);
        Human[] allies = [world.Spawn<Human>(new Vector2(31, 0), h => h.health = 10), world.Spawn<Human>(new Vector2(30, 1), h => h.health = 10)];
        AreaHealSkill heal = new() { castRange = Float(3), healsHealth = Int(5) };
        SlashDamageSkill slash = new() { castRange = Float(3), damage = Int(1) };
        int nestedCasts = 0;
        caster.beforeEachHit = () =>
        {
            if (nestedCasts++ == 0) heal.Apply(healer, 1);
        };

        slash.Apply(caster, 1);

        Assert.Equal(struck.OrderBy(w => w.netId), caster.dealt.Select(d => (Walker)d.target).OrderBy(w => w.netId));
        Assert.Equal(3, nestedCasts);
        Assert.Equal((15, 15, 15), (healer.health, allies[0].health, allies[1].health));
    }

    [Fact]
    public void Area_casts_in_steady_state_allocate_nothing()
    {
        Human caster = world.Spawn<Human>(Vector2.Zero, h => h.health = 10);
        for (int i = 0; i < 20; i++) world.Spawn<Human>(new Vector2(i % 5 - 2, i / 5 - 2), h => h.health = 10);
        AreaHealSkill heal = new() { castRange = Float(4), healsHealth = Int(0) };
        for (int i = 0; i < 50; i++) heal.Apply(caster, 1); // the buffers grow to the query, the code is compiled

        // The fewest bytes of three rounds: a cast that allocates shows in every round, while the
        // runtime's own work on this thread (the JIT replacing code in a busy parallel run) does not.
        long allocated = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) heal.Apply(caster, 1);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
    }
}

/// <summary>An entity whose every hit first runs <see cref="beforeEachHit"/>.</summary>
public sealed class Relay : RecordingEntity
{
    public Action? beforeEachHit;

    public override void DealDamageAt(Entity target, int amount, float stunChance = 0, float stunTime = 0)
    {
        beforeEachHit?.Invoke();
        base.DealDamageAt(target, amount, stunChance, stunTime);
    }
}
