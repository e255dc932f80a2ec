/*
 * Runs one theory over enums of four underlying types, each wider than a byte. Every case pairs a
 * write with the byte it must produce, and a null byte means the write must throw.
 */
using Outbreak.Engine.Networking;

namespace Outbreak.Engine.Tests.Networking;

/// <summary>An enumeration travels as one byte whatever its underlying type; a value outside 0..255 is refused.</summary>
public class EnumEncodingTests
{
    /// <summary>
    /// The members sit on both sides of the range 0..255. A plain cast to byte would turn -1 into
    /// 255 and 300 into 44, so the refused cases would reveal silent truncation.
    /// </summary>
    public enum Small : short { Minus = -1, Seven = 7 }

    public enum Wide : ushort { Big = 300, Top = 255 }

    public enum Long : long { Minus = -2, Top = 255 }

    public enum Huge : ulong { Max = ulong.MaxValue, One = 1 }

    public static TheoryData<string, Action<NetworkWriter>, byte?> Cases => new()
    {
        { "short 7", w => w.Write(Small.Seven), 7 },
        { "short -1", w => w.Write(Small.Minus), null },
        { "ushort 255", w => w.Write(Wide.Top), 255 },
        { "ushort 300", w => w.Write(Wide.Big), null },
        { "long 255", w => w.Write(Long.Top), 255 },
        { "long -2", w => w.Write(Long.Minus), null },
        { "ulong 1", w => w.Write(Huge.One), 1 },
        { "ulong max", w => w.Write(Huge.Max), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Values_that_fit_a_byte_are_written_as_it_and_others_are_refused(string what, Action<NetworkWriter> write, byte? expected)
    {
        NetworkWriter w = new();
        if (expected is byte b)
        {
            write(w);
            Assert.Equal([b], w.ToArray());
        }
        else
        {
            InvalidOperationException e = Assert.Throws<InvalidOperationException>(() => write(w));
            Assert.Contains("does not fit in one byte", e.Message);
            // The refusal must come before anything is written, so a caller that catches it finds
            // the writer unchanged.
            Assert.True(w.position == 0, what);
        }
    }
}
