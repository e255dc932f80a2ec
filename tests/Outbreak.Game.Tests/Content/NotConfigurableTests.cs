/*
 * Checks that fields marked [NotConfigurable] stay out of reach of content, both when a template
 * writes one and when unset component fields are filled from the object's other components.
 * MarkedFields finds the cases by reflection over the assembly that holds Entity, so a newly
 * marked public field is covered without a change here. Each case becomes a template with one
 * component, and loading it must give exactly one error.
 */
using System.Numerics;
using System.Reflection;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Tests.Content;

public class NotConfigurableTests
{
    /// <summary>Every public field the game marks [NotConfigurable], as (component class, field),
    /// inherited ones under each concrete class that has them.</summary>
    public static TheoryData<string, string> MarkedFields()
    {
        TheoryData<string, string> rows = new();
        // Abstract and open generic classes cannot be instantiated, so they are left out; their
        // public fields still turn up under the concrete classes that inherit them.
        IEnumerable<Type> components = typeof(Entity).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && !t.ContainsGenericParameters);
        // Sorting by name keeps the order of the cases independent of the order reflection
        // returns.
        foreach (Type type in components.OrderBy(t => t.Name, StringComparer.Ordinal))
            foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (field.IsDefined(typeof(NotConfigurableAttribute), false)) rows.Add(type.Name, field.Name);
        return rows;
    }

    [Theory]
    [MemberData(nameof(MarkedFields))]
    public void A_template_that_sets_a_run_time_field_of_a_game_component_is_refused(string component, string field)
    {
        using TempContent content = new(("templates/t.yaml", $"name: T\ncomponents:\n  - !{component} {{ {field}: 1 }}\n"));

        ContentSet set = ContentLoaderErrorTests.NewLoader().Load(content.root);

        ContentError error = Assert.Single(set.errors);
        Assert.StartsWith("templates/t.yaml:3:", error.ToString());
        // A marked field is refused by name, as one the class does not have, so the value 1 serves
        // for fields of any type.
        Assert.Contains($"{component} has no field '{field}'", error.message);
    }

    [Fact]
    public void The_run_time_component_fields_of_an_entity_are_not_filled_with_the_objects_other_components()
    {
        // Entity.animator and Entity.audioSource are typed Component: any other component of the
        // object would fit them, as it fits the configurable component fields left unset.
        using TempContent content = new(("templates/zombie.yaml", """
            name: Zombie
            components:
              - !BoxCollider2D
              - !NavMeshAgent2D
              - !Monster
            """));
        TemplateCatalog catalog = new();
        ContentSet set = ContentLoaderErrorTests.NewLoader().Load(content.root, catalog);
        Assert.Empty(set.errors);

        Monster monster = new World("offline", catalog).Instantiate("Zombie", Vector2.Zero).GetComponent<Monster>()!;

        // These two fields must be filled, which proves that filling took place and that the nulls
        // below come from the marking.
        Assert.NotNull(monster.collider);
        Assert.NotNull(monster.agent);
        Assert.Null(monster.animator);
        Assert.Null(monster.audioSource);
    }
}
