using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Outbreak.Engine.Scene;

/// <summary>Hints to the processor to start loading an object into the cache ahead of its use. A hint
/// reads nothing and never faults, so an object the collector moves meanwhile only makes it useless.</summary>
public static class CacheHint
{
    /// <summary>Asks for the first cache line of the object: its type and its first fields.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Load(object? o)
    {
        if (Sse.IsSupported && o != null) Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref o));
    }

    /// <summary>Asks for the cache line that holds <paramref name="at"/>, for example the next free place
    /// of an array; the place may be just past its end, which a hint never faults on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe void LoadAt(ref byte at)
    {
        if (Sse.IsSupported) Sse.Prefetch0(Unsafe.AsPointer(ref at));
    }

    /// <summary>Asks for the cache lines of the object after its first, up to <paramref name="lines"/> in all.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe void LoadRest(object o, int lines)
    {
        if (!Sse.IsSupported) return;
        byte* start = (byte*)Unsafe.As<object, nint>(ref o);
        for (int i = 1; i < lines; i++) Sse.Prefetch0(start + i * 64);
    }
}
