/*
 * Checks which character sheet each entity is drawn with. CharacterLooks.Load reads the sheets of
 * an art folder, and SheetFor then maps a template name to its sheet. One test runs this on the
 * shipped art and content, instantiating the templates to find those that are entities; the other
 * writes a small temporary folder whose sheets conflict and expects the load itself to fail.
 */
using Outbreak.Client.Presentation;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Entities;

namespace Outbreak.Client.Tests.Presentation;

public class CharacterLooksTests
{
    [Fact]
    public void Every_shipped_entity_template_wears_a_character_sheet_that_exists()
    {
        CharacterLooks looks = CharacterLooks.Load(ShippedArt.folder);
        World world = ShippedArt.NewWorld();
        List<string> entityTemplates = new();
        using (ContentSet.Use(ShippedArt.content))
            foreach (ContentTemplate template in ShippedArt.content.templates)
            {
                // Whether a template is an entity shows only on the instantiated object, through
                // its Entity component, so each one is built while the shipped content is in use.
                GameObject go = world.Instantiate(template);
                if (go.GetComponent<Entity>() != null) entityTemplates.Add(template.name);
            }

        // Player classes, zombies and survivors are all among them.
        Assert.Superset(new HashSet<string> { "Brawler", "Marksman", "ZombieWalker", "ZombieRunner", "ZombieBrute", "SurvivorRifleman" },
            entityTemplates.ToHashSet());
        foreach (string name in entityTemplates)
        {
            string? sheet = looks.SheetFor(name);
            Assert.True(sheet != null, $"template {name} has no character sheet");
            Assert.True(File.Exists(Path.Combine(ShippedArt.folder, sheet + ".png")), sheet);
            Assert.True(SpriteSheet.Load(ShippedArt.folder, sheet).TryGetFrame("down_idle", out _), sheet);
        }
    }

    [Fact]
    public void Two_sheets_claiming_one_template_are_refused()
    {
        string folder = Directory.CreateTempSubdirectory("outbreak-looks-").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "characters"));
        foreach (string file in new[] { "a", "b" })
            File.WriteAllText(Path.Combine(folder, "characters", file + ".json"), """{ "image": "x.png", "template": "Brawler", "frames": {} }""");
        // A sheet without a template sits beside the conflicting pair; only two sheets naming the
        // same template, here a and b, have to appear in the message.
        File.WriteAllText(Path.Combine(folder, "characters", "c.json"), """{ "image": "x.png", "frames": {} }""");

        InvalidDataException e = Assert.Throws<InvalidDataException>(() => CharacterLooks.Load(folder));
        Assert.Contains("characters/a", e.Message);
        Assert.Contains("characters/b", e.Message);
    }
}
