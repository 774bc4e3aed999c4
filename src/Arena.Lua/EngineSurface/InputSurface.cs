/*
 * Exposes the current world's input state to scripts as static members. The exported callbacks are
 * thin: key and button callbacks pass a member name and a selector to KeyQuery or ButtonQuery,
 * which read the argument, fetch the input state and push a boolean. Input state is looked up
 * through Current on each call and never stored, so a change of world takes effect at once.
 * Without a world, a call with valid arguments ends in the NoWorld error.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Arena.Engine;
using Arena.Engine.Input;
using static Arena.Lua.Native.LuaNative;

namespace Arena.Lua;

/// <summary>
/// The script class "Input": keys by name, mouse buttons, the pointer (bottom-left origin, y up) and
/// touches of the current world's input state, as read in this frame. Every call is allocation-free.
/// </summary>
internal static unsafe class InputSurface
{
    /// <summary>
    /// Phase names encoded once, so GetTouch need not build a string. GetTouch indexes this array
    /// by the numeric phase, while Enum.GetNames orders names by value; the two agree only as long
    /// as the TouchPhase values run from 0 without gaps.
    /// </summary>
    private static readonly byte[][] s_phaseNames = Enum.GetNames<TouchPhase>().Select(System.Text.Encoding.ASCII.GetBytes).ToArray();

    public static void Register(LuaState state)
    {
        // The declared argument type allows both forms that KeyNames.TryRead accepts, a key name
        // or an integer code.
        LuaSignature Key(string ret) => new(["key"], ["string|integer"], ret);
        LuaSignature Button() => new(["button"], ["integer"], "boolean");
        state.BeginClass(typeof(InputState), "Input")
            .Method("GetKey", true, 1, &GetKey, Key("boolean"))
            .Method("GetKeyDown", true, 1, &GetKeyDown, Key("boolean"))
            .Method("GetKeyUp", true, 1, &GetKeyUp, Key("boolean"))
            .Method("GetMouseButton", true, 1, &GetMouseButton, Button())
            .Method("GetMouseButtonDown", true, 1, &GetMouseButtonDown, Button())
            .Method("GetMouseButtonUp", true, 1, &GetMouseButtonUp, Button())
            .Method("GetTouch", true, 1, &GetTouch, new LuaSignature(["index"], ["integer"], "Touch"))
            .Property("mousePosition", true, "Vector2", &MousePosition, null)
            .Property("touchCount", true, "integer", &TouchCount, null)
            .Property("anyKeyDown", true, "boolean", &AnyKeyDown, null)
            .End();
    }

    /// <summary>
    /// Null when no world is current; callers turn that into the NoWorld error.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static InputState? Current() => World.Current?.Input;

    /// <summary>
    /// which selects the query: 0 is held, 1 went down, anything else went up. The key is read
    /// before the world is looked up, so a misspelt name is reported even when no world is running.
    /// </summary>
    private static int KeyQuery(nint L, string member, int which)
    {
        if (!KeyNames.TryRead(L, 1, out var key)) return UnknownKey(L, member);
        if (Current() is not { } input) return NoWorld(L, member);
        var held = which switch { 0 => input.GetKey(key), 1 => input.GetKeyDown(key), _ => input.GetKeyUp(key) };
        lua_pushboolean(L, held ? 1 : 0);
        return 1;
    }

    /// <summary>
    /// Same selector as KeyQuery, but the argument must convert to an integer. These methods are
    /// static, so there is no self and the script's argument 1 is also stack index 1.
    /// </summary>
    private static int ButtonQuery(nint L, string member, int which)
    {
        if (!LuaBind.ToInt(L, 1, out var button)) return LuaBind.ArgError(L, member, 1, "integer", 1);
        if (Current() is not { } input) return NoWorld(L, member);
        var held = which switch { 0 => input.GetMouseButton(button), 1 => input.GetMouseButtonDown(button), _ => input.GetMouseButtonUp(button) };
        lua_pushboolean(L, held ? 1 : 0);
        return 1;
    }

    /// <summary>
    /// Kept out of line so that the message building stays off the path of a successful poll.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int UnknownKey(nint L, string member)
    {
        // A number also reaches the second message, because TryRead refuses codes outside its
        // range: GetKey(0) reports unknown key '0', whereas GetKey(true) reports a wrong argument
        // type.
        if (lua_type(L, 1) != TString && lua_type(L, 1) != TNumber) return LuaBind.ArgError(L, member, 1, "key name", 1);
        return LuaBind.Error(L, $"{member}: unknown key '{ToManagedString(L, 1)}'");
    }

    /// <summary>
    /// Also used by NodeSurface.FindGlobal, which needs a running world too.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static int NoWorld(nint L, string member) => LuaBind.Error(L, $"{member}: no world is running");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetKey(nint L) => KeyQuery(L, "Input.GetKey", 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetKeyDown(nint L) => KeyQuery(L, "Input.GetKeyDown", 1);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetKeyUp(nint L) => KeyQuery(L, "Input.GetKeyUp", 2);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetMouseButton(nint L) => ButtonQuery(L, "Input.GetMouseButton", 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetMouseButtonDown(nint L) => ButtonQuery(L, "Input.GetMouseButtonDown", 1);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetMouseButtonUp(nint L) => ButtonQuery(L, "Input.GetMouseButtonUp", 2);

    /// <summary>
    /// Static properties have no self to check, so the missing world is the only failure handled
    /// here.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MousePosition(nint L)
    {
        if (Current() is not { } input) return NoWorld(L, "Input.mousePosition");
        LuaState.FromCallback(L).PushVector2(L, input.PointerPosition);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TouchCount(nint L)
    {
        if (Current() is not { } input) return NoWorld(L, "Input.touchCount");
        lua_pushinteger(L, input.TouchCount);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int AnyKeyDown(nint L)
    {
        if (Current() is not { } input) return NoWorld(L, "Input.anyKeyDown");
        lua_pushboolean(L, input.AnyKeyDown ? 1 : 0);
        return 1;
    }

    /// <summary>GetTouch(i), 0-based: a table { fingerId, position, deltaPosition, phase = "Began"|"Moved"|... }.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetTouch(nint L)
    {
        if (!LuaBind.ToInt(L, 1, out var index)) return LuaBind.ArgError(L, "Input.GetTouch", 1, "integer", 1);
        if (Current() is not { } input) return NoWorld(L, "Input.GetTouch");
        // The casts fold both bounds into one comparison, since a negative index becomes a huge
        // unsigned number. With touchCount 2, indexes 0 and 1 pass, while 2 and -1 (4294967295 as
        // uint) are refused.
        if ((uint)index >= (uint)input.TouchCount)
            return LuaBind.Error(L, $"Input.GetTouch: index {index} out of range (touchCount {input.TouchCount})");
        var touch = input.GetTouch(index);
        var st = LuaState.FromCallback(L);
        // Reserves room for the four named fields, so the table need not grow while it is filled.
        lua_createtable(L, 0, 4);
        PushUtf8(L, "fingerId"u8);
        lua_pushinteger(L, touch.FingerId);
        // With key and value on top, the table sits at -3. lua_rawset pops both, leaving the table
        // on top for the next field; each value must therefore be exactly one stack slot.
        lua_rawset(L, -3);
        PushUtf8(L, "position"u8);
        st.PushVector2(L, touch.Position);
        lua_rawset(L, -3);
        PushUtf8(L, "deltaPosition"u8);
        st.PushVector2(L, touch.DeltaPosition);
        lua_rawset(L, -3);
        PushUtf8(L, "phase"u8);
        // Pushes the pre-encoded name, so the script compares the phase with a string such as
        // "Began".
        LuaBind.PushBytes(L, s_phaseNames[(int)touch.Phase]);
        lua_rawset(L, -3);
        return 1;
    }
}
