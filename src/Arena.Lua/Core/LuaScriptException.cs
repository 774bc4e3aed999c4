namespace Arena.Lua;

/// <summary>A script error raised inside a protected call, with the Lua traceback.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message) : base(message) { }
}
