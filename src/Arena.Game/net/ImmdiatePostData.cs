using Arena.Lua;

namespace Arena.Game;

/// <summary>A signed record scripts may build for immediate POSTs; the facade itself does not read it.</summary>
[LuaExport]
public sealed class ImmdiatePostData
{
    public string sign = string.Empty;
    public string body = string.Empty;
    public long tp;
}
