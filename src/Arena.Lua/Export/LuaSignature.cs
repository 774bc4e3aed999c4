namespace Arena.Lua;

/// <summary>One overload as scripts see it: parameter names and Lua types, and the Lua type of the result (null: none).</summary>
public sealed class LuaSignature
{
    public LuaSignature(string[] parameterNames, string[] parameterTypes, string? returnType)
    {
        if (parameterNames.Length != parameterTypes.Length) throw new ArgumentException("one type per parameter", nameof(parameterTypes));
        ParameterNames = parameterNames;
        ParameterTypes = parameterTypes;
        ReturnType = returnType;
    }

    public IReadOnlyList<string> ParameterNames { get; }

    public IReadOnlyList<string> ParameterTypes { get; }

    public string? ReturnType { get; }
}
