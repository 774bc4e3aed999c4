/*
 * Lets scripts write to the engine log at three levels. Each exported callback only adds its
 * member name and log type, then calls Write, which turns the first argument into text and passes
 * it to the matching engine method.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Arena.Engine.Logging;
using static Arena.Lua.Native.LuaNative;

namespace Arena.Lua;

/// <summary>The script class "Debug": lines for the engine log (and every log handler on it), any value shown as tostring would.</summary>
internal static unsafe class DebugSurface
{
    public static void Register(LuaState state)
    {
        // A local function, so each of the three methods gets its own signature object.
        LuaSignature Message() => new(["message"], ["any"], null);
        state.BeginClass(typeof(Arena.Engine.Logging.Debug), "Debug")
            .Method("Log", true, 1, &Log, Message())
            .Method("LogWarning", true, 1, &LogWarning, Message())
            .Method("LogError", true, 1, &LogError, Message())
            .End();
    }

    /// <summary>
    /// Strings and numbers are logged as text, while a table, for instance, appears only as the
    /// name TypeNameAt gives it.
    /// </summary>
    private static int Write(nint L, string member, LogType type)
    {
        try
        {
            // luaL_tolstring would raise on a failing __tostring: only strings and numbers are converted here.
            var text = lua_type(L, 1) is TString or TNumber ? ToManagedString(L, 1) : LuaBind.TypeNameAt(L, 1);
            // Replaces the type name chosen above, so true is logged as "true" and not as its
            // type.
            if (lua_type(L, 1) == TBoolean) text = lua_toboolean(L, 1) != 0 ? "true" : "false";
            switch (type)
            {
                case LogType.Error: Arena.Engine.Logging.Debug.LogError(text); break;
                case LogType.Warning: Arena.Engine.Logging.Debug.LogWarning(text); break;
                default: Arena.Engine.Logging.Debug.Log(text); break;
            }
            // Nothing was pushed, so the script receives no result.
            return 0;
        }
        catch (Exception e) { return LuaBind.ExceptionError(L, member, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Log(nint L) => Write(L, "Debug.Log", LogType.Log);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LogWarning(nint L) => Write(L, "Debug.LogWarning", LogType.Warning);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LogError(nint L) => Write(L, "Debug.LogError", LogType.Error);
}
