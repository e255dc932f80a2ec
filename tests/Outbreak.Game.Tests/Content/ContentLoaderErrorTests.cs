/*
 * Checks that ContentLoader reports bad YAML content as ContentError entries instead of throwing.
 * Each test has a loader from NewLoader load a folder, in most cases a temporary one filled with
 * small YAML texts, and compares the errors of the returned ContentSet. The table in Cases holds
 * single mistakes, each loaded beside good base files. The other tests cover duplicate names,
 * several broken files in one run, a missing folder and a clash with a template made in code.
 */
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;

namespace Outbreak.Game.Tests.Content;

public class ContentLoaderErrorTests
{
    /// <summary>
    /// The loader gets the assemblies whose classes the YAML tags can name, and the three
    /// definition kinds. A kind covers its subclasses: TestPotion and TestAmmo both count as
    /// TestItem and share one set of names, which the duplicate and reference tests depend on. It
    /// is internal because the tick recorder test builds its host with it too.
    /// </summary>
    internal static ContentLoader NewLoader() => new(
        [typeof(Component).Assembly, typeof(Definition).Assembly, typeof(TestItem).Assembly],
        [DefinitionKind.FromAttribute(typeof(TestItem)), DefinitionKind.FromAttribute(typeof(TestRecipe)), DefinitionKind.FromAttribute(typeof(TestSkill))]);

    // Shared by the cases: a few good definitions and templates to refer to.
    const string Base = """
        --- !TestAmmo
        name: Arrow
        --- !TestPotion
        name: Red Potion
        --- !TestDamageSkill
        name: Slash
        """;

    /// <summary>
    /// Several cases depend on this text: the scroll case refers to Bolt as a template that exists,
    /// and the last case declares Bolt again and expects the message to point back to
    /// templates/base.yaml:1. Moving the name off the first line would break that case.
    /// </summary>
    const string BaseTemplate = """
        name: Bolt
        components:
          - !TestCollider
        """;

    /// <summary>file, text, the position the error must name, and a part of its message.</summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // YAML that does not parse
        { "items/bad.yaml", "--- !TestPotion\nname: a\n  usageHealth: 5\n", "items/bad.yaml:3:14", "invalid YAML" },
        { "items/bad.yaml", "--- !TestPotion\nname: a\nname: b\n", "items/bad.yaml:3:1", "invalid YAML: Duplicate key" },
        { "items/bad.yaml", "--- !TestPotion\nname: [a\nmaxStack: 1\n", "items/bad.yaml:2:", "invalid YAML" },
        // class tags
        { "items/x.yaml", "--- !TestSword\nname: S\n", "items/x.yaml:1:5", "unknown definition class !TestSword" },
        { "items/x.yaml", "--- !testpotion\nname: S\n", "items/x.yaml:1:5", "did you mean TestPotion?" },
        { "items/x.yaml", "--- !TestUsableItem\nname: S\n", "items/x.yaml:1:5", "!TestUsableItem is abstract" },
        { "items/x.yaml", "name: S\nmaxStack: 2\n", "items/x.yaml:1:1", "a definition needs a tag naming its class" },
        { "items/x.yaml", "--- !TestPotion\nmaxStack: 2\n", "items/x.yaml:1:5", "a definition needs a name" },
        { "items/x.yaml", "--- !TestPotion\nname: ''\n", "items/x.yaml:2:7", "name must be non-empty text" },
        // fields
        { "items/x.yaml", "--- !TestPotion\nname: P\nmaxStak: 5\n", "items/x.yaml:3:1", "TestPotion has no field 'maxStak'" },
        { "items/x.yaml", "--- !TestPotion\nname: P\ncooldownCategory: A\n", "items/x.yaml:3:1", "did you mean '_cooldownCategory'?" },
        { "items/x.yaml", "--- !TestPotion\nname: P\nloaded: 1\n", "items/x.yaml:3:1", "has no field 'loaded'" },
        // wrong value types
        { "items/x.yaml", "--- !TestPotion\nname: P\nmaxStack: many\n", "items/x.yaml:3:11", "maxStack: expected a whole number (Int32 range), found 'many'" },
        { "items/x.yaml", "--- !TestPotion\nname: P\nmaxStack: 3000000000\n", "items/x.yaml:3:11", "maxStack: expected a whole number" },
        { "items/x.yaml", "--- !TestPotion\nname: P\nmaxStack: 1.5\n", "items/x.yaml:3:11", "maxStack: expected a whole number" },
        { "items/x.yaml", "--- !TestPotion\nname: P\nmaxStack: [1]\n", "items/x.yaml:3:11", "found a list" },
        { "items/x.yaml", "--- !TestPotion\nname: P\nmaxStack: ~\n", "items/x.yaml:3:11", "maxStack: needs a whole number" },
        { "items/x.yaml", "--- !TestPotion\nname: P\nsellable: yes\n", "items/x.yaml:3:11", "sellable: expected true or false" },
        { "items/x.yaml", "--- !TestPotion\nname: P\ncooldown: fast\n", "items/x.yaml:3:11", "cooldown: expected a finite number" },
        { "items/x.yaml", "--- !TestPotion\nname: P\ncooldown: .nan\n", "items/x.yaml:3:11", "cooldown: expected a finite number" },
        { "items/x.yaml", "--- !TestWeapon\nname: W\nelement: Water\n", "items/x.yaml:3:10", "element: expected one of Fire, Ice" },
        { "skills/x.yaml", "--- !TestDamageSkill\nname: F\ndamage: 5\n", "skills/x.yaml:3:9", "damage: expected a mapping of TestLinear fields" },
        { "skills/x.yaml", "--- !TestDamageSkill\nname: F\ndamage: { baseValue: 1, bonus: 2 }\n", "skills/x.yaml:3:25", "damage: TestLinear has no field 'bonus'" },
        { "items/x.yaml", "--- !TestPotion\nname: P\ncharges: -1\n", "items/x.yaml:3:10", "charges: charges cannot be negative" },
        { "items/x.yaml", "--- !TestPotion\nname: P\nmaxStack: !Big 5\n", "items/x.yaml:3:11", "unexpected tag !Big" },
        // references
        { "items/x.yaml", "--- !TestWeapon\nname: Bow\nrequiredAmmo: Arow\n", "items/x.yaml:3:15", "requiredAmmo: no TestItem named 'Arow'" },
        { "items/x.yaml", "--- !TestWeapon\nname: Bow\nrequiredAmmo: Red Potion\n", "items/x.yaml:3:15", "'Red Potion' is a TestPotion, but this field needs a TestAmmo" },
        { "items/x.yaml", "--- !TestWeapon\nname: Bow\nrequiredAmmo: { name: Arrow }\n", "items/x.yaml:3:15", "refer to a TestItem by its name" },
        { "recipes/x.yaml", "--- !TestRecipe\nname: R\ningredients:\n  - { item: Arrow, amount: 2 }\n  - { item: Stick, amount: 1 }\n",
          "recipes/x.yaml:5:13", "ingredients[1].item: no TestItem named 'Stick'" },
        { "skills/x.yaml", "--- !TestDamageSkill\nname: F\npredecessor: Kick\n", "skills/x.yaml:3:14", "predecessor: no TestSkill named 'Kick'" },
        { "skills/x.yaml", "--- !TestDamageSkill\nname: F\nprojectile: Fireball\n", "skills/x.yaml:3:13", "projectile: no template named 'Fireball'" },
        { "items/x.yaml", "--- !TestScroll\nname: S\nspawns:\n  - { monster: Bolt, amount: 1 }\n  - { monster: Wolf, amount: 2 }\n",
          "items/x.yaml:5:16", "spawns[1].monster: no template named 'Wolf'" },
        // templates
        { "templates/x.yaml", "--- !Template\nname: T\n", "templates/x.yaml:1:5", "templates take no tag" },
        { "templates/x.yaml", "components: []\n", "templates/x.yaml:1:1", "a template needs a name" },
        { "templates/x.yaml", "name: T\nsize: 3\n", "templates/x.yaml:2:1", "a template has no key 'size'" },
        { "templates/x.yaml", "name: T\ncomponents:\n  - !TestColider\n", "templates/x.yaml:3:5", "unknown component class !TestColider" },
        { "templates/x.yaml", "name: T\ncomponents:\n  - !TestAbstractComponent\n", "templates/x.yaml:3:5", "!TestAbstractComponent is abstract" },
        { "templates/x.yaml", "name: T\ncomponents:\n  - TestCollider\n", "templates/x.yaml:3:5", "a component needs a tag naming its class" },
        { "templates/x.yaml", "name: T\ncomponents:\n  - !TestCollider { radius: 2 }\n", "templates/x.yaml:3:21", "TestCollider has no field 'radius'" },
        { "templates/x.yaml", "name: T\ncomponents:\n  - !TestCollider { position: [1, 2] }\n", "templates/x.yaml:3:21", "TestCollider has no field 'position'" },
        { "templates/x.yaml", "name: T\ncomponents:\n  - !TestCollider { isTrigger: maybe }\n", "templates/x.yaml:3:32", "isTrigger: expected true or false" },
        { "templates/x.yaml", "name: T\nlayer: 40\n", "templates/x.yaml:2:8", "layers are 0 to 31" },
        { "templates/x.yaml", "name: T\nchildren:\n  - components: []\n", "templates/x.yaml:3:5", "a child object needs a name" },
        { "templates/x.yaml", "name: T\ncomponents:\n  - !TestEntity { damagePopupTemplate: Popup }\n", "templates/x.yaml:3:40", "no template named 'Popup'" },
        { "templates/x.yaml", "name: T\ncomponents:\n  - !TestEntity { skillTemplates: [Slash, Kick] }\n", "templates/x.yaml:3:43", "skillTemplates[1]: no TestSkill named 'Kick'" },
        { "templates/x.yaml", "name: T\ncomponents:\n  - !TestEntity { collider: Body }\n", "templates/x.yaml:3:29", "collider: object 'T' has no child named 'Body'" },
        { "templates/x.yaml", "name: T\ncomponents:\n  - !TestEntity { collider: .. }\n", "templates/x.yaml:3:29", "path '..' leads outside the template" },
        { "templates/x.yaml", "name: T\ncomponents:\n  - !TestEntity { agent: . }\n", "templates/x.yaml:3:26", "agent: object 'T' has no TestAgent component" },
        { "templates/x.yaml", "name: T\ncomponents:\n  - !TestEntity { dropChances: [{ item: Gold }] }\n", "templates/x.yaml:3:41", "dropChances[0].item: no TestItem named 'Gold'" },
        { "templates/x.yaml", "name: Bolt\n", "templates/x.yaml:1:7", "another template is named 'Bolt' (templates/base.yaml:1)" },
    };

    /// <summary>
    /// Each case becomes one more file beside the two base files, so its path must differ from
    /// theirs. In the first case the indented third line continues the text 'a' until the colon
    /// turns up, after two spaces and eleven letters, which is why the error is expected in column
    /// 14.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_problem_is_reported_once_with_its_file_line_and_column(string file, string text, string position, string message)
    {
        using TempContent content = new(("base.yaml", Base), ("templates/base.yaml", BaseTemplate), (file, text));

        ContentSet set = NewLoader().Load(content.root);

        // Single demands exactly one error, so a mistake must not cause follow-up errors, and the
        // base files must load without any of their own.
        ContentError error = Assert.Single(set.errors);
        // Compared as a prefix, so a case can leave the column open, as 'items/bad.yaml:2:' does
        // for the unclosed list.
        Assert.StartsWith(position, error.ToString());
        Assert.Contains(message, error.message);
    }

    [Fact]
    public void Duplicate_names_are_reported_once_per_name_with_the_kinds_own_text_at_the_second_use()
    {
        using TempContent content = new(
            ("a.yaml", "--- !TestPotion\nname: Potion\n--- !TestAmmo\nname: Arrow\n"),
            ("b.yaml", "--- !TestAmmo\nname: Potion\n--- !TestAmmo\nname: Potion\n--- !TestAmmo\nname: Arrow\n"),
            ("c.yaml", "--- !TestRecipe\nname: Potion\n"));

        ContentSet set = NewLoader().Load(content.root);

        // The order matters here too: errors are expected by file and line, and the first use is
        // the one in the file that sorts first.
        Assert.Equal(
            ["b.yaml:2:7: Sample catalogue text: two TestItems are named Potion.",
             "b.yaml:6:7: Sample catalogue text: two TestItems are named Arrow."],
            set.errors.Select(e => e.ToString()));
        // Every definition stays in the kind's list, so the catalogue can apply its own rule.
        Assert.Equal(5, set.Definitions<TestItem>().Count);
        // The recipe is kept apart from the five items, two from a.yaml and three from b.yaml,
        // duplicates included.
        Assert.Single(set.Definitions<TestRecipe>());
    }

    [Fact]
    public void A_kind_without_its_own_text_reports_duplicates_in_a_generic_text()
    {
        using TempContent content = new(("r.yaml", "--- !TestRecipe\nname: Soup\n--- !TestRecipe\nname: Soup\n"));

        ContentSet set = NewLoader().Load(content.root);

        // TestRecipe brings no wording of its own, so the text is made from the class name and the
        // repeated name, again at the second use.
        Assert.Equal("r.yaml:4:7: multiple TestRecipe definitions are named 'Soup'", Assert.Single(set.errors).ToString());
    }

    /// <summary>
    /// Each of the four files holds one mistake of a different sort: a bad value, a syntax error,
    /// an unknown definition class and an unknown component class. None of them may keep the loader
    /// from reading the other files.
    /// </summary>
    [Fact]
    public void One_run_collects_the_errors_of_every_file_and_keeps_what_parsed_before_a_syntax_error()
    {
        using TempContent content = new(
            ("a.yaml", "--- !TestWeapon\nname: Bow\nrequiredAmmo: Arrow\nmaxStack: x\n"),
            ("b.yaml", "--- !TestAmmo\nname: Arrow\n--- !TestPotion\nname: P\n  bad: 1\n"),
            ("c.yaml", "--- !Nothing\nname: N\n"),
            ("templates/t.yaml", "name: T\ncomponents:\n  - !Nope\n"));

        ContentSet set = NewLoader().Load(content.root);

        Assert.Equal(4, set.errors.Count);
        // The bow in a.yaml refers to an arrow that is defined only in b.yaml, so references can
        // be resolved only once the files have been read. The bow itself also stays in the set
        // despite its bad maxStack, or the Single call on TestWeapon below would throw.
        Assert.Equal(["a.yaml", "b.yaml", "c.yaml", "templates/t.yaml"], set.errors.Select(e => e.file));
        // Arrow parsed before the syntax error of its file, so the bow's reference to it holds.
        Assert.Same(set.Definitions<TestAmmo>().Single(), set.Definitions<TestWeapon>().Single().requiredAmmo);
    }

    [Fact]
    public void A_missing_directory_is_an_error_not_a_crash()
    {
        // The random name makes sure that the folder does not exist; Load must still return a set,
        // with this problem as its only error.
        ContentSet set = NewLoader().Load(Path.Combine(Path.GetTempPath(), "outbreak-no-such-dir-" + Guid.NewGuid().ToString("N")));

        Assert.Contains("content directory not found", Assert.Single(set.errors).message);
    }

    [Fact]
    public void A_content_template_cannot_take_the_name_of_one_made_in_code()
    {
        using TempContent content = new(("templates/t.yaml", "name: Player\n"));
        TemplateCatalog catalog = new();
        // The empty callback is enough, since only the template's name takes part in the clash.
        CodeTemplate code = new("Player", _ => { });
        catalog.Add(code);

        // The catalogue is passed in with Player already added, so the loader can compare the
        // content's names with those made in code.
        ContentSet set = NewLoader().Load(content.root, catalog);

        // This clash is reported at the start of the template, 1:1, whereas a clash between two
        // content templates is reported at the name's value, 1:7.
        Assert.Equal("templates/t.yaml:1:1: a template named 'Player' already exists in code", Assert.Single(set.errors).ToString());
        // The rejected content template must not replace the one made in code, so the same object
        // has to come back.
        Assert.Same(code, catalog.Get("Player"));
    }
}
