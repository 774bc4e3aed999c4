using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// The one object through which scripts build, query and tear down a fight. One class split
/// into partial files by concern: tables, construction, obstacles, bundles, release, and the
/// later concerns (members, bullets, effects, scenes, queries) that add their own files.
/// </summary>
/// <remarks>
/// Main thread only; the tables have no locks. Scripts may create and delete objects from inside
/// the callbacks that fight objects raise. The manager has no frame update of its own: every
/// fight object subscribes its own step to <see cref="GameLoop.onUpdate"/> while it lives.
/// </remarks>
[LuaExport]
public sealed partial class FightManager : Singleton<FightManager>
{
}
