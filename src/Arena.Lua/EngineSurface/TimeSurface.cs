/*
 * Exposes the current world's clock to Lua as static properties, of which only timeScale can be
 * written. The getters for number values pass a selector to Number, while frameCount has its own
 * getter because it is pushed as an integer. The world is looked up again on each access, so a
 * script follows a change of world and gets an error when there is none.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Arena.Engine;
using static Arena.Lua.Native.LuaNative;

namespace Arena.Lua;

/// <summary>The script class "Time": the current world's frame time (scaled and unscaled), time scale and frame count.</summary>
internal static unsafe class TimeSurface
{
    public static void Register(LuaState state)
    {
        state.BeginClass(typeof(Time), "Time")
            .Property("deltaTime", true, "number", &DeltaTime, null)
            .Property("unscaledDeltaTime", true, "number", &UnscaledDeltaTime, null)
            .Property("fixedDeltaTime", true, "number", &FixedDeltaTime, null)
            .Property("time", true, "number", &TimeSinceStart, null)
            .Property("realtimeSinceStartup", true, "number", &Realtime, null)
            .Property("timeScale", true, "number", &TimeScale, &SetTimeScale)
            .Property("frameCount", true, "integer", &FrameCount, null)
            .End();
    }

    /// <summary>
    /// Looks up the clock, then pushes the value chosen by which; member only labels the error.
    /// Selector 2 reads a member of the Time type itself, yet it still fails without a world
    /// because that check comes first. Selector 5 lands in the default arm.
    /// </summary>
    private static int Number(nint L, string member, int which)
    {
        if (World.Current?.Time is not { } time) return InputSurface.NoWorld(L, member);
        double v = which switch
        {
            0 => time.DeltaTime,
            1 => time.UnscaledDeltaTime,
            2 => Time.FixedDeltaTime,
            3 => time.TimeSinceStart,
            4 => time.RealtimeSinceStartup,
            _ => time.TimeScale,
        };
        lua_pushnumber(L, v);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DeltaTime(nint L) => Number(L, "Time.deltaTime", 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int UnscaledDeltaTime(nint L) => Number(L, "Time.unscaledDeltaTime", 1);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FixedDeltaTime(nint L) => Number(L, "Time.fixedDeltaTime", 2);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TimeSinceStart(nint L) => Number(L, "Time.time", 3);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Realtime(nint L) => Number(L, "Time.realtimeSinceStartup", 4);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TimeScale(nint L) => Number(L, "Time.timeScale", 5);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FrameCount(nint L)
    {
        if (World.Current?.Time is not { } time) return InputSurface.NoWorld(L, "Time.frameCount");
        lua_pushinteger(L, time.FrameCount);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetTimeScale(nint L)
    {
        if (!LuaBind.ToDouble(L, 1, out var v)) return LuaBind.ArgError(L, "Time.timeScale", 1, "number", 1);
        if (World.Current?.Time is not { } time) return InputSurface.NoWorld(L, "Time.timeScale");
        // NaN compares false with everything, so v < 0 alone would let it through. Zero is
        // accepted.
        if (v < 0 || double.IsNaN(v)) return LuaBind.Error(L, $"Time.timeScale: must be >= 0 (got {v})");
        // The value narrows from double to float here, so a script may read back a slightly
        // different number: 0.1 returns as about 0.100000001.
        time.TimeScale = (float)v;
        // A setter leaves no result on the Lua stack, hence 0.
        return 0;
    }
}
