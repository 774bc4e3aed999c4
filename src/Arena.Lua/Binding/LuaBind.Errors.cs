using System.Runtime.CompilerServices;
using static Arena.Lua.Native.LuaNative;

namespace Arena.Lua;

/// <summary>
/// The runtime that generated wrappers and hand-written host functions call: argument reads, result
/// pushes and the error marker. A host function never raises: it returns <see cref="Error(nint, string)"/>
/// and the trampoline around it raises the message in Lua, at the script's call site.
/// </summary>
public static unsafe partial class LuaBind
{
    /// <summary>Ends a host function with a Lua error carrying <paramref name="message"/>. Use as <c>return LuaBind.Error(L, msg);</c></summary>
    public static int Error(nint L, string message)
    {
        lua_settop(L, 0);
        lua_pushlightuserdata(L, LuaState.ErrorMarker);
        PushString(L, message);
        return 2;
    }

    /// <summary>"Class.Member: bad argument #n (expected expected, got actual)".</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int ArgError(nint L, string member, int argument, string expected, int luaIndex)
        => Error(L, $"{member}: bad argument #{argument} ({expected} expected, got {TypeNameAt(L, luaIndex)})");

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int OverloadError(nint L, string member, int firstArg)
    {
        var top = lua_gettop(L);
        var sb = new System.Text.StringBuilder();
        for (var i = firstArg; i <= top; i++)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(TypeNameAt(L, i));
        }
        return Error(L, $"{member}: no overload takes ({sb})");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int SelfError(nint L, string member)
    {
        var got = TypeNameAt(L, 1);
        var st = LuaState.FromCallback(L);
        if (lua_type(L, 1) == TUserdata && st.ObjectAt(L, 1) is Arena.Engine.EngineObject { IsAlive: false })
            return Error(L, $"{member}: the object is destroyed");
        return Error(L, $"{member}: bad self (object expected, got {got}; call with ':')");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int DestroyedError(nint L, string member) => Error(L, $"{member}: the object is destroyed");

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int ExceptionError(nint L, string member, Exception e)
    {
        if (e is LuaArgumentException a) return Error(L, $"{member}: {a.Message}");
        return Error(L, $"{member}: {e.GetType().Name}: {e.Message}");
    }

    /// <summary>The Lua type name of the value at <paramref name="idx"/>, naming the exported class of our userdata.</summary>
    public static string TypeNameAt(nint L, int idx) => TypeNameAt(LuaState.FromCallback(L), L, idx);

    public static string TypeNameAt(LuaState st, nint L, int idx)
    {
        var t = lua_type(L, idx);
        if (t == TUserdata)
        {
            var o = st.ObjectAt(L, idx);
            if (o is not null) return st.ScriptNameOf(o.GetType());
        }
        if (t == TNumber) return lua_isinteger(L, idx) != 0 ? "integer" : "number";
        return t switch
        {
            TNone => "no value",
            TNil => "nil",
            TBoolean => "boolean",
            TLightUserdata => "light userdata",
            TString => "string",
            TTable => "table",
            TFunction => "function",
            TUserdata => "userdata",
            TThread => "thread",
            _ => "?",
        };
    }
}
