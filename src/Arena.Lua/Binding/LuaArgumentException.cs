namespace Arena.Lua;

/// <summary>A conversion failure inside a table or nested value; becomes a Lua error naming the member.</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(string message) : base(message) { }
}
