using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Outbreak.Engine.Scene;

/// <summary>About how many cache lines an object of a type spans (its header and every instance field
/// of the type and its base classes), found once per type; at most <see cref="Max"/>. An estimate for
/// prefetching only: the runtime may lay the fields out more tightly.</summary>
static class ObjectLines
{
    public const int Max = 16;
    const int LineBytes = 64;

    // Concurrent because one process may run several worlds on several threads.
    static readonly ConcurrentDictionary<Type, byte> cache = new();

    public static byte Of(Type type) => cache.GetOrAdd(type, static t => Count(t));

    static byte Count(Type type)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        int bytes = 2 * IntPtr.Size; // header and type
        for (Type? t = type; t != null; t = t.BaseType)
            foreach (FieldInfo field in t.GetFields(Declared))
                bytes += field.FieldType.IsValueType ? RuntimeHelpers.SizeOf(field.FieldType.TypeHandle) : IntPtr.Size;
        return (byte)Math.Clamp((bytes + LineBytes - 1) / LineBytes, 1, Max);
    }
}
