namespace Arena.Lua;

/// <summary>An exported class as registered in one state.</summary>
public sealed class LuaClassDescription
{
    internal LuaClassDescription(string name, Type type, int typeId, int metaRef, IReadOnlyList<LuaMemberDescription> members)
    {
        Name = name;
        Type = type;
        TypeId = typeId;
        MetaRef = metaRef;
        Members = members;
    }

    public string Name { get; }

    public Type Type { get; }

    public IReadOnlyList<LuaMemberDescription> Members { get; }

    internal int TypeId { get; }

    internal int MetaRef { get; }
}
