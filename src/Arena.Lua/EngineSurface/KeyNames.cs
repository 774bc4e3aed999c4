using System.Text;
using Arena.Engine.Input;
using static Arena.Lua.Native.LuaNative;

namespace Arena.Lua;

/// <summary>
/// Key names as scripts write them ("W", "Space", "Escape": the engine's <see cref="KeyCode"/> names),
/// read straight from the Lua string's bytes so a per-frame key poll allocates nothing.
/// </summary>
internal static unsafe class KeyNames
{
    private static readonly byte[][] s_names;
    private static readonly KeyCode[] s_keys;

    static KeyNames()
    {
        var keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
        s_keys = keys;
        s_names = keys.Select(k => Encoding.ASCII.GetBytes(k.ToString())).ToArray();
    }

    /// <summary>The key named by the string at <paramref name="idx"/> (exact name first, then ignoring ASCII case), or an integer key code.</summary>
    public static bool TryRead(nint L, int idx, out KeyCode key)
    {
        key = KeyCode.None;
        var t = lua_type(L, idx);
        if (t == TNumber)
        {
            if (!LuaBind.ToInt(L, idx, out var code) || code <= 0 || code > (int)s_keys[^1]) return false;
            key = (KeyCode)code;
            return true;
        }
        if (t != TString) return false;
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        var name = new ReadOnlySpan<byte>(p, (int)len);
        for (var i = 0; i < s_names.Length; i++)
            if (name.SequenceEqual(s_names[i])) { key = s_keys[i]; return true; }
        for (var i = 0; i < s_names.Length; i++)
            if (Ascii.EqualsIgnoreCase(name, s_names[i])) { key = s_keys[i]; return true; }
        return false;
    }
}
