/*
 * Pins down how HasDuplicates and FindDuplicates judge repeats, the first as a yes or no for a
 * list, the second as the repeated keys under a selector.
 */
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Tests.Content;

public class DuplicatesTests
{
    /// <summary>
    /// The cases show that upper and lower case differ and that two nulls count as a repeat.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "a" }, false)]
    [InlineData(new[] { "a", "b", "c" }, false)]
    [InlineData(new[] { "a", "b", "a" }, true)]
    [InlineData(new[] { "a", "A" }, false)]
    [InlineData(new[] { null, "a", null }, true)]
    public void HasDuplicates_uses_default_equality(string?[] list, bool expected) =>
        Assert.Equal(expected, list.HasDuplicates());

    [Fact]
    public void FindDuplicates_returns_each_repeated_key_once_in_order_of_its_first_occurrence()
    {
        (string name, int n)[] items = [("b", 1), ("a", 2), ("c", 3), ("a", 4), ("b", 5), ("b", 6), ("d", 7)];

        // The repeat of "a" comes before that of "b", yet "b" leads because it occurs first.
        Assert.Equal(["b", "a"], items.FindDuplicates(i => i.name));
        Assert.Empty(items.FindDuplicates(i => i.n));
    }
}
