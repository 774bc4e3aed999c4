/*
 * Converts values on the Lua stack to C# values for bound members and callbacks. The Is tests
 * inspect a slot without converting it, so that an overload can be picked; the To readers then
 * convert, answering false on a mismatch and giving a value that counts only when they answer
 * true. TryRead picks a reader from the static type T, and the array and dictionary readers call
 * it for each element. Inside those collections a bad element throws LuaArgumentException instead
 * of answering false, so that the message can name the element or key.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Arena.Engine;
using static Arena.Lua.Native.LuaNative;
using EngineColor = Arena.Engine.Mathematics.Color;

namespace Arena.Lua;

public static unsafe partial class LuaBind
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(nint L) => lua_gettop(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int TypeAt(nint L, int idx) => lua_type(L, idx);

    // Overload tests: cheap type checks; nil is accepted wherever C# accepts null.
    public static bool IsNumber(nint L, int i) => lua_type(L, i) == TNumber;
    public static bool IsString(nint L, int i) { var t = lua_type(L, i); return t == TString || t == TNil; }
    public static bool IsBoolean(nint L, int i) { var t = lua_type(L, i); return t == TBoolean || t == TNil; }
    public static bool IsTable(nint L, int i) { var t = lua_type(L, i); return t == TTable || t == TNil; }
    /// <summary>
    /// Unlike IsTable this refuses nil, in step with ToVector2, ToVector3, ToQuaternion and
    /// ToColor, which fill structs and have no null to give.
    /// </summary>
    public static bool IsValueTable(nint L, int i) => lua_type(L, i) == TTable;
    public static bool IsFunction(nint L, int i) { var t = lua_type(L, i); return t == TFunction || t == TNil; }
    /// <summary>
    /// Matches the forms ToType reads: a class table, a script name or nil. Whether the name or
    /// table denotes an exported class is found out only there.
    /// </summary>
    public static bool IsTypeValue(nint L, int i) { var t = lua_type(L, i); return t == TTable || t == TString || t == TNil; }
    public static bool IsBytes(nint L, int i) { var t = lua_type(L, i); return t == TString || t == TNil; }

    /// <summary>
    /// Liveness is not tested here: a destroyed engine object still matches the overload for its
    /// type, and ToObject then reads it as null.
    /// </summary>
    public static bool IsObject<T>(LuaState st, nint L, int i) where T : class
    {
        var t = lua_type(L, i);
        if (t == TNil) return true;
        return t == TUserdata && st.ObjectAt(L, i) is T;
    }

    /// <summary>
    /// lua_tonumberx also converts numeric strings, so the type is checked as well: the string "12"
    /// sets ok but answers false.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToDouble(nint L, int i, out double value)
    {
        int ok;
        value = lua_tonumberx(L, i, &ok);
        return ok != 0 && lua_type(L, i) == TNumber;
    }

    /// <summary>
    /// Narrowing does not affect the answer: 1e300 is a valid Lua number and reads as positive
    /// infinity with true.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToFloat(nint L, int i, out float value)
    {
        var r = ToDouble(L, i, out var d);
        value = (float)d;
        return r;
    }

    /// <summary>Integers from Lua numbers; a float with a fraction is truncated, as scripts written for 5.1 expect.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToLong(nint L, int i, out long value)
    {
        int ok;
        value = lua_tointegerx(L, i, &ok);
        // Whole numbers end here, including floats such as 3.0. For 3.7 ok is 0, so the double is
        // read and cut toward zero, giving 3 (and -3 for -3.7). Strings and NaN are refused.
        if (ok != 0 && lua_type(L, i) == TNumber) return true;
        if (!ToDouble(L, i, out var d) || double.IsNaN(d)) return false;
        value = (long)Math.Truncate(d);
        return true;
    }

    /// <summary>
    /// Keeps the low 32 bits of the long without a range check: 4294967297 reads as 1, still with
    /// true.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToInt(nint L, int i, out int value)
    {
        var r = ToLong(L, i, out var l);
        value = unchecked((int)l);
        return r;
    }

    /// <summary>
    /// Lua truthiness is not applied: the number 1 is refused, while nil is accepted and reads as
    /// false.
    /// </summary>
    public static bool ToBool(nint L, int i, out bool value)
    {
        var t = lua_type(L, i);
        value = t == TBoolean && lua_toboolean(L, i) != 0;
        return t == TBoolean || t == TNil;
    }

    public static bool ToStr(nint L, int i, out string? value)
    {
        var t = lua_type(L, i);
        if (t == TNil || t == TNone) { value = null; return t == TNil; }
        // Numbers must be turned away before lua_tolstring, which would change the stack slot
        // itself into a string; on a key that would upset the lua_next loop in ToDictionary.
        if (t != TString) { value = null; return false; }
        nuint len;
        var p = lua_tolstring(L, i, &len);
        // The length comes from Lua, so zero bytes inside the text are kept. Both paths build a
        // managed string, which stays valid after the Lua value is popped.
        value = len <= RecentTextMaxBytes ? RecentText(new ReadOnlySpan<byte>(p, (int)len)) : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
        return true;
    }

    // Short texts that scripts pass again and again (model paths, mode names, "none", tags) come
    // back as the string made the last time instead of a new one per call: a small table per
    // thread, by a hash of the bytes. A hit is exact: the cached string encodes to the same bytes.
    private const int RecentTextMaxBytes = 64;
    /// <summary>
    /// Must stay a power of two: the mask in RecentText keeps the low 9 bits of the hash, so hash
    /// 1000 lands in slot 488 and a negative hash still gives a valid index.
    /// </summary>
    private const int RecentTextSlots = 512;
    /// <summary>
    /// Starts as null on each thread, so RecentText creates it on first use; a field initializer
    /// would run for one thread only. No lock is needed, as no table is shared.
    /// </summary>
    [ThreadStatic] private static string?[]? t_recentTexts;

    private static string RecentText(ReadOnlySpan<byte> bytes)
    {
        var table = t_recentTexts ??= new string?[RecentTextSlots];
        var hash = new HashCode();
        hash.AddBytes(bytes);
        var slot = hash.ToHashCode() & (RecentTextSlots - 1);
        // Different texts can share a slot, so a filled slot proves nothing until the bytes are
        // compared. On a mismatch the new string simply replaces the old one.
        if (table[slot] is { } cached && EncodesTo(cached, bytes)) return cached;
        var made = System.Text.Encoding.UTF8.GetString(bytes);
        table[slot] = made;
        return made;
    }

    /// <summary>
    /// Needs at most RecentTextMaxBytes bytes, which ToStr ensures; a longer span would make the
    /// slice of the buffer throw.
    /// </summary>
    [SkipLocalsInit] // only the bytes the encoder wrote are compared
    private static bool EncodesTo(string s, ReadOnlySpan<byte> bytes)
    {
        // Every char takes at least one byte, so a longer string cannot match.
        if (s.Length > bytes.Length) return false;
        Span<byte> encoded = stackalloc byte[RecentTextMaxBytes];
        // The buffer is cut to the wanted length, so a string that encodes to more bytes fails
        // early: "é" takes two bytes and cannot match a span of one.
        return System.Text.Encoding.UTF8.TryGetBytes(s, encoded[..bytes.Length], out var n) && n == bytes.Length
            && encoded[..n].SequenceEqual(bytes);
    }

    /// <summary>
    /// Takes the string's bytes as they are, with no UTF-8 decoding, and copies them because Lua
    /// owns the memory behind the pointer.
    /// </summary>
    public static bool ToBytes(nint L, int i, out byte[]? value)
    {
        var t = lua_type(L, i);
        value = null;
        if (t == TNil) return true;
        if (t != TString) return false;
        nuint len;
        var p = lua_tolstring(L, i, &len);
        value = new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
        return true;
    }

    /// <summary>An exported object (or nil). Destroyed engine objects read as null, like nil.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToObject<T>(LuaState st, nint L, int i, out T? value) where T : class
    {
        var t = lua_type(L, i);
        if (t == TUserdata)
        {
            var o = st.ObjectAt(L, i);
            value = o as T;
            if (value is EngineObject { IsAlive: false }) value = null;
            // Tests o and not value, which may just have been cleared: a destroyed object of the
            // right type answers true with null, an object of another type false.
            return o is T;
        }
        value = null;
        return t == TNil;
    }

    /// <summary>The receiver of an instance member: present, of type T and not destroyed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToSelf<T>(LuaState st, nint L, out T self) where T : class
    {
        var p = (int*)lua_touserdata(L, 1);
        // The magic number and the block size are matched before the three ints are handed to
        // Resolve, so a userdata of another layout is refused. A destroyed receiver answers false
        // here, whereas ToObject would accept it as null.
        if (p != null && p[0] == LuaState.UserdataMagic && lua_rawlen(L, 1) == LuaState.UserdataSize
            && st.Objects.Resolve(p[1], p[2], p[3]) is T o && o is not EngineObject { IsAlive: false })
        {
            self = o;
            return true;
        }
        self = null!;
        return false;
    }

    /// <summary>The receiver even when it is a destroyed engine object (for liveness queries).</summary>
    public static bool ToSelfAllowDestroyed<T>(LuaState st, nint L, out T self) where T : class
    {
        self = (st.ObjectAt(L, 1) as T)!;
        return self is not null;
    }

    /// <summary>
    /// Covers the forms ToList and ToDictionary take: a table to copy, nil, or a userdata that may
    /// hold an existing collection. What the userdata holds is checked only by those readers.
    /// </summary>
    public static bool IsTableOrObject(nint L, int i) { var t = lua_type(L, i); return t == TTable || t == TNil || t == TUserdata; }

    /// <summary>
    /// Other fields are ignored, so {x=1, y=2, z=3} reads as (1, 2). If y is missing the answer is
    /// false although v.X is already filled.
    /// </summary>
    public static bool ToVector2(nint L, int i, out Vector2 v)
    {
        v = default;
        if (lua_type(L, i) != TTable) return false;
        return Field(L, i, "x"u8, out v.X) && Field(L, i, "y"u8, out v.Y);
    }

    public static bool ToVector3(nint L, int i, out Vector3 v)
    {
        v = default;
        if (lua_type(L, i) != TTable) return false;
        return Field(L, i, "x"u8, out v.X) && Field(L, i, "y"u8, out v.Y) && Field(L, i, "z"u8, out v.Z);
    }

    /// <summary>
    /// All four fields are required; a missing w fails the read and does not default to 1.
    /// </summary>
    public static bool ToQuaternion(nint L, int i, out Quaternion q)
    {
        q = default;
        if (lua_type(L, i) != TTable) return false;
        return Field(L, i, "x"u8, out q.X) && Field(L, i, "y"u8, out q.Y) && Field(L, i, "z"u8, out q.Z) && Field(L, i, "w"u8, out q.W);
    }

    public static bool ToColor(nint L, int i, out EngineColor c)
    {
        c = default;
        if (lua_type(L, i) != TTable) return false;
        if (!Field(L, i, "r"u8, out var r) || !Field(L, i, "g"u8, out var g) || !Field(L, i, "b"u8, out var b)) return false;
        // Alpha alone may be left out: {r=1, g=0, b=0} gives an opaque red. An alpha that is not a
        // number also falls back to 1.
        var a = OptionalField(L, i, "a"u8, 1f);
        c = new EngineColor(r, g, b, a);
        return true;
    }

    /// <summary>A Lua function as a handle (nil reads as null). The caller owns the handle.</summary>
    public static bool ToFunction(LuaState st, nint L, int i, out LuaFunction? f)
    {
        var t = lua_type(L, i);
        f = null;
        if (t == TNil) return true;
        if (t != TFunction) return false;
        // luaL_ref pops the value it stores, so a copy is pushed first and the argument stays in
        // its slot. Each read makes a new handle, even for the same function.
        lua_pushvalue(L, i);
        f = new LuaFunction(st, luaL_ref(L, RegistryIndex), "(function argument)");
        return true;
    }

    /// <summary>An exported class (its class table or its script name) as a <see cref="Type"/>.</summary>
    public static bool ToType(LuaState st, nint L, int i, out Type? type)
    {
        type = null;
        var t = lua_type(L, i);
        if (t == TNil) return true;
        if (t == TString) { type = st.FindExportedType(ToManagedString(L, i)!); return type is not null; }
        if (t != TTable) return false;
        PushUtf8(L, "__typeid"u8);
        // The pushed key moves a relative index down by one: a table at -1 is now at -2. The raw
        // read skips metatables, so only the table's own "__typeid" counts.
        lua_rawget(L, i < 0 ? i - 1 : i);
        int ok;
        var id = lua_tointegerx(L, -1, &ok);
        lua_pop(L, 1);
        if (ok == 0) return false;
        type = st.ExportedTypeById((int)id);
        return type is not null;
    }

    /// <summary>Any Lua value as a C# object: numbers (long or double), strings, booleans, objects, functions, tables (held as <see cref="LuaTable"/>), nil.</summary>
    public static bool ToAny(LuaState st, nint L, int i, out object? value)
    {
        switch (lua_type(L, i))
        {
            case TNumber:
                // Lua's number subtype picks the C# type: 3 is boxed as a long, 3.0 as a double.
                if (lua_isinteger(L, i) != 0) { ToLong(L, i, out var l); value = l; }
                else { ToDouble(L, i, out var d); value = d; }
                return true;
            case TString: value = ToManagedString(L, i); return true;
            case TBoolean: value = lua_toboolean(L, i) != 0; return true;
            case TUserdata:
                value = st.ObjectAt(L, i);
                if (value is EngineObject { IsAlive: false }) value = null;
                return true;
            case TFunction:
                ToFunction(st, L, i, out var f);
                value = f;
                return true;
            // As with functions, this takes a new registry reference, held by the returned
            // LuaTable until it is disposed or collected.
            case TTable:
                lua_pushvalue(L, i);
                value = new LuaTable(st, luaL_ref(L, RegistryIndex));
                return true;
            // Nil, an empty slot and kinds without a case, such as coroutines, read as null, so
            // this reader never answers false.
            default: value = null; return true;
        }
    }

    /// <summary>Reads a value of any supported kind; the slow path for table elements and delegate results.</summary>
    public static bool TryRead<T>(LuaState st, nint L, int i, out T value)
    {
        // Skipping the initial clear is allowed only because each path below assigns value; a new
        // branch has to do so too.
        Unsafe.SkipInit(out value);
        // Unsafe.As reinterprets x as T without boxing and checks nothing, so the type tested, the
        // local's type and the cast must be the same in each of these lines.
        if (typeof(T) == typeof(int)) { var r = ToInt(L, i, out var x); value = Unsafe.As<int, T>(ref x); return r; }
        if (typeof(T) == typeof(long)) { var r = ToLong(L, i, out var x); value = Unsafe.As<long, T>(ref x); return r; }
        if (typeof(T) == typeof(float)) { var r = ToFloat(L, i, out var x); value = Unsafe.As<float, T>(ref x); return r; }
        if (typeof(T) == typeof(double)) { var r = ToDouble(L, i, out var x); value = Unsafe.As<double, T>(ref x); return r; }
        if (typeof(T) == typeof(bool)) { var r = ToBool(L, i, out var x); value = Unsafe.As<bool, T>(ref x); return r; }
        if (typeof(T) == typeof(Vector2)) { var r = ToVector2(L, i, out var x); value = Unsafe.As<Vector2, T>(ref x); return r; }
        if (typeof(T) == typeof(Vector3)) { var r = ToVector3(L, i, out var x); value = Unsafe.As<Vector3, T>(ref x); return r; }
        if (typeof(T) == typeof(Quaternion)) { var r = ToQuaternion(L, i, out var x); value = Unsafe.As<Quaternion, T>(ref x); return r; }
        if (typeof(T) == typeof(EngineColor)) { var r = ToColor(L, i, out var x); value = Unsafe.As<EngineColor, T>(ref x); return r; }
        if (typeof(T).IsEnum)
        {
            var r = ToLong(L, i, out var x);
            // ToEnum cannot be called here, since T lacks its struct and Enum constraints.
            value = EnumFromLong<T>(x);
            return r;
        }
        if (typeof(T) == typeof(string)) { var r = ToStr(L, i, out var s); value = (T)(object)s!; return r; }
        if (typeof(T) == typeof(byte[])) { var r = ToBytes(L, i, out var b); value = (T)(object)b!; return r; }
        if (typeof(T) == typeof(Type)) { var r = ToType(st, L, i, out var ty); value = (T)(object)ty!; return r; }
        if (typeof(T) == typeof(object)) { var r = ToAny(st, L, i, out var o); value = (T)o!; return r; }
        if (typeof(T) == typeof(LuaFunction)) { var r = ToFunction(st, L, i, out var f); value = (T)(object)f!; return r; }
        // byte[] has been answered above from a Lua string, so it does not take a table of
        // numbers.
        if (typeof(T).IsArray && typeof(T).GetArrayRank() == 1 && typeof(T) != typeof(byte[])) return NestedArray<T>.Read(st, L, i, out value);
        if (!typeof(T).IsValueType)
        {
            var t = lua_type(L, i);
            if (t == TNil) { value = default!; return true; }
            if (t != TUserdata) { value = default!; return false; }
            var o = st.ObjectAt(L, i);
            // A destroyed object of the right type counts as a successful read of null, as in
            // ToObject.
            if (o is T typed) { value = o is EngineObject { IsAlive: false } ? default! : typed; return true; }
            value = default!;
            return false;
        }
        // Value types without a branch above, such as short or int?, are refused whatever the slot
        // holds.
        value = default!;
        return false;
    }

    /// <summary>A Lua sequence (1..n) as an array; nil reads as null.</summary>
    public static bool ToArray<T>(LuaState st, nint L, int i, out T[]? array)
    {
        array = null;
        var t = lua_type(L, i);
        if (t == TNil) return true;
        if (t != TTable) return false;
        // The loop pushes elements, which would shift what a negative index refers to, so the
        // index is made absolute first.
        i = lua_absindex(L, i);
        var n = (int)lua_rawlen(L, i);
        array = new T[n];
        for (var k = 0; k < n; k++)
        {
            // Lua counts from 1: for {10, 20} n is 2 and k = 0 reads element 1 into array[0]. A
            // nil inside the range becomes null for a string element but throws for an int.
            lua_rawgeti(L, i, k + 1);
            var ok = TryRead(st, L, -1, out array[k]);
            if (!ok) { var got = TypeNameAt(st, L, -1); lua_pop(L, 1); throw new LuaArgumentException($"element {k + 1}: {ExpectedName<T>()} expected, got {got}"); }
            lua_pop(L, 1);
        }
        return true;
    }

    /// <summary>
    /// A userdata holding a List&lt;T&gt; is handed over as that same instance, so changes to it
    /// are shared; a table is copied into a new list.
    /// </summary>
    public static bool ToList<T>(LuaState st, nint L, int i, out List<T>? list)
    {
        list = null;
        if (lua_type(L, i) == TUserdata && st.ObjectAt(L, i) is List<T> existing) { list = existing; return true; }
        if (!ToArray<T>(st, L, i, out var array)) return false;
        if (array is not null) list = new List<T>(array);
        return true;
    }

    public static bool ToDictionary<TKey, TValue>(LuaState st, nint L, int i, out Dictionary<TKey, TValue>? dict) where TKey : notnull
    {
        dict = null;
        var t = lua_type(L, i);
        if (t == TNil) return true;
        if (t == TUserdata && st.ObjectAt(L, i) is Dictionary<TKey, TValue> existing) { dict = existing; return true; }
        if (t != TTable) return false;
        i = lua_absindex(L, i);
        dict = new Dictionary<TKey, TValue>();
        lua_pushnil(L);
        // lua_next replaces the key with the next key and value. The value is popped after each
        // round while the key stays, as the following step continues from it.
        while (lua_next(L, i) != 0)
        {
            // The null test also catches a destroyed object used as a key, which reads
            // successfully as null but cannot be a dictionary key.
            if (!TryRead<TKey>(st, L, -2, out var k) || k is null) { var got = TypeNameAt(st, L, -2); lua_pop(L, 2); throw new LuaArgumentException($"key: {ExpectedName<TKey>()} expected, got {got}"); }
            if (!TryRead<TValue>(st, L, -1, out var v)) { var got = TypeNameAt(st, L, -1); lua_pop(L, 2); throw new LuaArgumentException($"value of key {k}: {ExpectedName<TValue>()} expected, got {got}"); }
            // Distinct Lua keys may convert to one C# key: with int keys, 1 and 1.5 both become 1
            // and the one visited last wins.
            dict[k] = v;
            lua_pop(L, 1);
        }
        return true;
    }

    /// <summary>
    /// The number is cut to the enum's own size, as BitCast demands equal sizes: 257 becomes 1 in a
    /// byte-sized enum. Values without a named member are accepted.
    /// </summary>
    public static bool ToEnum<TEnum>(nint L, int i, out TEnum value) where TEnum : struct, Enum
    {
        var r = ToLong(L, i, out var l);
        value = Unsafe.SizeOf<TEnum>() switch
        {
            1 => Unsafe.BitCast<byte, TEnum>((byte)l),
            2 => Unsafe.BitCast<short, TEnum>((short)l),
            4 => Unsafe.BitCast<int, TEnum>((int)l),
            _ => Unsafe.BitCast<long, TEnum>(l),
        };
        return r;
    }

    /// <summary>
    /// Same size rule as ToEnum, but Unsafe.As does not check it, so each case must use a local
    /// exactly as wide as T.
    /// </summary>
    private static T EnumFromLong<T>(long l)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { var b = (byte)l; return Unsafe.As<byte, T>(ref b); }
            case 2: { var s = (short)l; return Unsafe.As<short, T>(ref s); }
            case 4: { var n = (int)l; return Unsafe.As<int, T>(ref n); }
            default: return Unsafe.As<long, T>(ref l);
        }
    }

    internal static string ExpectedName<T>() => LuaTypeNames.Of(typeof(T));

    private static bool Field(nint L, int table, ReadOnlySpan<byte> key, out float value)
    {
        PushUtf8(L, key);
        lua_rawget(L, table < 0 ? table - 1 : table);
        int ok;
        var d = lua_tonumberx(L, -1, &ok);
        lua_pop(L, 1);
        value = (float)d;
        return ok != 0;
    }

    private static float OptionalField(nint L, int table, ReadOnlySpan<byte> key, float fallback)
    {
        PushUtf8(L, key);
        lua_rawget(L, table < 0 ? table - 1 : table);
        int ok;
        var d = lua_tonumberx(L, -1, &ok);
        lua_pop(L, 1);
        return ok != 0 ? (float)d : fallback;
    }
}
