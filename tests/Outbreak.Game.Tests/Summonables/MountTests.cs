/*
 * Covers the life of a summoned bicycle from mounting to removal, on a server with a connected
 * client. Each test builds its own SummonWorld, and Ride puts the bicycle item in the rider's
 * inventory and uses it, giving back the mount and its slot. The tests then compare three things
 * that must agree: the rider, the mount object and the inventory item, which holds the mount's
 * health once the object is gone.
 */
using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Game.Tests.Summonables;

/// <summary>The bicycle: under its rider, lending its speed, off again with its state kept, and down
/// with its rider.</summary>
public sealed class MountTests
{
    /// <summary>
    /// Throws when the use brought no mount, so a failed setup is not mistaken for a failed
    /// assertion.
    /// </summary>
    static (Mount mount, int slot) Ride(SummonWorld w, Player rider)
    {
        int slot = SummonWorld.Give(rider, SummonWorld.Bicycle);
        w.Use(rider, slot);
        return (rider.mount ?? throw new InvalidOperationException("no bicycle came"), slot);
    }

    [Fact]
    public void A_rider_moves_at_the_bicycles_speed_and_the_bicycle_stays_under_the_rider_on_server_and_client()
    {
        using SummonWorld w = new();
        Player ann = w.Character("Ann");
        float walking = ann.speed;

        (Mount bicycle, int slot) = Ride(w, ann);

        Assert.True(ann.IsMounted());
        Assert.Equal(6, bicycle.speed);
        Assert.Equal(bicycle.speed, ann.speed);
        Assert.NotEqual(walking, ann.speed);
        Assert.Same(bicycle.gameObject, ann.inventory[slot].item.summoned);

        Player me = w.Replica(ann);
        // The destination is set on the client's copy, so the ride has to reach the server through
        // the network before ann moves there.
        me.agent!.destination = new Vector2(10, 0);
        w.harness.WaitUntil(() => Vector2.Distance(ann.position, new Vector2(10, 0)) < 0.5f, "Ann to ride there", maxSteps: 600);
        // One more step after arrival, since the next two checks ask for exact equality of
        // position and direction.
        w.Step();
        Assert.Equal(ann.position, bicycle.position);
        Assert.Equal(ann.lookDirection, bicycle.lookDirection);
        Mount seen = w.harness.FindReplica(w.harness.clients[0], bicycle)!;
        // Compared with the client's own rider, not the server's, whose position may differ at
        // that moment.
        Assert.Equal(me.position, seen.position);
    }

    [Fact]
    public void Using_the_bicycle_again_gets_off_and_keeps_its_condition_in_the_item()
    {
        using SummonWorld w = new();
        Player ann = w.Character("Ann");
        float walking = ann.speed;
        (Mount bicycle, int slot) = Ride(w, ann);
        // A value set by hand, so the 40 found in the item at the end can only have come from this
        // mount.
        bicycle.health = 40;
        // Clears the waits that using an item can leave, so that CanUse is not refused on their
        // account.
        ann.nextRiskyActionTime = 0;
        ann.itemCooldowns.Clear();

        Assert.True(SummonWorld.Bicycle.CanUse(ann, slot));
        w.Use(ann, slot);

        Assert.False(GameObject.IsAlive(bicycle.gameObject));
        Assert.False(ann.IsMounted());
        Assert.Equal(walking, ann.speed);
        Assert.Equal(40, ann.inventory[slot].item.summonedHealth);
    }

    [Fact]
    public void A_second_bicycle_cannot_be_used_while_riding_the_first()
    {
        using SummonWorld w = new();
        Player ann = w.Character("Ann");
        Ride(w, ann);
        ann.nextRiskyActionTime = 0;
        int second = SummonWorld.Give(ann, SummonWorld.Bicycle);

        Assert.False(SummonWorld.Bicycle.CanUse(ann, second));
    }

    [Fact]
    public void A_bicycle_goes_down_with_its_rider_and_is_gone_two_seconds_later()
    {
        using SummonWorld w = new();
        Player ann = w.Character("Ann");
        (Mount bicycle, int slot) = Ride(w, ann);

        ann.health = 0;
        w.Step(2);

        Assert.Equal(EntityState.Dead, bicycle.state);
        Assert.Equal(0, bicycle.health);
        Assert.Equal(0, ann.inventory[slot].item.summonedHealth);
        // The rider counts as dismounted at once, though the dead bicycle's object still exists.
        Assert.False(ann.IsMounted());
        // Brackets the two seconds: still there after 1.8, gone after 2.1, both counted on top of
        // the two steps above.
        w.StepFor(1.8);
        Assert.True(GameObject.IsAlive(bicycle.gameObject));
        w.StepFor(0.3);
        Assert.False(GameObject.IsAlive(bicycle.gameObject));
    }
}
