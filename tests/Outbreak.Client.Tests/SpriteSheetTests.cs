/*
 * Checks the reading of sprite sheets, JSON frame lists that each name an image, and an animation
 * that depends on their frame names. Read parses a stream under a given name, and Load finds the
 * list by its name inside the art folder. The first test uses JSON written in place, the others
 * the shipped art. The frame names are a contract between sheets: SubAnimation shows on an overlay
 * the frame named like the one on the body.
 */
using System.Text;
using Outbreak.Client.Presentation;
using Outbreak.Engine.Scene;
using Outbreak.Testing;

namespace Outbreak.Client.Tests;

public class SpriteSheetTests
{
    static readonly string artFolder = Path.Combine(Repository.content, "art");

    /// <summary>
    /// The name given here becomes the sheet part of each sprite, so the tests expect sprites of
    /// "test".
    /// </summary>
    static SpriteSheet FromJson(string json) => SpriteSheet.Read("test", new MemoryStream(Encoding.UTF8.GetBytes(json)));

    [Fact]
    public void Frames_keep_the_file_order_and_default_their_anchor_to_the_centre()
    {
        // Frame b is listed before a so that sorting by name would be noticed. Frame a has no
        // anchor and gets half its size, 8 / 2 = 4 and 6 / 2 = 3; its extra property is ignored.
        SpriteSheet sheet = FromJson("""
            { "image": "t.png", "frames": {
              "b": { "x": 16, "y": 0, "w": 16, "h": 24, "anchorX": 8, "anchorY": 22 },
              "a": { "x": 0, "y": 8, "w": 8, "h": 6, "walkable": true } } }
            """);

        Assert.Equal("t.png", sheet.image);
        Assert.Equal([new Sprite("test", "b"), new Sprite("test", "a")], sheet.sprites);
        Assert.True(sheet.TryGetFrame("b", out SpriteFrame b));
        Assert.Equal(new SpriteFrame(16, 0, 16, 24, 8, 22), b);
        Assert.True(sheet.TryGetFrame("a", out SpriteFrame a));
        Assert.Equal(new SpriteFrame(0, 8, 8, 6, 4, 3), a);
        Assert.False(sheet.TryGetFrame("c", out _));
    }

    [Fact]
    public void Every_shipped_frame_list_reads_and_names_an_existing_image()
    {
        // The palette is JSON too but not a frame list, so it must be left out.
        string[] lists = Directory.GetFiles(artFolder, "*.json", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "palette.json").ToArray();
        Assert.NotEmpty(lists);
        foreach (string file in lists)
        {
            // A sheet's name is its path below the art folder without extension, with forward
            // slashes on every platform, such as characters/brawler.
            string name = Path.ChangeExtension(Path.GetRelativePath(artFolder, file), null).Replace('\\', '/');
            SpriteSheet sheet = SpriteSheet.Load(artFolder, name);
            // The image is looked up beside its frame list, not from the root of the art folder.
            Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(file)!, sheet.image)), file);
            Assert.NotEmpty(sheet.sprites);
        }
    }

    [Fact]
    public void An_equipment_overlay_follows_every_frame_of_the_player_body()
    {
        SpriteSheet body = SpriteSheet.Load(artFolder, "characters/brawler");
        SpriteSheet cap = SpriteSheet.Load(artFolder, "equipment/leather_cap");
        World world = new();
        SpriteRenderer bodyRenderer = world.Create("Player").AddComponent<SpriteRenderer>();
        GameObject overlay = world.Create("Head");
        SpriteRenderer capRenderer = overlay.AddComponent<SpriteRenderer>();
        // The overlay has its own renderer and takes the body's as source; all three fields must
        // be set before the first step.
        SubAnimation sub = overlay.AddComponent<SubAnimation>();
        (sub.sourceAnimation, sub.renderer, sub.spritesToAnimate) = (bodyRenderer, capRenderer, cap.sprites.ToList());

        foreach (Sprite frame in body.sprites)
        {
            bodyRenderer.sprite = frame;
            // The overlay catches up only when the world steps, so the check has to follow a step
            // after each change of the body's sprite.
            world.Step(1f / 60);
            Assert.Equal(new Sprite("equipment/leather_cap", frame.name), capRenderer.sprite);
        }
    }
}
