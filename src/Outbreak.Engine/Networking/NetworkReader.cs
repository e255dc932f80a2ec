using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Outbreak.Engine.Networking;

/// <summary>
/// Reads the layouts of <see cref="NetworkWriter"/> from a byte range. Every read is bounds-checked:
/// reading past the end, a negative or oversized length, invalid UTF-8 or an out-of-range bool or
/// enumeration throws <see cref="NetworkReadException"/>.
/// </summary>
public sealed class NetworkReader
{
    /// <summary>Longest string accepted, in UTF-8 bytes.</summary>
    public const int MaxStringBytes = 32 * 1024;

    /// <summary>Largest element count accepted for an array or list.</summary>
    public const int MaxArrayCount = 64 * 1024;

    static readonly UTF8Encoding utf8 = new(false, true);

    ReadOnlyMemory<byte> data;

    public NetworkReader(ReadOnlyMemory<byte> data) => this.data = data;

    public NetworkReader(byte[] data) : this(data.AsMemory()) { }

    /// <summary>Resolves net ids of world object references; none resolves every id to no object.</summary>
    public INetworkObjectLookup? lookup { get; set; }

    public int position { get; set; }

    public int length => data.Length;

    public int remaining => data.Length - position;

    public void SetData(ReadOnlyMemory<byte> newData)
    {
        data = newData;
        position = 0;
    }

    ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > data.Length - position)
            throw new NetworkReadException($"read of {count} bytes at {position} runs past the end ({data.Length} bytes)");
        ReadOnlySpan<byte> s = data.Span.Slice(position, count);
        position += count;
        return s;
    }

    public ReadOnlyMemory<byte> TakeMemory(int count)
    {
        if (count < 0 || count > data.Length - position)
            throw new NetworkReadException($"read of {count} bytes at {position} runs past the end ({data.Length} bytes)");
        ReadOnlyMemory<byte> m = data.Slice(position, count);
        position += count;
        return m;
    }

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool()
    {
        byte b = Take(1)[0];
        if (b > 1) throw new NetworkReadException($"bool byte {b} is neither 0 nor 1");
        return b == 1;
    }

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint ReadUInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public ulong ReadULong() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());

    public ulong ReadVarUInt()
    {
        ulong value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = ReadByte();
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
        throw new NetworkReadException("variable-length integer longer than 10 bytes");
    }

    public string? ReadString()
    {
        int count = ReadInt();
        if (count == -1) return null;
        if (count < 0 || count > MaxStringBytes) throw new NetworkReadException($"string length {count} out of range");
        ReadOnlySpan<byte> bytes = Take(count);
        try
        {
            return utf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new NetworkReadException("string is not valid UTF-8");
        }
    }

    public byte[]? ReadByteArray()
    {
        int count = ReadCount();
        return count < 0 ? null : Take(count).ToArray();
    }

    /// <summary>Reads any type with a registered reader (see <see cref="NetworkValueTypes"/>).</summary>
    public T Read<T>() => (Reader<T>.read ?? throw NetworkValueTypes.Missing(typeof(T)))(this);

    public T[]? ReadArray<T>()
    {
        int count = ReadCount(Reader<T>.minimumSize);
        if (count < 0) return null;
        Func<NetworkReader, T> read = Reader<T>.read ?? throw NetworkValueTypes.Missing(typeof(T));
        T[] result = new T[count];
        for (int i = 0; i < count; i++) result[i] = read(this);
        return result;
    }

    public List<T>? ReadList<T>()
    {
        int count = ReadCount(Reader<T>.minimumSize);
        if (count < 0) return null;
        Func<NetworkReader, T> read = Reader<T>.read ?? throw NetworkValueTypes.Missing(typeof(T));
        List<T> result = new(count);
        for (int i = 0; i < count; i++) result.Add(read(this));
        return result;
    }

    /// <summary>An element count: -1 for absent, otherwise at most <see cref="MaxArrayCount"/> and at
    /// most the bytes left (every element takes at least one byte), so garbage cannot allocate much.</summary>
    public int ReadCount() => ReadCount(1);

    /// <summary>An element count whose elements take at least <paramref name="minimumElementSize"/>
    /// bytes each: refused unless the bytes left can hold that many, before anything is allocated.</summary>
    public int ReadCount(int minimumElementSize)
    {
        int count = ReadInt();
        if (count == -1) return -1;
        if (count < 0 || count > MaxArrayCount || (long)count * Math.Max(1, minimumElementSize) > remaining)
            throw new NetworkReadException($"element count {count} out of range ({remaining} bytes left, at least {Math.Max(1, minimumElementSize)} per element)");
        return count;
    }

    /// <summary>Throws unless every byte was read.</summary>
    public void ExpectEnd()
    {
        if (remaining != 0) throw new NetworkReadException($"{remaining} unread bytes after the value");
    }
}
