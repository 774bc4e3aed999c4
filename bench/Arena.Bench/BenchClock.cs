using System.Diagnostics;
using Arena.Lua;

namespace Arena.Bench;

/// <summary>
/// Script time as the game benchmark counts it: the bench script brackets every outermost call
/// the native side makes into the scripts with <see cref="Enter"/> and <see cref="Leave"/>; time
/// spent inside the physics step (contact callbacks) is kept apart, so the physics share can be
/// given without it.
/// </summary>
[LuaExport("BenchClock")]
public sealed class BenchClock
{
    private static long _start;

    /// <summary>Set by the physics clock while the physics step runs.</summary>
    internal static bool InPhysics;

    internal static long Ticks;

    internal static long PhysicsTicks;

    public static void Enter() => _start = Stopwatch.GetTimestamp();

    public static void Leave()
    {
        var spent = Stopwatch.GetTimestamp() - _start;
        Ticks += spent;
        if (InPhysics) PhysicsTicks += spent;
    }

    internal static void Reset() => Ticks = PhysicsTicks = 0;
}
