namespace Arena.Lua;

/// <summary>Keeps a public member of an exported class away from scripts.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor | AttributeTargets.Event)]
public sealed class LuaHiddenAttribute : Attribute
{
}
