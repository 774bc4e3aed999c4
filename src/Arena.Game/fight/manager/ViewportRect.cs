using Arena.Lua;

namespace Arena.Game;

/// <summary>A camera's viewport rectangle as scripts read it: fractions of the screen, origin at the bottom left.</summary>
[LuaExport]
public sealed class ViewportRect
{
    public float x;

    public float y;

    public float width;

    public float height;
}
