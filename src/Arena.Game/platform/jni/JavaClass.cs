using Arena.Engine;
using System.Text;

namespace Arena.Game;

/// <summary>
/// A handle of a platform class with static methods, found by class name among the registered
/// classes (<see cref="Register"/>). Calls pass ints, texts and bools and read typed results.
/// Main thread.
/// </summary>
public sealed class JavaClass
{
    private static readonly object Gate = new();
    // What the process registered, and what a world registered for itself (worlds side by side in
    // tests); a world's own class of a name comes first.
    private static readonly Dictionary<string, IJavaStaticClass> RunClasses = new(StringComparer.Ordinal);
    private static readonly WorldLocal<Dictionary<string, IJavaStaticClass>> WorldClasses = new(static () => new(StringComparer.Ordinal));

    private readonly IJavaStaticClass _target;

    private JavaClass(IJavaStaticClass target) => _target = target;

    public string ClassName => _target.ClassName;

    /// <summary>The handle of <paramref name="className"/>, or null when the platform has no such class.</summary>
    public static JavaClass? Find(string className)
    {
        lock (Gate) return Lookup(className) is { } c ? new JavaClass(c) : null;
    }

    private static IJavaStaticClass? Lookup(string className) =>
        World.Current is not null && WorldClasses.Value.TryGetValue(className, out var own) ? own
        : RunClasses.TryGetValue(className, out var shared) ? shared : null;

    /// <summary>Where a registration goes: the current world's classes, or the process's while no world is current.</summary>
    private static Dictionary<string, IJavaStaticClass> Registry => World.Current is null ? RunClasses : WorldClasses.Value;

    /// <summary>Makes <paramref name="target"/> the class answering its name (replacing an earlier one).</summary>
    public static void Register(IJavaStaticClass target)
    {
        ArgumentNullException.ThrowIfNull(target);
        lock (Gate) Registry[target.ClassName] = target;
    }

    /// <summary>Registers the class made by <paramref name="create"/> unless one with that name is already registered.</summary>
    public static void RegisterIfAbsent(string className, Func<IJavaStaticClass> create)
    {
        lock (Gate)
        {
            if (Lookup(className) is not null) return;
            var made = create();
            if (made.ClassName != className)
                throw new ArgumentException($"the class made for {className} names itself {made.ClassName}", nameof(create));
            Registry[className] = made;
        }
    }

    public static void Unregister(string className)
    {
        lock (Gate) Registry.Remove(className);
    }

    /// <summary>Calls a static method that returns nothing.</summary>
    public void CallStatic(string method, params object?[] args) => _target.InvokeStatic(method, typeof(void), args);

    /// <summary>Calls a static method returning <typeparamref name="T"/> (int, string or bool).</summary>
    public T CallStatic<T>(string method, params object?[] args)
    {
        var result = _target.InvokeStatic(method, typeof(T), args);
        return result is null ? default! : (T)result;
    }

    /// <summary>"name(int, string) → bool": the text naming a signature.</summary>
    public static string Signature(string method, Type resultType, IReadOnlyList<Type> argTypes)
    {
        var sb = new StringBuilder(method).Append('(');
        for (var i = 0; i < argTypes.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(TypeName(argTypes[i]));
        }
        return sb.Append(") → ").Append(TypeName(resultType)).ToString();
    }

    private static string TypeName(Type t) =>
        t == typeof(int) ? "int" : t == typeof(string) ? "String" : t == typeof(bool) ? "boolean" : t == typeof(void) ? "void" : t.Name;
}
