using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Outbreak.Engine.Networking;

/// <summary>
/// Writes values into a growable byte buffer. Every multi-byte number is little-endian. Layouts:
/// int32/int64/float/double in 4/4/8/8 bytes; bool and byte in one byte (bool 0 or 1); a string as
/// an int32 byte count followed by that many UTF-8 bytes, an absent (null) string as count -1; a
/// Vector2 as two floats (x, y); arrays as an int32 element count then each element, an absent array
/// as count -1; enumerations as one byte; world object references as a uint32 net id, 0 for none.
/// </summary>
public sealed class NetworkWriter
{
    static readonly UTF8Encoding utf8 = new(false, true);

    byte[] buffer;

    public NetworkWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    /// <summary>Number of bytes written so far.</summary>
    public int position { get; set; }

    public ReadOnlySpan<byte> span => buffer.AsSpan(0, position);

    public ReadOnlyMemory<byte> memory => buffer.AsMemory(0, position);

    public byte[] ToArray() => span.ToArray();

    public void Reset() => position = 0;

    Span<byte> Take(int count)
    {
        int end = position + count;
        if (end > buffer.Length)
        {
            int size = buffer.Length;
            while (size < end) size *= 2;
            Array.Resize(ref buffer, size);
        }
        Span<byte> s = buffer.AsSpan(position, count);
        position = end;
        return s;
    }

    public void WriteByte(byte value) => Take(1)[0] = value;

    public void WriteBool(bool value) => Take(1)[0] = value ? (byte)1 : (byte)0;

    public void WriteShort(short value) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), value);

    public void WriteUShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);

    public void WriteInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);

    public void WriteUInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), value);

    public void WriteLong(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);

    public void WriteULong(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), value);

    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), value);

    public void WriteVector2(Vector2 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
    }

    /// <summary>Unsigned variable-length integer: 7 bits per byte, low bits first, high bit set on
    /// every byte but the last. Used by the framing, not by game values.</summary>
    public void WriteVarUInt(ulong value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    /// <summary>int32 UTF-8 byte count, then the bytes; null as -1.</summary>
    public void WriteString(string? value)
    {
        if (value == null)
        {
            WriteInt(-1);
            return;
        }
        int count = utf8.GetByteCount(value);
        if (count > NetworkReader.MaxStringBytes)
            throw new InvalidOperationException($"string of {count} bytes is longer than the {NetworkReader.MaxStringBytes} allowed on the wire");
        WriteInt(count);
        utf8.GetBytes(value, Take(count));
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    /// <summary>int32 count then the bytes; null as -1.</summary>
    public void WriteByteArray(byte[]? bytes)
    {
        if (bytes == null)
        {
            WriteInt(-1);
            return;
        }
        WriteInt(bytes.Length);
        WriteBytes(bytes);
    }

    /// <summary>Writes any type with a registered writer (see <see cref="NetworkValueTypes"/>).</summary>
    public void Write<T>(T value) => (Writer<T>.write ?? throw NetworkValueTypes.Missing(typeof(T)))(this, value);

    /// <summary>int32 count then each element; null as -1.</summary>
    public void WriteArray<T>(T[]? values)
    {
        if (values == null)
        {
            WriteInt(-1);
            return;
        }
        CheckCount(values.Length);
        WriteInt(values.Length);
        Action<NetworkWriter, T> write = Writer<T>.write ?? throw NetworkValueTypes.Missing(typeof(T));
        foreach (T v in values) write(this, v);
    }

    /// <summary>Same layout as an array.</summary>
    public void WriteList<T>(List<T>? values)
    {
        if (values == null)
        {
            WriteInt(-1);
            return;
        }
        CheckCount(values.Count);
        WriteInt(values.Count);
        Action<NetworkWriter, T> write = Writer<T>.write ?? throw NetworkValueTypes.Missing(typeof(T));
        foreach (T v in values) write(this, v);
    }

    static void CheckCount(int count)
    {
        if (count > NetworkReader.MaxArrayCount)
            throw new InvalidOperationException($"array of {count} elements is longer than the {NetworkReader.MaxArrayCount} allowed on the wire");
    }

    /// <summary>Reserves room for an int32 written later with <see cref="PatchInt"/>.</summary>
    internal int ReserveInt()
    {
        int at = position;
        Take(4);
        return at;
    }

    internal void PatchInt(int at, int value) => BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(at, 4), value);
}
