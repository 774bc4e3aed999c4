using Arena.Engine;
using Arena.Lua;

namespace Arena.Game;

/// <summary>The obstacle grid of a map: <see cref="width"/> × <see cref="height"/> cells, row-major (row along z, column along x).</summary>
[LuaExport]
public sealed class MapInfo
{
    public string mapID = string.Empty;

    public int width;

    public int height;

    /// <summary>Kept for the scripts; no placement reads it.</summary>
    public float scale = 1f;

    /// <summary>0 free, a positive obstacle kind, or −1 for a cell handed out by position.</summary>
    public List<int> grids = new();

    /// <summary>The roadblock node, for maps built from a baked obstacle map.</summary>
    public Node? root;
}
