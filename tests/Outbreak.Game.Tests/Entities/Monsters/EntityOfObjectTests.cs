/*
 * Checks that a lookup which remembers an object's entity keeps matching the object's first entity
 * as components are added and destroyed, and as the question moves to another object. The same
 * lookup value is reused throughout, so a stale answer would show up.
 */
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Tests.Entities.Monsters;

public class EntityOfObjectTests
{
    [Fact]
    public void The_remembered_entity_is_always_the_one_the_object_has_first_as_entities_come_and_go()
    {
        World world = new("entities");
        GameObject body = world.Create("Body");
        GameObject other = world.Create("Other");
        TestPrey ofOther = other.AddComponent<TestPrey>();
        EntityOfObject lookup = default;

        Assert.Null(lookup.Of(body));
        TestPrey first = body.AddComponent<TestPrey>();
        Assert.Same(first, lookup.Of(body));
        TestPrey second = body.AddComponent<TestPrey>();
        Assert.Same(first, lookup.Of(body));
        Assert.Same(ofOther, lookup.Of(other));
        // Destroying the remembered entity must make the next lookup find the second one.
        world.Destroy(first);
        Assert.Same(second, lookup.Of(body));
        world.Destroy(second);
        Assert.Null(lookup.Of(body));
        Assert.Null(body.GetComponent<Entity>());
    }
}
