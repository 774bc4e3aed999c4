using Arena.Lua;
namespace Arena.Game;

/// <summary>The client-version reply: where resources and the application package are, and which resource versions are on offer. JSON member names are the field names exactly.</summary>
[LuaExport]
public sealed class HostUpdateDict
{
    public string? res_url_path;
    public string? app_url_path;
    public string? tips_update_version;
    public string? force_update_version;
    public List<HotUpdateDictResInfo>? hotupdate_url_list;
}
