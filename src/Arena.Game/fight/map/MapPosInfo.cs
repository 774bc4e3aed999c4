using Arena.Lua;

namespace Arena.Game;

/// <summary>The NPC grid of a map and the cells chosen as NPC spots.</summary>
[LuaExport]
public sealed class MapPosInfo
{
    public string mapID = string.Empty;

    public int width;

    public int height;

    /// <summary>The cells; shared with the map's obstacle grid when one exists.</summary>
    public List<int> grids = new();

    /// <summary>Cells chosen as NPC spots and not yet handed out.</summary>
    public List<int> npcGrids = new();
}
