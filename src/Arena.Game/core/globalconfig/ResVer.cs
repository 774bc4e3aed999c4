using Arena.Lua;
namespace Arena.Game;

/// <summary>The installed client's version. JSON member names are the field names exactly.</summary>
[LuaExport]
public sealed class ResVer
{
    public string? install_version;
    public int code;
    public int channelId;
}
