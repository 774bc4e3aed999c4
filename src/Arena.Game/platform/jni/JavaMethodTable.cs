namespace Arena.Game;

/// <summary>
/// A platform class whose static methods are declared with exact signatures. A call is matched by
/// name, argument count and types, and result type; a text argument may be null, as a Java String may.
/// </summary>
public abstract class JavaMethodTable : IJavaStaticClass
{
    private readonly Dictionary<string, List<Entry>> _methods = new(StringComparer.Ordinal);

    private sealed record Entry(Type Result, Type[] Args, Func<object?[], object?> Body);

    public abstract string ClassName { get; }

    /// <summary>Declares static <paramref name="method"/>(<paramref name="args"/>) → <paramref name="result"/>.</summary>
    protected void Declare(string method, Type result, Type[] args, Func<object?[], object?> body)
    {
        if (!_methods.TryGetValue(method, out var list)) _methods[method] = list = new List<Entry>();
        list.Add(new Entry(result, args, body));
    }

    public object? InvokeStatic(string method, Type resultType, object?[] args)
    {
        if (_methods.TryGetValue(method, out var list))
        {
            foreach (var e in list)
                if (e.Result == resultType && Matches(e.Args, args)) return e.Body(args);
        }
        var types = new Type[args.Length];
        for (var i = 0; i < args.Length; i++) types[i] = args[i]?.GetType() ?? typeof(string);
        throw new JavaMethodNotFoundException(ClassName, JavaClass.Signature(method, resultType, types));
    }

    private static bool Matches(Type[] declared, object?[] args)
    {
        if (declared.Length != args.Length) return false;
        for (var i = 0; i < declared.Length; i++)
        {
            var a = args[i];
            if (a is null ? declared[i] != typeof(string) : a.GetType() != declared[i]) return false;
        }
        return true;
    }
}
