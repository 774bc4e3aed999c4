using Arena.Lua;
namespace Arena.Game;

/// <summary>The login-server reply: the server directory as JSON text. JSON member names are the field names exactly.</summary>
[LuaExport]
public sealed class ServerInfo
{
    public string? data_dict;
}
