/*
 * Checks when one entity may attack another: both alive, neither flagged as inside a safe zone,
 * and the straight line between them on walkable ground. The zone tests build areas from a box
 * collider plus the SafeZone marker, move a probe entity by writing its position, and step the
 * world before reading the flag or asking CanAttack.
 */
using System.Numerics;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Tests.Entities;

public class SafeZoneTests
{
    /// <summary>
    /// The square is centred on the given point, so size 4 at x = 10 covers x from 8 to 12.
    /// </summary>
    static GameObject Zone(EntityTestWorld w, Vector2 at, float size, bool trigger = true, bool safe = true)
    {
        GameObject zone = w.world.Create("zone", at);
        BoxCollider2D box = zone.AddComponent<BoxCollider2D>();
        box.size = new Vector2(size, size);
        box.isTrigger = trigger;
        if (safe) zone.AddComponent<SafeZone>();
        return zone;
    }

    /// <summary>
    /// Health 1 makes the fighter count as alive, which CanAttack demands of both sides.
    /// </summary>
    static ProbeEntity Fighter(EntityTestWorld w, Vector2 at) => w.Spawn(at, e => e.health = 1);

    [Fact]
    public void Entering_a_safe_zone_forbids_attacking_and_being_attacked_until_leaving_it()
    {
        using EntityTestWorld w = new();
        Zone(w, new Vector2(10, 0), 4);
        ProbeEntity a = Fighter(w, Vector2.Zero);
        ProbeEntity b = Fighter(w, new Vector2(2, 0));
        w.Step();
        Assert.True(a.CanAttack(b));
        Assert.True(b.CanAttack(a));

        b.position = new Vector2(10, 0);
        w.Step();
        Assert.True(b.inSafeZone);
        Assert.False(a.CanAttack(b));
        Assert.False(b.CanAttack(a));

        b.position = new Vector2(20, 0);
        w.Step();
        Assert.False(b.inSafeZone);
        Assert.True(a.CanAttack(b));
    }

    [Fact]
    public void Leaving_one_of_two_overlapping_zones_already_clears_the_flag()
    {
        using EntityTestWorld w = new();
        // The squares span x from -2 to 2 and from 1 to 5. At 1.5 the entity is in both; at 4 its
        // centre is still inside the second, yet leaving the first has cleared the flag.
        Zone(w, new Vector2(0, 0), 4);
        Zone(w, new Vector2(3, 0), 4);
        ProbeEntity e = Fighter(w, new Vector2(1.5f, 0));
        w.Step();
        Assert.True(e.inSafeZone);

        e.position = new Vector2(4, 0);
        w.Step();
        Assert.False(e.inSafeZone);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Areas_without_the_marker_or_that_are_not_triggers_are_ignored(bool trigger, bool safe)
    {
        using EntityTestWorld w = new();
        Zone(w, Vector2.Zero, 4, trigger, safe);
        // Starting outside the area, which spans -2 to 2, makes the later move an actual entry.
        ProbeEntity e = Fighter(w, new Vector2(10, 0));
        e.collider!.isTrigger = true; // so that a solid zone still reports the overlap
        w.Step();

        e.position = Vector2.Zero;
        w.Step();
        Assert.False(e.inSafeZone);
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(0, 1, false)]
    [InlineData(1, 0, false)]
    public void Only_the_living_attack_and_are_attacked(int attackerHealth, int targetHealth, bool allowed)
    {
        using EntityTestWorld w = new();
        ProbeEntity a = w.Spawn(configure: e => e.health = attackerHealth);
        ProbeEntity b = w.Spawn(new Vector2(1, 0), e => e.health = targetHealth);
        Assert.Equal(allowed, a.CanAttack(b));
        // Holds in the row where both are alive too: an entity can't attack itself.
        Assert.False(a.CanAttack(a));
    }

    [Fact]
    public void The_line_between_attacker_and_target_must_stay_on_walkable_ground()
    {
        using EntityTestWorld w = new();
        ProbeEntity a = w.Spawn(new Vector2(0.5f, 0.5f));
        ProbeEntity b = w.Spawn(new Vector2(6.5f, 0.5f));
        Assert.True(a.CanAttack(b));

        // The cell has to lie on the line between the two entities, so that blocking it stops the
        // attack in both directions.
        Outbreak.Engine.Navigation.NavigationService.Of(w.world)!.grid.SetWalkable(103, 100, false);
        Assert.False(a.CanAttack(b));
        Assert.False(b.CanAttack(a));
    }
}
