namespace Arena.Lua;

/// <summary>
/// Marks a class whose public constructors, methods, properties and fields scripts can reach. The build
/// generates the wrappers; <see cref="Name"/> overrides the script-visible class name.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
    public LuaExportAttribute() { }

    public LuaExportAttribute(string name) => Name = name;

    public string? Name { get; }
}
