/*
 * Checks the formulas that turn a level into a value. The linear types give baseValue +
 * bonusPerLevel * (level - 1), and the exponential ones multiplier * baseValue ^ (level - 1), so
 * level 1 yields the starting value in both. They differ on overflow: linear integers wrap
 * silently, while exponential integers throw.
 */
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Tests.Foundation;

public class LevelValueTests
{
    /// <summary>
    /// Levels below 1 are not clamped but continue the line downwards: level -2 gives 100 + 10 * -3
    /// = 70.
    /// </summary>
    [Theory]
    [InlineData(100, 10, 1, 100)]
    [InlineData(100, 10, 5, 140)]
    [InlineData(100, 10, 0, 90)]
    [InlineData(100, 10, -2, 70)]
    [InlineData(int.MaxValue, 1, 2, int.MinValue)] // wraps
    [InlineData(5, -3, 3, -1)]
    public void LinearInt_value_at_a_level(int baseValue, int bonusPerLevel, int level, int expected) =>
        Assert.Equal(expected, new LinearInt { baseValue = baseValue, bonusPerLevel = bonusPerLevel }.Get(level));

    /// <summary>
    /// The second case adds 3,000,000,000 twice; multiplying in 32 bits would lose the upper part.
    /// </summary>
    [Theory]
    [InlineData(100L, 10L, 5, 140L)]
    [InlineData(0L, 3_000_000_000L, 3, 6_000_000_000L)] // the product needs 64 bits
    [InlineData(long.MaxValue, 1L, 2, long.MinValue)]   // wraps
    [InlineData(100L, 10L, 0, 90L)]
    public void LinearLong_value_at_a_level(long baseValue, long bonusPerLevel, int level, long expected) =>
        Assert.Equal(expected, new LinearLong { baseValue = baseValue, bonusPerLevel = bonusPerLevel }.Get(level));

    /// <summary>
    /// These fractions are exact in binary, so the results can be compared without a tolerance.
    /// </summary>
    [Theory]
    [InlineData(10f, 2.5f, 3, 15f)]
    [InlineData(10f, 2.5f, 0, 7.5f)]
    [InlineData(0.5f, 0.25f, 1, 0.5f)]
    [InlineData(1f, -0.5f, 5, -1f)]
    public void LinearFloat_value_at_a_level(float baseValue, float bonusPerLevel, int level, float expected) =>
        Assert.Equal(expected, new LinearFloat { baseValue = baseValue, bonusPerLevel = bonusPerLevel }.Get(level));

    /// <summary>
    /// Level 0 divides by the base once: 100 * 2 ^ -1 = 50. Results are rounded, not truncated,
    /// with halves going to the even neighbour, so 2.5 becomes 2 but 3.5 becomes 4. The last case,
    /// 2 ^ 30, is the largest power of two that an int holds.
    /// </summary>
    [Theory]
    [InlineData(100, 1.1f, 1, 100)]
    [InlineData(100, 1.1f, 2, 110)]
    [InlineData(100, 1.1f, 3, 121)]
    [InlineData(100, 2f, 0, 50)]
    [InlineData(5, 0.5f, 2, 2)]             // 2.5 rounds to even
    [InlineData(7, 0.5f, 2, 4)]             // 3.5 rounds to even
    [InlineData(-5, 0.5f, 2, -2)]           // -2.5 rounds to even
    [InlineData(3, 0.5f, 2, 2)]             // 1.5 rounds to even
    [InlineData(123456789, 1f, 1, 123456792)] // the multiplier passes through single precision
    [InlineData(1, 2f, 31, 1073741824)]
    public void ExponentialInt_value_at_a_level(int multiplier, float baseValue, int level, int expected) =>
        Assert.Equal(expected, new ExponentialInt { multiplier = multiplier, baseValue = baseValue }.Get(level));

    /// <summary>
    /// The first case is one level beyond the largest that fits above: 2 ^ 31 is int.MaxValue + 1.
    /// </summary>
    [Theory]
    [InlineData(1, 2f, 32)]           // 2^31
    [InlineData(int.MaxValue, 2f, 2)]
    [InlineData(1, 10f, 100)]         // infinity in single precision
    [InlineData(-1, 2f, 33)]          // -2^32
    public void ExponentialInt_overflow_is_an_error(int multiplier, float baseValue, int level) =>
        Assert.Throws<OverflowException>(() => new ExponentialInt { multiplier = multiplier, baseValue = baseValue }.Get(level));

    /// <summary>
    /// Follows the int version's rounding, including the loss of low digits in single precision
    /// even at level 1, where the power is just 1.
    /// </summary>
    [Theory]
    [InlineData(100L, 1.1f, 1, 100L)]
    [InlineData(100L, 1.1f, 2, 110L)]
    [InlineData(5L, 0.5f, 2, 2L)]
    [InlineData(7L, 0.5f, 2, 4L)]
    [InlineData(123456789L, 1f, 1, 123456792L)]
    [InlineData(1L, 2f, 63, 4611686018427387904L)] // 2^62
    [InlineData(10L, 10f, 0, 1L)]
    public void ExponentialLong_value_at_a_level(long multiplier, float baseValue, int level, long expected) =>
        Assert.Equal(expected, new ExponentialLong { multiplier = multiplier, baseValue = baseValue }.Get(level));

    /// <summary>
    /// The second case fails at level 1 with a base of 1: rounding the multiplier alone already
    /// pushes it out of range.
    /// </summary>
    [Theory]
    [InlineData(1L, 2f, 64)]              // 2^63
    [InlineData(long.MaxValue, 1f, 1)]    // long.MaxValue becomes 2^63 in single precision
    [InlineData(1L, 10f, 100)]
    public void ExponentialLong_overflow_is_an_error(long multiplier, float baseValue, int level) =>
        Assert.Throws<OverflowException>(() => new ExponentialLong { multiplier = multiplier, baseValue = baseValue }.Get(level));

    /// <summary>
    /// No rounding to whole numbers here: 1.5 * 0.5 ^ 2 = 0.375, and level 0 gives the fraction 2 /
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(2f, 3f, 3, 18f)]
    [InlineData(2f, 3f, 1, 2f)]
    [InlineData(2f, 3f, 0, 2f / 3f)]
    [InlineData(1.5f, 0.5f, 3, 0.375f)]
    public void ExponentialFloat_value_at_a_level(float multiplier, float baseValue, int level, float expected) =>
        Assert.Equal(expected, new ExponentialFloat { multiplier = multiplier, baseValue = baseValue }.Get(level));
}
