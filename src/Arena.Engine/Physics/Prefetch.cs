using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Arena.Engine.Physics;

/// <summary>
/// Asks the processor to start loading memory a loop reads a few iterations later: the step's
/// walks over movers and pairs meet thousands of objects spread over the heap, and once a scene
/// outgrows the caches each one met cold stalls the step on a load. A hint only: nothing is read
/// through it, a stale address costs one wasted load, and without the instruction it does nothing.
/// </summary>
internal static unsafe class Prefetch
{
    private const int Line = 64;

    /// <summary>The line holding the start of <paramref name="o"/> (its type word and first fields).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Object(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref o));
    }

    /// <summary>The first <paramref name="lines"/> lines of <paramref name="o"/>, for an object the loop reads much of.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Object(object? o, int lines)
    {
        if (!Sse.IsSupported || o is null) return;
        var start = (byte*)Unsafe.As<object, nint>(ref o);
        for (var k = 0; k < lines; k++) Sse.Prefetch0(start + k * Line);
    }
}
