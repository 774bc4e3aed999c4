/*
 * Binds the C functions of the native Lua library so that C# can work on a raw state pointer, and
 * adds the small helpers that C Lua offers as macros. Values pass through the Lua stack: a caller
 * pushes arguments, calls, then reads and drops the results by index, where 1 is the bottom slot
 * and -1 the top. Calls that are short and cannot run managed code skip the GC transition; those
 * that may allocate, run metamethods or run script keep it, because they can re-enter C# callbacks
 * or take long. The class keeps no state of its own.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Arena.Lua.Native;

/// <summary>
/// Direct entry points of the Lua 5.4 library that KeraLua ships. The binding calls these instead of
/// KeraLua's object wrappers on its hot paths: they take the raw state pointer, so a callback made on
/// any coroutine of the state can use them without looking up a wrapper object.
/// Only non-raising functions (or ones that raise solely on out-of-memory) are called outside a
/// protected call.
/// </summary>
internal static unsafe partial class LuaNative
{
    /// <summary>
    /// The runtime's library probing adds the platform's prefix and extension to this bare name.
    /// </summary>
    private const string Lib = "lua54";

    /// <summary>
    /// A pseudo-index that names the registry, not a stack slot. It must equal the value compiled
    /// into the native library.
    /// </summary>
    public const int RegistryIndex = -1001000;
    /// <summary>
    /// As nresults this keeps every result, so the caller has to work out the count from
    /// lua_gettop.
    /// </summary>
    public const int MultRet = -1;
    public const int RidxGlobals = 2;

    /// <summary>
    /// TNone means the index lies beyond the stack top, whereas TNil means a slot that exists and
    /// holds nil.
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserdata = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserdata = 7, TThread = 8;

    /// <summary>
    /// Statuses of lua_pcallk and luaL_loadbufferx. The Err values mean that one error value was
    /// left on the stack in place of results.
    /// </summary>
    public const int Ok = 0, Yield = 1, ErrRun = 2, ErrSyntax = 3, ErrMem = 4, ErrErr = 5;

    /// <summary>
    /// The returned top index is also the number of values in the current frame. Without a
    /// transition the thread holds up the garbage collector during the call, so only brief,
    /// non-blocking functions may carry SuppressGCTransition.
    /// </summary>
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition]
    public static partial int lua_gettop(nint L);

    /// <summary>
    /// Keeps the transition because dropping a to-be-closed slot can run script code.
    /// </summary>
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_settop(nint L, int idx);

    /// <summary>
    /// lua_settop without a GC transition, for dropping slots known to hold no to-be-closed variable
    /// (then settop runs no metamethod and allocates nothing): the message handler after a call.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "lua_settop")] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition]
    public static partial void lua_settop_plain(nint L, int idx);

    /// <summary>
    /// Turns a relative index into a fixed one: with 5 values, -1 becomes 5. Convert before pushing
    /// more, since each push shifts what a negative index means.
    /// </summary>
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition]
    public static partial int lua_absindex(nint L, int idx);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition]
    public static partial void lua_pushvalue(nint L, int idx);

    /// <summary>
    /// Rotates the slots from idx to the top by n towards the top: a b c with idx 1 and n 1 becomes
    /// c a b.
    /// </summary>
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition]
    public static partial void lua_rotate(nint L, int idx, int n);

    /// <summary>
    /// Pushes do not grow the stack themselves, so reserve room here before pushing many values.
    /// Returns 0 if it cannot grow.
    /// </summary>
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_checkstack(nint L, int n);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition]
    public static partial int lua_type(nint L, int idx);

    /// <summary>
    /// Tests the number's subtype, not its value: 3 passes, while 3.0 and the string "3" do not.
    /// </summary>
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition]
    public static partial int lua_isinteger(nint L, int idx);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition]
    public static partial double lua_tonumberx(nint L, int idx, int* isnum);

    /// <summary>
    /// Floats with an exact integer value convert (3.0 gives 3), 3.5 fails. Failure returns 0, so
    /// only isnum tells it from a real 0.
    /// </summary>
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition]
    public static partial long lua_tointegerx(nint L, int idx, int* isnum);

    /// <summary>
    /// Only nil and false give 0; the number 0 and the empty string count as true.
    /// </summary>
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition]
    public static partial int lua_toboolean(nint L, int idx);

    /// <summary>Converts numbers to strings in place (allocation: may raise on out-of-memory only).</summary>
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_tolstring(nint L, int idx, nuint* len);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition]
    public static partial void* lua_touserdata(nint L, int idx);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition]
    public static partial void* lua_topointer(nint L, int idx);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition]
    public static partial nuint lua_rawlen(nint L, int idx);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition]
    public static partial int lua_rawequal(nint L, int a, int b);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition]
    public static partial void lua_pushnil(nint L);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition]
    public static partial void lua_pushnumber(nint L, double n);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition]
    public static partial void lua_pushinteger(nint L, long n);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition]
    public static partial void lua_pushboolean(nint L, int b);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition]
    public static partial void lua_pushlightuserdata(nint L, void* p);

    /// <summary>
    /// Lua copies the bytes, so the buffer need only stay valid during the call. The allocation can
    /// start a Lua collection that runs finalizers.
    /// </summary>
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_pushlstring(nint L, byte* s, nuint len);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_createtable(nint L, int narr, int nrec);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void* lua_newuserdatauv(nint L, nuint size, int nuvalue);

    // Raw reads neither allocate nor call metamethods, so they need no GC transition.
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition]
    public static partial int lua_rawget(nint L, int idx);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition]
    public static partial int lua_rawgeti(nint L, int idx, long n);

    /// <summary>
    /// Pops the key and the value. The index is resolved before the pop, so a table under both is
    /// -3.
    /// </summary>
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawset(nint L, int idx);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawseti(nint L, int idx, long n);

    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end. Do
    /// not call lua_tolstring on a numeric key during the walk: it changes the key in place and
    /// breaks the traversal.
    /// </summary>
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_next(nint L, int idx);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getmetatable(nint L, int idx);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_setmetatable(nint L, int idx);

    /// <summary>
    /// Replaces the function and its arguments with the results, or with one error value. msgh is
    /// the stack index of the message handler, 0 for none.
    /// </summary>
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_pcallk(nint L, int nargs, int nresults, int msgh, nint ctx, nint k);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_traceback(nint L, nint L1, byte* msg, int level);

    /// <summary>
    /// Pops the value and returns an integer key that keeps it alive in table t until luaL_unref
    /// frees that key.
    /// </summary>
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_ref(nint L, int t);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_unref(nint L, int t, int r);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_openlibs(nint L);

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gc(nint L, int what, int arg);

    /// <summary>
    /// Popping 1 is settop(-2), which makes the second value the new top; popping 0 is settop(-1),
    /// which changes nothing.
    /// </summary>
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);

    public static void lua_insert(nint L, int idx) => lua_rotate(L, idx, 1);

    public static void lua_remove(nint L, int idx)
    {
        // Brings the unwanted value to the top while the ones above it move down one, so that the
        // pop can drop it.
        lua_rotate(L, idx, -1);
        lua_pop(L, 1);
    }

    public static int lua_pcall(nint L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, 0, 0);

    public static void PushGlobalTable(nint L) => lua_rawgeti(L, RegistryIndex, RidxGlobals);

    /// <summary>Pushes a UTF-8 literal without allocating.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushUtf8(nint L, ReadOnlySpan<byte> s)
    {
        // An empty span pins to a null pointer, which Lua accepts when the length is 0.
        fixed (byte* p = s) lua_pushlstring(L, p, (nuint)s.Length);
    }

    /// <summary>
    /// Returns null for values that are neither string nor number. A number's stack slot becomes a
    /// string as a side effect. The explicit length preserves embedded zero bytes, and the result
    /// is a managed copy that outlives the slot.
    /// </summary>
    public static string? ToManagedString(nint L, int idx)
    {
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
    }
}
