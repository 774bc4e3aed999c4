using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using static Arena.Lua.Native.LuaNative;
using EngineColor = Arena.Engine.Mathematics.Color;

namespace Arena.Lua;

public static unsafe partial class LuaBind
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNil(nint L) => lua_pushnil(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(nint L, double v) => lua_pushnumber(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInteger(nint L, long v) => lua_pushinteger(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(nint L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    /// <summary>
    /// Pushes a string as UTF-8 through the state's cache of strings pushed before: a string object
    /// handed over again (a tag, a name) comes from the cache instead of being encoded again.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushString(LuaState st, nint L, string? s) => st.PushString(L, s);

    /// <summary>Pushes a string as UTF-8 without a managed allocation (short strings go through the stack).</summary>
    [SkipLocalsInit] // the stack buffer is written before it is read
    public static void PushString(nint L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            var buf = stackalloc byte[max];
            int n;
            fixed (char* c = s) n = Encoding.UTF8.GetBytes(c, s.Length, buf, max);
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            var n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushBytes(nint L, byte[]? bytes)
    {
        if (bytes is null) { lua_pushnil(L); return; }
        PushBytes(L, bytes.AsSpan());
    }

    /// <summary>Pushes an object as userdata of its exported class (the same userdata each time while it lives).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushObject(LuaState st, nint L, object? o) => st.PushObject(L, o);

    public static void PushVector2(LuaState st, nint L, Vector2 v) => st.PushVector2(L, v);

    public static void PushVector3(LuaState st, nint L, Vector3 v) => st.PushVector3(L, v);

    public static void PushQuaternion(LuaState st, nint L, Quaternion q) => st.PushQuaternion(L, q);

    public static void PushColor(LuaState st, nint L, EngineColor c) => st.PushColor(L, c);

    /// <summary>Pushes an array as a new Lua sequence (1-based); byte arrays go as strings.</summary>
    public static void PushArray<T>(LuaState st, nint L, T[]? array) => st.PushArray(L, array);

    /// <summary>Pushes a value of any supported kind; value kinds are pushed without boxing.</summary>
    public static void Push<T>(LuaState st, nint L, T value) => st.Push(L, value);
}
