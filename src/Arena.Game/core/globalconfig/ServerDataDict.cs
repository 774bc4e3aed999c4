using Arena.Lua;
namespace Arena.Game;

/// <summary>The server directory. JSON member names are the field names exactly.</summary>
[LuaExport]
public sealed class ServerDataDict
{
    public string? gate_ip;
    public string? log_ip;
    public string? get_update_config_ip;
    public int is_house;
    public int ani_addiction;
    public int is_close;
    public string? activity_btn;
}
