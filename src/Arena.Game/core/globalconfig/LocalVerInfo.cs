using Arena.Lua;
namespace Arena.Game;

/// <summary>The installed client's version record (the built-in version text, completed by the platform bridge). JSON member names are the field names exactly.</summary>
[LuaExport]
public sealed class LocalVerInfo
{
    public ResVer? resVer;
}
