namespace Arena.Lua;

/// <summary>An exported member: what the annotation writer prints and what tests can inspect.</summary>
public sealed class LuaMemberDescription
{
    internal LuaMemberDescription(string name, LuaMemberKind kind, bool isStatic, string? valueType, bool canRead, bool canWrite, LuaSignature[] signatures)
    {
        Name = name;
        Kind = kind;
        IsStatic = isStatic;
        ValueType = valueType;
        CanRead = canRead;
        CanWrite = canWrite;
        Signatures = signatures;
    }

    public string Name { get; }

    public LuaMemberKind Kind { get; }

    public bool IsStatic { get; }

    /// <summary>Lua type of a property or field.</summary>
    public string? ValueType { get; }

    public bool CanRead { get; }

    public bool CanWrite { get; }

    /// <summary>Overloads of a method or constructor.</summary>
    public IReadOnlyList<LuaSignature> Signatures { get; }
}
