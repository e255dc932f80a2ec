/*
 * Pins the bytes of Quest and TradeStatus on the wire and the values their readers refuse.
 * WireAssert.Locked checks a value against its hex and hands back a value to compare with the
 * input, while WireAssert.Read decodes hex alone.
 */
using Outbreak.Engine.Networking;
using Outbreak.Game.Entities;
using Outbreak.Game.Tests.Net;

namespace Outbreak.Game.Tests.Entities;

public class QuestWireFormatTests
{
    /// <summary>
    /// Runs before the first test, so the value types are registered before anything is encoded.
    /// </summary>
    static QuestWireFormatTests() => QuestValueTypes.Register();

    /// <summary>
    /// Integers are little-endian: 0x01020304 becomes 04030201, and int.MinValue, 0x80000000,
    /// becomes 00000080.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, "00000000" + "00000000" + "00")]
    [InlineData(0x01020304, 3, true, "04030201" + "03000000" + "01")]
    [InlineData(-1, int.MinValue, false, "FFFFFFFF" + "00000080" + "00")]
    public void Quest_is_hash_progress_and_completed(int hash, int progress, bool completed, string hex)
    {
        Quest quest = new() { hash = hash, progress = progress, completed = completed };
        Assert.Equal(quest, WireAssert.Locked(quest, hex));
    }

    [Theory]
    [InlineData(TradeStatus.Free, "00")]
    [InlineData(TradeStatus.Locked, "01")]
    [InlineData(TradeStatus.Accepted, "02")]
    public void Trade_status_is_one_byte(TradeStatus status, string hex) => Assert.Equal(status, WireAssert.Locked(status, hex));

    [Fact]
    public void Unknown_trade_status_and_a_completed_flag_that_is_not_a_bool_are_refused()
    {
        Assert.Throws<NetworkReadException>(() => WireAssert.Read<TradeStatus>("03"));
        // Hash 1 and progress 0 are valid, so the refusal must come from the last byte.
        Assert.Throws<NetworkReadException>(() => WireAssert.Read<Quest>("01000000" + "00000000" + "02"));
    }
}
