/*
 * Checks that a creature type can add its own hooks to the creature events, using a type that
 * records each call it receives. One test follows a server creature and its client replica through
 * spawn, aggro and death, comparing which hooks ran on which side. The other offers entities
 * through OnAggro and separates two outcomes: whether the hooks are raised and whether the target
 * changes.
 */
using System.Numerics;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Tests.Entities.Monsters;

/// <summary>A creature kind of its own with a private hook for every creature event; each records
/// the event's name (and, for "OnAggro_", the entity).</summary>
public sealed class HookedCreature : Creature
{
    /// <summary>
    /// Built from this type and handed to the base class through creatureHooks. Nothing here calls
    /// the private methods below, and their names start with the event they answer, so renaming one
    /// can silently disconnect it.
    /// </summary>
    static readonly CreatureHookEvents hookEvents = new(typeof(HookedCreature));

    public readonly List<string> calls = new();
    public readonly List<Entity> aggroFrom = new();

    protected override CreatureHookEvents creatureHooks => hookEvents;

    /// <summary>
    /// Gates the offers: when this is false, OnAggro neither raises the hooks nor changes the
    /// target.
    /// </summary>
    protected override bool TakesAggroOn(Entity entity) => entity.Survivor && CanAttack(entity);

    void Awake_Record() => calls.Add("Awake_");

    void OnStartServer_Record() => calls.Add("OnStartServer_");

    void Start_Record() => calls.Add("Start_");

    void OnAggro_Record(Entity entity)
    {
        calls.Add("OnAggro_");
        aggroFrom.Add(entity);
    }

    void OnDeath_Record() => calls.Add("OnDeath_");

    void UpdateClient_Record() => calls.Add("UpdateClient_");

    void LateUpdate_Record() => calls.Add("LateUpdate_");
}

public class CreatureHookTests
{
    [Fact]
    public void A_creature_raises_its_kinds_own_hooks_once_each_at_their_points_on_the_server_and_on_the_client()
    {
        using MonsterWorld w = new();
        HookedCreature creature = w.Spawn<HookedCreature>("Hooked", new Vector2(10, 10));
        HookedCreature replica = w.Replica(creature);
        w.harness.Step();

        // LateUpdate_ can repeat over several frames, so Distinct reduces the log to the order of
        // first calls.
        Assert.Equal(["Awake_", "OnStartServer_", "Start_", "LateUpdate_"], creature.calls.Distinct());
        Assert.Single(creature.calls, "Awake_");
        Assert.Equal(["Awake_", "Start_", "UpdateClient_", "LateUpdate_"], replica.calls.Distinct());

        TestPrey prey = w.Prey(new Vector2(30, 10));
        creature.OnAggro(prey);
        Assert.Equal("OnAggro_", creature.calls[^1]);
        Assert.Same(prey, Assert.Single(creature.aggroFrom));

        creature.health = 0;
        w.harness.Step();
        Assert.Single(creature.calls, "OnDeath_");
        Assert.DoesNotContain("OnDeath_", replica.calls);
    }

    [Theory]
    [InlineData(18f, false, true, false)]
    [InlineData(10f, false, true, true)]
    [InlineData(10f, true, false, false)]
    [InlineData(18f, true, false, false)]
    public void Every_offer_the_kind_takes_aggro_on_raises_the_hooks_and_only_a_much_closer_one_takes_over(
        float distance, bool inSafeZone, bool raised, bool takesOver)
    {
        using MonsterWorld w = new();
        HookedCreature creature = w.Spawn<HookedCreature>("Hooked", new Vector2(20, 20));
        TestPrey current = w.Prey(new Vector2(35, 20));
        TestPrey offered = w.Spawn<TestPrey>("Prey", new Vector2(20, 20 + distance), p =>
        {
            p.Survivor = true;
            p.inSafeZone = inSafeZone;
        });
        creature.OnAggro(current);
        // Forgets the offer that set up the current target, so that the next one is judged alone.
        // With that target at 15 the limit is 12: an offer at 18 raises the hooks without taking
        // over, one at 10 does both.
        creature.aggroFrom.Clear();

        creature.OnAggro(offered);
        Assert.Equal(raised ? [offered] : [], creature.aggroFrom);
        Assert.Same(takesOver ? offered : current, creature.target);

        // The target offered again changes nothing but still raises the hooks.
        Entity target = creature.target!;
        creature.aggroFrom.Clear();
        creature.OnAggro(target);
        Assert.Same(target, creature.target);
        Assert.Equal([target], creature.aggroFrom);
    }
}
