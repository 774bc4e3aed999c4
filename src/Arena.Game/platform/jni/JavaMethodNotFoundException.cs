namespace Arena.Game;

/// <summary>No static method of that name, argument types and result type exists on the class.</summary>
public sealed class JavaMethodNotFoundException : Exception
{
    public JavaMethodNotFoundException(string className, string signature)
        : base($"no static method {signature} on {className}")
    {
        ClassName = className;
        Signature = signature;
    }

    public string ClassName { get; }

    public string Signature { get; }
}
