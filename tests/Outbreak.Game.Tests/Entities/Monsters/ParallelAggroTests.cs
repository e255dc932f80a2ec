using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Entities.Monsters;

/// <summary>Aggro offers decided on several threads give every step the same targets, and so the same
/// dirty marks and the same bytes to the client, as offers made in turn; a kind with "OnAggro_" hooks
/// among them keeps its offers on the world thread in their place.</summary>
public class ParallelAggroTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Offers_decided_on_several_threads_give_every_step_the_targets_and_bytes_of_offers_in_turn(bool hookedCreatures)
    {
        List<string> inTurn = RunCrowd(seed: 9, hookedCreatures, StayDelivery.InTurn);
        List<string> decided = RunCrowd(seed: 9, hookedCreatures, world => StayDelivery.Decided(world));

        Assert.True(inTurn.Distinct().Count() > 20, "the crowd hardly changes");
        Assert.Contains(inTurn, line => line.Contains("Monster") && line.Contains("->Prey"));
        Assert.Contains(inTurn, line => line.Contains("Survivor") && line.Contains("->Monster"));
        if (hookedCreatures) Assert.Contains(inTurn, line => line.Contains("Hooked") && line.Contains("->Prey"));
        Assert.Equal(inTurn.Count, decided.Count);
        for (int i = 0; i < inTurn.Count; i++) Assert.True(inTurn[i] == decided[i], $"step {i}: '{inTurn[i]}' against '{decided[i]}'");
    }

    [Fact]
    public void A_kind_with_aggro_hooks_hears_every_offer_in_the_same_order()
    {
        List<string> inTurn = HookedOffers(StayDelivery.InTurn);
        List<string> decided = HookedOffers(world => StayDelivery.Decided(world, contactsPerChunk: 1, parts: 2));

        Assert.True(inTurn.Count > 10, $"only {inTurn.Count} offers");
        Assert.Equal(inTurn, decided);
    }

    /// <summary>Creatures of each kind and prey (some without the survivor flag) close together; the prey
    /// wander, now and then lose or regain the flag, or die. Each step: every creature's target and a
    /// hash of the datagrams the server sent.</summary>
    static List<string> RunCrowd(int seed, bool hookedCreatures, Action<World> delivery)
    {
        using MonsterWorld w = new();
        delivery(w.serverWorld);
        Random random = new(seed);
        ulong sent = 14695981039346656037;
        w.harness.memoryNetwork!.serverSent = (_, datagram, _) =>
        {
            foreach (byte b in datagram) sent = (sent ^ b) * 1099511628211;
        };
        List<Creature> creatures = new();
        List<TestPrey> prey = new();
        for (int i = 0; i < 30; i++)
        {
            Vector2 at = new(5 + random.NextSingle() * 12, 5 + random.NextSingle() * 12);
            int kind = random.Next(hookedCreatures ? 6 : 5);
            if (kind == 5) creatures.Add(Named(w.Spawn<HookedCreature>("Hooked", at), "Hooked", i));
            else if (kind == 4) creatures.Add(Named(w.Spawn<Survivor>("Survivor", at), "Survivor", i));
            else if (kind >= 2) prey.Add(Named(w.Prey(at, survivorFlag: random.Next(4) != 0), "Prey", i));
            else creatures.Add(Named(w.Monster(at), "Monster", i));
        }

        List<string> steps = new();
        for (int step = 0; step < 60; step++)
        {
            foreach (TestPrey p in prey)
            {
                int roll = random.Next(30);
                if (roll < 15) p.position += new Vector2(random.NextSingle() * 3 - 1.5f, random.NextSingle() * 3 - 1.5f);
                else if (roll == 15) p.Survivor = !p.Survivor;
                else if (roll == 16) p.health = 0;
                else if (roll < 22 && p.health == 0) p.health = p.healthMax;
            }
            sent = 14695981039346656037;
            w.harness.Step();
            steps.Add(string.Join(" ", creatures.Select(c => $"{c.name}->{c.target?.name ?? "-"}")) + $" sent {sent:x16}");
        }
        return steps;
    }

    /// <summary>The offers a hooked creature hears while prey wander in and out of its area.</summary>
    static List<string> HookedOffers(Action<World> delivery)
    {
        using MonsterWorld w = new();
        delivery(w.serverWorld);
        HookedCreature hooked = w.Spawn<HookedCreature>("Hooked", new Vector2(10, 10));
        Monster monster = w.Monster(new Vector2(11, 10));
        List<TestPrey> prey = [w.Prey(new Vector2(12, 10)), w.Prey(new Vector2(8, 11)), w.Prey(new Vector2(10, 13))];
        List<string> offers = new();
        for (int step = 0; step < 30; step++)
        {
            prey[step % 3].position += new Vector2(step % 2 == 0 ? 0.7f : -0.6f, 0.2f);
            int before = hooked.aggroFrom.Count;
            w.harness.Step();
            for (int i = before; i < hooked.aggroFrom.Count; i++)
                offers.Add($"{step}: {prey.IndexOf((TestPrey)hooked.aggroFrom[i])} target {prey.IndexOf((TestPrey)hooked.target!)} monster {monster.target?.name}");
        }
        return offers;
    }

    static T Named<T>(T entity, string kind, int index) where T : Entity
    {
        entity.gameObject.name = $"{kind}{index}";
        return entity;
    }
}
