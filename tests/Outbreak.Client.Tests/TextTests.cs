/*
 * Checks two label components by stepping a world: TextMeshCopyText mirrors one label's text into
 * another, and TextMeshFadeAlpha lowers a label's alpha after a delay. The fade works out its rate
 * and start time in its first step, so its fields are set before the world is stepped.
 */
using Outbreak.Client.Presentation;
using Outbreak.Engine.Scene;

namespace Outbreak.Client.Tests;

public class TextTests
{
    readonly World world = new();

    [Fact]
    public void The_destination_label_takes_the_source_text_every_frame()
    {
        GameObject popup = world.Create("Popup");
        WorldText source = popup.AddComponent<WorldText>();
        WorldText shadow = world.Create("Shadow", parent: popup).AddComponent<WorldText>();
        TextMeshCopyText copy = popup.AddComponent<TextMeshCopyText>();
        copy.source = source;
        copy.destination = shadow;

        source.text = "12";
        world.Step(1f / 60);
        Assert.Equal("12", shadow.text);

        source.text = "Crit 40";
        world.Step(1f / 60);
        Assert.Equal("Crit 40", shadow.text);
    }

    TextMeshFadeAlpha Fade(float alpha, float delay, float duration)
    {
        GameObject popup = world.Create("Popup");
        WorldText label = popup.AddComponent<WorldText>();
        label.alpha = alpha;
        TextMeshFadeAlpha fade = popup.AddComponent<TextMeshFadeAlpha>();
        fade.textMesh = label;
        fade.delay = delay;
        fade.duration = duration;
        return fade;
    }

    /// <summary>
    /// The rate is 1 / 2 = 0.5 per second, and the start is the first frame's time plus the delay,
    /// 0.25 + 0.5 = 0.75. The step to 0.5 changes nothing; the one that reaches 0.75 already takes
    /// off 0.5 * 0.25 = 0.125.
    /// </summary>
    [Fact]
    public void Fading_waits_for_the_delay_then_falls_at_the_start_alpha_over_the_duration()
    {
        TextMeshFadeAlpha fade = Fade(alpha: 1, delay: 0.5f, duration: 2);

        world.Step(0.25f);
        Assert.Equal(0.5f, fade.perSecond);
        Assert.Equal(0.75, fade.startTime);
        world.Step(0.25f);
        Assert.Equal(1f, fade.textMesh!.alpha);

        world.Step(0.25f);
        Assert.Equal(0.875f, fade.textMesh.alpha);
        world.Step(0.25f);
        Assert.Equal(0.75f, fade.textMesh.alpha);
    }

    /// <summary>
    /// The rate is 0.5 / 0.5 = 1 per second, so three steps of 0.25 take 0.75 from 0.5. The alpha
    /// is not held at zero.
    /// </summary>
    [Fact]
    public void Fading_without_delay_starts_in_the_first_frame_and_goes_below_zero()
    {
        TextMeshFadeAlpha fade = Fade(alpha: 0.5f, delay: 0, duration: 0.5f);

        world.Step(0.25f);
        Assert.Equal(0.25f, fade.textMesh!.alpha);
        world.Step(0.25f);
        world.Step(0.25f);
        Assert.Equal(-0.25f, fade.textMesh.alpha);
    }
}
