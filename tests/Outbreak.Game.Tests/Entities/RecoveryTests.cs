/*
 * Checks the once-a-second recovery of health and mana by stepping an EntityTestWorld past whole
 * seconds, and the state an entity starts in. Wounded supplies entities below their maximum with
 * rates of 3 health and 2 mana.
 */
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Tests.Entities;

public class RecoveryTests
{
    static LinearInt Int(int value) => new() { baseValue = value };

    /// <summary>
    /// Health and mana are set after the caller's configure, so each test starts from 50 and 10
    /// whatever it changed.
    /// </summary>
    static ProbeEntity Wounded(EntityTestWorld w, Action<ProbeEntity>? configure = null) => w.Spawn(configure: e =>
    {
        e._healthRecoveryRate = Int(3);
        e._manaRecoveryRate = Int(2);
        configure?.Invoke(e);
        e.health = 50;
        e.mana = 10;
    });

    [Fact]
    public void Every_second_health_and_mana_recover_by_their_rates_up_to_the_maximum()
    {
        using EntityTestWorld w = new();
        ProbeEntity e = Wounded(w);

        // At 0.9 s no recovery is due; the next step reaches 1.1 s and passes the first one, and
        // the one after reaches 2.1 s and the second.
        w.Step(0.9f);
        Assert.Equal((50, 10), (e.health, e.mana));
        w.Step(0.2f);
        Assert.Equal((53, 12), (e.health, e.mana));
        w.Step(1);
        Assert.Equal((56, 14), (e.health, e.mana));

        // 99 + 3 would be 102, so this shows the cap at 100.
        e.health = 99;
        w.Step(1);
        Assert.Equal(100, e.health);
    }

    [Theory]
    [InlineData(false, true, 50, 12)]
    [InlineData(true, false, 53, 10)]
    public void Each_recovery_can_be_switched_off(bool healthRecovery, bool manaRecovery, int health, int mana)
    {
        using EntityTestWorld w = new();
        ProbeEntity e = Wounded(w, e =>
        {
            e.healthRecovery = healthRecovery;
            e.manaRecovery = manaRecovery;
        });
        w.Step(1.1f);
        Assert.Equal((health, mana), (e.health, e.mana));
    }

    [Fact]
    public void The_dead_and_the_disabled_do_not_recover()
    {
        using EntityTestWorld w = new();
        ProbeEntity dead = Wounded(w);
        dead.health = 0;
        ProbeEntity disabled = Wounded(w);
        disabled.enabled = false;

        // Three recoveries fit in 3.1 s; a healthy, enabled entity would gain 9 health and 6 mana.
        w.Step(3.1f);

        Assert.Equal((0, 10), (dead.health, dead.mana));
        Assert.Equal((50, 10), (disabled.health, disabled.mana));
    }

    [Fact]
    public void An_entity_that_starts_with_no_health_starts_dead()
    {
        using EntityTestWorld w = new();
        ProbeEntity e = w.Spawn(configure: e => e.health = 0);
        // The state is read straight after the spawn, without a step; the second entity shows that
        // Idle is the usual start.
        Assert.Equal(EntityState.Dead, e.state);
        Assert.Equal(EntityState.Idle, w.Spawn().state);
    }
}
