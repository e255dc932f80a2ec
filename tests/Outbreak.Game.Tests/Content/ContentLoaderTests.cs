/*
 * Writes a small content directory to a temporary folder, loads it and checks the outcome, from
 * definitions and their links to the live objects a world builds from templates. Loading goes
 * through ContentLoaderErrorTests.NewLoader, and the tests assert on the ContentSet it returns or
 * on objects made from it. Tests that instantiate pass a TemplateCatalog to Load and then hand the
 * same catalog to the World, which is how Instantiate finds a template by name. The folder is on
 * disk only until the test's using ends.
 */
using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;

namespace Outbreak.Game.Tests.Content;

public class ContentLoaderTests
{
    // References point forwards and across files: the loader resolves names after reading everything.
    static TempContent GoodContent() => new(
        ("items/weapons.yaml", """
            --- !TestWeapon
            name: Bow
            maxStack: 1
            buyPrice: 9000000000
            requiredAmmo: Arrow
            element: Ice
            _cooldownCategory: Ranged
            toolTip: "{NAME}: shoots arrows"
            --- !TestScroll
            name: Zombie Scroll
            spawns:
              - { monster: Zombie, amount: 3, distanceMultiplier: 2.5 }
              - { monster: ~, amount: 1 }
            """),
        ("items/ammo.yml", """
            --- !TestAmmo
            name: Arrow
            maxStack: 99
            sellable: false
            toolTip:
            """),
        ("recipes/arrows.yaml", """
            --- !TestRecipe
            name: Arrows
            ingredients:
              - { item: Bow, amount: 1 }
              - { item: ~, amount: 0 }
            result: Arrow
            probability: 0.75
            """),
        ("skills/melee.yaml", """
            --- !TestDamageSkill
            name: Cleave
            predecessor: Strike
            damage: { baseValue: 10, bonusPerLevel: 2 }
            projectile: Bolt
            --- !TestDamageSkill
            name: Strike
            manaCosts: { baseValue: 5 }
            maxLevel: 3
            """),
        ("templates/zombie.yaml", """
            name: Zombie
            tag: Monster
            layer: 8
            components:
              - !TestCollider { size: [1, 2] }
              - !TestAgent { speed: 2.5 }
              - !TestEntity
                _healthMax: { baseValue: 250, bonusPerLevel: 25 }
                skillTemplates: [Strike, Cleave]
                dropChances:
                  - { item: Arrow, probability: 0.5 }
                damagePopupTemplate: Popup
                _effectMount: Mount
            children:
              - name: AggroArea
                layer: 2
                components:
                  - !TestCollider { size: [5, 5], isTrigger: true }
                  - !TestAggroArea { owner: .. }
              - name: Mount
                position: [0, 0.75]
                active: false
                children:
                  - name: Glow
            """),
        ("templates/effects.yaml", """
            name: Popup
            components:
              - !TestCollider
            ---
            name: Bolt
            components:
              - !TestAgent { speed: 12, enabled: false }
            """));

    [Fact]
    public void Definitions_are_loaded_with_their_fields_and_references_by_name()
    {
        using TempContent content = GoodContent();

        // No catalog is passed here, so the loaded templates are reached through set.templates.
        ContentSet set = ContentLoaderErrorTests.NewLoader().Load(content.root);

        // Problems in the content are collected in errors, so this goes first: a failure here
        // shows the loader's messages, where the Single calls below would only report a missing
        // definition.
        Assert.Empty(set.errors);
        TestWeapon bow = set.Definitions<TestWeapon>().Single();
        TestAmmo arrow = set.Definitions<TestAmmo>().Single();
        // The price is above int.MaxValue (2147483647), so it survives only if it is read as a
        // long.
        Assert.Equal(9000000000L, bow.buyPrice);
        // Same and not Equal: the weapon must hold the very object loaded from items/ammo.yml,
        // which also shows that the .yml extension is read.
        Assert.Same(arrow, bow.requiredAmmo);
        Assert.Equal(TestElement.Ice, bow.element);
        Assert.Equal("Ranged", bow._cooldownCategory);
        Assert.Equal("{NAME}: shoots arrows", bow.toolTip);
        Assert.Equal(99, arrow.maxStack);
        Assert.False(arrow.sellable);
        // The toolTip key is written with no value after it, which gives a string field the empty
        // string and not null.
        Assert.Equal("", arrow.toolTip);

        TestScroll scroll = set.Definitions<TestScroll>().Single();
        Assert.Equal(2, scroll.spawns.Length);
        Assert.Equal("Zombie", scroll.spawns[0].monster?.name);
        Assert.Equal((3, 2.5f), (scroll.spawns[0].amount, scroll.spawns[0].distanceMultiplier));
        // A tilde is null in YAML, so this reference stays null and counts as no error.
        Assert.Null(scroll.spawns[1].monster);

        TestRecipe recipe = set.Definitions<TestRecipe>().Single();
        // The entry with a null item and amount 0 is kept, so the list has as many entries as the
        // file.
        Assert.Equal([(bow, 1), (null, 0)], recipe.ingredients.Select(i => ((TestItem?)i.item, i.amount)));
        Assert.Same(arrow, recipe.result);
        Assert.Equal(0.75f, recipe.probability);

        List<TestDamageSkill> skills = set.Definitions<TestDamageSkill>();
        TestDamageSkill cleave = skills.Single(s => s.name == "Cleave");
        TestDamageSkill strike = skills.Single(s => s.name == "Strike");
        // Cleave stands before Strike in its file, so this link points forwards.
        Assert.Same(strike, cleave.predecessor);
        Assert.Equal((10, 2), (cleave.damage.baseValue, cleave.damage.bonusPerLevel));
        Assert.Equal((1, 0), (strike.damage.baseValue, strike.damage.bonusPerLevel)); // class default kept
        // TestSkill gives manaCosts no default, so the bonusPerLevel left out here is the struct's
        // zero.
        Assert.Equal((5, 0), (strike.manaCosts.baseValue, strike.manaCosts.bonusPerLevel));
        // A template named in a definition is linked as the template itself; no object is built
        // for it.
        Assert.Same(set.templates.Single(t => t.name == "Bolt"), cleave.projectile);

        // Load order: files by path, documents in file order; each definition told once it is complete.
        Assert.Equal(["Arrow", "Bow", "Zombie Scroll"], set.Definitions<TestItem>().Select(i => i.name));
        // OnLoaded adds one to the counter per call. Arrow is also named by Bow, the recipe and
        // the zombie's drops, and those references must not lead to further calls.
        Assert.All(set.Definitions<TestItem>(), i => Assert.Equal(1, i.loadedCalls));
        // Definitions are counted under the base class of their kind, so Bow, Arrow and Zombie
        // Scroll make three TestItems. Templates are counted by document: Zombie, Popup and Bolt
        // make three, while children such as AggroArea do not count.
        Assert.Equal(["TestItem: 3", "TestRecipe: 1", "TestSkill: 2", "templates: 3"], set.summary.Select(l => l.ToString()));
    }

    [Fact]
    public void A_template_builds_its_objects_components_fields_and_links_before_anything_awakes()
    {
        using TempContent content = GoodContent();
        TemplateCatalog catalog = new();
        ContentSet set = ContentLoaderErrorTests.NewLoader().Load(content.root, catalog);
        Assert.Empty(set.errors);
        World world = new("server", catalog);

        GameObject zombie = world.Instantiate("Zombie", new Vector2(10, 20));

        Assert.Equal(("Zombie", "Monster", 8), (zombie.name, zombie.tag, zombie.layer));
        // The components come out in the order the template lists them.
        Assert.Equal([typeof(TestCollider), typeof(TestAgent), typeof(TestEntity)], zombie.components.Select(c => c.GetType()));
        TestEntity entity = zombie.GetComponent<TestEntity>()!;
        Assert.Equal((250, 25), (entity._healthMax.baseValue, entity._healthMax.bonusPerLevel));
        // Awake copies the base health here. The class default is 100 and the counter starts at
        // -1, so 250 proves that the written value was in place before Awake ran.
        Assert.Equal(250, entity.healthAtAwake);
        Assert.Equal(new Vector2(1, 2), zombie.GetComponent<TestCollider>()!.size);
        Assert.Equal(2.5f, zombie.GetComponent<TestAgent>()!.speed);
        Assert.Equal(["Strike", "Cleave"], entity.skillTemplates.Select(s => s.name));
        Assert.Equal("Arrow", Assert.Single(entity.dropChances).item?.name);
        Assert.Same(catalog.Get("Popup"), entity.damagePopupTemplate);

        // Component fields not given take the object's own component of that type, set before Awake.
        Assert.Same(zombie.GetComponent<TestCollider>(), entity.collider);
        Assert.Same(entity.collider, entity.colliderAtAwake);
        Assert.Same(zombie.GetComponent<TestAgent>(), entity.agent);
        // ...but never the component itself, never a property, never a [NotConfigurable] field.
        Assert.Null(entity.other);
        Assert.Null(entity.target);
        Assert.Null(entity.notConfigured);

        GameObject aggro = Assert.Single(zombie.children, c => c.name == "AggroArea");
        Assert.Equal(2, aggro.layer);
        Assert.True(aggro.GetComponent<TestCollider>()!.isTrigger);
        // The template writes the owner as two dots, meaning the parent object. The field's type
        // then picks the component on it, here the zombie's TestEntity.
        Assert.Same(entity, aggro.GetComponent<TestAggroArea>()!.owner);

        GameObject mount = Assert.Single(zombie.children, c => c.name == "Mount");
        // The template gives only the child's name. The link must lead to the child built for this
        // zombie, which the children list also holds.
        Assert.Same(mount, entity._effectMount);
        // A child's written position is relative to its parent: the zombie stands at (10, 20) and
        // Mount is written at (0, 0.75), so Mount ends up at (10, 20.75).
        Assert.Equal(new Vector2(10, 20.75f), mount.position);
        Assert.False(mount.activeSelf);
        Assert.Equal("Glow", Assert.Single(mount.children).name);
        // Glow is not written as inactive itself; it is inactive in the hierarchy because its
        // parent Mount is.
        Assert.False(mount.children[0].activeInHierarchy);

        GameObject bolt = world.Instantiate("Bolt");
        // TestAgent declares only speed, so this shows that a template can also set what a
        // component inherits.
        Assert.False(bolt.GetComponent<TestAgent>()!.enabled);
        Assert.Equal(12f, bolt.GetComponent<TestAgent>()!.speed);
    }

    [Fact]
    public void Objects_built_from_one_template_share_definitions_but_not_their_arrays_and_lists()
    {
        using TempContent content = GoodContent();
        TemplateCatalog catalog = new();
        ContentLoaderErrorTests.NewLoader().Load(content.root, catalog);
        World world = new("server", catalog);

        TestEntity a = world.Instantiate("Zombie").GetComponent<TestEntity>()!;
        TestEntity b = world.Instantiate("Zombie").GetComponent<TestEntity>()!;
        // The next three lines change an array element, a list and a struct in place on one
        // object. Storage shared between the two, or with the template, would let the changes show
        // up in b.
        a.skillTemplates[0] = a.skillTemplates[1];
        a.dropChances.Clear();
        a._healthMax.baseValue = 1;

        Assert.Equal(["Strike", "Cleave"], b.skillTemplates.Select(s => s.name));
        Assert.Single(b.dropChances);
        Assert.Equal(250, b._healthMax.baseValue);
        // Index 1 was not touched, so both arrays still point to Cleave, and it must be one shared
        // definition and not a copy per object.
        Assert.Same(a.skillTemplates[1], b.skillTemplates[1]);
        Assert.NotSame(a.collider, b.collider);
        // The automatic link leads to a component of b's own object, not to one of a or of the
        // template.
        Assert.Same(b.collider, b.gameObject.GetComponent<TestCollider>());
    }

    [Fact]
    public void Content_may_refer_to_templates_made_in_code()
    {
        using TempContent content = new(("skills/s.yaml", "--- !TestDamageSkill\nname: Zap\nprojectile: CodeBolt\n"));
        TemplateCatalog catalog = new();
        // The build action is empty because this test only compares the template's identity and
        // never instantiates it.
        CodeTemplate code = new("CodeBolt", _ => { });
        // The template has to be in the catalog before Load runs, since no file defines CodeBolt
        // and the name is looked up while loading.
        catalog.Add(code);

        ContentSet set = ContentLoaderErrorTests.NewLoader().Load(content.root, catalog);

        Assert.Empty(set.errors);
        Assert.Same(code, set.Definitions<TestDamageSkill>().Single().projectile);
    }

    [Fact]
    public void Kinds_are_found_by_their_attribute()
    {
        // The test assembly is searched, so the kinds found are those declared on the test
        // classes.
        List<DefinitionKind> kinds = DefinitionKind.Discover([typeof(TestItem).Assembly]);

        DefinitionKind items = Assert.Single(kinds, k => k.baseType == typeof(TestItem));
        // TestSkill is abstract, and is still found as the base of a kind.
        Assert.Contains(kinds, k => k.baseType == typeof(TestSkill));
        // The text comes from the attribute on TestItem, with the name put in place of {0}.
        Assert.Equal("Sample catalogue text: two TestItems are named Bow.", items.DuplicateMessage("Bow"));
    }
}
