using Arena.Lua;
namespace Arena.Game;

/// <summary>Global settings from GlobalProto.txt (server address, configuration key, carried flags). JSON member names are the field names exactly.</summary>
[LuaExport]
public sealed class GlobalProto
{
    public string? ConfigKey;
    public string? Address;
    public bool is_house;
    public string? UpdateConfigAddress;
    public bool OpenTestPCAB;
    public string? platformBasePath;
    public string? IosplatformPath;
    public string? pcPlathformBasePath;
}
