namespace Arena.Lua;

/// <summary>An exported class as registered in one state.</summary>
public sealed class LuaClassDescription
{
    internal LuaClassDescription(string name, Type type, int typeId, int metaRef, int instanceIndexRef, IReadOnlyList<LuaMemberDescription> members)
    {
        Name = name;
        Type = type;
        TypeId = typeId;
        MetaRef = metaRef;
        InstanceIndexRef = instanceIndexRef;
        Members = members;
    }

    public string Name { get; }

    public Type Type { get; }

    public IReadOnlyList<LuaMemberDescription> Members { get; }

    internal int TypeId { get; }

    internal int MetaRef { get; }

    /// <summary>
    /// For a class with properties or an indexer: the metatable of each instance's own index table
    /// (0 for a class with methods only, whose instances share <see cref="MetaRef"/> as it is).
    /// </summary>
    internal int InstanceIndexRef { get; }
}
