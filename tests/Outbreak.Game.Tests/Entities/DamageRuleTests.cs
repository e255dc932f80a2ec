/*
 * Checks the server's damage rule, DealDamageAt, by replacing the world's random source with a
 * scripted one. An unblocked hit draws in a fixed order: block, damage spread, critical, stun; a
 * blocked hit stops after the first. The script fixes the outcome, and the recorded draws show
 * which steps ran. The table of hits runs against observed entities so the client notification can
 * be checked too, while the stun, block and invincibility tests use the plain EntityTestWorld.
 */
using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Game.Foundation;
using Outbreak.Game.Entities;
using Outbreak.Engine.Scene;

namespace Outbreak.Game.Tests.Entities;

public class DamageRuleTests
{
    /// <summary>
    /// The int draw is the damage spread, added before defense is taken off.
    /// </summary>
    const string Unblocked = "float int[0,10) float float";
    /// <summary>
    /// When neither melee nor ranged damage applies there is no spread draw, but critical and stun
    /// are still rolled.
    /// </summary>
    const string Neither = "float float float";

    static LinearInt Int(int value) => new() { baseValue = value };
    static LinearFloat Float(float value) => new() { baseValue = value };

    /// <summary>One hit: the attacker's and target's statistics, the random values in draw order
    /// (r1, s, r2, r3), the damage dealt, its type and the kinds of draws made.</summary>
    public sealed record Hit(
        string description, int melee, int range, float blockFault, float crit, float block, float critResistance,
        int meleeDefense, int rangeDefense, int amount, double[] script, int damage, DamageType type, string drawKinds)
    {
        public override string ToString() => description;
    }

    /// <summary>
    /// The melee and range figures choose the kind of hit and are not added to the damage. The
    /// larger one wins and must be at least 1; a tie gives no kind and no damage. Plain melee: 30 +
    /// 4 - 10 = 24. Defense can't push a hit below 1, and a critical doubles the result after that
    /// floor, giving 2. Rolls succeed when the draw is below the chance: 0.5 - 0.2 = 0.3 block
    /// chance lets a draw of 0.4 through, and a critical chance of 0 fails even on a draw of 0.
    /// </summary>
    public static TheoryData<Hit> Cases => new()
    {
        new("blocked", 5, 1, 0, 0, 0.5f, 0, 1, 1, 30, [0.4], 0, DamageType.Block, "float"),
        new("block fault lowers the block chance", 5, 1, 0.2f, 0, 0.5f, 0, 10, 1, 30, [0.4, 4, 0.9, 0.9], 24, DamageType.Normal, Unblocked),
        new("block chance above 1 blocks everything", 5, 1, 0, 0, 1.5f, 0, 1, 1, 30, [0.9999], 0, DamageType.Block, "float"),
        new("melee", 5, 1, 0, 0, 0, 0, 10, 99, 30, [0.4, 4, 0.9, 0.9], 24, DamageType.Normal, Unblocked),
        new("melee critical (30 + 4 - 10) x 2", 5, 1, 0, 0.5f, 0, 0, 10, 99, 30, [0.4, 4, 0.1, 0.9], 48, DamageType.Crit, Unblocked),
        new("ranged", 1, 5, 0, 0, 0, 0, 99, 7, 10, [0.4, 3, 0.9, 0.9], 6, DamageType.Normal, Unblocked),
        new("equal kinds deal nothing", 3, 3, 0, 0, 0, 0, 0, 0, 30, [0.4, 0.9, 0.9], 0, DamageType.Normal, Neither),
        new("equal kinds, critical, still nothing", 3, 3, 0, 1, 0, 0, 0, 0, 30, [0.4, 0.1, 0.9], 0, DamageType.Crit, Neither),
        new("both kinds below 1 deal nothing", 0, -2, 0, 0, 0, 0, 0, 0, 30, [0.4, 0.9, 0.9], 0, DamageType.Normal, Neither),
        new("defense floor of 1", 5, 1, 0, 0, 0, 0, 100, 1, 1, [0.4, 0, 0.9, 0.9], 1, DamageType.Normal, Unblocked),
        new("defense floor then critical gives 2", 5, 1, 0, 0.5f, 0, 0, 100, 1, 1, [0.4, 0, 0.1, 0.9], 2, DamageType.Crit, Unblocked),
        new("critical resistance cancels the chance", 5, 1, 0, 0.5f, 0, 0.5f, 1, 1, 10, [0.4, 0, 0, 0.9], 9, DamageType.Normal, Unblocked),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hit_follows_block_kind_defense_and_critical_rules(Hit hit)
    {
        using ObservedEntities w = new();
        ProbeEntity attacker = w.Spawn(new Vector2(-1, 0), e =>
        {
            e._meleeDamage = Int(hit.melee);
            e._rangeDamage = Int(hit.range);
            e._blockFault = Float(hit.blockFault);
            e._criticalChance = Float(hit.crit);
        });
        ProbeEntity target = w.Spawn(new Vector2(1, 0), e =>
        {
            // Plenty of health and no recovery, so the health lost equals the damage dealt.
            e._healthMax = Int(1000);
            e.health = 1000;
            e.healthRecovery = false;
            e._blockChance = Float(hit.block);
            e._criticalResistance = Float(hit.critResistance);
            e._meleeDefense = Int(hit.meleeDefense);
            e._rangeDefense = Int(hit.rangeDefense);
        });
        // Installed after both spawns, so the script starts with the hit itself. Running out of
        // values throws, and a missing draw shows up when the kinds are compared.
        ScriptedRandom random = new(hit.script);
        w.serverWorld.random = random;
        double now = w.serverWorld.time;

        attacker.DealDamageAt(target, hit.amount);

        Assert.Equal(1000 - hit.damage, target.health);
        Assert.Equal(hit.drawKinds, string.Join(' ', random.draws));
        Assert.Equal([attacker], target.aggro);
        Assert.Equal(now, attacker.lastCombatTime);
        Assert.Equal(now, target.lastCombatTime);
        // No stun chance is passed, so the stun draw is made but can't succeed.
        Assert.Equal(0, target.stunTimeEnd);
        ProbeEntity replica = w.Replica(target);
        // The notification crosses the network, so the replica gets it some time after the hit.
        w.WaitUntil(() => replica.received.Count > 0, "the damage notification");
        Assert.Equal([(hit.damage, hit.type)], replica.received);
        Assert.Empty(w.Replica(attacker).received);
    }

    /// <summary>
    /// Chance minus resistance is 0.3 in the first two rows: 0.25 stuns and 0.3 does not.
    /// Resistance above the chance prevents the stun even on a draw of 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.2f, 0.25, true)]
    [InlineData(0.5f, 0.2f, 0.3, false)]
    [InlineData(0.5f, 0.6f, 0.0, false)]
    [InlineData(1.0f, 0.0f, 0.9999, true)]
    public void Stun_roll_uses_chance_minus_resistance(float stunChance, float stunResistance, double r3, bool stunned)
    {
        using EntityTestWorld w = new();
        ProbeEntity attacker = w.Spawn(configure: e => e._meleeDamage = Int(5));
        ProbeEntity target = w.Spawn(new Vector2(1, 0), e => e._stunResistance = Float(stunResistance));
        // The first three draws mean no block, no extra damage and no critical, which leaves the
        // last to decide the stun.
        w.world.random = new ScriptedRandom(0.9, 0, 0.9, r3);
        // Moves the clock off zero, so a stun ending 4 seconds from now can't be mistaken for an
        // unset end time.
        w.Step(1.5f);

        attacker.DealDamageAt(target, 1, stunChance, 4);

        Assert.Equal(stunned ? w.now + 4 : 0, target.stunTimeEnd);
    }

    [Fact]
    public void A_second_stun_never_shortens_the_running_one_but_may_extend_it()
    {
        using EntityTestWorld w = new();
        ProbeEntity attacker = w.Spawn(configure: e => e._meleeDamage = Int(5));
        ProbeEntity target = w.Spawn(new Vector2(1, 0), e => { e._healthMax = Int(1000); e.health = 1000; });
        // Three hits of four draws each, with a stun draw of 0 so that each hit stuns.
        w.world.random = new ScriptedRandom(0.9, 0, 0.9, 0, 0.9, 0, 0.9, 0, 0.9, 0, 0.9, 0);
        w.Step(1);
        double start = w.now;

        attacker.DealDamageAt(target, 1, 1, 10);
        attacker.DealDamageAt(target, 1, 1, 2);
        // The second stun would end at start + 2, so the later end of the first one stands.
        Assert.Equal(start + 10, target.stunTimeEnd);

        w.Step(9);
        attacker.DealDamageAt(target, 1, 1, 5);
        // Nine seconds on, the new end is start + 14, past the running start + 10, so it takes
        // over.
        Assert.Equal(w.now + 5, target.stunTimeEnd);
    }

    [Fact]
    public void Blocked_hit_draws_no_stun_but_still_aggroes_and_marks_combat()
    {
        using EntityTestWorld w = new();
        ProbeEntity attacker = w.Spawn(configure: e => e._meleeDamage = Int(5));
        ProbeEntity target = w.Spawn(new Vector2(1, 0), e => { e._blockChance = Float(1); e.healthRecovery = false; });
        // A single value: any draw after the block roll would throw.
        ScriptedRandom random = new(0.5);
        w.world.random = random;
        w.Step(3);

        attacker.DealDamageAt(target, 50, 1, 10);

        Assert.Equal(["float"], random.draws);
        // Still the health the target spawned with, although the hit was for 50 and carried a
        // certain stun.
        Assert.Equal(1, target.health);
        Assert.Equal(0, target.stunTimeEnd);
        Assert.Equal([attacker], target.aggro);
        Assert.Equal(w.now, attacker.lastCombatTime);
        Assert.Equal(w.now, target.lastCombatTime);
    }

    [Fact]
    public void Invincible_target_receives_nothing_at_all()
    {
        using EntityTestWorld w = new();
        ProbeEntity attacker = w.Spawn(configure: e => e._meleeDamage = Int(50));
        ProbeEntity target = w.Spawn(new Vector2(1, 0), e => { e.invincible = true; e.healthRecovery = false; });
        // An empty script, so even a block roll would throw; invincibility is tested before
        // anything is drawn.
        ScriptedRandom random = new();
        w.world.random = random;
        w.Step(2);

        attacker.DealDamageAt(target, 100, 1, 10);

        Assert.Empty(random.draws);
        Assert.Equal(1, target.health);
        Assert.Empty(target.aggro);
        Assert.Equal(0, attacker.lastCombatTime);
        Assert.Equal(0, target.lastCombatTime);
        Assert.Equal(0, target.stunTimeEnd);
    }

    [Fact]
    public void Health_never_drops_below_zero()
    {
        using EntityTestWorld w = new();
        ProbeEntity attacker = w.Spawn(configure: e => e._meleeDamage = Int(5));
        ProbeEntity target = w.Spawn(new Vector2(1, 0), e => e.health = 10);
        w.world.random = new ScriptedRandom(0.9, 9, 0.9, 0.9);

        attacker.DealDamageAt(target, 500);

        Assert.Equal(0, target.health);
        // The stored value must be 0 as well, not just the one the property returns.
        Assert.Equal(0, target._health.value);
    }

    [Fact]
    public void Outside_a_running_server_the_damage_rule_only_warns()
    {
        // Without a running server the guard returns before the rule, so health and aggro stay
        // untouched even though the attacker has melee damage.
        World world = new("offline");
        ProbeEntity attacker = world.Create("a").AddComponent<ProbeEntity>();
        ProbeEntity target = world.Create("b").AddComponent<ProbeEntity>();
        attacker._meleeDamage = Int(5);
        using LogCapture log = LogCapture.Start();

        attacker.DealDamageAt(target, 10);

        Assert.Equal(1, target.health);
        Assert.Empty(target.aggro);
        Assert.True(log.Contains("[Server] function 'System.Void Entity::DealDamageAt(Entity,System.Int32,System.Single,System.Single)' called when server was not active"));
    }

    /// <summary>
    /// A block ignores the amount, while a critical keeps its suffix even at 0.
    /// </summary>
    [Theory]
    [InlineData(17, DamageType.Normal, "17")]
    [InlineData(48, DamageType.Crit, "48 Crit!")]
    [InlineData(0, DamageType.Crit, "0 Crit!")]
    [InlineData(0, DamageType.Block, "<i>Block!</i>")]
    public void Popup_text_depends_on_the_damage_type(int amount, DamageType type, string text) =>
        Assert.Equal(text, Entity.DamagePopupText(amount, type));
}
