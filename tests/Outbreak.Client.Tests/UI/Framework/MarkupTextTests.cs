/*
 * Checks that MarkupText.Plain strips the bold, italic and colour tags, whatever their case, and
 * leaves any other angle bracket in the text alone.
 */
using Outbreak.Client.UI.Framework;

namespace Outbreak.Client.Tests.UI.Framework;

public class MarkupTextTests
{
    [Theory]
    [InlineData("<b>Punch</b> Lv. 1", "Punch Lv. 1")]
    [InlineData("<b><i>Required Level: 2</i></b>", "Required Level: 2")]
    [InlineData("<color=#ff0000>Offender</color> for 60s", "Offender for 60s")]
    [InlineData("<I>Block!</I>", "Block!")]
    [InlineData("3 < 5 and <3 hearts", "3 < 5 and <3 hearts")]
    [InlineData("a <tag> that is not ours", "a <tag> that is not ours")]
    [InlineData("unclosed <b", "unclosed <b")]
    [InlineData("", "")]
    public void Markup_tags_go_and_their_words_stay(string text, string plain) => Assert.Equal(plain, MarkupText.Plain(text));

    /// <summary>
    /// Same compares references: a text with nothing to strip comes back as the very same string,
    /// without a copy.
    /// </summary>
    [Fact]
    public void A_text_without_markup_is_the_same_string()
    {
        string text = "Damage: +5";
        Assert.Same(text, MarkupText.Plain(text));
    }
}
