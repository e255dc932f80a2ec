/*
 * Steps a small world and checks two components that write to a SpriteRenderer: SortByDepth
 * derives the sorting order from an object's height, and SubAnimation picks an overlay's frame by
 * the name of the body's frame. Each test builds its objects in the world field, sets the
 * component's references, steps a frame and reads the renderer. The references have to be set
 * before the step, because the components do their work during it.
 */
using System.Numerics;
using Outbreak.Client.Presentation;
using Outbreak.Engine.Scene;

namespace Outbreak.Client.Tests;

public class SpriteTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no objects carry over between
    /// rows.
    /// </summary>
    readonly World world = new();

    /// <summary>
    /// The order is -(y + offset) * precision, with halves rounded to the even number. The offset
    /// counts in world units: (0.25 + 1) * 100 gives -125. At precision 2, heights 1.25 and 1.75
    /// scale to 2.5 and 3.5 and become -2 and -4.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 100, 0, -125)]
    [InlineData(-3f, 100, 0, 300)]
    [InlineData(0.25f, 100, 1, -125)]
    [InlineData(1.25f, 2, 0, -2)]
    [InlineData(1.75f, 2, 0, -4)]
    [InlineData(-1.25f, 2, 0, 2)]
    public void The_sorting_order_is_the_negated_rounded_height(float y, int precision, int offset, int expected)
    {
        GameObject go = world.Create("Zombie", new Vector2(4, y));
        SpriteRenderer renderer = go.AddComponent<SpriteRenderer>();
        SortByDepth sort = go.AddComponent<SortByDepth>();
        sort.renderer = renderer;
        sort.precision = precision;
        sort.offset = offset;

        world.Step(1f / 60);

        Assert.Equal(expected, renderer.sortingOrder);
    }

    [Fact]
    public void The_defaults_sort_an_object_at_one_and_a_quarter_units_at_minus_125()
    {
        GameObject go = world.Create("Zombie", new Vector2(0, 1.25f));
        SpriteRenderer renderer = go.AddComponent<SpriteRenderer>();
        go.AddComponent<SortByDepth>().renderer = renderer;

        world.Step(1f / 60);

        Assert.Equal(-125, renderer.sortingOrder);
    }

    /// <summary>
    /// Two distinct frames share the name down_walk0, so a reference comparison can tell that the
    /// first match wins.
    /// </summary>
    static readonly Sprite[] helmetFrames =
    [
        new("equipment/helmet", "down_idle"),
        new("equipment/helmet", "down_walk0"),
        new("equipment/helmet", "down_walk0"),
    ];

    (SpriteRenderer body, SpriteRenderer overlay, SubAnimation sub) Overlay(List<Sprite>? frames)
    {
        GameObject player = world.Create("Player");
        SpriteRenderer body = player.AddComponent<SpriteRenderer>();
        GameObject helmet = world.Create("Helmet", parent: player);
        SpriteRenderer overlay = helmet.AddComponent<SpriteRenderer>();
        SubAnimation sub = helmet.AddComponent<SubAnimation>();
        sub.sourceAnimation = body;
        sub.renderer = overlay;
        sub.spritesToAnimate = frames;
        return (body, overlay, sub);
    }

    [Fact]
    public void An_overlay_shows_its_first_frame_named_like_the_body_frame()
    {
        (SpriteRenderer body, SpriteRenderer overlay, _) = Overlay(helmetFrames.ToList());

        body.sprite = new Sprite("characters/brawler", "down_walk0");
        world.Step(1f / 60);
        Assert.Same(helmetFrames[1], overlay.sprite);

        body.sprite = new Sprite("characters/brawler", "down_idle");
        world.Step(1f / 60);
        Assert.Same(helmetFrames[0], overlay.sprite);
    }

    [Theory]
    [InlineData("left_walk2", true)]
    [InlineData(null, true)]
    [InlineData("down_idle", false)]
    public void An_overlay_without_a_matching_frame_shows_nothing(string? bodyFrame, bool withList)
    {
        (SpriteRenderer body, SpriteRenderer overlay, _) = Overlay(withList ? helmetFrames.ToList() : null);
        // A frame is already showing, so a null afterwards proves that the step cleared it.
        overlay.sprite = helmetFrames[0];
        body.sprite = bodyFrame == null ? null : new Sprite("characters/brawler", bodyFrame);

        world.Step(1f / 60);

        Assert.Null(overlay.sprite);
    }
}
