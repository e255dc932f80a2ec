/*
 * Checks how item and skill definitions are found by the hash of their name, first in
 * DefinitionCatalogue objects fed by in-memory lists, then through ContentLoader reading YAML from
 * disk. A catalogue asks its source delegate for definitions when All is read, so the tests change
 * what the delegate returns between reads to show when a result is kept and when the build is
 * tried again. The loader tests write a small content tree under the temp folder, load it and
 * delete it. The shipped content is checked as a loaded set, then put in use so that the static
 * catalogues read from it.
 */
using Outbreak.Engine.Logging;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Tests.Definitions;

public class CatalogueTests
{
    static PotionItem Potion(string name) => new() { name = name };

    static TargetDamageSkill Skill(string name) => new() { name = name };

    [Fact]
    public void Definitions_are_found_by_the_StableHash_of_their_name()
    {
        List<ScriptableItem> source = [Potion("Bandage"), new WeaponItem { name = "Wooden Sword" }];
        // The delegate hands back the same list instance each time, so the item added further down
        // would show up if All asked the source again after a successful build.
        DefinitionCatalogue<ScriptableItem> catalogue = new(() => source, ScriptableItem.DuplicateMessage);

        Assert.Equal(2, catalogue.All.Count);
        Assert.Same(source[1], catalogue.All["Wooden Sword".GetStableHashCode()]);
        Assert.True(catalogue.isBuilt);
        // Built once: later changes of the source are not seen.
        source.Add(Potion("Late"));
        Assert.Equal(2, catalogue.All.Count);
    }

    /// <summary>
    /// In the skill text only the name Ring comes from the duplicate; NormalAttack is fixed
    /// wording, so it stays even though no such skill is in the source.
    /// </summary>
    public static TheoryData<string, string> DuplicateTexts => new()
    {
        { "item", "Resources folder contains multiple ScriptableItems with the name Ring. If you are using subfolders like 'Warrior/Ring' and 'Archer/Ring', then rename them to 'Warrior/(Warrior)Ring' and 'Archer/(Archer)Ring' instead." },
        { "skill", "Resources folder contains multiple ScriptableSkills with the name Ring. If you are using subfolders like 'Warrior/NormalAttack' and 'Archer/NormalAttack', then rename them to 'Warrior/(Warrior)NormalAttack' and 'Archer/(Archer)NormalAttack' instead." },
    };

    [Theory]
    [MemberData(nameof(DuplicateTexts))]
    public void Duplicated_names_are_logged_once_per_name_on_every_access_and_leave_the_catalogue_unbuilt(string kind, string expected)
    {
        // The source lambdas capture this variable, so setting it later changes what the same
        // catalogue receives on its next read.
        bool fixedUp = false;
        // The item and skill catalogues differ in type argument and share no variable here; these
        // two delegates let one set of assertions serve both.
        Func<int> count;
        Func<bool> built;
        if (kind == "item")
        {
            // Ring occurs three times, yet one message per read is expected: the count goes by
            // duplicated name, not by surplus copy.
            DefinitionCatalogue<ScriptableItem> items = new(
                () => fixedUp ? [Potion("Ring"), Potion("Other")] : [Potion("Ring"), Potion("Other"), Potion("Ring"), Potion("Ring")],
                ScriptableItem.DuplicateMessage);
            count = () => items.All.Count;
            built = () => items.isBuilt;
        }
        else
        {
            DefinitionCatalogue<ScriptableSkill> skills = new(
                () => fixedUp ? [Skill("Ring"), Skill("Other")] : [Skill("Ring"), Skill("Other"), Skill("Ring")],
                ScriptableSkill.DuplicateMessage);
            count = () => skills.All.Count;
            built = () => skills.isBuilt;
        }

        using LogCapture log = LogCapture.Start();
        // Reading All is what attempts the build, so this must come before the isBuilt check. The
        // result is 0 although Other is unique: one duplicate empties the whole catalogue.
        Assert.Equal(0, count());
        Assert.False(built());
        Assert.Equal(1, log.Count(expected));
        // The failed build was not kept, so this read tries again and logs again, taking the count
        // from 1 to 2.
        Assert.Equal(0, count());
        Assert.Equal(2, log.Count(expected));
        Assert.All(log.entries, e => Assert.Equal(LogSeverity.Error, e.severity));

        fixedUp = true;
        Assert.Equal(2, count());
        Assert.True(built());
        // Still 2: the read that succeeded added no message.
        Assert.Equal(2, log.Count(expected));
    }

    [Fact]
    public void Without_loaded_content_the_catalogue_is_empty_and_tries_again_later()
    {
        List<ScriptableSkill>? source = null;
        DefinitionCatalogue<ScriptableSkill> catalogue = new(() => source, ScriptableSkill.DuplicateMessage);

        Assert.Empty(catalogue.All);
        Assert.False(catalogue.isBuilt);
        // The lambda captured the variable, not its null value, so the next read of All sees this
        // list and builds.
        source = [Skill("Punch")];
        Assert.Single(catalogue.All);
    }

    [Fact]
    public void Two_names_with_the_same_hash_cannot_both_be_catalogued()
    {
        // "Aa" and "BB" have the same 31-based hash.
        Assert.Equal("Aa".GetStableHashCode(), "BB".GetStableHashCode());
        // 65 * 31 + 97 and 66 * 31 + 66 are both 2112, so two different names claim one key.
        DefinitionCatalogue<ScriptableItem> catalogue = new(() => [Potion("Aa"), Potion("BB")], ScriptableItem.DuplicateMessage);

        // Unlike a repeated name, which is logged and gives an empty catalogue, a hash clash
        // throws, and it does so on reading All rather than in the constructor.
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => catalogue.All);
        Assert.Contains("same name hash", e.Message);
    }

    [Fact]
    public void The_loader_reports_duplicate_item_and_skill_names_in_the_catalogues_words()
    {
        // The Guid gives each run a folder of its own, so parallel runs cannot load or delete each
        // other's files.
        string root = Path.Combine(Path.GetTempPath(), "outbreak-defs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "items"));
        try
        {
            // The potion and the ammunition clash because both are items. The passive skill may
            // also be called Ring, since skills have their own name space; hence exactly one
            // error.
            File.WriteAllText(Path.Combine(root, "items", "a.yaml"), "--- !PotionItem\nname: Ring\n--- !AmmoItem\nname: Ring\n--- !PassiveSkill\nname: Ring\n");
            ContentSet set = new ContentLoader().Load(root);

            ContentError error = Assert.Single(set.errors);
            Assert.Equal(ScriptableItem.DuplicateMessage("Ring"), error.message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_content_loads_without_errors_and_uses_every_kind()
    {
        ContentSet set = ShippedContent.set;

        Assert.Empty(set.errors);
        Type[] kinds =
        [
            typeof(WeaponItem), typeof(AmmoItem), typeof(EquipmentItem), typeof(PotionItem), typeof(MonsterScrollItem),
            typeof(TargetDamageSkill), typeof(SlashDamageSkill), typeof(TargetProjectileSkill), typeof(TargetHealSkill),
            typeof(AreaHealSkill), typeof(TargetBuffSkill), typeof(AreaBuffSkill), typeof(PassiveSkill),
        ];
        List<Definition> all = [.. set.Definitions<ScriptableItem>(), .. set.Definitions<ScriptableSkill>()];
        // The exact type is compared, so an instance of a subclass does not stand in for its base
        // class.
        foreach (Type kind in kinds) Assert.Contains(all, d => d.GetType() == kind);
        // Each slot of a default player needs at least one shipped item whose category begins with
        // the slot's requiredCategory.
        foreach (string category in new Outbreak.Game.Players.Player().equipmentInfo.Select(e => e.requiredCategory))
            Assert.Contains(set.Definitions<EquipmentItem>(), e => e.category.StartsWith(category, StringComparison.Ordinal));

        // In use, the content fills the game's catalogues, and the weapon's ammunition resolved.
        using ContentScope scope = ContentSet.Use(set);
        WeaponItem bow = Assert.IsType<WeaponItem>(ScriptableItem.All["Wooden Bow".GetStableHashCode()]);
        // Same, not Equal: the reference in the YAML must resolve to the very object the catalogue
        // holds.
        Assert.Same(ScriptableItem.All["Arrow".GetStableHashCode()], bow.requiredAmmo);
        Assert.IsType<TargetBuffSkill>(ScriptableSkill.All["Offender".GetStableHashCode()]);
        Assert.IsType<TargetBuffSkill>(ScriptableSkill.All["Murderer".GetStableHashCode()]);
        Assert.NotNull(ShippedContent.Skill<TargetProjectileSkill>("Shoot Arrow").projectile);
    }

    [Fact]
    public void An_effect_template_without_its_effect_component_is_a_ContentError()
    {
        string root = Path.Combine(Path.GetTempPath(), "outbreak-defs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        try
        {
            // The template exists and is valid in itself, so the errors below come from the skills
            // that refer to it, not from a missing name.
            File.WriteAllText(Path.Combine(root, "templates", "t.yaml"), "name: Plain\ncomponents:\n  - !NetworkIdentity\n");
            File.WriteAllText(Path.Combine(root, "s.yaml"), "--- !TargetProjectileSkill\nname: Bolt\nprojectile: Plain\n--- !TargetHealSkill\nname: Mend\neffect: Plain\n");
            ContentSet set = new ContentLoader().Load(root);

            Assert.Equal(2, set.errors.Count);
            // The errors are checked by position: they follow the order of the two documents in
            // s.yaml, Bolt before Mend.
            Assert.Contains("template 'Plain' has no ProjectileSkillEffect", set.errors[0].message);
            Assert.Contains("template 'Plain' has no OneTimeTargetSkillEffect", set.errors[1].message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
