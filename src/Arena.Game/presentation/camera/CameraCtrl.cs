using Arena.Engine;
using Arena.Lua;

namespace Arena.Game;

/// <summary>The fight camera's controller, on the camera root node "CameraRoot".</summary>
[LuaExport]
public sealed partial class CameraCtrl : Component
{
}
