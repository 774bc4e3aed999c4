using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// The one object through which scripts build, query and tear down a fight. One class split
/// into partial files by concern (tables, creation, release, bundles, queries, ...).
/// </summary>
[LuaExport]
public sealed partial class FightManager : Singleton<FightManager>
{
}
