using System.Numerics;
using Arena.Lua;

namespace Arena.Game;

/// <summary>One spawn area of an endless-dungeon map.</summary>
[LuaExport]
public sealed class EndlessDungeonPosInfo
{
    public string nodeName = string.Empty;

    /// <summary>World position of the area's node.</summary>
    public Vector3 nodePos;

    /// <summary>Cell numbers still available.</summary>
    public List<int> npcGrids = new();
}
