using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Networking;

/// <summary>
/// The registry of wire layouts: one writer and one reader per type. Primitive types, strings,
/// Vector2 and world object references (<see cref="GameObject"/>, <see cref="NetworkIdentity"/>) are
/// built in; enumerations (one byte), arrays and lists of registered types are derived on first use.
/// Game code registers its value types once at start-up, before the first object is spawned.
/// Each type also has a minimum size on the wire (at least one byte); readers of arrays and lists
/// refuse a count that the bytes left cannot hold before allocating anything.
/// </summary>
public static class NetworkValueTypes
{
    /// <summary>Registers the layout of <typeparamref name="T"/>; a second registration replaces the first.
    /// <paramref name="minimumSize"/> is the fewest bytes a value of the type takes on the wire.</summary>
    public static void Register<T>(Action<NetworkWriter, T> write, Func<NetworkReader, T> read, int minimumSize = 1)
    {
        ArgumentNullException.ThrowIfNull(write);
        ArgumentNullException.ThrowIfNull(read);
        ArgumentOutOfRangeException.ThrowIfLessThan(minimumSize, 1);
        Writer<T>.write = write;
        Reader<T>.read = read;
        Reader<T>.minimumSize = minimumSize;
    }

    /// <summary>True if values of <paramref name="type"/> can be written and read.</summary>
    public static bool IsRegistered(Type type)
    {
        Type writerType = typeof(Writer<>).MakeGenericType(type);
        return writerType.GetField(nameof(Writer<int>.write))!.GetValue(null) != null;
    }

    public static bool IsRegistered<T>() => Writer<T>.write != null;

    internal static InvalidOperationException Missing(Type type) =>
        new($"no network writer and reader registered for {type.FullName}");

    /// <summary>The built-in layouts by type. Kept in a plain table, filled by this class's own
    /// initialiser, so that no codec's initialiser waits on another's (which could deadlock when two
    /// threads touch two codecs for the first time at once).</summary>
    static readonly Dictionary<Type, (Delegate write, Delegate read, int minimumSize)> builtIns = CreateBuiltIns();

    static Dictionary<Type, (Delegate, Delegate, int)> CreateBuiltIns()
    {
        Dictionary<Type, (Delegate, Delegate, int)> table = new();
        void Add<T>(int minimumSize, Action<NetworkWriter, T> write, Func<NetworkReader, T> read) => table[typeof(T)] = (write, read, minimumSize);
        Add<byte>(1, static (w, v) => w.WriteByte(v), static r => r.ReadByte());
        Add<bool>(1, static (w, v) => w.WriteBool(v), static r => r.ReadBool());
        Add<short>(2, static (w, v) => w.WriteShort(v), static r => r.ReadShort());
        Add<ushort>(2, static (w, v) => w.WriteUShort(v), static r => r.ReadUShort());
        Add<int>(4, static (w, v) => w.WriteInt(v), static r => r.ReadInt());
        Add<uint>(4, static (w, v) => w.WriteUInt(v), static r => r.ReadUInt());
        Add<long>(8, static (w, v) => w.WriteLong(v), static r => r.ReadLong());
        Add<ulong>(8, static (w, v) => w.WriteULong(v), static r => r.ReadULong());
        Add<float>(4, static (w, v) => w.WriteFloat(v), static r => r.ReadFloat());
        Add<double>(8, static (w, v) => w.WriteDouble(v), static r => r.ReadDouble());
        Add<string?>(4, static (w, v) => w.WriteString(v), static r => r.ReadString());
        Add<Vector2>(8, static (w, v) => w.WriteVector2(v), static r => r.ReadVector2());
        Add<byte[]?>(4, static (w, v) => w.WriteByteArray(v), static r => r.ReadByteArray());
        Add<NetworkIdentity?>(4, static (w, v) => ObjectReference.Write(w, ObjectReference.NetIdOf(v)), static r => ObjectReference.Read(r));
        Add<GameObject?>(4, static (w, v) => ObjectReference.Write(w, ObjectReference.NetIdOf(v)), static r => ObjectReference.Read(r)?.gameObject);
        return table;
    }

    internal static Action<NetworkWriter, T>? BuiltInWriter<T>() =>
        builtIns.TryGetValue(typeof(T), out var codec) ? (Action<NetworkWriter, T>)codec.write : null;

    internal static Func<NetworkReader, T>? BuiltInReader<T>() =>
        builtIns.TryGetValue(typeof(T), out var codec) ? (Func<NetworkReader, T>)codec.read : null;

    internal static int BuiltInMinimumSize<T>() =>
        builtIns.TryGetValue(typeof(T), out var codec) ? codec.minimumSize : 1;

    /// <summary>Derives codecs for enumerations, arrays and lists of registered types.</summary>
    internal static void Derive<T>()
    {
        Type t = typeof(T);
        Type? codec = null;
        if (t.IsEnum) codec = typeof(EnumCodec<>).MakeGenericType(t);
        else if (t.IsArray && t.GetArrayRank() == 1 && t != typeof(byte[])) codec = typeof(ArrayCodec<>).MakeGenericType(t.GetElementType()!);
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) codec = typeof(ListCodec<>).MakeGenericType(t.GetGenericArguments()[0]);
        if (codec == null) return;
        codec.GetMethod("Install", BindingFlags.Public | BindingFlags.Static)!.Invoke(null, null);
    }

    static class EnumCodec<TEnum> where TEnum : struct, Enum
    {
        static readonly bool[] defined = BuildDefined();

        static bool[] BuildDefined()
        {
            bool[] d = new bool[256];
            bool flags = typeof(TEnum).IsDefined(typeof(FlagsAttribute), false);
            for (int i = 0; i < 256; i++)
                d[i] = flags || Enum.IsDefined(typeof(TEnum), Convert.ChangeType(i, Enum.GetUnderlyingType(typeof(TEnum))));
            return d;
        }

        static readonly bool signed = Enum.GetUnderlyingType(typeof(TEnum)) is var u &&
                                      (u == typeof(sbyte) || u == typeof(short) || u == typeof(int) || u == typeof(long));

        /// <summary>The value's number without boxing it (the writer runs for every call and field that carries one).</summary>
        static long ToInt64(TEnum v) => Unsafe.SizeOf<TEnum>() switch
        {
            1 => signed ? Unsafe.As<TEnum, sbyte>(ref v) : Unsafe.As<TEnum, byte>(ref v),
            2 => signed ? Unsafe.As<TEnum, short>(ref v) : Unsafe.As<TEnum, ushort>(ref v),
            4 => signed ? Unsafe.As<TEnum, int>(ref v) : Unsafe.As<TEnum, uint>(ref v),
            _ => signed ? Unsafe.As<TEnum, long>(ref v) : (long)Math.Min(Unsafe.As<TEnum, ulong>(ref v), long.MaxValue),
        };

        public static void Install()
        {
            Writer<TEnum>.write ??= static (w, v) =>
            {
                long n = ToInt64(v);
                if (n < 0 || n > 255) throw new InvalidOperationException($"{typeof(TEnum).Name} value {n} does not fit in one byte");
                w.WriteByte((byte)n);
            };
            Reader<TEnum>.read ??= static r =>
            {
                byte b = r.ReadByte();
                if (!defined[b]) throw new NetworkReadException($"{b} is not a {typeof(TEnum).Name}");
                return (TEnum)Enum.ToObject(typeof(TEnum), b);
            };
        }
    }

    static class ArrayCodec<TElement>
    {
        public static void Install()
        {
            if (Writer<TElement>.write == null) return;
            Writer<TElement[]?>.write ??= static (w, v) => w.WriteArray(v);
            Reader<TElement[]?>.read ??= static r => r.ReadArray<TElement>();
            Reader<TElement[]?>.minimumSize = 4; // the count
        }
    }

    static class ListCodec<TElement>
    {
        public static void Install()
        {
            if (Writer<TElement>.write == null) return;
            Writer<List<TElement>?>.write ??= static (w, v) => w.WriteList(v);
            Reader<List<TElement>?>.read ??= static r => r.ReadList<TElement>();
            Reader<List<TElement>?>.minimumSize = 4; // the count
        }
    }
}

/// <summary>The registered writer of <typeparamref name="T"/>, found without a dictionary lookup.</summary>
public static class Writer<T>
{
    public static Action<NetworkWriter, T>? write;

    static Writer()
    {
        write = NetworkValueTypes.BuiltInWriter<T>();
        if (write == null) NetworkValueTypes.Derive<T>();
    }
}

/// <summary>The registered reader of <typeparamref name="T"/>.</summary>
public static class Reader<T>
{
    public static Func<NetworkReader, T>? read;

    /// <summary>The fewest bytes a value takes on the wire.</summary>
    public static int minimumSize = 1;

    static Reader()
    {
        read = NetworkValueTypes.BuiltInReader<T>();
        minimumSize = NetworkValueTypes.BuiltInMinimumSize<T>();
        if (read == null) NetworkValueTypes.Derive<T>();
    }
}
