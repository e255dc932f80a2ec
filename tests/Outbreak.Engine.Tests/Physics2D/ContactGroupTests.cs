using System.Numerics;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using static Outbreak.Engine.Tests.Physics2D.PhysicsFixture;

namespace Outbreak.Engine.Tests.Physics2D;

/// <summary>Contact groups and masks of colliders: which pairs form contacts, what happens when a
/// setting changes under a contact, and that queries do not care.</summary>
public class ContactGroupTests
{
    readonly World world = new("test");
    readonly List<string> log = new();

    const int G1 = 1 << 1;
    const int G2 = 1 << 2;

    [Theory]
    [InlineData(ContactGroups.Default, ContactGroups.All, ContactGroups.Default, ContactGroups.All, true)]
    [InlineData(ContactGroups.Default, ~G1, G1, ContactGroups.All, false)] // the zone leaves the body's group out
    [InlineData(G1, ContactGroups.All, ContactGroups.Default, ~G1, false)] // the body leaves the zone's group out
    [InlineData(ContactGroups.Default, ~G1, G1 | G2, ContactGroups.All, true)] // one group of the body is enough
    [InlineData(ContactGroups.Default, ~G1, G2, ContactGroups.All, true)]
    [InlineData(0, ContactGroups.All, ContactGroups.Default, ContactGroups.All, false)] // in no group at all
    [InlineData(G2, G1, G1, G2, true)]
    [InlineData(G2, G1, G1, G1, false)]
    public void A_pair_forms_a_contact_only_when_each_mask_includes_a_group_of_the_other(
        int zoneGroups, int zoneMask, int bodyGroups, int bodyMask, bool expectContact)
    {
        CircleCollider2D zone = Circle(world, "zone", Vector2.Zero, 3, trigger: true);
        CircleCollider2D body = Circle(world, "body", new Vector2(1, 0), 0.5f);
        (zone.contactGroups, zone.contactMask) = (zoneGroups, zoneMask);
        (body.contactGroups, body.contactMask) = (bodyGroups, bodyMask);
        TriggerRecorder.Attach(log, zone, body);

        Tick(world);
        Tick(world);

        Assert.Equal(expectContact ? ["zone enter body", "body enter zone", "zone stay body", "body stay zone"] : [], log);
        Assert.Equal(expectContact ? 1 : 0, Physics2DWorld.Of(world).contactCount);
    }

    [Fact]
    public void Changing_a_group_ends_the_contact_in_the_next_step_and_changing_it_back_begins_it_again()
    {
        CircleCollider2D zone = Circle(world, "zone", Vector2.Zero, 3, trigger: true);
        CircleCollider2D body = Circle(world, "body", new Vector2(1, 0), 0.5f);
        CircleCollider2D other = Circle(world, "other", new Vector2(0, 1), 0.5f);
        zone.contactMask = ~G1;
        TriggerRecorder.Attach(log, zone, body, other);
        Tick(world);
        log.Clear();

        body.contactGroups = G1;
        Assert.Empty(log);
        Tick(world);
        Assert.Equal(["zone exit body", "body exit zone", "zone stay other", "other stay zone"], log);

        log.Clear();
        body.contactGroups = ContactGroups.Default;
        Tick(world);
        Assert.Equal(["zone enter body", "body enter zone", "zone stay other", "other stay zone"], log);
    }

    [Fact]
    public void Queries_and_ray_casts_find_colliders_whatever_their_groups()
    {
        Physics2DWorld physics = Physics2DWorld.Of(world);
        CircleCollider2D body = Circle(world, "body", new Vector2(5, 0), 0.5f);
        body.contactGroups = 0;
        body.contactMask = 0;

        Assert.Same(body, physics.OverlapCircle(new Vector2(5, 0), 1));
        Assert.Same(body, physics.Raycast(Vector2.Zero, Vector2.UnitX, 10).collider);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void Groups_out_of_range_are_refused(int group) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ContactGroups.Of(group));
}
