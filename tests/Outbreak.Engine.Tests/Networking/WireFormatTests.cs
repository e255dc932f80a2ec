/*
 * Pins down the bytes that the network writer produces and what the reader accepts. Layouts
 * compares written values with fixed hex, the round-trip test feeds a writer's bytes to a reader,
 * and Broken feeds the reader input it must reject. The other tests cover message ids, the framing
 * around a body and the values a writer refuses. Message serializers go into a static registry, so
 * a registration made by one test stays in place for the others.
 */
using System.Numerics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Tests.Networking;

public sealed class GreetingMsg
{
    public string? text;
    public bool loud;
}

/// <summary>
/// The full names of this type and Probe2200 hash to the same 16-bit id. Renaming either one, or
/// moving it to another namespace, would end the collision that the id test relies on.
/// </summary>
public sealed class Probe108;

public sealed class Probe2200;

public class WireFormatTests
{
    /// <summary>
    /// A static constructor runs before the first use of a static member, so the message is
    /// registered before Layouts or a test writes it. Reads must follow the order of the writes,
    /// since the bytes carry no field names.
    /// </summary>
    static WireFormatTests()
    {
        NetworkMessages.Register<GreetingMsg>(
            static (w, m) =>
            {
                w.WriteString(m.text);
                w.WriteBool(m.loud);
            },
            static r => new GreetingMsg { text = r.ReadString(), loud = r.ReadBool() });
    }

    static string Hex(Action<NetworkWriter> write)
    {
        NetworkWriter w = new();
        write(w);
        return Convert.ToHexString(w.span);
    }

    /// <summary>
    /// Each row is the expected hex and the write that yields it. Numbers are little-endian:
    /// 0x01020304 becomes 04030201. Strings and arrays start with a four-byte length, counted in
    /// UTF-8 bytes for strings, so "hé" has length 3, and -1 (FFFFFFFF) stands for null. A
    /// variable-length integer holds seven bits per byte, low bits first: 300 gives 2C with the
    /// continuation bit set, AC, then 02. A message class starts with one byte, 01 if present and
    /// 00 for null.
    /// </summary>
    public static TheoryData<string, Action<NetworkWriter>> Layouts => new()
    {
        { "04030201", w => w.WriteInt(0x01020304) },
        { "FEFFFFFFFFFFFFFF", w => w.WriteLong(-2) },
        { "0000C03F", w => w.WriteFloat(1.5f) },
        { "000000000000E03F", w => w.WriteDouble(0.5) },
        { "0100", w => { w.WriteBool(true); w.WriteBool(false); } },
        { "FF", w => w.WriteByte(255) },
        { "0300000068C3A9", w => w.WriteString("hé") },
        { "00000000", w => w.WriteString("") },
        { "FFFFFFFF", w => w.WriteString(null) },
        { "0000803F000000C0", w => w.WriteVector2(new Vector2(1, -2)) },
        { "0200000007000000F9FFFFFF", w => w.WriteArray(new[] { 7, -7 }) },
        { "FFFFFFFF", w => w.WriteArray<int>(null) },
        { "00000000", w => w.WriteArray(Array.Empty<string>()) },
        { "02", w => w.Write(HitKind.Crit) },
        { "00000000", w => w.Write<GameObject?>(null) },
        { "AC02", w => w.WriteVarUInt(300) },
        { "010500000068656C6C6F01", w => w.Write(new GreetingMsg { text = "hello", loud = true }) },
        { "00", w => w.Write<GreetingMsg?>(null) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Values_have_fixed_byte_layouts(string expected, Action<NetworkWriter> write) => Assert.Equal(expected, Hex(write));

    [Fact]
    public void Values_read_back_as_written()
    {
        NetworkWriter w = new();
        w.WriteInt(-5);
        w.WriteLong(long.MinValue);
        w.WriteString("Grüße");
        w.WriteString(null);
        w.WriteArray<string>(["a", null!]);
        w.WriteList<int>(null);
        w.Write(HitKind.Block);
        w.Write(new GreetingMsg { text = null, loud = true });
        NetworkReader r = new(w.ToArray());
        Assert.Equal(-5, r.ReadInt());
        Assert.Equal(long.MinValue, r.ReadLong());
        Assert.Equal("Grüße", r.ReadString());
        Assert.Null(r.ReadString());
        Assert.Equal(new[] { "a", null }, r.ReadArray<string?>());
        Assert.Null(r.ReadList<int>());
        Assert.Equal(HitKind.Block, r.Read<HitKind>());
        GreetingMsg m = r.Read<GreetingMsg>();
        Assert.Null(m.text);
        Assert.True(m.loud);
        // Fails if bytes are left over, which catches a read that consumes less than its write
        // produced.
        r.ExpectEnd();
    }

    /// <summary>
    /// Among the rows: a string length of 5 with three bytes behind it, a length of -2 where only
    /// -1 means null, C3 28, which is not valid UTF-8, a bool of 2, an array count of int.MaxValue
    /// without elements, and a variable-length integer whose continuation bit never clears.
    /// </summary>
    public static TheoryData<string, Func<NetworkReader, object?>> Broken => new()
    {
        { "010203", r => r.ReadInt() },
        { "05000000414243", r => r.ReadString() },
        { "FEFFFFFF", r => r.ReadString() },
        { "01000100", r => r.ReadString() },
        { "02000000C328", r => r.ReadString() },
        { "02", r => r.ReadBool() },
        { "09", r => r.Read<HitKind>() },
        { "FFFFFF7F", r => r.ReadArray<int>() },
        { "0A00000001", r => r.ReadArray<byte>() },
        { "FFFFFFFFFFFFFFFFFFFFFF", r => r.ReadVarUInt() },
        { "02", r => r.Read<GreetingMsg>() },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Truncated_or_malformed_input_throws_the_read_exception(string hex, Func<NetworkReader, object?> read)
    {
        NetworkReader r = new(Convert.FromHexString(hex));
        // Assert.Throws wants exactly this type, so an index or decoding exception that escapes
        // the reader fails the test too.
        Assert.Throws<NetworkReadException>(() => read(r));
    }

    [Fact]
    public void Message_ids_are_stable_hashes_of_the_type_name_and_collisions_are_refused()
    {
        // The stable hash of "Outbreak.Engine.Networking.PingMessage", folded to 16 bits.
        Assert.Equal(26830, NetworkMessages.IdFor(typeof(PingMessage)));
        Assert.Equal(NetworkMessages.IdFor(typeof(Probe108)), NetworkMessages.IdFor(typeof(Probe2200)));
        NetworkMessages.Register<Probe108>(static (_, _) => { }, static _ => new Probe108());
        NetworkMessages.Register<Probe108>(static (_, _) => { }, static _ => new Probe108()); // same type again is fine
        // Probe108 holds the id by now, so the order of the registrations decides which type the
        // message has to name.
        InvalidOperationException e = Assert.Throws<InvalidOperationException>(
            () => NetworkMessages.Register<Probe2200>(static (_, _) => { }, static _ => new Probe2200()));
        Assert.Contains("Probe108", e.Message);
    }

    [Fact]
    public void Frames_carry_id_and_length_before_the_body()
    {
        NetworkWriter w = new();
        // The id 0x1234 is written as 34 12, then the length 02, then the body. The frame at the
        // end of the test claims five bytes but carries two.
        MessageFraming.FrameBody(w, 0x1234, [0xAA, 0xBB]);
        Assert.Equal("341202AABB", Convert.ToHexString(w.span));
        NetworkReader r = new(w.ToArray());
        (ushort id, ReadOnlyMemory<byte> body) = MessageFraming.Next(r);
        Assert.Equal(0x1234, id);
        Assert.Equal([0xAA, 0xBB], body.ToArray());
        Assert.Throws<NetworkReadException>(() => MessageFraming.Next(new NetworkReader(Convert.FromHexString("341205AABB"))));
    }

    [Fact]
    public void Writers_refuse_values_the_reader_would_refuse()
    {
        NetworkWriter w = new();
        // Each 'x' is one byte in UTF-8, so the string is exactly one byte over the limit.
        Assert.Throws<InvalidOperationException>(() => w.WriteString(new string('x', NetworkReader.MaxStringBytes + 1)));
        Assert.Throws<InvalidOperationException>(() => w.Write(new Unregistered()));
    }

    /// <summary>
    /// Must stay without a serializer, or the write above would no longer throw.
    /// </summary>
    sealed class Unregistered;
}
