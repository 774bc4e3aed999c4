using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Arena.Engine;

/// <summary>
/// Asks the processor to start loading memory that a loop will read a few iterations later: the
/// per-frame raise and the physics step's walks over movers and pairs meet thousands of objects
/// spread over the heap, and each one met cold stalls the loop on a load. A hint only: nothing is
/// read, a stale or wrong address costs a wasted load and nothing else, and where the processor
/// has no such hint it does nothing.
/// </summary>
public static unsafe class Prefetch
{
    private const int Line = 64;

    /// <summary>The line holding the start of <paramref name="o"/> (its type word and first fields).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Object(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref o));
    }

    /// <summary>The first <paramref name="lines"/> lines of <paramref name="o"/>, for an object whose step reads most of it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Object(object? o, int lines)
    {
        if (!Sse.IsSupported || o is null) return;
        var start = (byte*)Unsafe.As<object, nint>(ref o);
        for (var k = 0; k < lines; k++) Sse.Prefetch0(start + k * Line);
    }

    /// <summary>The lines holding <paramref name="value"/>, a block of fields inside an object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Block<T>(ref T value) where T : struct
    {
        if (!Sse.IsSupported) return;
        var start = (byte*)Unsafe.AsPointer(ref value);
        var end = start + Unsafe.SizeOf<T>() - 1;
        for (var p = (byte*)((nint)start & ~(nint)(Line - 1)); p <= end; p += Line) Sse.Prefetch0(p);
    }
}
