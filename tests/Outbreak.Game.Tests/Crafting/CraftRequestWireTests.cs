/*
 * Pins the bytes of the index array and sorts bad input into two kinds. A count other than six
 * whose values are all present reads as null indices, while a count the remaining bytes cannot
 * cover throws.
 */
using Outbreak.Engine.Networking;
using Outbreak.Game.Definitions;
using Outbreak.Game.Tests.Net;

namespace Outbreak.Game.Tests.Crafting;

/// <summary>The craft request's indices travel as an int32 array and are read only when there are exactly six.</summary>
public class CraftRequestWireTests
{
    /// <summary>
    /// Runs before the first test of the class, so the type is registered before anything reads or
    /// writes it.
    /// </summary>
    static CraftRequestWireTests() => CraftRequestIndices.Register();

    [Fact]
    public void Six_indices_are_an_int32_count_and_six_int32_values()
    {
        // The numbers are little-endian: 6 is 06000000 and -1 is FFFFFFFF.
        CraftRequestIndices read = WireAssert.Locked(new CraftRequestIndices([0, 1, -1, 2, int.MaxValue, int.MinValue]),
            "06000000" + "00000000" + "01000000" + "FFFFFFFF" + "02000000" + "FFFFFF7F" + "00000080");

        Assert.Equal([0, 1, -1, 2, int.MaxValue, int.MinValue], read.indices!);
    }

    [Theory]
    [InlineData("FFFFFFFF")]                                                         // absent
    [InlineData("00000000")]
    [InlineData("05000000" + "0000000001000000020000000300000004000000")]
    [InlineData("07000000" + "00000000010000000200000003000000040000000500000006000000")]
    public void Any_other_count_is_read_past_as_a_request_of_the_wrong_size(string hex)
    {
        Assert.Null(WireAssert.Read<CraftRequestIndices>(hex).indices);
    }

    /// <summary>
    /// In order, the counts are the largest int32, 16 with four bytes following, -2, which unlike
    /// -1 does not mean absent, and 6 with two values.
    /// </summary>
    [Theory]
    [InlineData("FFFFFF7F")]                 // a count far beyond the bytes that follow
    [InlineData("10000000" + "00000000")]
    [InlineData("FEFFFFFF")]
    [InlineData("06000000" + "0000000001000000")]
    public void A_count_the_bytes_left_cannot_hold_is_a_malformed_message(string hex)
    {
        NetworkReader reader = new(Convert.FromHexString(hex));

        Assert.Throws<NetworkReadException>(() => reader.Read<CraftRequestIndices>());
    }
}
