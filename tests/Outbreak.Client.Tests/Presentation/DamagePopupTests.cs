/*
 * Checks the damage numbers that float above entities. Entity.DamagePopupText produces rich text,
 * PopupText.Parse splits it into plain text and an italic flag, and DamagePopups holds the active
 * popups, which move and fade only through Update.
 */
using System.Numerics;
using Outbreak.Client.Presentation;
using Outbreak.Game.Entities;

namespace Outbreak.Client.Tests.Presentation;

public class DamagePopupTests
{
    [Theory]
    [InlineData(12, DamageType.Normal, "12", false)]
    [InlineData(40, DamageType.Crit, "40 Crit!", false)]
    [InlineData(0, DamageType.Block, "Block!", true)]
    [InlineData(7, DamageType.Block, "Block!", true)]
    public void The_game_text_is_drawn_without_its_tags_and_a_block_in_italics(int amount, DamageType type, string text, bool italic) =>
        Assert.Equal(new PopupText(text, italic), PopupText.Parse(Entity.DamagePopupText(amount, type)));

    /// <summary>
    /// The tag counts only when it opens and closes the whole string; an unclosed or partial tag
    /// stays as literal text, and an empty pair still gives italics.
    /// </summary>
    [Theory]
    [InlineData("<i>half", "<i>half", false)]
    [InlineData("<i></i>", "", true)]
    [InlineData("a <i>b</i>", "a <i>b</i>", false)]
    [InlineData("", "", false)]
    public void Only_a_whole_text_italic_tag_is_taken_off(string rich, string text, bool italic) =>
        Assert.Equal(new PopupText(text, italic), PopupText.Parse(rich));

    [Fact]
    public void A_popup_rises_fades_and_is_gone_after_its_lifetime()
    {
        DamagePopups popups = new();
        popups.Add(new Vector2(3, 4), 25, DamageType.Crit);
        DamagePopup start = popups.active[0];
        Assert.Equal(new Vector2(3, 4 + DamagePopups.Height), start.position);
        Assert.Equal(1, start.alpha);

        // Half the fade has passed once the delay is over, so alpha is 0.5.
        popups.Update(DamagePopups.FadeDelay + DamagePopups.FadeDuration / 2);
        DamagePopup half = popups.active[0];
        Assert.True(half.position.Y > start.position.Y);
        Assert.Equal(0.5f, half.alpha, 3);
        Assert.Equal("25 Crit!", half.text.text);

        // The small excess takes the total age past delay plus fade, so rounding cannot leave the
        // popup alive.
        popups.Update(DamagePopups.FadeDuration / 2 + 0.01f);
        Assert.Empty(popups.active);
    }
}
