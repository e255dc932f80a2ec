/*
 * Runs a server monster beside its client replica and checks what differs or carries over between
 * them. State and health changes made on the server must arrive at the replica, which derives its
 * animation parameters from them, while the aggro area stays enabled on the server alone.
 */
using System.Numerics;
using Outbreak.Engine.Physics2D;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Tests.Entities.Monsters;

public class MonsterReplicationTests
{
    [Fact]
    public void A_monsters_state_changes_reach_the_client_which_sets_the_animation_parameters_from_them()
    {
        using MonsterWorld w = new();
        // A two second cast leaves time for the casting state to reach the client before the
        // strike ends.
        TestStrike strike = MonsterWorld.Strike(castTime: 2);
        Monster monster = w.Monster(new Vector2(10, 10), m => m.skillTemplates = [strike]);
        w.Prey(new Vector2(11.5f, 10));
        Monster replica = w.Replica(monster);
        AnimatorParameters animation = replica.gameObject.GetComponentInChildren<AnimatorParameters>()!;

        w.RunUntil(() => replica.state == EntityState.Casting, "the cast to show on the client");
        // The state may arrive after the replica has set its parameters for that frame, so one
        // more step lets them catch up.
        w.harness.Step();
        Assert.True(animation.GetBool(EntityState.Casting));
        Assert.True(animation.GetBool(strike.name));
        Assert.False(animation.GetBool(EntityState.Dead));
        Assert.Equal(1f, animation.GetFloat("LookX")); // facing its target on the right

        monster.health = 0;
        w.RunUntil(() => replica.state == EntityState.Dead, "the death to show on the client");
        w.harness.Step();
        Assert.Equal(0, replica.health);
        Assert.True(animation.GetBool(EntityState.Dead));
        Assert.False(animation.GetBool(EntityState.Casting));
        Assert.False(animation.GetBool(strike.name));
    }

    [Fact]
    public void The_aggro_area_is_switched_off_on_clients_and_stays_on_on_the_server()
    {
        using MonsterWorld w = new();
        Monster monster = w.Monster(new Vector2(10, 10));
        Monster replica = w.Replica(monster);
        w.harness.Step();

        // The first child object carries the aggro circle.
        Assert.True(monster.gameObject.children[0].GetComponent<CircleCollider2D>()!.enabled);
        Assert.False(replica.gameObject.children[0].GetComponent<CircleCollider2D>()!.enabled);
    }
}
