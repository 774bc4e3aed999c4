namespace Arena.Lua;

/// <summary>An exported class as registered in one state.</summary>
public sealed class LuaClassDescription
{
    internal LuaClassDescription(string name, Type type, int typeId, int metaRef, int instanceMetaRef, IReadOnlyList<LuaMemberDescription> members)
    {
        Name = name;
        Type = type;
        TypeId = typeId;
        MetaRef = metaRef;
        InstanceMetaRef = instanceMetaRef;
        Members = members;
    }

    public string Name { get; }

    public Type Type { get; }

    public IReadOnlyList<LuaMemberDescription> Members { get; }

    internal int TypeId { get; }

    internal int MetaRef { get; }

    /// <summary>
    /// For a class with properties or an indexer: the Lua function that makes a new instance's own
    /// metatable (0 for a class with methods only, whose instances share <see cref="MetaRef"/>).
    /// </summary>
    internal int InstanceMetaRef { get; }
}
