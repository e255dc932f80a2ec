/*
 * Covers small interface helpers that need neither a window nor a world. BalanceSlots and Clamp
 * compute their result from their arguments, while the tooltip and the hover tint keep state
 * between pointer entry and exit, so their tests call them in the order a pointer would.
 */
using Microsoft.Xna.Framework;
using Outbreak.Client.UI.Framework;

namespace Outbreak.Client.Tests.UI.Framework;

/// <summary>Slot balancing, the tooltip delay, keeping windows on screen and the hover tint.</summary>
public class FrameworkTests
{
    /// <summary>
    /// Missing children are made and surplus ones are taken from the end: from 3 to 5 makes two,
    /// and from 8 to 5 keeps old0 to old4. A negative amount counts as zero.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(3, 5)]
    [InlineData(5, 5)]
    [InlineData(8, 5)]
    [InlineData(4, 0)]
    [InlineData(0, 0)]
    [InlineData(2, -1)]
    public void Balancing_leaves_exactly_the_amount_of_children_and_keeps_the_first_ones(int before, int amount)
    {
        List<string> children = Enumerable.Range(0, before).Select(i => "old" + i).ToList();
        int made = 0;

        UIUtils.BalanceSlots(children, amount, () => "new" + made++);

        int expected = Math.Max(0, amount);
        Assert.Equal(expected, children.Count);
        Assert.Equal(Math.Max(0, expected - before), made);
        for (int i = 0; i < Math.Min(before, expected); i++) Assert.Equal("old" + i, children[i]);
    }

    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0.6f, true)]
    public void A_tooltip_shows_only_when_the_pointer_stays_half_a_second(float stay, bool shown)
    {
        UIShowToolTip tooltip = new();
        const float frame = 0.05f;

        tooltip.PointerEnter();
        bool everShown = false;
        // The small margin makes up for the rounding error of adding 0.05 repeatedly, so that a
        // stay of 0.4 gets its 8 updates and one of 0.6 its 12.
        for (float t = frame; t <= stay + 1e-4f; t += frame)
        {
            tooltip.Update(frame);
            everShown |= tooltip.IsVisible;
        }
        tooltip.PointerExit();
        // Another second passes after the exit, to show that a delay still running does not bring
        // the tooltip up late.
        for (int i = 0; i < 20; i++) tooltip.Update(frame);

        Assert.Equal(shown, everShown);
        Assert.False(tooltip.IsVisible);
    }

    [Fact]
    public void Entering_again_starts_the_delay_again()
    {
        UIShowToolTip tooltip = new();
        tooltip.PointerEnter();
        tooltip.Update(0.4f);
        tooltip.PointerExit();

        tooltip.PointerEnter();
        // Both stays add up to 0.8 seconds, but the exit discarded the first 0.4. The next 0.15
        // brings the second stay to 0.55, past the half second.
        tooltip.Update(0.4f);
        Assert.False(tooltip.IsVisible);
        tooltip.Update(0.15f);
        Assert.True(tooltip.IsVisible);
    }

    /// <summary>
    /// A window of 200 by 200 on 1280 by 720 can have its corner at 1080 and 520 at most.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 100, 50)]      // on screen: stays
    [InlineData(-30, -10, 0, 0)]        // off the top left
    [InlineData(1250, 700, 1080, 520)]  // off the bottom right
    [InlineData(1080, 520, 1080, 520)]  // touching the edges
    [InlineData(-5, 600, 0, 520)]
    public void A_window_is_moved_fully_onto_the_screen(int x, int y, int expectedX, int expectedY)
    {
        Assert.Equal((expectedX, expectedY), UIKeepInScreen.Clamp(x, y, 200, 200, 1280, 720));
    }

    /// <summary>
    /// The largest corner would be 1280 - 1400 = -120 here, so the lower bound of zero has to win
    /// over it.
    /// </summary>
    [Fact]
    public void A_window_larger_than_the_screen_keeps_its_top_left_corner_on_it()
    {
        Assert.Equal((0, 0), UIKeepInScreen.Clamp(40, 30, 1400, 800, 1280, 720));
        Assert.Equal((0, 0), UIKeepInScreen.Clamp(-40, -30, 1400, 800, 1280, 720));
    }

    [Fact]
    public void The_hover_tint_gives_back_the_colour_the_image_had_at_entry()
    {
        UIImageMouseoverColor tint = new() { highlightColor = Color.Yellow };

        Assert.Equal(Color.Yellow, tint.PointerEnter(Color.Gray));
        // The image already has the highlight colour at this point; storing it would make the exit
        // return yellow and leave the tint stuck.
        Assert.Equal(Color.Yellow, tint.PointerEnter(Color.Yellow));   // a second entry keeps the first colour
        Assert.Equal(Color.Gray, tint.PointerExit());
    }
}
