using System.Runtime.CompilerServices;
using static Arena.Lua.Native.LuaNative;

namespace Arena.Lua;

public sealed unsafe partial class LuaState
{
    // The strings C# hands the scripts again and again are the same few objects (contact tags, node
    // names, mode names): the Lua string made from such a managed string is kept in a registry slot
    // reserved for it, and a later push of that very string object is one registry read instead of
    // an encode and an intern. Found by reference, so a hit is exact; bounded, with the slots
    // reserved once, so nothing grows. Long texts (messages, replies) are not kept: they rarely
    // repeat, and keeping them would hold their memory in both heaps.
    private const int PushedStringSlots = 16;
    private const int PushedStringMaxLength = 64;

    private readonly string?[] _pushedStrings = new string?[PushedStringSlots];
    private readonly int[] _pushedStringRefs = new int[PushedStringSlots];
    private int _pushedStringNext;

    private void ReservePushedStrings()
    {
        for (var i = 0; i < PushedStringSlots; i++)
        {
            lua_pushboolean(_l, 0);
            _pushedStringRefs[i] = luaL_ref(_l, RegistryIndex);
        }
    }

    /// <summary>Pushes <paramref name="s"/> as the Lua string of its UTF-8 bytes (the same string <see cref="LuaBind.PushString"/> pushes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushString(nint L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        var strings = _pushedStrings;
        for (var i = 0; i < strings.Length; i++)
        {
            if (ReferenceEquals(strings[i], s))
            {
                lua_rawgeti(L, RegistryIndex, _pushedStringRefs[i]);
                return;
            }
        }
        PushNewString(L, s);
    }

    private void PushNewString(nint L, string s)
    {
        LuaBind.PushString(L, s);
        if (s.Length > PushedStringMaxLength || _disposed) return;
        // Replaced in turn: a run of strings seen once cannot keep out the ones that come back.
        var i = _pushedStringNext;
        _pushedStringNext = (i + 1) % PushedStringSlots;
        lua_pushvalue(L, -1);
        lua_rawseti(L, RegistryIndex, _pushedStringRefs[i]);
        _pushedStrings[i] = s;
    }
}
