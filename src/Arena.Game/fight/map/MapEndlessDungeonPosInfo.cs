using Arena.Lua;

namespace Arena.Game;

/// <summary>The four spawn areas of an endless-dungeon map, sharing one set of cell numbers.</summary>
[LuaExport]
public sealed class MapEndlessDungeonPosInfo
{
    public string mapID = string.Empty;

    public int width;

    public int height;

    /// <summary>Every cell number of the map (1 .. width × height).</summary>
    public List<int> grids = new();

    public EndlessDungeonPosInfo posInfo1 = new();

    public EndlessDungeonPosInfo posInfo2 = new();

    public EndlessDungeonPosInfo posInfo3 = new();

    public EndlessDungeonPosInfo posInfo4 = new();

    /// <summary>Area 2, 3 or 4 by its number; any other number is area 1.</summary>
    public EndlessDungeonPosInfo Area(int posId) => posId switch
    {
        2 => posInfo2,
        3 => posInfo3,
        4 => posInfo4,
        _ => posInfo1,
    };
}
