/*
 * Tests the bit masks that decide which colliders may touch: a pair forms a contact only if each
 * side's mask shares a bit with the other side's groups. The small tests set groups and masks on
 * overlapping circles, Tick the world and read the recorded calls from the log. The random tests
 * compare the reported contacts with a brute-force search, and compare query answers from before
 * and after a change of groups. Groups act on contacts alone, so overlap queries and ray casts
 * must give the same results whatever they are.
 */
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

    /// <summary>
    /// Groups are bits: group 1 is 2 and group 2 is 4, so a collider can be in several at once.
    /// </summary>
    const int G1 = 1 << 1;
    const int G2 = 1 << 2;

    /// <summary>
    /// Both directions must pass. In the fourth row the body's groups 2 | 4 = 6 meet the zone's
    /// mask ~2 and leave 4, so they touch. In the last row the body's group 2 passes the zone's
    /// mask, but the zone's group 4 against the body's mask 2 gives 0, so there is no contact.
    /// </summary>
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
        // The first step can only give enters; the second proves that the contact is held and not
        // begun anew.
        Tick(world);

        Assert.Equal(expectContact ? ["zone enter body", "body enter zone", "zone stay body", "body stay zone"] : [], log);
        // A contact counts once, though both of its objects are called.
        Assert.Equal(expectContact ? 1 : 0, Physics2DWorld.Of(world).contactCount);
    }

    [Fact]
    public void Changing_a_group_ends_the_contact_in_the_next_step_and_changing_it_back_begins_it_again()
    {
        CircleCollider2D zone = Circle(world, "zone", Vector2.Zero, 3, trigger: true);
        CircleCollider2D body = Circle(world, "body", new Vector2(1, 0), 0.5f);
        CircleCollider2D other = Circle(world, "other", new Vector2(0, 1), 0.5f);
        // Group 1 is excluded from the start, but this has no effect until body joins it below.
        // The contact with other must go on undisturbed through both changes.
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
    public void A_body_that_goes_from_one_group_outside_the_default_to_another_is_found_in_its_new_group()
    {
        CircleCollider2D zone = Circle(world, "zone", Vector2.Zero, 3, trigger: true);
        CircleCollider2D body = Circle(world, "body", new Vector2(1, 0), 0.5f);
        zone.contactMask = ~G1;
        TriggerRecorder.Attach(log, zone, body);

        // Set before the first step, so no contact ever began and no exit is expected.
        body.contactGroups = G1;
        Tick(world);
        Assert.Empty(log);

        // The body goes straight from group 1 to group 2 without passing through the default
        // group, and the zone's mask lets group 2 in.
        body.contactGroups = G2;
        Tick(world);
        Assert.Equal(["zone enter body", "body enter zone"], log);
    }

    [Fact]
    public void Queries_and_ray_casts_find_colliders_whatever_their_groups()
    {
        Physics2DWorld physics = Physics2DWorld.Of(world);
        CircleCollider2D body = Circle(world, "body", new Vector2(5, 0), 0.5f);
        // With no groups and an empty mask the body can form no contact at all, yet the queries
        // below must find it.
        body.contactGroups = 0;
        body.contactMask = 0;

        Assert.Same(body, physics.OverlapCircle(new Vector2(5, 0), 1));
        Assert.Same(body, physics.Raycast(Vector2.Zero, Vector2.UnitX, 10).collider);
    }

    /// <summary>Random scenes whose groups and masks change between steps (bodies move between the
    /// grids as they leave or join the default group): the contacts reported through enter and exit
    /// are exactly the brute-force pairs the groups allow.</summary>
    [Theory]
    [InlineData(31, 2f)]
    [InlineData(32, 4f)]
    [InlineData(33, 8f)]
    public void Contacts_match_brute_force_as_groups_and_masks_change(int seed, float cellSize)
    {
        SpatialHashTests.Scene scene = new(seed, cellSize);
        // Enters add to it and exits remove from it over all rounds, so one missed call makes it
        // differ from the expected pairs.
        HashSet<(Collider2D, Collider2D)> seen = new();
        foreach (Collider2D c in scene.colliders) c.gameObject.AddComponent<SpatialHashTests.ContactSet>().contacts = seen;
        for (int round = 0; round < 12; round++)
        {
            scene.world.Step(scene.world.fixedDeltaTime);
            HashSet<(Collider2D, Collider2D)> expected = new();
            List<Collider2D> live = scene.live.ToList();
            foreach (Collider2D a in live)
                foreach (Collider2D b in live)
                    if (a != b && a.gameObject != b.gameObject && (a.isTrigger || b.isTrigger)
                        && (a.contactGroups & b.contactMask) != 0 && (b.contactGroups & a.contactMask) != 0
                        && SpatialHashTests.Touch(a, b))
                        expected.Add((a, b));
            Assert.True(expected.SetEquals(seen), $"round {round}: {expected.Count} expected, {seen.Count} reported");

            foreach (Collider2D c in scene.colliders)
            {
                if (scene.random.Next(3) == 0) c.contactGroups = scene.random.Next(8); // groups 0 to 2, or none
                // Half of the changes let in all groups, the other half leave out just one of
                // groups 0 to 2.
                if (scene.random.Next(4) == 0) c.contactMask = scene.random.Next(2) == 0 ? ContactGroups.All : ~ContactGroups.Of(scene.random.Next(3));
                if (scene.random.Next(12) == 0) c.isTrigger = !c.isTrigger;
            }
            // Moves things only after every third round, so in the other rounds contacts change
            // through the settings alone.
            if (round % 3 == 2) scene.Shuffle();
        }
    }

    [Theory]
    [InlineData(41, 4f)]
    [InlineData(42, 1f)]
    public void Changing_groups_changes_no_query_or_ray_cast(int seed, float cellSize)
    {
        SpatialHashTests.Scene scene = new(seed, cellSize);
        // A generator of its own, so drawing the points does not advance the scene's random
        // sequence.
        Random probes = new(seed);
        // Points lie between -50 and 50 on both axes. ToList fixes them; a lazy sequence would
        // draw new points for the second call of Answers.
        List<Vector2> points = Enumerable.Range(0, 40).Select(_ => new Vector2(probes.NextSingle() * 100 - 50, probes.NextSingle() * 100 - 50)).ToList();
        List<string> Answers() => points.Select(p =>
        {
            // Joins the ids in the order returned, so a change in the order of results fails the
            // test as well.
            string circle = string.Join(",", scene.physics.OverlapCircleAll(p, 4).Select(c => c.id));
            RaycastHit2D hit = scene.physics.Raycast(p, new Vector2(1, 0.3f), 30);
            return $"{circle} | {hit.collider?.id} {hit.distance}";
        }).ToList();

        List<string> before = Answers();
        foreach (Collider2D c in scene.colliders) c.contactGroups = scene.random.Next(4) == 0 ? ContactGroups.Default : ContactGroups.Of(1 + scene.random.Next(3));

        // No step runs in between, so the answers must already hold right after the groups change.
        Assert.Equal(before, Answers());
        // Moving between groups must neither lose a collider nor count it twice.
        Assert.Equal(scene.colliders.Count(c => c.enabled), scene.physics.colliderCount);
    }

    /// <summary>
    /// The values just outside the 32 bits of an int. C# uses only the low five bits of a shift
    /// count, so 1 &lt;&lt; 32 would quietly give group 0 rather than fail.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void Groups_out_of_range_are_refused(int group) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ContactGroups.Of(group));
}
