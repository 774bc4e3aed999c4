namespace Arena.Game;

/// <summary>Settings the Lua binding reads when it starts. The folders need a running world.</summary>
public static class LuaConst
{
    public static string luaDir => PathHelper.DataPath + "/Lua";

    public static string luaCoreDir => PathHelper.DataPath + "/LuaCore/Lua";

    public static string osDir => "Android";

    public static string luaResDir => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/Lua",
        Arena.Engine.World.RequireCurrent().Folders.PersistentData, osDir);

    public static string zbsDir => luaResDir + "/mobdebug/";

    public static bool openLuaSocket => true;

    public static bool openLuaDebugger => false;
}
