namespace Arena.Game;

/// <summary>
/// One class of the device's platform layer reached by static methods: a method is found by
/// name and by the exact types of its arguments (int, text, bool) and its result, like a native
/// method lookup. Implementations answer on the main thread.
/// </summary>
public interface IJavaStaticClass
{
    /// <summary>The fully qualified class name ("com.example.Util").</summary>
    string ClassName { get; }

    /// <summary>
    /// Calls static <paramref name="method"/> with <paramref name="args"/>, expecting a result of
    /// <paramref name="resultType"/> (<see cref="void"/> for none). Throws
    /// <see cref="JavaMethodNotFoundException"/> when no method has that name and signature.
    /// </summary>
    object? InvokeStatic(string method, Type resultType, object?[] args);
}
