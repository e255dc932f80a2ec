using System.Numerics;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Tests.Entities.Monsters;

/// <summary>Which aggro areas a body forms contacts with: a monster's area leaves out the bodies of
/// entities without the Survivor flag (the monster would ignore them), following the flag as it
/// changes; a survivor's area sees every monster.</summary>
public class AggroContactTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_monster_area_touches_a_body_only_when_its_entity_has_the_survivor_flag_and_a_survivor_area_always(bool flag)
    {
        using MonsterWorld w = new();
        Monster watcher = w.Monster(new Vector2(5, 0));
        Survivor guard = w.Spawn<Survivor>("Survivor", new Vector2(5, 3));
        Monster body = w.Monster(new Vector2(7, 0), m => m.Survivor = flag);
        AreaContacts contacts = body.gameObject.AddComponent<AreaContacts>();

        w.Run(0.2);

        Assert.Equal(flag, contacts.Touches(watcher));
        Assert.True(contacts.Touches(guard));
    }

    [Fact]
    public void The_contact_follows_the_survivor_flag_both_ways_and_aggro_with_it()
    {
        using MonsterWorld w = new();
        Monster monster = w.Monster(new Vector2(5, 0));
        TestPrey prey = w.Prey(new Vector2(7, 0), survivorFlag: false);
        AreaContacts contacts = prey.gameObject.AddComponent<AreaContacts>();
        w.Run(0.2);
        Assert.False(contacts.Touches(monster));
        Assert.Null(monster.target);

        prey.Survivor = true;
        w.Run(0.2);
        Assert.True(contacts.Touches(monster));
        Assert.Same(prey, monster.target);

        prey.Survivor = false;
        w.Run(0.2);
        Assert.False(contacts.Touches(monster));
        Assert.Equal(["enter Aggro Area", "exit Aggro Area"], contacts.log);
    }

    [Fact]
    public void Queries_still_find_the_bodies_monster_areas_leave_out()
    {
        using MonsterWorld w = new();
        Monster zombie = w.Monster(new Vector2(5, 0));

        Collider2D? found = Physics2DWorld.Of(w.serverWorld).OverlapPoint(new Vector2(5, 0));

        Assert.Same(zombie.collider, found);
        Assert.Equal(AggroBodies.withoutSurvivorFlag, zombie.collider!.contactGroups);
    }
}

/// <summary>Keeps the aggro areas its body is in contact with, and logs the enters and exits.</summary>
public sealed class AreaContacts : Component, ITriggerListener2D
{
    readonly HashSet<Collider2D> areas = new();
    public readonly List<string> log = new();

    public bool Touches(Entity owner) => areas.Any(a => a.GetComponent<AggroArea>()?.owner == owner);

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GetComponent<AggroArea>() == null) return;
        areas.Add(other);
        log.Add($"enter {other.name}");
    }

    // A contact that began before this component was added shows up here first.
    public void OnTriggerStay2D(Collider2D other)
    {
        if (other.GetComponent<AggroArea>() != null) areas.Add(other);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (!areas.Remove(other)) return;
        log.Add($"exit {other.name}");
    }
}
