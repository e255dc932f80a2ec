/*
 * Kills monsters by setting their health to 0 and stepping the world, then checks the loot roll
 * and what becomes of the corpse. Random results are queued in w.random beforehand, and
 * w.random.draws records which draws were requested, so both the values and their order can be
 * checked. The later tests follow the timers from the moment of death: the corpse hides and
 * respawns, or is destroyed if respawning is off.
 */
using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Tests.Entities.Monsters;

public class DeathAndLootTests
{
    static readonly Vector2 Home = new(10, 10);

    [Fact]
    public void Death_rolls_gold_then_every_drop_row_in_order_and_a_row_drops_when_its_draw_is_at_most_its_probability()
    {
        using MonsterWorld w = new();
        ScriptableItem half = MonsterWorld.Item("Half"), missed = MonsterWorld.Item("Missed"), always = MonsterWorld.Item("Always"), never = MonsterWorld.Item("Never");
        Monster monster = w.Monster(Home, m => m.dropChances =
        [
            new ItemDropChance { item = half, probability = 0.5f },
            new ItemDropChance { item = missed, probability = 0.5f },
            new ItemDropChance { item = always, probability = 1 },
            new ItemDropChance { item = never, probability = 0 },
            new ItemDropChance { item = half, probability = 0.5f },
        ]);
        Assert.False(monster.HasLoot());

        w.random.Ints(9);
        // One draw per drop row: 0.5 meets 0.5 and drops, 0.5001 misses, 0.999 is under 1, and 0.2
        // is under 0.5. The row with probability 0 also drops, because its draw is exactly 0 and
        // the comparison includes equality.
        w.random.Doubles(0.5, 0.5001, 0.999, 0, 0.2);
        // Empties the record of earlier draws while the queued results stay, so the list compared
        // below starts with the death roll.
        w.random.draws.Clear();
        monster.health = 0;
        w.harness.Step();
        double died = w.now;

        Assert.Equal(EntityState.Dead, monster.state);
        Assert.Equal(["int[0,10)", "double", "double", "double", "double", "double"], w.random.draws);
        Assert.Equal(9, monster.gold);
        // One slot per dropped unit, in table order, never stacked (the two halves stay apart).
        Assert.Equal([half.name, always.name, never.name, half.name], monster.inventory.Select(s => s.item.name));
        Assert.All(monster.inventory, s => Assert.Equal(1, s.amount));
        Assert.True(monster.HasLoot());
        Assert.Equal(died + 30, monster.deathTimeEnd, 6);
        // The respawn time counts from the end of the death time: 30 seconds as a corpse, then 10
        // more hidden.
        Assert.Equal(died + 40, monster.respawnTimeEnd, 6);
    }

    [Theory]
    [InlineData(0, 10, 0, 0)]
    [InlineData(0, 10, 9, 9)]
    [InlineData(5, 5, 5, 5)]
    public void Gold_is_drawn_from_the_minimum_up_to_but_excluding_the_maximum(int min, int max, int draw, int gold)
    {
        using MonsterWorld w = new();
        Monster monster = w.Monster(Home, m =>
        {
            m.lootGoldMin = min;
            m.lootGoldMax = max;
        });

        w.random.Ints(draw);
        w.random.draws.Clear();
        monster.health = 0;
        w.harness.Step();

        // A draw is requested even when minimum and maximum are both 5, where the range is empty
        // and the result is still 5.
        Assert.Equal([$"int[{min},{max})"], w.random.draws);
        Assert.Equal(gold, monster.gold);
    }

    [Fact]
    public void The_corpse_stays_for_the_death_time_then_hides_and_respawns_at_home_with_full_health_and_no_loot()
    {
        using MonsterWorld w = new();
        Monster monster = w.Monster(Home, m =>
        {
            m.deathTime = 1;
            m.respawnTime = 2;
            m.dropChances = [new ItemDropChance { item = MonsterWorld.Item("Rag"), probability = 1 }];
        });
        w.random.Ints(4);
        monster.position = Home + new Vector2(3, 1); // pushed away before it dies
        // The agent is moved along with the position, so that both agree on where the monster
        // dies. Dying away from home is what gives the final position check its meaning.
        monster.agent!.Warp(monster.position);
        monster.health = 0;
        w.harness.Step();
        double died = w.now;

        w.RunUntil(() => monster.IsHidden(), "the corpse to disappear");
        // Timers are noticed on a frame, so the change may come slightly late; 0.05 seconds leaves
        // room for one frame of 1/30.
        Assert.InRange(w.now, died + 1, died + 1 + 0.05);
        Assert.Equal(EntityState.Dead, monster.state);
        Assert.True(monster.HasLoot());
        Assert.True(monster.IsWorthUpdating()); // hidden, it keeps running towards its respawn

        w.RunUntil(() => monster.state == EntityState.Idle, "the respawn");
        // One second of death time plus two of respawn time gives three seconds after death.
        Assert.InRange(w.now, died + 3, died + 3 + 0.05);
        Assert.False(monster.IsHidden());
        Assert.Equal(monster.healthMax, monster.health);
        Assert.Equal(0, monster.gold);
        Assert.Empty(monster.inventory);
        Assert.False(monster.HasLoot());
        Assert.Equal(Home, monster.position);
    }

    [Fact]
    public void A_monster_that_does_not_respawn_is_destroyed_on_the_server_and_the_client_when_the_death_time_ends()
    {
        using MonsterWorld w = new();
        Monster monster = w.Monster(Home, m =>
        {
            m.respawn = false;
            m.deathTime = 1;
        });
        GameObject replica = w.Replica(monster).gameObject;
        // Read while the monster is alive, because the id is needed after its destruction to look
        // it up on the server and the client.
        uint netId = monster.netId;
        monster.health = 0;
        w.harness.Step();
        double died = w.now;

        w.RunUntil(() => !GameObject.IsAlive(monster.gameObject), "the monster to be destroyed");
        Assert.InRange(w.now, died + 1, died + 1 + 0.05);
        Assert.DoesNotContain(netId, w.harness.server.spawned.Keys);
        // The removal has to travel to the client, so the replica gets a wait of its own after the
        // server object is gone.
        w.RunUntil(() => !GameObject.IsAlive(replica), "the replica to go");
        Assert.Null(w.harness.FindReplica(w.client, netId));
    }

    [Fact]
    public void A_dead_monster_takes_no_further_aggro_and_is_not_looted_twice()
    {
        using MonsterWorld w = new();
        Monster monster = w.Monster(Home, m => m.deathTime = 5);
        TestPrey prey = w.Prey(Home + new Vector2(1.5f, 0));
        w.RunUntil(() => monster.target == prey, "aggro");
        w.random.Ints(6);
        monster.health = 0;
        w.harness.Step();

        // Drops the gold draw made at death from the record. Any further int[0,10) during the next
        // second would mean a second loot roll, while unrelated draws are tolerated.
        w.random.draws.Clear();
        w.Run(1);

        Assert.Null(monster.target);
        Assert.Equal(6, monster.gold);
        Assert.DoesNotContain("int[0,10)", w.random.draws);
    }
}
