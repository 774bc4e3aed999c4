using System.Numerics;
using Arena.Engine;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// A baked obstacle layout (a data asset, ".asset.json" with "type": "ObstacleMap"): its width
/// and height in cells, and the cell values row-major with <see cref="Width"/> cells a row.
/// </summary>
[LuaExport]
public sealed class ObstacleMap
{
    public Vector2 WidthAndHeight;

    public Vector3 Center;

    public Node? root;

    public List<int> NevMeshdata = new();

    public int Width => (int)WidthAndHeight.X;

    public int Height => (int)WidthAndHeight.Y;
}
