using System.Reflection;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Tests.Content;

/// <summary>A struct value written with only some of its fields keeps the configured default of the
/// others, on definitions and on template components alike.</summary>
public class PartialValueTests
{
    /// <summary>The class or component (game or test class), its field and how it is written, and the
    /// field's two numbers afterwards in declaration order (baseValue and bonusPerLevel of a linear value,
    /// multiplier and baseValue of an exponential one, X and Y of a vector).</summary>
    public static TheoryData<string, string, string, double, double> Cases => new()
    {
        // definitions of the game
        { "TargetBuffSkill", "buffTime", "{ bonusPerLevel: 5 }", 60, 5 },
        { "TargetDamageSkill", "damage", "{ bonusPerLevel: 2 }", 1, 2 },
        { "TargetDamageSkill", "damage", "{ baseValue: 7 }", 7, 0 },
        { "TargetDamageSkill", "damage", "{}", 1, 0 },
        { "TargetDamageSkill", "castRange", "{ bonusPerLevel: 0.5 }", 0, 0.5 }, // no default: starts from zero
        // components of the game
        { "!Monster", "_speed", "{ bonusPerLevel: 0.25 }", 3, 0.25 },
        { "!Monster", "_healthMax", "{ bonusPerLevel: 10 }", 100, 10 },
        { "!Monster", "_meleeDamage", "{ baseValue: 4, bonusPerLevel: 1 }", 4, 1 },
        { "!Monster", "lookDirection", "{ X: 1 }", 1, -1 },
        // test classes: exponential values and a vector
        { "TestDamageSkill", "growth", "{ baseValue: 1.1 }", 2, 1.1 },
        { "TestDamageSkill", "growth", "{ multiplier: 3 }", 3, 1.5 },
        { "!TestEntity", "_experienceReward", "{ baseValue: 1.5 }", 50, 1.5 },
        { "!TestEntity", "_experienceReward", "{ multiplier: 80 }", 80, 1.25 },
        { "!TestCollider", "size", "{ Y: 2 }", 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_struct_written_in_part_starts_from_the_fields_default(string owner, string field, string written, double first, double second)
    {
        bool component = owner.StartsWith('!');
        string className = owner.TrimStart('!');
        using TempContent content = component
            ? new(("templates/t.yaml", $"name: Thing\ncomponents:\n  - !{className}\n    {field}: {written}\n"))
            : new(("defs.yaml", $"--- !{className}\nname: Thing\n{field}: {written}\n"));
        bool testClass = className.StartsWith("Test", StringComparison.Ordinal);
        TemplateCatalog catalog = new();

        ContentSet set = (testClass ? ContentLoaderErrorTests.NewLoader() : new ContentLoader()).Load(content.root, catalog);

        Assert.Empty(set.errors);
        object target;
        if (component)
        {
            GameObject built = new World("partial", catalog).Instantiate("Thing");
            target = built.components.Single(c => c.GetType().Name == className);
        }
        else
        {
            target = set.Definitions<Definition>().Single();
        }
        object value = target.GetType().GetField(field)!.GetValue(target)!;
        double[] numbers = value.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
                                .Select(f => Convert.ToDouble(f.GetValue(value), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(2, numbers.Length);
        Assert.Equal(first, numbers[0], 5);
        Assert.Equal(second, numbers[1], 5);
    }

    [Fact]
    public void A_partly_written_default_reaches_the_game_a_buff_lasts_and_a_monster_moves()
    {
        using TempContent content = new(
            ("skills.yaml", "--- !TargetBuffSkill\nname: Rage\nbuffTime: { bonusPerLevel: 5 }\n"),
            ("templates/z.yaml", "name: Z\ncomponents:\n  - !Monster\n    _speed: { bonusPerLevel: 1 }\n"));
        TemplateCatalog catalog = new();
        ContentSet set = new ContentLoader().Load(content.root, catalog);
        Assert.Empty(set.errors);

        Assert.Equal(70, set.Definitions<BuffSkill>().Single().buffTime.Get(3));
        Monster zombie = new World("partial", catalog).Instantiate("Z").GetComponent<Monster>()!;
        zombie.level = 2;
        Assert.Equal(4, zombie.speed);
    }
}
