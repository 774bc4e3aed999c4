using System.Reflection;

namespace Arena.Lua;

public static unsafe partial class LuaBind
{
    private delegate bool ArrayReader<T>(LuaState st, nint L, int i, out T value);

    /// <summary>
    /// Reads a table as an array whose element type is only known as <typeparamref name="T"/>'s
    /// (arrays of arrays: grids, rows of pairs). The typed reader is made once per array type.
    /// </summary>
    private static class NestedArray<T>
    {
        public static readonly ArrayReader<T> Read = typeof(LuaBind)
            .GetMethod(nameof(ReadArrayOf), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(typeof(T).GetElementType()!)
            .CreateDelegate<ArrayReader<T>>();
    }

    private static bool ReadArrayOf<TElement>(LuaState st, nint L, int i, out TElement[]? value) => ToArray(st, L, i, out value);
}
