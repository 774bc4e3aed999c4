using Arena.Lua;
namespace Arena.Game;

/// <summary>The record of "HotVersion.json" after a resource update. JSON member names are the field names exactly.</summary>
[LuaExport]
public sealed class LocalLastHotVersionInfo
{
    public string? install_version;
    public int code;
}
