namespace Arena.Game;

/// <summary>The list of the Lua binding's core modules. JSON member names are the field names exactly.</summary>
public sealed class LuaCoreLuaFile
{
    public List<string>? LuaCorePath;
}
